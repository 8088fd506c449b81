-- Every commit of the realtime tree, numbered in commit order, so nodes sharing the database apply the
-- others' changes in one order. Written by the committing node inside its turn (a session lock), so the
-- numbers become visible in their own order.
CREATE TABLE rtdb_log (
    seq BIGINT PRIMARY KEY,
    batch TEXT COLLATE "C" NOT NULL
);
