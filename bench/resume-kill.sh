#!/usr/bin/env bash
# A game server killed with SIGKILL in the middle of a load run, then started again on the same port
# and database (so under the same node id): how many running matches were resumed, how long their
# players waited, and whether every coin is accounted for. Prints ONE JSON object. Needs jq, sqlite3.
#
#   bench/resume-kill.sh                                    # 200 players, 60 s, killed at 25 s
#   bench/resume-kill.sh --clients 400 --duration 90 --kill-after 30 --restart-after 2
#   bench/resume-kill.sh --kills 5 --duration 120           # killed and restarted five times
#
# Figures:
#   resumed              matches the restarted servers took over from their journals
#   back_after_resume_s  per person back in a resumed match: seconds from its resume to the return
#   waited_s             per person: seconds from the kill to the return (the kill, the restart, the return)
#   refunded_unclaimed   resumed matches nobody came back to (refunded)
#   ledger_mismatches    players whose balance differs from the sum of their ledger rows (0 is right)
#   paid_and_refunded    (match, player) pairs with both a result and a refund row (0 is right)
#   load                 the load tool's report (its coins_balanced checks every device's record)
set -euo pipefail

clients=200
duration=60
kill_after=25
restart_after=0
kills=1
port=$((20000 + RANDOM % 20000))
keep=0

while [ $# -gt 0 ]; do
  case "$1" in
    --clients) clients=$2; shift 2 ;;
    --duration) duration=$2; shift 2 ;;
    --kill-after) kill_after=$2; shift 2 ;;
    --restart-after) restart_after=$2; shift 2 ;;
    --kills) kills=$2; shift 2 ;;
    --port) port=$2; shift 2 ;;
    --keep) keep=1; shift ;;
    *) echo "unknown option $1 (see the head of $0)" >&2; exit 2 ;;
  esac
done

root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "/tmp/dicewright-resume.XXXXXX")
(cd "$root" && dotnet build src/Dicewright.Server -c Release -v q -nologo >"$work/build-server.log" 2>&1 && dotnet build src/Dicewright.Tools -c Release -v q -nologo >"$work/build-tools.log" 2>&1) \
  || { echo "build failed; see $work" >&2; exit 1; }
cp -r "$root/src/Dicewright.Server/bin/Release/net10.0" "$work/server"
cp -r "$root/src/Dicewright.Tools/bin/Release/net10.0" "$work/tools"
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true

server_pid=
load_pid=
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  [ -n "$load_pid" ] && kill "$load_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  [ "$keep" = 1 ] || rm -rf "$work"
}
trap cleanup EXIT

now() { date +%s.%N; }

# The README's load settings; the rooms' own log lines (resumes, returns) at Information.
start_server() {
  env GameServer__Port="$port" GameServer__RelayPort=$((port + 1)) GameServer__BindAddress=127.0.0.1 \
    GameServer__Storage__SqlitePath="$work/server.db" \
    GameServer__MaxConnectionsPerAddress=5000 GameServer__RegistrationsPerAddressPerMinute=5000 \
    GameServer__RegistrationsPerMinute=5000 \
    GameServer__ConnectionFramesPerSecond=200 GameServer__ConnectionFrameBurst=400 \
    GameServer__IdentityRequestsPerSecond=200 GameServer__IdentityRequestBurst=400 \
    GameServer__Rooms__MatchmakingWaitSeconds=3 GameServer__Rooms__ComputerDelayMinSeconds=0.05 \
    GameServer__Rooms__ComputerDelayMaxSeconds=0.2 Logging__LogLevel__Default=Warning \
    Logging__LogLevel__Dicewright.Server.Rooms=Information \
    dotnet "$work/server/Dicewright.Server.dll" >>"$work/server-$1.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 200); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && return 0
    kill -0 "$server_pid" 2>/dev/null || { echo "server did not start:" >&2; cat "$work/server-$1.log" >&2; exit 1; }
    sleep 0.05
  done
  echo "server did not open its port" >&2
  exit 1
}

start_server 0
dotnet "$work/tools/Dicewright.Tools.dll" loadtest --server "127.0.0.1:$port" --clients "$clients" --duration "$duration" --json >"$work/load.json" 2>"$work/load.err" &
load_pid=$!

outages='[]'
for k in $(seq 1 "$kills"); do
  sleep "$kill_after"
  killed=$(now)
  kill -9 "$server_pid"
  wait "$server_pid" 2>/dev/null || true
  sleep "$restart_after"
  start_server "$k"
  up=$(now)
  outages=$(jq -c --argjson k "$killed" --argjson u "$up" '. + [{killed: $k, up: $u}]' <<<"$outages")
done

wait "$load_pid" || true
load_pid=
# Let the last settlements land before the books are read.
sleep 3

# Each restart's log: "match M resumed in room R ...", "match M: player P is back after the resume, S s after it".
back='[]'
resumed=0
refunded_unclaimed=0
for k in $(seq 1 "$kills"); do
  log="$work/server-$k.log"
  up=$(jq -r --argjson i $((k - 1)) '.[$i].up' <<<"$outages")
  killed=$(jq -r --argjson i $((k - 1)) '.[$i].killed' <<<"$outages")
  resumed=$((resumed + $(grep -c "resumed in room" "$log" || true)))
  refunded_unclaimed=$((refunded_unclaimed + $(grep -c "nobody came back within" "$log" || true)))
  # Each return counted from the kill: the outage, then the time since the resume (the server resumes at its start).
  seconds=$(grep -o "is back after the resume, [0-9.]* s" "$log" | awk '{print $6}' | jq -R . | jq -sc 'map(tonumber)')
  back=$(jq -c --argjson s "$seconds" --argjson o "$(awk -v u="$up" -v k="$killed" 'BEGIN { print u - k }')" \
    '. + ($s | map({back: ., waited: (. + $o)}))' <<<"$back")
done

mismatches=$(sqlite3 "$work/server.db" "SELECT COUNT(*) FROM players p WHERE p.coins <> (SELECT COALESCE(SUM(l.coins), 0) FROM ledger l WHERE l.player_id = p.id) OR p.gems <> (SELECT COALESCE(SUM(l.gems), 0) FROM ledger l WHERE l.player_id = p.id)")
twice=$(sqlite3 "$work/server.db" "SELECT COUNT(*) FROM ledger r JOIN ledger p ON p.idem_key = substr(r.idem_key, 1, length(r.idem_key) - length(':refund')) || ':result' WHERE r.idem_key LIKE 'match:%:refund'")
states=$(sqlite3 -json "$work/server.db" "SELECT state, COUNT(*) AS n FROM room_matches GROUP BY state" | jq -c 'map({(.state): .n}) | add // {}')

stats() { jq -c "map(.$1) | sort | if length == 0 then null else {n: length, min: .[0], p50: .[(length / 2 | floor)], max: .[-1]} end"; }
jq -n \
  --argjson clients "$clients" --argjson duration "$duration" --argjson kills "$kills" \
  --argjson outages "$outages" --argjson resumed "$resumed" --argjson refunded "$refunded_unclaimed" \
  --argjson back "$(stats back <<<"$back")" --argjson waited "$(stats waited <<<"$back")" \
  --argjson mismatches "$mismatches" --argjson twice "$twice" --argjson states "$states" \
  --argjson load "$(jq -c . "$work/load.json" 2>/dev/null || echo null)" \
  '{clients: $clients, duration: $duration, kills: $kills,
    outage_s: ($outages | map(.up - .killed)), resumed: $resumed, refunded_unclaimed: $refunded,
    back_after_resume_s: $back, waited_s: $waited,
    match_states: $states, ledger_mismatches: $mismatches, paid_and_refunded: $twice,
    coins_balanced: $load.coins.balanced, passed: $load.passed, load: $load}'
