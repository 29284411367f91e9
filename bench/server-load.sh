#!/usr/bin/env bash
# Measures the game server under load on this machine and prints ONE JSON object.
#
# The server runs pinned to --server-cores, the load tool (and the idle-connection probe) to
# --load-cores, so the server's CPU is its own. Each run uses a fresh SQLite file in a private
# folder and a private port. Needs Linux (/proc, taskset) and jq.
#
#   bench/server-load.sh --clients 10000 --duration 60
#   bench/server-load.sh --clients 5000 --server-cores 8-11 --load-cores 12-14 --idle 10000
#   bench/server-load.sh --clients 5000 --prebuilt /tmp/before   # builds kept in /tmp/before/{server,tools}
#   bench/server-load.sh --clients 2000 -- --ramp 5               # after --: more loadtest options
#   bench/server-load.sh --clients 10000 --postgres "Host=127.0.0.1;Username=...;Password=...;Database=..."
#
# OPERATOR=true also opens the operator port (game port + 3) for its metrics during the run.
#
# Figures (all from this run):
#   players_per_core            clients / server cores busy while every player was in play
#   room_messages_per_cpu_s     room messages the players received / server CPU seconds of the play time
#   roll_echo_ms                p50/p99/max from a roll sent to its echo arriving (the load tool's)
#   bytes_per_idle_connection   growth of the server's resident memory per idle connection held
#   idle_cores                  server CPU (cores) while only those idle connections are open
set -euo pipefail

clients=5000
duration=60
players=2
server_cores=8-11
load_cores=12-14
idle=10000
idle_hold=10
port=$((20000 + RANDOM % 20000))
per_address=25
keep=0
prebuilt=
postgres=
extra_load_args=()

while [ $# -gt 0 ]; do
  case "$1" in
    --clients) clients=$2; shift 2 ;;
    --duration) duration=$2; shift 2 ;;
    --players) players=$2; shift 2 ;;
    --server-cores) server_cores=$2; shift 2 ;;
    --load-cores) load_cores=$2; shift 2 ;;
    --idle) idle=$2; shift 2 ;;
    --idle-hold) idle_hold=$2; shift 2 ;;
    --port) port=$2; shift 2 ;;
    --per-address) per_address=$2; shift 2 ;;
    --keep) keep=1; shift ;;
    --prebuilt) prebuilt=$2; shift 2 ;;
    --postgres) postgres=$2; shift 2 ;;
    --) shift; extra_load_args=("$@"); break ;;
    *) echo "unknown option $1 (see the head of $0)" >&2; exit 2 ;;
  esac
done

root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "/tmp/dicewright-bench.XXXXXX")
server_log=$work/server.log
cpu_log=$work/cpu.log

count_cores() { # "8-11" or "0,2,4-5" -> number of cores
  local n=0 part
  IFS=, read -ra parts <<<"$1"
  for part in "${parts[@]}"; do
    if [[ $part == *-* ]]; then n=$((n + ${part#*-} - ${part%-*} + 1)); else n=$((n + 1)); fi
  done
  echo $n
}
server_core_count=$(count_cores "$server_cores")
load_core_count=$(count_cores "$load_cores")

if [ -n "$prebuilt" ]; then
  # Builds kept from another commit (DIR/server and DIR/tools), to compare.
  cp -r "$prebuilt/server" "$work/server"
  cp -r "$prebuilt/tools" "$work/tools"
else
  (cd "$root" && dotnet build src/Dicewright.Server -c Release -v q -nologo >"$work/build-server.log" 2>&1 && dotnet build src/Dicewright.Tools -c Release -v q -nologo >"$work/build-tools.log" 2>&1) \
    || { echo "build failed; see $work" >&2; exit 1; }
  # Run from copies, so a build during the run does not change what is measured.
  cp -r "$root/src/Dicewright.Server/bin/Release/net10.0" "$work/server"
  cp -r "$root/src/Dicewright.Tools/bin/Release/net10.0" "$work/tools"
fi
server_dll=$work/server/Dicewright.Server.dll
tools_dll=$work/tools/Dicewright.Tools.dll

addresses=$(( (clients + per_address - 1) / per_address ))
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true

storage=(GameServer__Storage__SqlitePath="$work/server.db")
if [ -n "$postgres" ]; then
  # An Npgsql connection string; the database keeps what earlier runs registered.
  storage=(GameServer__Storage__Provider=postgres GameServer__Storage__PostgresConnectionString="$postgres" GameServer__Storage__KeyFile="$work/server.keys")
fi

# The README's load settings, except that the cap per address stays at its default: the load
# comes from many source addresses instead.
env GameServer__Port=$port GameServer__RelayPort=$((port + 1)) GameServer__BindAddress=127.0.0.1 \
  GameServer__Operator__Enabled="${OPERATOR:-false}" GameServer__Operator__Port=$((port + 3)) \
  "${storage[@]}" \
  GameServer__MaxConnections=$((clients + idle + 1000)) GameServer__DescriptorReserve="${DESCRIPTOR_RESERVE:-0}" \
  GameServer__RegistrationsPerMinute=$((clients * 2 + 1000)) \
  GameServer__ConnectionFramesPerSecond=200 GameServer__ConnectionFrameBurst=400 \
  GameServer__IdentityRequestsPerSecond=200 GameServer__IdentityRequestBurst=400 \
  GameServer__Rooms__MatchmakingWaitSeconds=3 GameServer__Rooms__ComputerDelayMinSeconds=0.05 \
  GameServer__Rooms__ComputerDelayMaxSeconds=0.2 Logging__LogLevel__Default=Warning \
  taskset -c "$server_cores" dotnet "$server_dll" >"$server_log" 2>&1 &
server_pid=$!
cleanup() {
  kill "$server_pid" 2>/dev/null || true
  [ -n "${sampler_pid:-}" ] && kill "$sampler_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  [ "$keep" = 1 ] || rm -rf "$work"
}
trap cleanup EXIT

for _ in $(seq 1 100); do
  (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
  kill -0 "$server_pid" 2>/dev/null || { echo "server did not start:" >&2; cat "$server_log" >&2; exit 1; }
  sleep 0.2
done

cpu_seconds() { # utime + stime of the server, in seconds
  awk '{ sub(/.*\) /, ""); print ($12 + $13) / 100 }' "/proc/$server_pid/stat"
}
rss_bytes() { awk '/^VmRSS:/ { print $2 * 1024 }' "/proc/$server_pid/status"; }
now() { date +%s.%N; }

# Idle connections first, on the fresh server: the probe opens them from its own addresses and holds
# them while the server's memory and CPU are read; then it lets them go.
idle_json='null'
if [ "$idle" -gt 0 ]; then
  idle_json=$(taskset -c "$load_cores" dotnet "$tools_dll" probe connections --server "127.0.0.1:$port" --addresses $(( (idle + 49) / 50 )) \
    --per-address 50 --pid "$server_pid" --hold "$idle_hold" 2>"$work/probe.err" | jq -c . ) || idle_json='null'
fi

sleep 3

# One sample a second: wall time and server CPU, to cut out the steady part of the run.
( while kill -0 "$server_pid" 2>/dev/null; do echo "$(now) $(cpu_seconds)"; sleep 1; done ) >"$cpu_log" &
sampler_pid=$!

load_started=$(now)
# TRACE=file.nettrace: a CPU sample profile of the server for 15 s of the steady part (dotnet-trace).
if [ -n "${TRACE:-}" ]; then
  ( sleep "$(awk -v d="$duration" 'BEGIN { r = d / 3; print (r > 20 ? 20 : r) + 8 }')"
    trace_tool=$(command -v dotnet-trace || echo "$HOME/.dotnet/tools/dotnet-trace")
    "$trace_tool" collect -p "$server_pid" --profile dotnet-sampled-thread-time --duration 00:00:00:15 -o "$TRACE" >"$TRACE.log" 2>&1 ) &
fi
load_json=$(taskset -c "$load_cores" dotnet "$tools_dll" loadtest --server "127.0.0.1:$port" --clients "$clients" --duration "$duration" \
  --players "$players" --addresses "$addresses" --pumps "$load_core_count" --json "${extra_load_args[@]}" 2>"$work/load.err" | tail -1) || true
[ -n "$load_json" ] || { echo "load tool failed:" >&2; cat "$work/load.err" >&2; exit 1; }
rss_after_load=$(rss_bytes)

ramp=$(jq -r .ramp_s <<<"$load_json")
play=$(jq -r '.duration_s' <<<"$load_json")
messages=$(jq -r .room_messages <<<"$load_json")

# Steady part: from the end of the arrivals (+5 s for the first matches to begin) to the end of play.
read -r steady_cpu steady_s play_cpu < <(awk -v t0="$load_started" -v ramp="$ramp" -v play="$play" '
  { t = $1 - t0; c = $2
    if (t >= 0 && !have0) { c0 = c; have0 = 1 }
    if (t <= play) cplay = c
    if (t >= ramp + 5 && !haveS) { sS = t; cS = c; haveS = 1 }
    if (t <= play) { sE = t; cE = c } }
  END { printf "%.3f %.3f %.3f\n", (haveS ? cE - cS : 0), (haveS ? sE - sS : 0), cplay - c0 }' "$cpu_log")

kill "$sampler_pid" 2>/dev/null || true

machine_load=$(cut -d' ' -f1-3 /proc/loadavg)

jq -n -c \
  --argjson load "$load_json" --argjson idle "$idle_json" \
  --arg server_cores "$server_cores" --arg load_cores "$load_cores" --argjson n "$server_core_count" \
  --argjson steady_cpu "$steady_cpu" --argjson steady_s "$steady_s" --argjson play_cpu "$play_cpu" \
  --argjson messages "$messages" --argjson rss "$rss_after_load" --arg machine_load "$machine_load" \
  --argjson nproc "$(nproc --all)" '
  ($steady_cpu / (if $steady_s > 0 then $steady_s else 1 end)) as $cores |
  {
    clients: $load.clients,
    players_per_room: $load.players_per_room,
    duration_s: $load.duration_s,
    server_cores: $server_cores, server_core_count: $n, load_cores: $load_cores,
    server_cores_busy: ($cores * 1000 | round / 1000),
    players_per_core: (if $cores > 0 then ($load.clients / $cores | round) else null end),
    room_messages: $messages,
    room_messages_per_s: $load.room_messages_per_s,
    server_cpu_s_play: $play_cpu,
    room_messages_per_cpu_s: (if $play_cpu > 0 then ($messages / $play_cpu | round) else null end),
    roll_echo_ms: $load.roll_echo_ms,
    lost_messages: $load.lost_messages.total,
    coins_balanced: $load.coins.balanced,
    players_mismatched: $load.coins.players_mismatched,
    rooms_completed: $load.rooms_completed,
    passed: $load.passed,
    server_rss_mb_after_load: ($rss / 1048576 * 10 | round / 10),
    idle_connections_held: (if $idle then $idle.held else null end),
    bytes_per_idle_connection: (if $idle then $idle.server_rss_bytes_per_held else null end),
    idle_cores: (if $idle then $idle.server_cpu_cores_holding else null end),
    machine: { cores: $nproc, load_average: $machine_load },
    load: $load
  }'
