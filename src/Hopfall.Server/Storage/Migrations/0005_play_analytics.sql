-- Running totals for the operators' page, kept as records arrive (by day and level), and what each
-- player's next record needs to know. The page reads these, never the records themselves.
CREATE TABLE stats_players (
    user_id     INTEGER PRIMARY KEY,
    install_day TEXT NOT NULL,
    last_unix   INTEGER NOT NULL,
    last_day    TEXT NOT NULL,
    last_level  INTEGER NOT NULL,
    last_lost   INTEGER NOT NULL
);
CREATE INDEX stats_players_lost ON stats_players(last_lost, last_day);

CREATE TABLE stats_player_levels (
    user_id   INTEGER NOT NULL,
    level     INTEGER NOT NULL,
    first_day TEXT NOT NULL,
    plays     INTEGER NOT NULL,
    outcomes  INTEGER NOT NULL,
    won       INTEGER NOT NULL,
    moved     INTEGER NOT NULL,
    PRIMARY KEY (user_id, level)
);

-- The shared totals are kept in 16 rows (by player) that the page adds up: with one row per day, writers on
-- PostgreSQL queued behind each other's commits.
CREATE TABLE stats_level_day (
    day            TEXT NOT NULL,
    level          INTEGER NOT NULL,
    shard          INTEGER NOT NULL,
    starters       INTEGER NOT NULL,
    winners        INTEGER NOT NULL,
    movers         INTEGER NOT NULL,
    attempts       INTEGER NOT NULL,
    wins           INTEGER NOT NULL,
    losses         INTEGER NOT NULL,
    first_tries    INTEGER NOT NULL,
    first_try_wins INTEGER NOT NULL,
    PRIMARY KEY (day, level, shard)
);

CREATE TABLE stats_first_win (
    day      TEXT NOT NULL,
    level    INTEGER NOT NULL,
    attempts INTEGER NOT NULL,
    shard    INTEGER NOT NULL,
    players  INTEGER NOT NULL,
    PRIMARY KEY (day, level, attempts, shard)
);

CREATE TABLE stats_day (
    day             TEXT NOT NULL,
    shard           INTEGER NOT NULL,
    new_players     INTEGER NOT NULL,
    active_players  INTEGER NOT NULL,
    sessions        INTEGER NOT NULL,
    session_seconds INTEGER NOT NULL,
    PRIMARY KEY (day, shard)
);

CREATE TABLE stats_cohort (
    install_day TEXT NOT NULL,
    age         INTEGER NOT NULL,
    shard       INTEGER NOT NULL,
    players     INTEGER NOT NULL,
    PRIMARY KEY (install_day, age, shard)
);

CREATE TABLE stats_event_day (
    day      TEXT NOT NULL,
    event_id TEXT NOT NULL,
    shard    INTEGER NOT NULL,
    records  INTEGER NOT NULL,
    PRIMARY KEY (day, event_id, shard)
);

-- One row once the totals cover every stored record; until then the server adds up what is there at start-up.
CREATE TABLE stats_built (built_unix INTEGER NOT NULL);
