#!/usr/bin/env bash
# Measures the service with the game's rules and with rules that allow everything, in one run: two
# services on loopback, each with its own data folder, loaded in turn by the same players and rate.
# Usage: bench/LoadGen/rules.sh PLAYERS RATE SECONDS [WARMUP] [ROUNDS]
# ROUNDS (default 1) alternates the two that many times, then measures the rules once more, so that a
# machine whose load changes meanwhile weighs on both alike.
set -euo pipefail
players=${1:-1000}
rate=${2:-20}
seconds=${3:-20}
warmup=${4:-3}
rounds=${5:-1}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=$(mktemp -d)
# The processes it starts, stopped with the scratch folder on exit; the Release builds of the service and the generator.
source "$here/common.sh"
printf 'tree /\n    read: true\n    write: true\ndocument $collection/$id\n    read: true\n    write: true\n' >"$work/open.rules"

# Every player signs in and connects from the one loopback address.
# Free ports, chosen by the services themselves: other programs on this machine may hold any fixed one.
DOTNET_gcServer=1 Backend__SignUpBurst=1000000 Backend__ConnectionsPerAddress=1000000 dotnet "$backend" --urls "http://127.0.0.1:0" --data "$work/on" >"$work/on.log" 2>&1 &
pids+=($!); on_pid=$!
DOTNET_gcServer=1 Backend__SignUpBurst=1000000 Backend__ConnectionsPerAddress=1000000 dotnet "$backend" --urls "http://127.0.0.1:0" --data "$work/off" --rules "$work/open.rules" >"$work/off.log" 2>&1 &
pids+=($!); off_pid=$!
address() {
    for _ in $(seq 150); do
        if grep -q "listening on" "$1"; then
            grep -o 'listening on http://[0-9.:]*/' "$1" | head -1 | sed 's/listening on //'
            return
        fi
        sleep 0.2
    done
    echo "the service did not start:" >&2
    cat "$1" >&2
    exit 1
}
on_url=$(address "$work/on.log")
off_url=$(address "$work/off.log")
sleep 1
run() {
    dotnet "$loadgen" run --players "$players" --rate "$rate" --seconds "$seconds" --warmup "$warmup" \
        --service "$1" --service-pid "$2"
}
for round in $(seq "$rounds"); do
    echo "== round $round: rules on (the game's rules)"
    run "$on_url" "$on_pid"
    echo "== round $round: rules off (everything allowed)"
    run "$off_url" "$off_pid"
done
echo "== rules on, again"
run "$on_url" "$on_pid"
if grep -q permission_denied "$work/on.log" "$work/off.log"; then
    echo "refusals were logged:" >&2
    grep -h permission_denied "$work/on.log" "$work/off.log" | head -5 >&2
fi
