-- Every record adds to the day's totals; with one row per day, writers on PostgreSQL queued behind each other's
-- commits. The shared totals are kept in 16 rows (by player) that the page adds up. Rebuilt from the records.
DROP TABLE stats_level_day;
DROP TABLE stats_first_win;
DROP TABLE stats_day;
DROP TABLE stats_cohort;
DROP TABLE stats_event_day;

CREATE TABLE stats_level_day (
    day            date NOT NULL,
    level          integer NOT NULL,
    shard          integer NOT NULL,
    starters       bigint NOT NULL,
    winners        bigint NOT NULL,
    movers         bigint NOT NULL,
    attempts       bigint NOT NULL,
    wins           bigint NOT NULL,
    losses         bigint NOT NULL,
    first_tries    bigint NOT NULL,
    first_try_wins bigint NOT NULL,
    PRIMARY KEY (day, level, shard)
);

CREATE TABLE stats_first_win (
    day      date NOT NULL,
    level    integer NOT NULL,
    attempts integer NOT NULL,
    shard    integer NOT NULL,
    players  bigint NOT NULL,
    PRIMARY KEY (day, level, attempts, shard)
);

CREATE TABLE stats_day (
    day             date NOT NULL,
    shard           integer NOT NULL,
    new_players     bigint NOT NULL,
    active_players  bigint NOT NULL,
    sessions        bigint NOT NULL,
    session_seconds bigint NOT NULL,
    PRIMARY KEY (day, shard)
);

CREATE TABLE stats_cohort (
    install_day date NOT NULL,
    age         integer NOT NULL,
    shard       integer NOT NULL,
    players     bigint NOT NULL,
    PRIMARY KEY (install_day, age, shard)
);

CREATE TABLE stats_event_day (
    day      date NOT NULL,
    event_id text NOT NULL,
    shard    integer NOT NULL,
    records  bigint NOT NULL,
    PRIMARY KEY (day, event_id, shard)
);

DELETE FROM stats_built;
