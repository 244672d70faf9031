-- Every record adds to the day's totals; with one row per day, writers on PostgreSQL queued behind each other's
-- commits. The shared totals are kept in 16 rows (by player) that the page adds up. Rebuilt from the records.
DROP TABLE stats_level_day;
DROP TABLE stats_first_win;
DROP TABLE stats_day;
DROP TABLE stats_cohort;
DROP TABLE stats_event_day;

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

DELETE FROM stats_built;
