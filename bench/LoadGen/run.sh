#!/usr/bin/env bash
# Starts the Hillfire service, the bare SignalR echo hub and Mosquitto on loopback, runs the load
# generator against all three with the same players, payloads and rate, and stops them again.
# Usage: bench/LoadGen/run.sh PLAYERS RATE SECONDS [WARMUP]
set -euo pipefail
players=${1:-100}
rate=${2:-50}
seconds=${3:-10}
warmup=${4:-3}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=$(mktemp -d)
service_port=${SERVICE_PORT:-47810}
echo_port=${ECHO_PORT:-47811}
mqtt_port=${MQTT_PORT:-47812}
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$repo/src/Backend" -c Release -v q -nologo >/dev/null
dotnet build "$here" -c Release -v q -nologo >/dev/null
backend="$repo/src/Backend/bin/Release/net10.0/Hillfire.Backend.dll"
loadgen="$here/bin/Release/net10.0/Hillfire.LoadGen.dll"

# Every player signs in and connects from the one loopback address.
DOTNET_gcServer=1 Backend__SignUpBurst=1000000 Backend__ConnectionsPerAddress=1000000 dotnet "$backend" --urls "http://127.0.0.1:$service_port" --data "$work/service" >"$work/service.log" 2>&1 &
pids+=($!); service_pid=$!
DOTNET_gcServer=1 dotnet "$loadgen" echo-server "$echo_port" >"$work/echo.log" 2>&1 &
pids+=($!); echo_pid=$!
args=(run --players "$players" --rate "$rate" --seconds "$seconds" --warmup "$warmup"
      --service "http://127.0.0.1:$service_port/" --service-pid "$service_pid"
      --echo "http://127.0.0.1:$echo_port/echo" --echo-pid "$echo_pid")
if [ -n "${ONLY_HILLFIRE:-}" ]; then
    args=(run --players "$players" --rate "$rate" --seconds "$seconds" --warmup "$warmup"
          --service "http://127.0.0.1:$service_port/" --service-pid "$service_pid")
fi
if [ -z "${ONLY_HILLFIRE:-}" ] && command -v mosquitto >/dev/null; then
    printf 'listener %s 127.0.0.1\nallow_anonymous true\nmax_connections -1\npersistence false\nmax_queued_messages 100000\n' "$mqtt_port" >"$work/mosquitto.conf"
    mosquitto -c "$work/mosquitto.conf" >"$work/mosquitto.log" 2>&1 &
    pids+=($!)
    args+=(--mqtt "127.0.0.1:$mqtt_port" --mqtt-pid "$!")
elif [ -z "${ONLY_HILLFIRE:-}" ]; then
    echo "mosquitto is not installed: measuring without it" >&2
fi
for _ in $(seq 100); do
    curl -fs "http://127.0.0.1:$service_port/healthz" >/dev/null 2>&1 && break
    sleep 0.2
done
sleep 1
dotnet "$loadgen" "${args[@]}"
[ -n "${SHOW_SERVICE_LOG:-}" ] && cat "$work/service.log" || true
