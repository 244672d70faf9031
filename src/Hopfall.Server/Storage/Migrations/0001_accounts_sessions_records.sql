CREATE TABLE accounts (
    user_id       INTEGER PRIMARY KEY AUTOINCREMENT,
    passport_id   TEXT NOT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    device_id     TEXT NOT NULL,
    branch_server TEXT NOT NULL,
    created_utc   TEXT NOT NULL
);

CREATE TABLE sessions (
    session_id  TEXT PRIMARY KEY,
    user_id     INTEGER NOT NULL REFERENCES accounts(user_id),
    created_utc TEXT NOT NULL
);

CREATE TABLE event_records (
    id                     INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id                INTEGER NOT NULL REFERENCES accounts(user_id),
    event_id               TEXT NOT NULL,
    username_device        TEXT,
    refill                 TEXT,
    coins                  TEXT,
    item_dart              TEXT,
    item_boom              TEXT,
    item_lodestone         TEXT,
    level_gaming_dart      TEXT,
    level_gaming_boom      TEXT,
    level_gaming_lodestone TEXT,
    sub_json               TEXT NOT NULL,
    received_utc           TEXT NOT NULL
);

CREATE INDEX event_records_user ON event_records(user_id, id);
