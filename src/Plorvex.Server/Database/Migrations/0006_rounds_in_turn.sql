-- A player plays one round at a time: accepted rounds are laid end to end on a timeline, Rumble at most once a
-- day, a few open rounds at most; ranks read a bounded number of count rows whatever the spread of scores; names
-- are compared by their look-alike skeleton; achievements that rounds prove are the server's own.

-- Where the player's last accepted round ended on the timeline, and their last Rumble round.
ALTER TABLE players ADD COLUMN played_until timestamptz;
ALTER TABLE players ADD COLUMN rumble_until timestamptz;
-- Keys made by the earlier case fold (1) are made again by the server at start (2: the look-alike skeleton).
ALTER TABLE players ADD COLUMN name_key_version smallint NOT NULL DEFAULT 1;

-- Where an accepted round starts on the timeline; a round closed without a result (a newer one took its place).
ALTER TABLE rounds ADD COLUMN played_from timestamptz;
ALTER TABLE rounds ADD COLUMN closed_at timestamptz;
CREATE INDEX rounds_open_by_player ON rounds (player_id, opened_at) WHERE accepted_at IS NULL AND closed_at IS NULL;

-- Player counts by run of scores at four levels: level L counts the scores s by s >> (8 * L), so level 1 is a run
-- of 256 scores, level 2 of 65,536 and so on. A rank sums, at each level, the runs above the player's own inside
-- the next level's run (256 at most), and at the top level every run above: a few thousand rows at most for any
-- spread of scores below 2^40, however many players there are. Sharded like the score counts.
CREATE TABLE board_score_levels (
    board_id text NOT NULL,
    level    smallint NOT NULL CHECK (level BETWEEN 1 AND 4),
    bucket   bigint NOT NULL,
    shard    smallint NOT NULL,
    players  bigint NOT NULL,
    PRIMARY KEY (board_id, level, bucket, shard) INCLUDE (players)
);

INSERT INTO board_score_levels (board_id, level, bucket, shard, players)
SELECT c.board_id, l.level, c.score >> (8 * l.level), c.shard, sum(c.players)
FROM board_score_counts c CROSS JOIN generate_series(1, 4) AS l(level)
GROUP BY 1, 2, 3, 4
HAVING sum(c.players) <> 0;

DROP TABLE board_score_buckets;

-- Achievements that accepted rounds prove are counted again from the rounds; until now they were the client's word.
DELETE FROM player_achievements
WHERE achievement_id IN ('achievement_first_game', 'achievement_first_rumble',
    'achievement_1_minute_survived', 'achievement_2_minutes_survived', 'achievement_3_minutes_survived',
    'achievement_4_minutes_survived', 'achievement_5_minutes_survived',
    'achievement_10_kills', 'achievement_50_kills', 'achievement_100_kills', 'achievement_250_kills',
    'achievement_500_kills', 'achievement_750_kills', 'achievement_1000_kills');

INSERT INTO player_achievements (player_id, achievement_id, state, steps, unlocked_at, updated_at)
SELECT p.player_id, k.id, CASE WHEN p.total_kills >= k.total THEN 2 ELSE 1 END, least(p.total_kills, k.total),
    CASE WHEN p.total_kills >= k.total THEN now() END, now()
FROM players p
CROSS JOIN (VALUES ('achievement_10_kills', 10), ('achievement_50_kills', 50), ('achievement_100_kills', 100),
    ('achievement_250_kills', 250), ('achievement_500_kills', 500), ('achievement_750_kills', 750),
    ('achievement_1000_kills', 1000)) AS k(id, total)
WHERE p.total_kills > 0;

INSERT INTO player_achievements (player_id, achievement_id, state, steps, unlocked_at, updated_at)
SELECT r.player_id, m.id, 2, 0, min(r.accepted_at), now()
FROM rounds r
JOIN (VALUES ('achievement_1_minute_survived', 60), ('achievement_2_minutes_survived', 120),
    ('achievement_3_minutes_survived', 180), ('achievement_4_minutes_survived', 240),
    ('achievement_5_minutes_survived', 300)) AS m(id, seconds) ON r.seconds_survived >= m.seconds
WHERE r.accepted_at IS NOT NULL
GROUP BY r.player_id, m.id;

INSERT INTO player_achievements (player_id, achievement_id, state, steps, unlocked_at, updated_at)
SELECT r.player_id, CASE WHEN r.rumble THEN 'achievement_first_rumble' ELSE 'achievement_first_game' END, 2, 0, min(r.accepted_at), now()
FROM rounds r
WHERE r.accepted_at IS NOT NULL
GROUP BY r.player_id, r.rumble;

-- Numbers for the names the server gives players who ask for none ("Player 100000" on); earlier games chose their
-- own from 10000 to 99999.
CREATE SEQUENCE player_default_names AS bigint START 100000;
