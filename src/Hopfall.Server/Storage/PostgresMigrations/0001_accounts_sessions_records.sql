CREATE TABLE accounts (
    user_id       bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    passport_id   text NOT NULL UNIQUE,
    password_hash text NOT NULL,
    device_id     text NOT NULL,
    branch_server text NOT NULL,
    created_utc   timestamptz NOT NULL
);

CREATE TABLE sessions (
    session_id  text PRIMARY KEY,
    user_id     bigint NOT NULL REFERENCES accounts(user_id),
    created_utc timestamptz NOT NULL
);

-- Written in time order and read by day: the day leads every index the analytics use.
CREATE TABLE event_records (
    id                     bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    user_id                bigint NOT NULL REFERENCES accounts(user_id),
    event_id               text NOT NULL,
    username_device        text,
    refill                 text,
    coins                  text,
    item_dart              text,
    item_boom              text,
    item_lodestone         text,
    level_gaming_dart      text,
    level_gaming_boom      text,
    level_gaming_lodestone text,
    sub_json               text NOT NULL,
    received_utc           timestamptz NOT NULL,
    received_day           date NOT NULL,
    request_key            text UNIQUE
);

CREATE INDEX event_records_user ON event_records(user_id, id);
CREATE INDEX event_records_day_event ON event_records(received_day, event_id);
CREATE INDEX event_records_day_user ON event_records(received_day, user_id);
