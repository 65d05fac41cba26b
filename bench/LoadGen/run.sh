#!/usr/bin/env bash
# Starts the Hillfire service, the bare SignalR echo hub, the bare WebSocket echo and Mosquitto on loopback, runs the load
# generator against all three with the same players, payloads and rate, and stops them again.
# Usage: bench/LoadGen/run.sh PLAYERS RATE SECONDS [WARMUP]
# BEFORE=REV also builds the service as it was at that git revision and measures it in the same run,
# just before the current one, as "hillfire-before". Where dotnet-counters is on PATH (or named by
# DOTNET_COUNTERS), each service's monitor lock contentions during the run are counted too.
set -euo pipefail
players=${1:-100}
rate=${2:-50}
seconds=${3:-10}
warmup=${4:-3}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=$(mktemp -d)
# Below the ephemeral range (32768 and up), from which the players' thousands of sockets take theirs.
service_port=${SERVICE_PORT:-27810}
echo_port=${ECHO_PORT:-27811}
mqtt_port=${MQTT_PORT:-27812}
before_port=${BEFORE_PORT:-27813}
socket_port=${SOCKET_PORT:-27814}
counters=${DOTNET_COUNTERS:-$(command -v dotnet-counters || true)}
# The processes it starts, stopped with the scratch folder on exit; the Release builds of the service and the generator.
source "$here/common.sh"

# Every player signs in and connects from the one loopback address.
start_service() { # DLL PORT DATA LOG
    DOTNET_gcServer=1 Backend__SignUpBurst=1000000 Backend__ConnectionsPerAddress=1000000 dotnet "$1" --urls "http://127.0.0.1:$2" --data "$3" >"$4" 2>&1 &
    pids+=($!)
}
start_service "$backend" "$service_port" "$work/service" "$work/service.log"
service_pid=$!
services=("$service_port")
args=(run --players "$players" --rate "$rate" --seconds "$seconds" --warmup "$warmup"
      --service "http://127.0.0.1:$service_port/" --service-pid "$service_pid")
measured=("hillfire:$service_pid")
if [ -n "${BEFORE:-}" ]; then
    mkdir -p "$work/before"
    git -C "$repo" archive "$BEFORE" | tar -x -C "$work/before"
    dotnet build "$work/before/src/Backend" -c Release -v q -nologo >/dev/null
    start_service "$work/before/src/Backend/bin/Release/net10.0/Hillfire.Backend.dll" "$before_port" "$work/before-data" "$work/before.log"
    services+=("$before_port")
    args+=(--before "http://127.0.0.1:$before_port/" --before-pid "$!")
    measured+=("hillfire-before:$!")
fi
if [ -z "${ONLY_HILLFIRE:-}" ]; then
    DOTNET_gcServer=1 dotnet "$loadgen" echo-server "$echo_port" >"$work/echo.log" 2>&1 &
    pids+=($!)
    args+=(--echo "http://127.0.0.1:$echo_port/echo" --echo-pid "$!")
    DOTNET_gcServer=1 dotnet "$loadgen" websocket-echo-server "$socket_port" >"$work/socket.log" 2>&1 &
    pids+=($!)
    args+=(--websocket-echo "http://127.0.0.1:$socket_port/echo" --websocket-echo-pid "$!")
    if command -v mosquitto >/dev/null; then
        printf 'listener %s 127.0.0.1\nallow_anonymous true\nmax_connections -1\npersistence false\nmax_queued_messages 100000\n' "$mqtt_port" >"$work/mosquitto.conf"
        mosquitto -c "$work/mosquitto.conf" >"$work/mosquitto.log" 2>&1 &
        pids+=($!)
        args+=(--mqtt "127.0.0.1:$mqtt_port" --mqtt-pid "$!")
    else
        echo "mosquitto is not installed: measuring without it" >&2
    fi
fi
for port in "${services[@]}"; do
    for _ in $(seq 100); do
        curl -fs "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && break
        sleep 0.2
    done
done
sleep 1
watchers=()
if [ -n "$counters" ]; then
    for entry in "${measured[@]}"; do
        "$counters" collect -p "${entry#*:}" --counters System.Runtime --format csv -o "$work/counters-${entry%%:*}.csv" >/dev/null 2>&1 &
        watchers+=($!)
    done
fi
status=0
dotnet "$loadgen" "${args[@]}" || status=$?
for pid in "${watchers[@]}"; do kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
if [ -n "$counters" ]; then
    for entry in "${measured[@]}"; do
        # One line a second of the contentions seen in that second; summed over the whole run.
        awk -F, -v name="${entry%%:*}" '$3 ~ /lock_contentions/ { total += $5 } END { printf "%s: %d monitor lock contentions during the run\n", name, total }' "$work/counters-${entry%%:*}.csv"
    done
fi
[ -n "${SHOW_SERVICE_LOG:-}" ] && cat "$work/service.log" || true
exit $status
