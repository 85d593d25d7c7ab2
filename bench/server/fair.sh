#!/usr/bin/env bash
# Best-time checks under load, with the server's own limits on (bench/server/fair.py says what each
# scenario sends): checks per second on one core and on all cores, the honest success rate under a flood
# of checks from one address, players sharing an address with an abuser, and a burst of 100 genuine
# uploads while the map list is read. Loopback only (127.0.0.x). Needs python3 with cryptography.
# Usage: bench/server/fair.sh [scenario...]   (default: rate1 rateall flood shared burst)
source "$(dirname "$0")/common.sh"
SCENARIOS=${*:-rate1 rateall flood shared burst}
CODE="2,1,0,0/0,2,150,0/0,0,-100,100/"
# The server's shipped limits, which start_server turns off for the throughput benchmarks.
LIMITS=(TowerTide__Limits__RequestsPerSecond=2000 TowerTide__Limits__MaxConnectionsPerAddress=256
  TowerTide__Limits__RequestsPerSecondPerConnection=10 TowerTide__Limits__PostsPerSecondPerPlayer=2)

dotnet build -c Release -v q -nologo src/TowerTide.Desktop -o "$WORK/game" >/dev/null
dotnet "$WORK/game/TowerTide.dll" sim --map-code "$CODE" --red hard --opponent attack --level-ai normal >"$WORK/battle.json"
SEC=$(python3 -c 'import json,sys; d=json.load(open(sys.argv[1])); open(sys.argv[2],"w").write(d["replay"]); print(int(d["seconds"]))' \
  "$WORK/battle.json" "$WORK/replay.json")
echo "battle: Red wins in $SEC s, replay of $(wc -c <"$WORK/replay.json") bytes"

run() { python3 bench/server/fair.py "http://127.0.0.1:$PORT" "$WORK/replay.json" "$SEC" "$CODE" "$@"; }
restart() {
  if [ -n "$SERVER" ]; then kill "$SERVER"; wait "$SERVER" 2>/dev/null || true; SERVER=""; fi
  rm -rf "$WORK/db"
  start_server "$@"
}
for s in $SCENARIOS; do
  case $s in
    # the rates without limits: they measure the checks, not the limiter
    rate1) CORE=0 restart TowerTide__ReplayPlayers=1; echo "== one battle player, server on one core"; run rate 4 ;;
    rateall) CORE=0-$(($(nproc) - 1)) restart TowerTide__ReplayPlayers="$(nproc)"; echo "== $(nproc) battle players, all cores"; run rate 32 ;;
    flood) CORE=0-$(($(nproc) - 1)) restart "${LIMITS[@]}"; echo "== flood of checks from one address, default battle players"; run flood 100 ;;
    shared) CORE=0-$(($(nproc) - 1)) restart "${LIMITS[@]}"; echo "== shared addresses"; run shared ;;
    burst) CORE=0-$(($(nproc) - 1)) restart "${LIMITS[@]}"; echo "== burst of 100 genuine uploads, default battle players"; run burst ;;
  esac
done
