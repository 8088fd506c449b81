-- The server keeps the economy: what it granted that a balance save has not counted yet, the clocks
-- of the timed rewards, the quick-play match in progress and the clan points of the last credited match.
ALTER TABLE accounts ADD COLUMN owed_gold BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN owed_gem BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN owed_energy BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN owed_gold_key BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN owed_chests BIGINT NOT NULL DEFAULT 0;
-- Server clock (Unix seconds) of the last payout; 0 for never.
ALTER TABLE accounts ADD COLUMN free_gold_at BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN time_reward_at BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN roulette_at BIGINT NOT NULL DEFAULT 0;
-- A paid video for today's gift: 1 while it waits for the collection; and 1 in daily_single while today's
-- gift was collected once and a video's record may still come in to double it.
ALTER TABLE accounts ADD COLUMN double_daily BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN daily_single BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN match_started_at BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN match_gpoint_base BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN clan_point_open BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN clan_point BIGINT NOT NULL DEFAULT 0;

-- The two-argument MIN of SQLite, which the shared statements use to cap balances (MIN(2147483647, gold + @value)).
CREATE FUNCTION min(a BIGINT, b BIGINT) RETURNS BIGINT LANGUAGE sql IMMUTABLE PARALLEL SAFE
    RETURN CASE WHEN a IS NULL OR b IS NULL THEN NULL WHEN a <= b THEN a ELSE b END;

-- Balances written before the server checked them are brought back into what the client reads.
UPDATE accounts SET
    gold = MIN(MAX(gold, 0), 2147483647),
    gem = MIN(MAX(gem, 0), 2147483647),
    energy = MIN(MAX(energy, 0), 2147483647),
    gold_key = MIN(MAX(gold_key, 0), 2147483647);

-- Rewards the server put into mails (a gift it charged for, a clan or system reward); the mailbox
-- only tells that one was claimed, this row tells what it is worth and that it was paid.
CREATE TABLE mail_grants (
    mail_key TEXT COLLATE "C" PRIMARY KEY,
    uid TEXT COLLATE "C" NOT NULL,
    kind TEXT COLLATE "C" NOT NULL,
    value BIGINT NOT NULL,
    title TEXT COLLATE "C" NOT NULL,
    claimed BIGINT NOT NULL DEFAULT 0,
    created_at TEXT COLLATE "C" NOT NULL
);
CREATE INDEX ix_mail_grants_open ON mail_grants (uid, claimed);
