-- Records are read by day; a request sent twice is kept once.
ALTER TABLE event_records ADD COLUMN received_day TEXT;
ALTER TABLE event_records ADD COLUMN request_key TEXT;
UPDATE event_records SET received_day = substr(received_utc, 1, 10);
CREATE INDEX event_records_day_event ON event_records(received_day, event_id);
CREATE INDEX event_records_day_user ON event_records(received_day, user_id);
CREATE UNIQUE INDEX event_records_request ON event_records(request_key);
