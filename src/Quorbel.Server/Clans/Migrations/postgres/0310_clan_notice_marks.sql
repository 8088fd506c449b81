-- Recent clan changes that let a clan's managers (or the player) send the matching notice to the other
-- side: a departure ("left") or a turned-down join request ("rejected"). Kept in the database so every
-- node sees a change made on another; rows older than the notice window are pruned on each write.
CREATE TABLE clan_notice_marks (
    uid TEXT COLLATE "C" NOT NULL,
    kind TEXT COLLATE "C" NOT NULL,
    clan_id TEXT COLLATE "C" NOT NULL,
    at_ms BIGINT NOT NULL,
    PRIMARY KEY (uid, kind)
);
CREATE INDEX ix_clan_notice_marks_at ON clan_notice_marks (at_ms);
