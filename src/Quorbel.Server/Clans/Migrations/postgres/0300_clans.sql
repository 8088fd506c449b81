-- Clans, their members and pending join requests. A player belongs to at most one clan.
CREATE TABLE clans (
    clan_id TEXT COLLATE "C" PRIMARY KEY,
    clan_name TEXT COLLATE "C" NOT NULL,
    name_key TEXT COLLATE "C" NOT NULL UNIQUE,
    clan_mark TEXT COLLATE "C" NOT NULL,
    clan_open BIGINT NOT NULL DEFAULT 1,
    master_id TEXT COLLATE "C" NOT NULL,
    sub_master_id TEXT COLLATE "C" NOT NULL DEFAULT '',
    description TEXT COLLATE "C" NOT NULL,
    notice TEXT COLLATE "C" NOT NULL DEFAULT '',
    joinup_notice TEXT COLLATE "C" NOT NULL DEFAULT '',
    point BIGINT NOT NULL DEFAULT 0,
    created_at TEXT COLLATE "C" NOT NULL
);
-- The ranking order: most points first, older clans first on a tie.
CREATE INDEX ix_clans_rank ON clans ((-point), created_at, clan_id);

-- rowid keeps the order of arrival, as SQLite's implicit row number does for the same queries.
CREATE TABLE clan_members (
    rowid BIGINT GENERATED ALWAYS AS IDENTITY,
    clan_id TEXT COLLATE "C" NOT NULL REFERENCES clans (clan_id) ON DELETE CASCADE,
    uid TEXT COLLATE "C" NOT NULL UNIQUE,
    cpoint BIGINT NOT NULL DEFAULT 0,
    time_stamp BIGINT NOT NULL,
    -- The account's match count when its points were last credited, so each reported match credits once.
    credited_play BIGINT NOT NULL DEFAULT 0,
    PRIMARY KEY (clan_id, uid)
);

CREATE TABLE clan_requests (
    rowid BIGINT GENERATED ALWAYS AS IDENTITY,
    clan_id TEXT COLLATE "C" NOT NULL REFERENCES clans (clan_id) ON DELETE CASCADE,
    uid TEXT COLLATE "C" NOT NULL,
    time_stamp BIGINT NOT NULL,
    PRIMARY KEY (clan_id, uid)
);
CREATE INDEX ix_clan_requests_uid ON clan_requests (uid);

-- A deleted clan's last master, who still clears the clan's chat after the deletion.
CREATE TABLE clan_tombstones (
    clan_id TEXT COLLATE "C" PRIMARY KEY,
    master_id TEXT COLLATE "C" NOT NULL,
    deleted_at TEXT COLLATE "C" NOT NULL
);

-- Blank is "no clan" for the client; accounts made before clans existed carried "none".
UPDATE accounts SET clan_id = '' WHERE clan_id = 'none';
