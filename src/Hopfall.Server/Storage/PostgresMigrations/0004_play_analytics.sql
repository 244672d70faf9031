-- Running totals for the operators' page, kept as records arrive (by day and level), and what each
-- player's next record needs to know. The page reads these, never the records themselves.
CREATE TABLE stats_players (
    user_id     bigint PRIMARY KEY,
    install_day date NOT NULL,
    last_unix   bigint NOT NULL,
    last_day    date NOT NULL,
    last_level  integer NOT NULL,
    last_lost   integer NOT NULL
);
CREATE INDEX stats_players_lost ON stats_players(last_lost, last_day);

CREATE TABLE stats_player_levels (
    user_id   bigint NOT NULL,
    level     integer NOT NULL,
    first_day date NOT NULL,
    plays     integer NOT NULL,
    outcomes  integer NOT NULL,
    won       integer NOT NULL,
    moved     integer NOT NULL,
    PRIMARY KEY (user_id, level)
);

-- The shared totals are kept in 16 rows (by player) that the page adds up: with one row per day, writers on
-- PostgreSQL queued behind each other's commits.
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

-- One row once the totals cover every stored record; until then the server adds up what is there at start-up.
CREATE TABLE stats_built (built_unix bigint NOT NULL);
