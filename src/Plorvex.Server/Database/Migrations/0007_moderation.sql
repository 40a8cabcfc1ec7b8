-- What the people who run the server do about cheaters and names: a player hidden from the boards (who still
-- plays and sees their own place as before), and every operator action kept with what it changed.
ALTER TABLE players ADD COLUMN hidden_at timestamptz;
-- Whether the hidden player is told on their own view; by default they are not.
ALTER TABLE players ADD COLUMN hidden_told boolean NOT NULL DEFAULT false;

CREATE TABLE moderation_audit (
    audit_id  bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    at        timestamptz NOT NULL DEFAULT clock_timestamp(),
    operator  text NOT NULL CHECK (char_length(operator) BETWEEN 1 AND 100),
    action    text NOT NULL,
    player_id bigint REFERENCES players,
    round_id  uuid,
    reason    text NOT NULL CHECK (char_length(reason) BETWEEN 1 AND 500),
    before    jsonb,
    after     jsonb
);

CREATE INDEX moderation_audit_by_player ON moderation_audit (player_id, at);
CREATE INDEX rounds_accepted_by_time ON rounds (accepted_at) WHERE accepted_at IS NOT NULL;
