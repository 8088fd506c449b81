-- Best match score, shown on the information card.
ALTER TABLE accounts ADD COLUMN score INTEGER NOT NULL DEFAULT 0;

-- One index per ranking order; the expressions match the sort keys of the ranking queries exactly.
CREATE INDEX ix_accounts_rank_gpoint ON accounts (-gpoint, uid);
CREATE INDEX ix_accounts_rank_spoint ON accounts (-spoint, uid);
CREATE INDEX ix_accounts_rank_good ON accounts (-good, uid);
CREATE INDEX ix_accounts_rank_gold ON accounts (-gold, uid);
CREATE INDEX ix_accounts_rank_speed ON accounts ((speed <= 0), speed, uid);
CREATE INDEX ix_accounts_nick ON accounts (nick);

CREATE TABLE shop_items (
    category TEXT NOT NULL,
    idx INTEGER NOT NULL,
    price INTEGER NOT NULL,
    type INTEGER NOT NULL,
    is_new INTEGER NOT NULL,
    good INTEGER NOT NULL DEFAULT 0,
    title TEXT NOT NULL,
    stats TEXT NOT NULL,
    PRIMARY KEY (category, idx)
);

CREATE TABLE hall_of_fame (
    entry_id INTEGER PRIMARY KEY AUTOINCREMENT,
    season_number INTEGER NOT NULL,
    place INTEGER NOT NULL,
    season TEXT NOT NULL,
    uid TEXT NOT NULL,
    nick TEXT NOT NULL,
    level INTEGER NOT NULL,
    flag INTEGER NOT NULL,
    glove INTEGER NOT NULL,
    tier INTEGER NOT NULL,
    skin TEXT NOT NULL,
    UNIQUE (season_number, place)
);

CREATE TABLE game_state (
    key TEXT PRIMARY KEY,
    value TEXT NOT NULL
);

CREATE TABLE reward_records (
    record_id INTEGER PRIMARY KEY AUTOINCREMENT,
    uid TEXT NOT NULL,
    content TEXT NOT NULL,
    recorded_at TEXT NOT NULL
);
CREATE INDEX ix_reward_records_uid ON reward_records (uid);
