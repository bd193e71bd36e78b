PRAGMA foreign_keys=OFF;
BEGIN TRANSACTION;
CREATE TABLE schema_versions (
    version INTEGER PRIMARY KEY,
    description TEXT NOT NULL,
    applied_at BIGINT NOT NULL);
INSERT INTO schema_versions VALUES(1,'schema versions are recorded',1799039453292);
INSERT INTO schema_versions VALUES(2,'tokens are found by player',1799039453298);
INSERT INTO schema_versions VALUES(3,'level events keep their source and play',1799039453299);
INSERT INTO schema_versions VALUES(4,'daily totals of level plays and active installs',1799039453299);
INSERT INTO schema_versions VALUES(5,'dashboard totals that stay small',1799039453300);
INSERT INTO schema_versions VALUES(6,'play sessions and their daily totals',1799039453300);
INSERT INTO schema_versions VALUES(7,'level-days count their wins by moves',1799039453302);
INSERT INTO schema_versions VALUES(8,'session-days count their sessions by length',1799039453303);
CREATE TABLE players (
    player_id TEXT PRIMARY KEY,
    device_key BLOB NOT NULL UNIQUE,
    display_name TEXT NOT NULL,
    created_at BIGINT NOT NULL);
INSERT INTO players VALUES('a7ba1015c921695c723dcb9402e8ab21',X'c6ce4a325004e0a0553441876d4a946d3c068876e3a3a11b08155c00327c5c27','Ada',1799039457160);
CREATE TABLE tokens (
    token_hash BLOB PRIMARY KEY,
    player_id TEXT NOT NULL,
    expires_at BIGINT NOT NULL);
INSERT INTO tokens VALUES(X'611dffbf49c638d6339def69e44ba9270f1d3c679526283fd512b795d8b4551f','a7ba1015c921695c723dcb9402e8ab21',1801631457160);
CREATE TABLE scores (
    board_id TEXT NOT NULL,
    player_id TEXT NOT NULL,
    score BIGINT NOT NULL,
    reached_at BIGINT NOT NULL,
    PRIMARY KEY (board_id, player_id));
CREATE TABLE score_counts (
    board_id TEXT NOT NULL,
    level INTEGER NOT NULL,
    bucket BIGINT NOT NULL,
    players BIGINT NOT NULL,
    PRIMARY KEY (board_id, level, bucket));
CREATE TABLE analytics_events (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    install_id TEXT NOT NULL,
    app_key TEXT NOT NULL,
    channel TEXT NOT NULL,
    kind INTEGER NOT NULL,
    event_id TEXT NOT NULL,
    label TEXT NOT NULL,
    level INTEGER NOT NULL,
    at BIGINT NOT NULL, source INTEGER NOT NULL DEFAULT 0, moves INTEGER NOT NULL DEFAULT 0, seconds INTEGER NOT NULL DEFAULT 0, hints INTEGER NOT NULL DEFAULT 0, undos INTEGER NOT NULL DEFAULT 0, added_pits INTEGER NOT NULL DEFAULT 0, session_number INTEGER NOT NULL DEFAULT 0, ads INTEGER NOT NULL DEFAULT 0, crashed INTEGER NOT NULL DEFAULT 0);
CREATE TABLE analytics_daily (
    day INTEGER NOT NULL,
    kind INTEGER NOT NULL,
    level INTEGER NOT NULL,
    event_id TEXT NOT NULL,
    events BIGINT NOT NULL,
    installs BIGINT NOT NULL,
    PRIMARY KEY (day, kind, level, event_id));
CREATE TABLE analytics_state (
    name TEXT PRIMARY KEY,
    value BIGINT NOT NULL);
INSERT INTO analytics_state VALUES('rolled_id',0);
INSERT INTO analytics_state VALUES('dashboard_until',1799039453561);
INSERT INTO analytics_state VALUES('rolled_until',1799020800000);
CREATE TABLE analytics_quota (
    day INTEGER NOT NULL,
    quota_key TEXT NOT NULL,
    amount BIGINT NOT NULL,
    PRIMARY KEY (day, quota_key));
CREATE TABLE server_secrets (
    name TEXT PRIMARY KEY,
    value BLOB NOT NULL);
CREATE TABLE community_levels (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    fingerprint TEXT NOT NULL UNIQUE,
    code TEXT NOT NULL,
    pits INTEGER NOT NULL,
    par INTEGER NOT NULL,
    maker_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    plays BIGINT NOT NULL,
    thumbs BIGINT NOT NULL,
    reports BIGINT NOT NULL,
    removed INTEGER NOT NULL);
CREATE TABLE community_plays (
    level_id BIGINT NOT NULL,
    player_id TEXT NOT NULL,
    at BIGINT NOT NULL,
    PRIMARY KEY (level_id, player_id));
CREATE TABLE community_thumbs (
    level_id BIGINT NOT NULL,
    player_id TEXT NOT NULL,
    at BIGINT NOT NULL,
    PRIMARY KEY (level_id, player_id));
CREATE TABLE community_reports (
    level_id BIGINT NOT NULL,
    player_id TEXT NOT NULL,
    at BIGINT NOT NULL,
    PRIMARY KEY (level_id, player_id));
CREATE TABLE community_picks (
    day TEXT NOT NULL PRIMARY KEY,
    level_id BIGINT NOT NULL);
CREATE TABLE analytics_level_daily (
    day INTEGER NOT NULL,
    level INTEGER NOT NULL,
    starts BIGINT NOT NULL,
    wins BIGINT NOT NULL,
    fails BIGINT NOT NULL,
    start_installs BIGINT NOT NULL,
    win_installs BIGINT NOT NULL,
    hints_won BIGINT NOT NULL,
    undos_won BIGINT NOT NULL, median_moves DOUBLE PRECISION NOT NULL DEFAULT 0, median_seconds DOUBLE PRECISION NOT NULL DEFAULT 0, moves_counts BLOB,
    PRIMARY KEY (day, level));
CREATE TABLE analytics_installs (
    install_id TEXT PRIMARY KEY,
    first_day INTEGER NOT NULL);
CREATE TABLE analytics_active_daily (
    day INTEGER PRIMARY KEY,
    installs BIGINT NOT NULL);
CREATE TABLE analytics_cohorts (
    first_day INTEGER NOT NULL,
    after_days INTEGER NOT NULL,
    installs BIGINT NOT NULL,
    PRIMARY KEY (first_day, after_days));
CREATE TABLE analytics_session_daily (
    day INTEGER PRIMARY KEY,
    sessions BIGINT NOT NULL,
    crashed BIGINT NOT NULL,
    seconds BIGINT NOT NULL,
    ads BIGINT NOT NULL,
    median_seconds DOUBLE PRECISION NOT NULL, length_counts BLOB);
CREATE TABLE install_counts (
    device_tag TEXT PRIMARY KEY,
    installs BIGINT NOT NULL,
    updated_at BIGINT NOT NULL);
CREATE TABLE install_counts_daily (
    game TEXT NOT NULL,
    day INTEGER NOT NULL,
    installs BIGINT NOT NULL,
    PRIMARY KEY (game, day));
CREATE TABLE crash_groups (
    group_key TEXT PRIMARY KEY,
    message TEXT NOT NULL,
    report_count BIGINT NOT NULL,
    first_seen BIGINT NOT NULL,
    last_seen BIGINT NOT NULL,
    latest_report TEXT NOT NULL);
CREATE TABLE crash_version_counts (
    group_key TEXT NOT NULL,
    version TEXT NOT NULL,
    report_count BIGINT NOT NULL,
    last_report BIGINT NOT NULL,
    PRIMARY KEY (group_key, version));
CREATE TABLE report_pace (
    board_id TEXT NOT NULL,
    player_id TEXT NOT NULL,
    last_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, board_id));
CREATE TABLE bans (
    player_id TEXT PRIMARY KEY,
    reason TEXT NOT NULL,
    banned_at BIGINT NOT NULL);
CREATE TABLE banned_scores (
    player_id TEXT NOT NULL,
    board_id TEXT NOT NULL,
    score BIGINT NOT NULL,
    PRIMARY KEY (player_id, board_id));
CREATE TABLE moderation_audit (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    at BIGINT NOT NULL,
    action TEXT NOT NULL,
    player_id TEXT NOT NULL,
    board_id TEXT NOT NULL,
    detail TEXT NOT NULL,
    actor TEXT NOT NULL);
CREATE TABLE cloud_saves (
    player_id TEXT PRIMARY KEY,
    doc TEXT NOT NULL,
    version BIGINT NOT NULL,
    updated_at BIGINT NOT NULL);
INSERT INTO cloud_saves VALUES('a7ba1015c921695c723dcb9402e8ab21','{"values":{"RZCoin":{"value":300,"at":1799039457453},"Pelorin._CurLv":{"value":12,"at":1},"_SoundValue":{"value":1,"at":1}},"applied":{"install-home-0000001":1}}',1,1799039457453);
CREATE TABLE cloud_link_codes (
    code_hash BLOB PRIMARY KEY,
    player_id TEXT NOT NULL,
    sealed_key BLOB NOT NULL,
    expires_at BIGINT NOT NULL);
INSERT INTO cloud_link_codes VALUES(X'fd30f43221687ff7627fe2c14ee7626fe64236115b1dbfe0908c5593bd7de9d7','a7ba1015c921695c723dcb9402e8ab21',X'21fe4e0c08b7fde77ffebb1b2e1c5421487ae95687239e433177a6904a804b509b791597dc65c1217a0c1c2603543ca945363ef11e4a56',1799040057481);
DELETE FROM sqlite_sequence;
CREATE INDEX tokens_expiry ON tokens (expires_at);
CREATE INDEX scores_order ON scores (board_id, score DESC, reached_at, player_id);
CREATE INDEX analytics_levels ON analytics_events (kind, level, install_id);
CREATE INDEX analytics_counts ON analytics_events (kind, event_id);
CREATE INDEX analytics_events_at ON analytics_events (at);
CREATE INDEX community_levels_maker ON community_levels (maker_id, created_at);
CREATE INDEX community_levels_newest ON community_levels (removed, created_at);
CREATE INDEX community_thumbs_at ON community_thumbs (at);
CREATE INDEX tokens_player ON tokens (player_id);
CREATE INDEX crash_groups_recent ON crash_groups (last_seen DESC);
CREATE INDEX cloud_link_codes_player ON cloud_link_codes (player_id);
COMMIT;
