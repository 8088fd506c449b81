-- The server keeps the economy: what it granted that a balance save has not counted yet, the clocks
-- of the timed rewards, the quick-play match in progress and the clan points of the last credited match.
ALTER TABLE accounts ADD COLUMN owed_gold INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN owed_gem INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN owed_energy INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN owed_gold_key INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN owed_chests INTEGER NOT NULL DEFAULT 0;
-- Server clock (Unix seconds) of the last payout; 0 for never.
ALTER TABLE accounts ADD COLUMN free_gold_at INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN time_reward_at INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN roulette_at INTEGER NOT NULL DEFAULT 0;
-- A paid video for today's gift: 1 while it waits for the collection; and 1 in daily_single while today's
-- gift was collected once and a video's record may still come in to double it.
ALTER TABLE accounts ADD COLUMN double_daily INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN daily_single INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN match_started_at INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN match_gpoint_base INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN clan_point_open INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN clan_point INTEGER NOT NULL DEFAULT 0;

-- Balances written before the server checked them are brought back into what the client reads.
UPDATE accounts SET
    gold = MIN(MAX(gold, 0), 2147483647),
    gem = MIN(MAX(gem, 0), 2147483647),
    energy = MIN(MAX(energy, 0), 2147483647),
    gold_key = MIN(MAX(gold_key, 0), 2147483647);

-- Rewards the server put into mails (a gift it charged for, a clan or system reward); the mailbox
-- only tells that one was claimed, this row tells what it is worth and that it was paid.
CREATE TABLE mail_grants (
    mail_key TEXT PRIMARY KEY,
    uid TEXT NOT NULL,
    kind TEXT NOT NULL,
    value INTEGER NOT NULL,
    title TEXT NOT NULL,
    claimed INTEGER NOT NULL DEFAULT 0,
    created_at TEXT NOT NULL
);
CREATE INDEX ix_mail_grants_open ON mail_grants (uid, claimed);
