#!/usr/bin/env bash
# 20,000 idle connections while the map list is measured: the server must stay up and keep answering.
# 1) default limits: the idle sockets come from four other loopback addresses; each address may hold
#    only its share, and fresh connections from the measuring address are served as before.
# 2) no per-address limit, the server started with a file limit of 4,096: the idle sockets fill the
#    server's connection cap (lowered to fit the file limit), further ones are refused, and the
#    measuring connections opened before keep their rate.
# Needs wrk, curl, openssl, python3. Usage: bench/server/idle.sh [seconds]
source "$(dirname "$0")/common.sh"
SECS=${1:-10}
HOLD=$((SECS + 4))

flood() { # COUNT across four source addresses, held HOLD seconds
  local each=$(($1 / 4))
  for a in 2 3 4 5; do python3 bench/server/idle.py 127.0.0.1 "$PORT" "127.0.0.$a" "$each" "$HOLD" & done
}

maplist() { taskset -c "$LOAD_CORES" wrk -t2 -c32 -d"$1s" "$BASE/getMapList.php?page=1" | grep -E "Requests/sec|Non-2xx|Socket errors" || true; }

start_server
ID=$(register Idle)
upload_maps Idle "$ID" 6 "0,1,0,0/2,1,-204,14/0,3,237,-27/"

echo "== 1) default limits ($STORAGE)"
echo "map list before:"; maplist "$SECS"
flood 20000
sleep 3
echo "map list on fresh connections while 20,000 idle ones are held:"; maplist "$SECS"
wait
curl -fs "$BASE/getMapList.php?page=1" >/dev/null && echo "server answers after the flood: yes"
kill "$SERVER"; wait "$SERVER" 2>/dev/null || true; SERVER=""

echo
echo "== 2) no per-address limit, server file limit 4096 ($STORAGE)"
SERVER_PREFIX="prlimit --nofile=4096:4096 --"
env TOWERTIDE_DATA="$WORK/db" ASPNETCORE_URLS="http://127.0.0.1:$PORT" TowerTide__Limits__RequestsPerSecond=0 \
  TowerTide__Limits__MaxConnectionsPerAddress=0 ${PGCONN:+ConnectionStrings__Postgres="$PGCONN"} \
  $SERVER_PREFIX taskset -c "$CORE" "$WORK/bin/TowerTide.Server" >"$WORK/server2.log" 2>&1 &
SERVER=$!
for _ in $(seq 1 200); do curl -fs "$BASE/getMapList.php?page=1" >/dev/null 2>&1 && break; sleep 0.1; done
grep -o "at most [0-9]* connections" "$WORK/server2.log" || true
echo "map list, connections opened before 20,000 idle ones arrive and held through them:"
taskset -c "$LOAD_CORES" wrk -t2 -c32 -d"$((SECS * 2))s" "$BASE/getMapList.php?page=1" >"$WORK/during.out" &
WRK=$!
sleep 2
flood 20000
wait $WRK
grep -E "Requests/sec|Non-2xx|Socket errors" "$WORK/during.out" || true
wait
kill -0 "$SERVER" 2>/dev/null && echo "server process alive: yes"
curl -fs "$BASE/getMapList.php?page=1" >/dev/null && echo "server answers after the flood: yes"
