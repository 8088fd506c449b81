CREATE TABLE auth_users (
    uid TEXT PRIMARY KEY,
    email TEXT NULL,
    email_key TEXT NULL UNIQUE,
    password_hash TEXT NULL,
    is_anonymous INTEGER NOT NULL,
    provider_id TEXT NOT NULL,
    token_generation INTEGER NOT NULL DEFAULT 0,
    created_at TEXT NOT NULL
);

CREATE TABLE auth_refresh_tokens (
    token_hash TEXT PRIMARY KEY,
    uid TEXT NOT NULL REFERENCES auth_users(uid) ON DELETE CASCADE,
    generation INTEGER NOT NULL,
    expires_at INTEGER NOT NULL,
    revoked INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX auth_refresh_tokens_uid ON auth_refresh_tokens(uid);

CREATE TABLE auth_password_resets (
    token_hash TEXT PRIMARY KEY,
    uid TEXT NOT NULL REFERENCES auth_users(uid) ON DELETE CASCADE,
    expires_at INTEGER NOT NULL,
    used INTEGER NOT NULL DEFAULT 0
);
