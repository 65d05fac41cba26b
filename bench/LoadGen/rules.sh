#!/usr/bin/env bash
# Measures the service with the game's rules and with rules that allow everything, in one run: two
# services on loopback, each with its own data folder, loaded in turn by the same players and rate.
# Usage: bench/LoadGen/rules.sh PLAYERS RATE SECONDS [WARMUP]
set -euo pipefail
players=${1:-1000}
rate=${2:-20}
seconds=${3:-20}
warmup=${4:-3}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=$(mktemp -d)
on_port=${RULES_ON_PORT:-47813}
off_port=${RULES_OFF_PORT:-47814}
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
printf 'tree /\n    read: true\n    write: true\ndocument $collection/$id\n    read: true\n    write: true\n' >"$work/open.rules"

# Every player signs in and connects from the one loopback address.
DOTNET_gcServer=1 Backend__SignUpBurst=1000000 Backend__ConnectionsPerAddress=1000000 dotnet "$backend" --urls "http://127.0.0.1:$on_port" --data "$work/on" >"$work/on.log" 2>&1 &
pids+=($!); on_pid=$!
DOTNET_gcServer=1 Backend__SignUpBurst=1000000 Backend__ConnectionsPerAddress=1000000 dotnet "$backend" --urls "http://127.0.0.1:$off_port" --data "$work/off" --rules "$work/open.rules" >"$work/off.log" 2>&1 &
pids+=($!); off_pid=$!
for port in "$on_port" "$off_port"; do
    for _ in $(seq 100); do
        curl -fs "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && break
        sleep 0.2
    done
done
sleep 1
run() {
    dotnet "$loadgen" run --players "$players" --rate "$rate" --seconds "$seconds" --warmup "$warmup" \
        --service "http://127.0.0.1:$1/" --service-pid "$2"
}
echo "== rules on (the game's rules)"
run "$on_port" "$on_pid"
echo "== rules off (everything allowed)"
run "$off_port" "$off_pid"
echo "== rules on, again"
run "$on_port" "$on_pid"
if grep -q permission_denied "$work/on.log" "$work/off.log"; then
    echo "refusals were logged:" >&2
    grep -h permission_denied "$work/on.log" "$work/off.log" | head -5 >&2
fi
