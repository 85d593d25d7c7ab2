#!/usr/bin/env bash
# Requests per second of the game server on one core with SQLite, measured with wrk from other cores:
# the newest-first map list page, and the best-time upload (signature, replay check, one write).
# Needs wrk, curl and openssl (apt-get install wrk). Usage: bench/server/run.sh [seconds]
set -euo pipefail
cd "$(dirname "$0")/../.."

SECS=${1:-15}
PORT=${PORT:-5090}
CORE=${CORE:-0}
LOAD_CORES=${LOAD_CORES:-1-4}
BASE="http://127.0.0.1:$PORT/TowerTide/api"

WORK=$(mktemp -d)
SERVER=""
cleanup() {
  if [ -n "$SERVER" ]; then kill "$SERVER" 2>/dev/null || true; wait "$SERVER" 2>/dev/null || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT

dotnet build -c Release -v q -nologo src/TowerTide.Server -o "$WORK/bin" >/dev/null
TOWERTIDE_DATA="$WORK/db" ASPNETCORE_URLS="http://127.0.0.1:$PORT" \
  taskset -c "$CORE" "$WORK/bin/TowerTide.Server" >"$WORK/server.log" 2>&1 &
SERVER=$!
for _ in $(seq 1 100); do
  curl -fs "$BASE/getMapList.php?page=1" >/dev/null 2>&1 && break
  sleep 0.1
done

# The request signature, made as the game makes it, with the client's settings.
setting() { sed -n "s/.*\"$1\": *\"\([^\"]*\)\".*/\1/p" assets/client.json; }
KEY=$(setting aesKey | base64 -d | xxd -p -c 256)
IV=$(setting aesIv | base64 -d | xxd -p -c 256)
# Signed values are joined by the unit separator (0x1f).
sign() { local IFS=$'\x1f'; printf '%s' "$*" | openssl enc -aes-256-cbc -K "$KEY" -iv "$IV" | base64 -w0; }
post() { local path=$1; shift; curl -fs "$BASE/$path" "$@"; }

NAME=Bench
SALT=benchsalt1
ID=$(post player/register.php --data-urlencode "name=$NAME" -d version=2.3 -d salt=$SALT --data-urlencode "password=$(sign "$NAME" "$SALT")")
CODE="0,1,-249,67/0,1,-416,-20/0,1,-265,-199/0,1,-50,-64/0,3,173,78/0,3,308,-59/0,3,169,-216/"
for i in $(seq 1 60); do
  post uploadMap.php --data-urlencode "userName=$NAME" -d "id=$ID" --data-urlencode "code=$CODE" -d background=0 -d salt=map$i \
    -d version=2.3 --data-urlencode "isFullsCode=AgcAAAAA" --data-urlencode "password=$(sign "$NAME" "$ID" "$CODE" "map$i")" >/dev/null
done

# A replay of 40 moves and 40 city events, well inside the claimed 60 seconds.
REPLAY=$(python3 - <<'PY'
import json
n = 40
print(json.dumps({"fromIDstring": ["0/1/"] * n, "toIDs": [4] * n, "times": [i * 100 for i in range(n)],
                  "cityIDs": [4] * n, "teams": [1] * n, "pops": [6] * n, "timeCitys": [i * 100 + 50 for i in range(n)]},
                 separators=(",", ":")))
PY
)
MAP=30
SEC=60
PASSWORD=$(sign "$NAME" "$ID" "$SEC" "$MAP" "$SALT")
BODY=$(SALT=$SALT NAME=$NAME ID=$ID SEC=$SEC MAP=$MAP REPLAY=$REPLAY PASSWORD=$PASSWORD python3 -c '
import os, urllib.parse as u
e = os.environ
print(u.urlencode([("salt", e["SALT"]), ("playerName", e["NAME"]), ("id", e["ID"]), ("sec", e["SEC"]), ("version", "2.3"),
                   ("mapID", e["MAP"]), ("bestReplay", e["REPLAY"]), ("password", e["PASSWORD"])]), end="")')
printf '%s' "$BODY" >"$WORK/score.body"
FIRST=$(curl -s "$BASE/player/uploadScore.php" --data-binary "@$WORK/score.body" -H "Content-Type: application/x-www-form-urlencoded")
echo "first best-time upload: $FIRST"

cat >"$WORK/score.lua" <<LUA
local f = io.open("$WORK/score.body", "rb")
wrk.method = "POST"
wrk.body = f:read("*a")
f:close()
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
LUA

echo "== map list page (GET getMapList.php?page=1), server on core $CORE, SQLite"
taskset -c "$LOAD_CORES" wrk -t2 -c32 -d"${SECS}s" --latency "$BASE/getMapList.php?page=1"
echo
echo "== best-time upload (POST player/uploadScore.php, $(wc -c <"$WORK/score.body") bytes), server on core $CORE, SQLite"
taskset -c "$LOAD_CORES" wrk -t2 -c32 -d"${SECS}s" --latency -s "$WORK/score.lua" "$BASE/player/uploadScore.php"
echo
echo "== server check after the run"
curl -s "$BASE/getMap.php?id=$MAP" | python3 -c "import json,sys; m=json.load(sys.stdin)[0]; print('map', m['id'], 'record1', m['record1'], 'holder', m['playerName1'])"
