-- The realtime tree's rows. "C" collation: paths sort and compare by code point, as the tree's
-- subtree deletes (path > 'a/b/' AND path < 'a/b0') and its ordered load expect.
CREATE TABLE rtdb_nodes (
    path TEXT COLLATE "C" NOT NULL PRIMARY KEY,
    json TEXT COLLATE "C" NOT NULL
);
