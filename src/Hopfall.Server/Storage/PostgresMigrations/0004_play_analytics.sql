-- Running totals for the operators' page, kept as records arrive (one day and level per row), and what each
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

CREATE TABLE stats_level_day (
    day            date NOT NULL,
    level          integer NOT NULL,
    starters       bigint NOT NULL,
    winners        bigint NOT NULL,
    movers         bigint NOT NULL,
    attempts       bigint NOT NULL,
    wins           bigint NOT NULL,
    losses         bigint NOT NULL,
    first_tries    bigint NOT NULL,
    first_try_wins bigint NOT NULL,
    PRIMARY KEY (day, level)
);

CREATE TABLE stats_first_win (
    day      date NOT NULL,
    level    integer NOT NULL,
    attempts integer NOT NULL,
    players  bigint NOT NULL,
    PRIMARY KEY (day, level, attempts)
);

CREATE TABLE stats_day (
    day             date PRIMARY KEY,
    new_players     bigint NOT NULL,
    active_players  bigint NOT NULL,
    sessions        bigint NOT NULL,
    session_seconds bigint NOT NULL
);

CREATE TABLE stats_cohort (
    install_day date NOT NULL,
    age         integer NOT NULL,
    players     bigint NOT NULL,
    PRIMARY KEY (install_day, age)
);

CREATE TABLE stats_event_day (
    day      date NOT NULL,
    event_id text NOT NULL,
    records  bigint NOT NULL,
    PRIMARY KEY (day, event_id)
);

-- One row once the totals cover every stored record; until then the server adds up what is there at start-up.
CREATE TABLE stats_built (built_unix bigint NOT NULL);
