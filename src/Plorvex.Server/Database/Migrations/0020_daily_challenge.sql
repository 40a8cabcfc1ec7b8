-- The counted attempts at the daily challenge: one per player and day, with the round it came from. Their boards
-- are ordinary rows of board_scores (the day's and the week's ids), so reads rank them as every board. The attempt
-- stays used when an operator takes its round back, so the round id is no reference.
ALTER TABLE rounds ADD COLUMN challenge_day date;

CREATE TABLE challenge_results (
    day       date NOT NULL,
    player_id bigint NOT NULL REFERENCES players,
    round_id  uuid NOT NULL UNIQUE,
    kills     integer NOT NULL CHECK (kills >= 0),
    PRIMARY KEY (day, player_id)
);
