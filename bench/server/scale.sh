#!/usr/bin/env bash
# The scale-out run: the game server on one PostgreSQL, first one instance taken directly, then
# INSTANCES instances behind nginx (Debian's package) with one of them killed (SIGKILL) half-way and
# started again; each under the same mixed load (server-load: map lists, profiles, uploads, play counts,
# best times with real replays, campaign progress, rooms) from CLIENTS players on addresses of their
# own (127.1.x.y). Every acknowledged write is then looked for in the database.
#   bench/server/scale.sh [seconds per run, default 600]    (CLIENTS=160 INSTANCES=3 REPLAY_PLAYERS=2)
# PAUSE=0 makes every player ask as fast as it is answered (capacity rather than a paced load), KILL=0
# keeps every instance up, SERVER_ENV="Name=value ..." adds settings to every instance (e.g.
# TowerTide__Limits__RequestsPerSecond=0, since a player asking without pause meets its rate limit).
# Everything listens on loopback, on free ports; all of it is stopped at the end.
set -euo pipefail
cd "$(dirname "$0")/../.."
RUN_SECONDS=${1:-600}
CLIENTS=${CLIENTS:-160}
INSTANCES=${INSTANCES:-3}
REPLAY_PLAYERS=${REPLAY_PLAYERS:-2}
PAUSE=${PAUSE:-100-200}
KILL=${KILL:-1}
# a load player posts about twice a second, far more than a player does, standing for many of them:
# the per-player post limit would measure itself, so it is off (SERVER_ENV can set it again)
SERVER_ENV="TowerTide__Limits__PostsPerSecondPerPlayer=0 ${SERVER_ENV:-}"
OUT=${OUT:-$(mktemp -d)/scale.md}
WORK=$(mktemp -d)
PIDS=()
PG_BIN=""
cleanup() {
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
  [ -f "$WORK/nginx.pid" ] && kill "$(cat "$WORK/nginx.pid")" 2>/dev/null || true
  [ -n "$PG_BIN" ] && as_pg "$PG_BIN/pg_ctl" -D "$WORK/pg" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$WORK"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
free_udp() { python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("0.0.0.0",0)); print(s.getsockname()[1])'; }
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

need=""
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need="$need nginx-light"
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need="$need postgresql"
if [ -n "$need" ]; then
  # RUNLEVEL=1: the packages' own services are not started
  (apt-get update -qq && RUNLEVEL=1 DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $need) >/dev/null
fi
NGINX=$(command -v nginx || echo /usr/sbin/nginx)
PG_BIN=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)

echo "building..." >&2
dotnet build -c Release -v q -nologo src/TowerTide.Server -o "$WORK/server" >/dev/null
dotnet build -c Release -v q -nologo bench/TowerTide.Bench >/dev/null
LOAD="dotnet bench/TowerTide.Bench/bin/Release/net10.0/TowerTide.Bench.dll server-load"

# a private PostgreSQL for the run
[ "$(id -u)" = 0 ] && chown postgres "$WORK"
# nginx's workers run as an unprivileged user: their temp folders must be theirs to write
chmod 755 "$WORK"; mkdir -p "$WORK"/nb "$WORK"/np "$WORK"/nf "$WORK"/nu "$WORK"/ns; chmod 777 "$WORK"/n?
PGPORT=$(free_port)
as_pg "$PG_BIN/initdb" -D "$WORK/pg" -A trust -U postgres >/dev/null
as_pg "$PG_BIN/pg_ctl" -D "$WORK/pg" -l "$WORK/pg.log" -w -o "-p $PGPORT -k $WORK -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_buffers=256MB" start >/dev/null
psql_() { psql -h 127.0.0.1 -p "$PGPORT" -U postgres -qAt "$@"; }

# start_instance N DB TRUST: one server instance; its pid in PIDS[N], its port in PORT_N
start_instance() {
  local n=$1 db=$2 trust=$3 port metrics udp
  port=$(free_port); metrics=$(free_port); udp=$(free_udp)
  eval "PORT_$n=$port; METRICS_$n=$metrics; UDP_$n=$udp"
  env ASPNETCORE_URLS="http://127.0.0.1:$port" ConnectionStrings__Postgres="Host=127.0.0.1;Port=$PGPORT;Username=postgres;Database=$db" \
    TowerTide__PostgresPoolSize=60 TowerTide__ReplayPlayers="$REPLAY_PLAYERS" TowerTide__Metrics__Listen="http://127.0.0.1:$metrics" \
    TowerTide__Rooms__NatPort="$udp" ${trust:+TowerTide__TrustedProxies__0=127.0.0.1} $SERVER_ENV \
    "$WORK/server/TowerTide.Server" >>"$WORK/server-$n.log" 2>&1 &
  PIDS[$n]=$!
  for _ in $(seq 1 300); do curl -fs "http://127.0.0.1:$port/readyz" >/dev/null 2>&1 && return 0; sleep 0.1; done
  echo "instance $n did not start:" >&2; cat "$WORK/server-$n.log" >&2; exit 1
}
restart_instance() { # same ports again
  local n=$1 db=$2 trust=$3 port metrics udp
  eval "port=\$PORT_$n; metrics=\$METRICS_$n; udp=\$UDP_$n"
  env ASPNETCORE_URLS="http://127.0.0.1:$port" ConnectionStrings__Postgres="Host=127.0.0.1;Port=$PGPORT;Username=postgres;Database=$db" \
    TowerTide__PostgresPoolSize=60 TowerTide__ReplayPlayers="$REPLAY_PLAYERS" TowerTide__Metrics__Listen="http://127.0.0.1:$metrics" \
    TowerTide__Rooms__NatPort="$udp" ${trust:+TowerTide__TrustedProxies__0=127.0.0.1} $SERVER_ENV \
    "$WORK/server/TowerTide.Server" >>"$WORK/server-$n.log" 2>&1 &
  PIDS[$n]=$!
}

echo "# scale-out run, $(date -u +%F), $CLIENTS players, $RUN_SECONDS s a run, $(nproc) cores" >>"$OUT"

# 1. one instance, taken directly
psql_ -d postgres -c "CREATE DATABASE one"
start_instance 0 one ""
$LOAD --base "http://127.0.0.1:$PORT_0" --seconds "$RUN_SECONDS" --clients "$CLIENTS" --pause "$PAUSE" --demo assets/demo/seed.json \
  --verify "Host=127.0.0.1;Port=$PGPORT;Username=postgres;Database=one" --label "one instance, direct" --out "$OUT"
curl -s "http://127.0.0.1:$METRICS_0/metrics" | grep -E '^towertide_best_times_total|^towertide_judge_duration_seconds_(count|sum)' >>"$OUT" || true
kill "${PIDS[0]}"; wait "${PIDS[0]}" 2>/dev/null || true; PIDS=()

# 2. INSTANCES behind nginx, one killed half-way and started again
psql_ -d postgres -c "CREATE DATABASE many"
for n in $(seq 0 $((INSTANCES - 1))); do start_instance "$n" many yes; done
NPORT=$(free_port)
for n in $(seq 0 $((INSTANCES - 1))); do eval "echo \"    server 127.0.0.1:\$PORT_$n max_fails=1 fail_timeout=5s;\""; done >"$WORK/upstreams"
{
  echo "worker_processes 2; pid $WORK/nginx.pid; error_log $WORK/nginx-error.log warn;"
  echo "events { worker_connections 4096; }"
  echo "http { access_log off; client_body_temp_path $WORK/nb; proxy_temp_path $WORK/np; fastcgi_temp_path $WORK/nf; uwsgi_temp_path $WORK/nu; scgi_temp_path $WORK/ns;"
  sed -e "s/^ *listen 80;  # listen/    listen 127.0.0.1:$NPORT;/" -e '/^ *server 127.0.0.1:[0-9]* .*# example/d' \
    -e "/# upstreams here/r $WORK/upstreams" deploy/nginx/towertide.conf
  echo "}"
} >"$WORK/nginx.conf"
"$NGINX" -c "$WORK/nginx.conf" -p "$WORK"
$LOAD --base "http://127.0.0.1:$NPORT" --seconds "$RUN_SECONDS" --clients "$CLIENTS" --pause "$PAUSE" --demo assets/demo/seed.json \
  --verify "Host=127.0.0.1;Port=$PGPORT;Username=postgres;Database=many" --label "$INSTANCES instances behind nginx$([ "$KILL" = 1 ] && echo ", one killed at $((RUN_SECONDS / 2)) s")" --out "$OUT" &
LOADER=$!
if [ "$KILL" = 1 ]; then
  sleep $((RUN_SECONDS / 2))
  echo "killing instance 1 (pid ${PIDS[1]}) at $(date -u +%T)" | tee -a "$OUT" >&2
  kill -9 "${PIDS[1]}"; wait "${PIDS[1]}" 2>/dev/null || true
  sleep 15
  restart_instance 1 many yes
  echo "instance 1 started again at $(date -u +%T)" | tee -a "$OUT" >&2
fi
wait "$LOADER"
for n in $(seq 0 $((INSTANCES - 1))); do
  eval "m=\$METRICS_$n"
  echo "instance $n:" >>"$OUT"
  curl -s "http://127.0.0.1:$m/metrics" | grep -E '^towertide_best_times_total|^towertide_judge_duration_seconds_(count|sum)' >>"$OUT" || true
done
cat "$OUT"
echo "figures in $OUT" >&2
