CREATE TABLE auth_users (
    uid TEXT COLLATE "C" PRIMARY KEY,
    email TEXT COLLATE "C" NULL,
    email_key TEXT COLLATE "C" NULL UNIQUE,
    password_hash TEXT COLLATE "C" NULL,
    is_anonymous BIGINT NOT NULL,
    provider_id TEXT COLLATE "C" NOT NULL,
    token_generation BIGINT NOT NULL DEFAULT 0,
    created_at TEXT COLLATE "C" NOT NULL
);

CREATE TABLE auth_refresh_tokens (
    token_hash TEXT COLLATE "C" PRIMARY KEY,
    uid TEXT COLLATE "C" NOT NULL REFERENCES auth_users(uid) ON DELETE CASCADE,
    generation BIGINT NOT NULL,
    expires_at BIGINT NOT NULL,
    revoked BIGINT NOT NULL DEFAULT 0
);
CREATE INDEX auth_refresh_tokens_uid ON auth_refresh_tokens(uid);

CREATE TABLE auth_password_resets (
    token_hash TEXT COLLATE "C" PRIMARY KEY,
    uid TEXT COLLATE "C" NOT NULL REFERENCES auth_users(uid) ON DELETE CASCADE,
    expires_at BIGINT NOT NULL,
    used BIGINT NOT NULL DEFAULT 0
);
