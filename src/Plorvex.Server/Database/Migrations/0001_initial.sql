-- Players, their rounds, their best and total scores per board, and their achievements.

CREATE TABLE players (
    player_id     bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    -- SHA-256 of the bearer token; the token itself is never stored.
    token_hash    bytea NOT NULL UNIQUE CHECK (octet_length(token_hash) = 32),
    name          text NOT NULL CHECK (char_length(name) BETWEEN 3 AND 20),
    -- The name folded for comparison, so names that differ only by case cannot both exist.
    name_key      text NOT NULL UNIQUE,
    created_at    timestamptz NOT NULL DEFAULT now(),
    total_kills   bigint NOT NULL DEFAULT 0 CHECK (total_kills >= 0),
    total_seconds double precision NOT NULL DEFAULT 0 CHECK (total_seconds >= 0)
);

CREATE TABLE rounds (
    round_id         uuid PRIMARY KEY,
    player_id        bigint NOT NULL REFERENCES players,
    opened_at        timestamptz NOT NULL,
    accepted_at      timestamptz,
    kills            integer CHECK (kills >= 0),
    seconds_survived double precision CHECK (seconds_survived >= 0),
    shots            integer CHECK (shots >= 0),
    world            smallint CHECK (world BETWEEN 0 AND 3),
    rumble           boolean,
    -- A result is all there or not there at all.
    CHECK ((accepted_at IS NULL) = (kills IS NULL)
       AND (accepted_at IS NULL) = (seconds_survived IS NULL)
       AND (accepted_at IS NULL) = (shots IS NULL)
       AND (accepted_at IS NULL) = (world IS NULL)
       AND (accepted_at IS NULL) = (rumble IS NULL))
);

CREATE INDEX rounds_by_player ON rounds (player_id);

-- One row per player and board: the best single round, or the running total.
CREATE TABLE board_scores (
    board_id    text NOT NULL,
    player_id   bigint NOT NULL REFERENCES players,
    score       bigint NOT NULL CHECK (score >= 0),
    -- Ascending rank order is (neg_score, achieved_at, player_id): higher first, earlier first among equals.
    neg_score   bigint GENERATED ALWAYS AS (-score) STORED,
    achieved_at timestamptz NOT NULL,
    PRIMARY KEY (board_id, player_id)
);

-- Top lists and neighbours are ranges of this one index.
CREATE INDEX board_scores_rank ON board_scores (board_id, neg_score, achieved_at, player_id);

-- How many players hold each score of a board, and each run of 256 scores, kept with every board change. A
-- rank is 1 + the players on better scores: the sum of the buckets above the player's own (a few hundred rows
-- at most) and of the better scores inside it (256 at most), however many players there are. A decrement
-- always meets an existing row, so the counts never go below 0 without a check to say so (a check would refuse
-- the proposed row of the upsert before it turns into an update).
CREATE TABLE board_score_counts (
    board_id text NOT NULL,
    score    bigint NOT NULL,
    players  bigint NOT NULL,
    PRIMARY KEY (board_id, score) INCLUDE (players)
);

CREATE TABLE board_score_buckets (
    board_id text NOT NULL,
    bucket   bigint NOT NULL,
    players  bigint NOT NULL,
    PRIMARY KEY (board_id, bucket) INCLUDE (players)
);

CREATE TABLE player_achievements (
    player_id      bigint NOT NULL REFERENCES players,
    achievement_id text NOT NULL,
    state          smallint NOT NULL CHECK (state BETWEEN 0 AND 2),
    steps          integer NOT NULL CHECK (steps >= 0),
    unlocked_at    timestamptz,
    updated_at     timestamptz NOT NULL,
    PRIMARY KEY (player_id, achievement_id)
);
