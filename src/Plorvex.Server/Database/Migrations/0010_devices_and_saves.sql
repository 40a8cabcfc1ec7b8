-- Each signed-in copy of the game is a device of its player with a token of its own; the player's first token
-- becomes their first device. Link codes and recovery keys sign in further devices; the save is kept in numbered
-- versions.

CREATE TABLE devices (
    device_id    bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id    bigint NOT NULL REFERENCES players,
    -- SHA-256 of the bearer token; the token itself is never stored.
    token_hash   bytea NOT NULL UNIQUE CHECK (octet_length(token_hash) = 32),
    name         text NOT NULL CHECK (char_length(name) BETWEEN 1 AND 40),
    created_at   timestamptz NOT NULL DEFAULT now(),
    last_used_at timestamptz NOT NULL DEFAULT now(),
    -- A signed-out device keeps its row, so its saves still name it.
    revoked_at   timestamptz
);

CREATE INDEX devices_by_player ON devices (player_id);

INSERT INTO devices (player_id, token_hash, name, created_at, last_used_at)
SELECT player_id, token_hash, 'First device', created_at, created_at FROM players;

ALTER TABLE players DROP COLUMN token_hash;

-- A code shown on a signed-in device; only its SHA-256 is kept. Used once, within its time.
CREATE TABLE link_codes (
    code_hash  bytea PRIMARY KEY CHECK (octet_length(code_hash) = 32),
    player_id  bigint NOT NULL REFERENCES players,
    created_at timestamptz NOT NULL,
    expires_at timestamptz NOT NULL,
    used_at    timestamptz
);

CREATE INDEX link_codes_by_age ON link_codes (expires_at);

-- At most one recovery key per player: a new one replaces the old. Only its SHA-256 is kept.
CREATE TABLE recovery_keys (
    player_id  bigint PRIMARY KEY REFERENCES players,
    key_hash   bytea NOT NULL UNIQUE CHECK (octet_length(key_hash) = 32),
    created_at timestamptz NOT NULL
);

-- The save record as the game exports it, byte for byte, in versions numbered per player from 1; the newest few
-- are kept.
CREATE TABLE saves (
    player_id bigint NOT NULL REFERENCES players,
    version   bigint NOT NULL CHECK (version >= 1),
    device_id bigint NOT NULL REFERENCES devices,
    record    bytea NOT NULL CHECK (octet_length(record) <= 65536),
    saved_at  timestamptz NOT NULL,
    PRIMARY KEY (player_id, version)
);
