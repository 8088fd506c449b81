-- Clans, their members and pending join requests. A player belongs to at most one clan.
CREATE TABLE clans (
    clan_id TEXT PRIMARY KEY,
    clan_name TEXT NOT NULL,
    name_key TEXT NOT NULL UNIQUE,
    clan_mark TEXT NOT NULL,
    clan_open INTEGER NOT NULL DEFAULT 1,
    master_id TEXT NOT NULL,
    sub_master_id TEXT NOT NULL DEFAULT '',
    description TEXT NOT NULL,
    notice TEXT NOT NULL DEFAULT '',
    joinup_notice TEXT NOT NULL DEFAULT '',
    point INTEGER NOT NULL DEFAULT 0,
    created_at TEXT NOT NULL
);
-- The ranking order: most points first, older clans first on a tie.
CREATE INDEX ix_clans_rank ON clans (-point, created_at, clan_id);

CREATE TABLE clan_members (
    clan_id TEXT NOT NULL REFERENCES clans (clan_id) ON DELETE CASCADE,
    uid TEXT NOT NULL UNIQUE,
    cpoint INTEGER NOT NULL DEFAULT 0,
    time_stamp INTEGER NOT NULL,
    -- The account's match count when its points were last credited, so each reported match credits once.
    credited_play INTEGER NOT NULL DEFAULT 0,
    PRIMARY KEY (clan_id, uid)
);

CREATE TABLE clan_requests (
    clan_id TEXT NOT NULL REFERENCES clans (clan_id) ON DELETE CASCADE,
    uid TEXT NOT NULL,
    time_stamp INTEGER NOT NULL,
    PRIMARY KEY (clan_id, uid)
);
CREATE INDEX ix_clan_requests_uid ON clan_requests (uid);

-- A deleted clan's last master, who still clears the clan's chat after the deletion.
CREATE TABLE clan_tombstones (
    clan_id TEXT PRIMARY KEY,
    master_id TEXT NOT NULL,
    deleted_at TEXT NOT NULL
);

-- Blank is "no clan" for the client; accounts made before clans existed carried "none".
UPDATE accounts SET clan_id = '' WHERE clan_id = 'none';
