#!/usr/bin/env bash
# Requests per second of the game server on one core, measured with wrk from other cores: the
# newest-first map list page, the best-time upload (signature, salt, replay played back, one write),
# the play count (signature, salt, one write), and the profile with 50,000 players, alone and while
# the map list is asked for at the same time. SQLite by default; POSTGRES="Host=...;Port=...;Username=..."
# runs it on PostgreSQL. Needs wrk, curl, openssl, psql for PostgreSQL, and python3 with cryptography.
# Usage: bench/server/run.sh [seconds]
source "$(dirname "$0")/common.sh"
SECS=${1:-15}

dotnet build -c Release -v q -nologo src/TowerTide.Desktop -o "$WORK/game" >/dev/null
start_server

NAME=Bench
ID=$(register $NAME)
CODE="0,1,-249,67/0,1,-416,-20/0,1,-265,-199/0,1,-50,-64/0,3,173,78/0,3,308,-59/0,3,169,-216/"
upload_maps $NAME "$ID" 60 "$CODE"
MAP=30

# A real Red win on that map, played by the game's own computer opponents.
dotnet "$WORK/game/TowerTide.dll" sim --map-code "$CODE" --red hard --opponent attack --level-ai easy >"$WORK/battle.json"
python3 -c 'import json,sys; d=json.load(open(sys.argv[1])); open(sys.argv[2],"w").write(d["replay"]); print(int(d["seconds"]))' \
  "$WORK/battle.json" "$WORK/replay.json" >"$WORK/sec"
SEC=$(cat "$WORK/sec")
echo "battle: Red wins in $SEC s, replay of $(wc -c <"$WORK/replay.json") bytes"

bodies "$WORK/score.bodies" score $NAME "$ID" $MAP "$SEC" "$WORK/replay.json" 20000
bodies "$WORK/play.bodies" play $NAME "$ID" $MAP 0 - 200000
body_script "$WORK/score.bodies" "$WORK/score.lua"
body_script "$WORK/play.bodies" "$WORK/play.lua"
FIRST=$(curl -s "$BASE/player/uploadScore.php" --data-binary "@"<(sed -n 20000p "$WORK/score.bodies") -H "Content-Type: application/x-www-form-urlencoded")
echo "first best-time upload: $FIRST"

echo "== map list page (GET getMapList.php?page=1), server on core $CORE, $STORAGE"
taskset -c "$LOAD_CORES" wrk -t2 -c32 -d"${SECS}s" --latency "$BASE/getMapList.php?page=1"
echo
echo "== best-time upload (POST player/uploadScore.php, replay played back), server on core $CORE, $STORAGE"
taskset -c "$LOAD_CORES" wrk -t2 -c8 -d"${SECS}s" --latency -s "$WORK/score.lua" "$BASE/player/uploadScore.php"
echo
echo "== play count (POST player/uploadPlayOnce.php, one write), server on core $CORE, $STORAGE"
taskset -c "$LOAD_CORES" wrk -t2 -c32 -d"${SECS}s" --latency -s "$WORK/play.lua" "$BASE/player/uploadPlayOnce.php"

# 50,000 players, a fifth of them holding places; the shown one is among the last.
if [ "$STORAGE" = SQLite ]; then
  sqlite3 "$WORK/db/towertide.db" <<'SQL'
PRAGMA busy_timeout=10000;
WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 50000)
INSERT INTO players (name, created_utc, firsts, seconds, thirds, maps_made, skeleton)
SELECT 'p' || i, '2026-01-01 00:00:00', CASE WHEN i % 5 = 0 THEN i % 7 ELSE 0 END, i % 3, i % 2, i % 4, 'p' || i FROM n;
UPDATE players SET rank_key = firsts * 35184372088832 + seconds * 1073741824 + thirds * 32768 + maps_made;
SQL
else
  psql -d "$PGDB" -q <<'SQL'
INSERT INTO players (name, created_utc, firsts, seconds, thirds, maps_made, skeleton)
SELECT 'p' || i, '2026-01-01 00:00:00', CASE WHEN i % 5 = 0 THEN i % 7 ELSE 0 END, i % 3, i % 2, i % 4, 'p' || i
FROM generate_series(1, 50000) AS i;
UPDATE players SET rank_key = firsts::bigint * 35184372088832 + seconds::bigint * 1073741824 + thirds::bigint * 32768 + maps_made;
ANALYZE players;
SQL
fi
LOW=$(curl -s "$BASE/player/register.php" --data-urlencode "name=Last" -d version=2.3 -d salt=last1 --data-urlencode "password=$(sign Last last1)")
echo
echo "== profile with 50,000 players (GET getPlayerProfile.php?id=$LOW), server on core $CORE, $STORAGE"
taskset -c "$LOAD_CORES" wrk -t2 -c16 -d"${SECS}s" --latency "$BASE/getPlayerProfile.php?id=$LOW"
echo
echo "== map list while 16 connections ask for that profile, server on core $CORE, $STORAGE"
taskset -c "$LOAD_CORES" wrk -t1 -c16 -d"${SECS}s" "$BASE/getPlayerProfile.php?id=$LOW" >"$WORK/profile.out" &
PROFILE=$!
taskset -c "$LOAD_CORES" wrk -t1 -c16 -d"${SECS}s" "$BASE/getMapList.php?page=1"
wait $PROFILE
echo "(profile meanwhile: $(grep Requests/sec "$WORK/profile.out"))"
