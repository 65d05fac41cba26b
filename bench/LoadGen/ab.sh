#!/usr/bin/env bash
# An earlier build beside the current one, in turns: stores.sh run from a copy of git revision REV, then
# from this tree, ROUNDS times, each run with its own Redis cluster and nodes. Taking turns matters on a
# shared machine, where what else runs changes from minute to minute: compare the rows of one round.
# Usage: BEFORE=REV bench/LoadGen/ab.sh ROUNDS PLAYERS RATE SECONDS
# TARGETS (default "redis-3") chooses the set-ups, as for stores.sh. Each row is printed with the time,
# the machine's load average and "before" or "after" in front of it.
set -euo pipefail
rounds=${1:-3}
players=${2:-1000}
rate=${3:-10}
seconds=${4:-10}
: "${BEFORE:?BEFORE=REV names the earlier build}"
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
before=$(mktemp -d)
trap 'rm -rf "$before"' EXIT
git -C "$repo" archive "$BEFORE" | tar -x -C "$before"
export TARGETS=${TARGETS:-redis-3}
for _ in $(seq "$rounds"); do
    for side in before after; do
        tree=$repo
        [ "$side" = before ] && tree=$before
        rows=$(bash "$tree/bench/LoadGen/stores.sh" "$players" "$rate" "$seconds" 3 1 2>&1 | grep '^| \(sqlite\|redis\)-' || true)
        [ -n "$rows" ] || rows="(the $side run printed no row)"
        while IFS= read -r row; do
            echo "$(date -u +%H:%M:%S) load $(cut -d' ' -f1 /proc/loadavg) $side $row"
        done <<<"$rows"
    done
done
