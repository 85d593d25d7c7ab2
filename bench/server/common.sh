# Shared by the server benchmarks: builds the server, starts it on SQLite (or on PostgreSQL when
# POSTGRES holds a connection string of a user that may create databases), and signs requests as the
# game does. Source it; it cleans up on exit.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."

PORT=${PORT:-5090}
CORE=${CORE:-0}
LOAD_CORES=${LOAD_CORES:-1-4}
BASE="http://127.0.0.1:$PORT/TowerTide/api"
POSTGRES=${POSTGRES:-}

WORK=$(mktemp -d)
SERVER=""
PGDB=""
cleanup() {
  if [ -n "$SERVER" ]; then kill "$SERVER" 2>/dev/null || true; wait "$SERVER" 2>/dev/null || true; fi
  if [ -n "$PGDB" ]; then psql -d postgres -qc "DROP DATABASE IF EXISTS $PGDB WITH (FORCE)" >/dev/null 2>&1 || true; fi
  if [ -n "$KEEP_LOGS" ]; then cp "$WORK"/*.log "$KEEP_LOGS"/ 2>/dev/null || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT
KEEP_LOGS=${KEEP_LOGS:-}

dotnet build -c Release -v q -nologo src/TowerTide.Server -o "$WORK/bin" >/dev/null

# The storage the server runs on, for the figures' labels. POSTGRES is an Npgsql connection string
# without a database ("Host=127.0.0.1;Port=5432;Username=u;Password=p"); psql gets the same values.
STORAGE=SQLite
PGCONN=""
if [ -n "$POSTGRES" ]; then
  STORAGE=PostgreSQL
  eval "$(python3 - "$POSTGRES" <<'PY'
import shlex, sys
names = {"host": "PGHOST", "port": "PGPORT", "username": "PGUSER", "user id": "PGUSER", "password": "PGPASSWORD"}
for part in sys.argv[1].split(";"):
    if "=" in part:
        k, v = part.split("=", 1)
        if k.strip().lower() in names: print("export %s=%s" % (names[k.strip().lower()], shlex.quote(v.strip())))
PY
)"
  PGDB="ttbench_$$"
  psql -d postgres -qc "CREATE DATABASE $PGDB" >/dev/null
  PGCONN="$POSTGRES;Database=$PGDB"
fi

# start_server [VAR=VALUE ...]: the server on core $CORE; extra settings as environment variables.
# The request-rate, per-address, per-connection and per-player limits are off: one load generator is
# one address and would only measure the limiter. A later VAR=VALUE turns one back on.
start_server() {
  env TOWERTIDE_DATA="$WORK/db" ASPNETCORE_URLS="http://127.0.0.1:$PORT" TowerTide__Limits__RequestsPerSecond=0 \
    TowerTide__Limits__MaxConnectionsPerAddress=0 TowerTide__Limits__RequestsPerSecondPerConnection=0 \
    TowerTide__Limits__PostsPerSecondPerPlayer=0 \
    ${PGCONN:+ConnectionStrings__Postgres="$PGCONN"} "$@" \
    taskset -c "$CORE" "$WORK/bin/TowerTide.Server" >"$WORK/server.log" 2>&1 &
  SERVER=$!
  for _ in $(seq 1 200); do
    curl -fs "$BASE/getMapList.php?page=1" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  cat "$WORK/server.log" >&2
  return 1
}

# The request signature, made as the game makes it: the values concatenated without separators,
# AES-encrypted with the client's settings.
setting() { sed -n "s/.*\"$1\": *\"\([^\"]*\)\".*/\1/p" assets/client.json; }
KEY=$(setting aesKey | base64 -d | xxd -p -c 256)
IV=$(setting aesIv | base64 -d | xxd -p -c 256)
sign() { local IFS=''; printf '%s' "$*" | openssl enc -aes-256-cbc -K "$KEY" -iv "$IV" | base64 -w0; }
post() { local path=$1; shift; curl -fs "$BASE/$path" "$@"; }

register() { post player/register.php --data-urlencode "name=$1" -d version=2.3 -d "salt=r$1" --data-urlencode "password=$(sign "$1" "r$1")"; }

# upload_maps NAME ID COUNT CODE
upload_maps() {
  for i in $(seq 1 "$3"); do
    post uploadMap.php --data-urlencode "userName=$1" -d "id=$2" --data-urlencode "code=$4" -d background=0 -d "salt=m$2x$i" \
      -d version=2.3 --data-urlencode "password=$(sign "$1" "$2" "$4" "m$2x$i")" >/dev/null
  done
}

# bodies FILE ENDPOINT NAME ID MAP SEC REPLAYFILE COUNT: url-encoded bodies, one a line, each with its own salt.
bodies() {
  python3 bench/server/bodies.py "$@" "$(setting aesKey)" "$(setting aesIv)"
}

# A wrk script that sends the lines of a file as POST bodies; each wrk thread takes its own share, so
# no salt is sent twice until the file runs out.
body_script() {
  cat >"$2" <<LUA
local threads = 0
function setup(thread)
  thread:set("tid", threads)
  threads = threads + 1
end
local bodies = {}
for line in io.lines("$1") do bodies[#bodies + 1] = line end
local n = 0
function init(args)
  -- run.sh starts two threads at most: each takes half of the file
  n = (tid or 0) * math.floor(#bodies / 2)
end
request = function()
  n = n + 1
  if n > #bodies then n = 1 end
  return wrk.format("POST", nil, { ["Content-Type"] = "application/x-www-form-urlencoded" }, bodies[n])
end
LUA
}
