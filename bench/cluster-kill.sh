#!/usr/bin/env bash
# Three server processes on one PostgreSQL schema, the load tool spread over all three, and one node
# killed with SIGKILL in the middle: how soon its matches were taken over, how long their players
# waited, and whether every coin is accounted for. Needs the PostgreSQL of .ci/services, jq, bc, psql.
# Build first: dotnet build src/Dicewright.Server -c Release && dotnet build src/Dicewright.Tools -c Release
#
#   bench/cluster-kill.sh                                   # 300 players, 60 s, the third node killed at 20 s
#   bench/cluster-kill.sh --clients 300 --duration 60 --kill-after 20 --linger 40
#
# Prints the journal rows by state, the ledger checks, the load tool's summary, then one line:
#   taken over A-B s after the kill    first and last "taken over to be resumed" line of a survivor
#   N players back, median / max       "back after the resume" lines: seconds from the resume to the return
set -uo pipefail

clients=300
duration=60
kill_after=20
linger=40
base=$((21000 + RANDOM % 9000))

while [ $# -gt 0 ]; do
  case "$1" in
    --clients) clients=$2; shift 2 ;;
    --duration) duration=$2; shift 2 ;;
    --kill-after) kill_after=$2; shift 2 ;;
    --linger) linger=$2; shift 2 ;;
    --port) base=$2; shift 2 ;;
    *) echo "unknown option $1 (see the head of $0)" >&2; exit 2 ;;
  esac
done

cd "$(dirname "$0")/.."
. .ci/services >/dev/null
sql() { PGPASSWORD=dicewright-test psql -h 127.0.0.1 -U dicewright dicewright_test "$@"; }
schema=kill_$(date +%s)_$$
sql -qc "CREATE SCHEMA $schema"
work=$(mktemp -d /tmp/cluster-kill.XXXX)
cp -r src/Dicewright.Server/bin/Release/net10.0 "$work/server"
# Three nodes share PostgreSQL's 100 connections with other work: small pools.
export GameServer__Storage__Provider=postgres GameServer__Storage__PostgresConnectionString="$DICEWRIGHT_TEST_POSTGRES;Search Path=$schema;Maximum Pool Size=15" \
  GameServer__Storage__Shared=true GameServer__Storage__AccountKeyHex=$(openssl rand -hex 32) \
  GameServer__Cluster__AdvertisedAddress=127.0.0.1 GameServer__BindAddress=127.0.0.1 GameServer__Operator__Enabled=false \
  GameServer__RegistrationsPerMinute=5000 GameServer__ConnectionFramesPerSecond=200 GameServer__ConnectionFrameBurst=400 \
  GameServer__IdentityRequestsPerSecond=200 GameServer__IdentityRequestBurst=400 \
  GameServer__Rooms__MatchmakingWaitSeconds=3 GameServer__Rooms__ComputerDelayMinSeconds=0.05 \
  GameServer__Rooms__ComputerDelayMaxSeconds=0.2 Logging__LogLevel__Default=Warning \
  Logging__Console__FormatterOptions__TimestampFormat="HH:mm:ss.fff " Logging__LogLevel__Dicewright=Information
ports=($base $((base + 1000)) $((base + 2000)))
pids=()
for port in "${ports[@]}"; do
  GameServer__Port=$port dotnet "$work/server/Dicewright.Server.dll" > "$work/node-$port.log" 2>&1 &
  pids+=($!)
done
for port in "${ports[@]}"; do
  for _ in $(seq 1 150); do (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break; sleep 0.2; done
done
sleep 2
( sleep "$kill_after"; kill -9 "${pids[2]}"; date +%T.%3N > "$work/killed-at" ) &
dotnet src/Dicewright.Tools/bin/Release/net10.0/Dicewright.Tools.dll loadtest --server "${ports[@]/#/127.0.0.1:}" \
  --clients "$clients" --duration "$duration" --addresses $(( (clients + 24) / 25 )) --json > "$work/load.json"
echo "load exit $?"
# The survivors finish what was resumed (or refund what nobody came back to).
sleep "$linger"
kill "${pids[0]}" "${pids[1]}"
wait
sql -tAc "SET search_path=$schema; SELECT 'matches', state, count(*) FROM room_matches GROUP BY state; SELECT 'silos', siloname, status FROM orleansmembershiptable;"
sql -tAc "SET search_path=$schema; SELECT 'mismatch', count(*) FROM players p WHERE p.coins <> (SELECT coalesce(sum(coins),0) FROM ledger l WHERE l.player_id = p.id); SELECT 'players', count(*) FROM players; SELECT 'refunds', count(DISTINCT split_part(idem_key, ':', 2)), count(*) FROM ledger WHERE idem_key LIKE 'match:%:refund'; SELECT 'paid+refunded', count(*) FROM (SELECT split_part(idem_key, ':', 2) m FROM ledger WHERE idem_key LIKE 'match:%:result' INTERSECT SELECT split_part(idem_key, ':', 2) FROM ledger WHERE idem_key LIKE 'match:%:refund') x;"
jq -c '{registered, matches_started, rooms_completed, room_messages_per_s, lost_messages, coins: (.coins | {balanced, before, fees, prizes, after}), timeouts}' "$work/load.json"
grep -E "^(fail|crit)" -A3 "$work"/node-*.log | head -20
grep -h "declared node" "$work"/node-*.log | head -3
killed=$(cat "$work/killed-at")
ks=$(date -d "$killed" +%s.%N)
takes=$(grep -h -B1 "taken over to be resumed" "$work"/node-*.log | grep -oE "^[0-9:.]{12}" | sort)
reasons=$(grep -h "taken over to be resumed" "$work"/node-*.log | sed -E 's/.*: its server [^ ]+ //' | sort | uniq -c | tr -s ' ' | paste -sd';')
backs=$(grep -h "is back after the resume" "$work"/node-*.log | grep -oE "[0-9.]+ s after" | awk '{print $1}' | sort -n)
if [ -n "$takes" ]; then
  d1=$(echo "$(date -d "$(echo "$takes" | head -1)" +%s.%N) - $ks" | bc)
  d2=$(echo "$(date -d "$(echo "$takes" | tail -1)" +%s.%N) - $ks" | bc)
  printf "killed at %s: %s matches taken over %.1f-%.1f s after the kill (%s); " "$killed" "$(echo "$takes" | grep -c .)" "$d1" "$d2" "$reasons"
else
  printf "killed at %s: no match taken over; " "$killed"
fi
printf "%s players back after the resume, median %s s, max %s s\n" "$(echo "$backs" | grep -c .)" \
  "$(echo "$backs" | awk '{a[NR]=$1} END{print a[int((NR+1)/2)]}')" "$(echo "$backs" | tail -1)"
echo "work: $work"
sql -qc "DROP SCHEMA $schema CASCADE" 2>/dev/null
