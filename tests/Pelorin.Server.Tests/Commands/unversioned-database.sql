PRAGMA foreign_keys=OFF;
BEGIN TRANSACTION;
CREATE TABLE players (
    player_id TEXT PRIMARY KEY,
    device_key BLOB NOT NULL UNIQUE,
    display_name TEXT NOT NULL,
    created_at BIGINT NOT NULL);
INSERT INTO players VALUES('e7e8e677d73fb2b360bcbbda0055eb19',X'2cdb49050a0fe2f382105dc3e8d41882e331681703f9ef45b32171350778b6b9','Ada',1799026273547);
INSERT INTO players VALUES('c111c631bc749f4034f6df2d24d68b83',X'3c845ce5408bbd3d0d1b20201cdc144d4e70011d4d3ce8c8ee272e05da9594dd','Bo',1799026273581);
INSERT INTO players VALUES('c3bd0ad8164bbf71845dd4f75cf6bef7',X'4a07ac061a1a2104caff64e74506063ef5c9bb26b208597e8bdfaef260b1decf','Cy',1799026273585);
INSERT INTO players VALUES('4359e9e03801bf7fafddfe4f6fc28649',X'3b39b590edfdb7136e652b984dda7c234874f3fe4059dbd3c31283868507b7e1','Di',1799026273591);
CREATE TABLE tokens (
    token_hash BLOB PRIMARY KEY,
    player_id TEXT NOT NULL,
    expires_at BIGINT NOT NULL);
INSERT INTO tokens VALUES(X'062f0db93a47f303510a8524e7ff0edf4b540f3db665d35359228f36638318f1','e7e8e677d73fb2b360bcbbda0055eb19',1801618273553);
INSERT INTO tokens VALUES(X'a562eddbef876eebae8d172735b7fbc6e418aa7504ea0a1c07a27ab6b8bc449b','c111c631bc749f4034f6df2d24d68b83',1801618273581);
INSERT INTO tokens VALUES(X'9cc220232f2cf4b95b2357e3e7a0d48f80ceab11618e5ddbcf32937d25c99e17','c3bd0ad8164bbf71845dd4f75cf6bef7',1801618273585);
INSERT INTO tokens VALUES(X'd67b294f7095e153dba5904834949db673e2c958b867576cddef24f32207c5b3','4359e9e03801bf7fafddfe4f6fc28649',1801618273591);
CREATE TABLE scores (
    board_id TEXT NOT NULL,
    player_id TEXT NOT NULL,
    score BIGINT NOT NULL,
    reached_at BIGINT NOT NULL,
    PRIMARY KEY (board_id, player_id));
INSERT INTO scores VALUES('level','e7e8e677d73fb2b360bcbbda0055eb19',50,1799026273597);
INSERT INTO scores VALUES('level','c111c631bc749f4034f6df2d24d68b83',80,1799026273604);
INSERT INTO scores VALUES('level','c3bd0ad8164bbf71845dd4f75cf6bef7',80,1799026273607);
INSERT INTO scores VALUES('level','4359e9e03801bf7fafddfe4f6fc28649',20,1799026273608);
INSERT INTO scores VALUES('daily-20270103','e7e8e677d73fb2b360bcbbda0055eb19',7,1799026273610);
INSERT INTO scores VALUES('daily-20270103','c111c631bc749f4034f6df2d24d68b83',9,1799026273613);
CREATE TABLE analytics_events (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    install_id TEXT NOT NULL,
    app_key TEXT NOT NULL,
    channel TEXT NOT NULL,
    kind INTEGER NOT NULL,
    event_id TEXT NOT NULL,
    label TEXT NOT NULL,
    level INTEGER NOT NULL,
    at BIGINT NOT NULL);
INSERT INTO analytics_events VALUES(1,'install-of-the-fixture-1','k','c',0,'Enter_Game','',0,1798761600000);
INSERT INTO analytics_events VALUES(2,'install-of-the-fixture-1','k','c',1,'','',1,1798761660000);
INSERT INTO analytics_events VALUES(3,'install-of-the-fixture-1','k','c',2,'','',1,1798761720000);
CREATE TABLE install_counts (
    device_tag TEXT PRIMARY KEY,
    installs BIGINT NOT NULL,
    updated_at BIGINT NOT NULL);
INSERT INTO install_counts VALUES('tag-of-the-fixture',3,1799026288578);
CREATE TABLE crash_groups (
    group_key TEXT PRIMARY KEY,
    message TEXT NOT NULL,
    report_count BIGINT NOT NULL,
    first_seen BIGINT NOT NULL,
    last_seen BIGINT NOT NULL,
    latest_report TEXT NOT NULL);
INSERT INTO crash_groups VALUES('e5cbeb3b6673e397b194e2bf92e13d63c7b2e327e1e523844b171c6bfb45e7c9','java.lang.RuntimeException: boom',1,1799026288565,1799026288565,replace('java.lang.RuntimeException: boom\n at x','\n',char(10)));
CREATE TABLE crash_versions (
    group_key TEXT NOT NULL,
    version TEXT NOT NULL,
    report_count BIGINT NOT NULL,
    PRIMARY KEY (group_key, version));
INSERT INTO crash_versions VALUES('e5cbeb3b6673e397b194e2bf92e13d63c7b2e327e1e523844b171c6bfb45e7c9','1.2',1);
DELETE FROM sqlite_sequence;
INSERT INTO sqlite_sequence VALUES('analytics_events',3);
CREATE INDEX tokens_expiry ON tokens (expires_at);
CREATE INDEX scores_order ON scores (board_id, score DESC, reached_at, player_id);
CREATE INDEX analytics_levels ON analytics_events (kind, level, install_id);
CREATE INDEX analytics_counts ON analytics_events (kind, event_id);
CREATE INDEX crash_groups_recent ON crash_groups (last_seen DESC);
COMMIT;
