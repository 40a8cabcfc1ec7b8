-- Open rounds that never got a result are removed after a while; their ids are remembered for longer, so a
-- result that arrives after that is answered "gone" for good instead of "unknown".
CREATE TABLE removed_rounds (
    round_id   uuid PRIMARY KEY,
    player_id  bigint NOT NULL REFERENCES players,
    opened_at  timestamptz NOT NULL,
    removed_at timestamptz NOT NULL
);

CREATE INDEX removed_rounds_by_age ON removed_rounds (removed_at);

-- The expiry job and the open-round count read only the rounds still waiting for a result.
CREATE INDEX rounds_open_by_age ON rounds (opened_at) WHERE accepted_at IS NULL;
