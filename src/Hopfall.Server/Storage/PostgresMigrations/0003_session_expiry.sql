-- Sessions end: a lifetime from their login, and a new login ends the account's older ones.
-- Sessions from before have no lifetime and end at once; their clients log in again.
ALTER TABLE sessions ADD COLUMN expires_utc timestamptz;
UPDATE sessions SET expires_utc = created_utc;
ALTER TABLE sessions ALTER COLUMN expires_utc SET NOT NULL;
CREATE INDEX sessions_user ON sessions(user_id);
CREATE INDEX sessions_expiry ON sessions(expires_utc);
CREATE INDEX event_records_received ON event_records(received_utc);
