-- Every change of a ranked value, whoever writes it, so the server's in-memory ranking order can
-- follow the table by reading only what changed since it last looked.
CREATE TABLE rank_changes (
    seq INTEGER PRIMARY KEY AUTOINCREMENT,
    uid TEXT NOT NULL
);

CREATE TRIGGER tr_accounts_rank_insert AFTER INSERT ON accounts
BEGIN
    INSERT INTO rank_changes (uid) VALUES (NEW.uid);
END;

CREATE TRIGGER tr_accounts_rank_delete AFTER DELETE ON accounts
BEGIN
    INSERT INTO rank_changes (uid) VALUES (OLD.uid);
END;

CREATE TRIGGER tr_accounts_rank_update AFTER UPDATE OF uid, gpoint, spoint, good, speed, gold ON accounts
WHEN OLD.uid IS NOT NEW.uid OR OLD.gpoint IS NOT NEW.gpoint OR OLD.spoint IS NOT NEW.spoint
    OR OLD.good IS NOT NEW.good OR OLD.speed IS NOT NEW.speed OR OLD.gold IS NOT NEW.gold
BEGIN
    INSERT INTO rank_changes (uid) SELECT OLD.uid WHERE OLD.uid IS NOT NEW.uid;
    INSERT INTO rank_changes (uid) VALUES (NEW.uid);
END;
