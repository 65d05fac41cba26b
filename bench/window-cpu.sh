#!/usr/bin/env bash
# What the window costs the machine: the game's CPU time over SECONDS in the menu and in a local battle played
# by the pilot, split into the main thread, the software renderer's threads (Mesa's llvmpipe, one per core) and
# the rest of the runtime. Runs an earlier build (git revision BEFORE) and this tree, capped and with --uncapped,
# in turns, ROUNDS times: on a shared machine what else runs changes from minute to minute, so compare the rows
# of one round. Needs DISPLAY (a virtual display does: Xvfb :99 -screen 0 1920x1080x24 &).
# Usage: BEFORE=REV bash bench/window-cpu.sh ROUNDS SECONDS
set -euo pipefail
rounds=${1:-3}
seconds=${2:-20}
warmup=5
: "${BEFORE:?BEFORE=REV names the earlier build}"
: "${DISPLAY:?DISPLAY names the display the windows open on}"
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
git -C "$repo" archive "$BEFORE" | tar -x -C "$work" --one-top-level=before
dotnet build "$work/before/src/Hillfire" -c Release -v q -nologo >/dev/null
dotnet build "$repo/src/Hillfire" -c Release -v q -nologo >/dev/null
tick=$(getconf CLK_TCK)

# utime + stime, in clock ticks, of the threads of PID whose name matches PATTERN.
ticks() {
    local pid=$1 pattern=$2 sum=0 t name rest
    for t in /proc/"$pid"/task/*; do
        name=$(cat "$t/comm" 2>/dev/null) || continue
        [[ $name =~ $pattern ]] || continue
        rest=$(sed 's/.*) //' "$t/stat" 2>/dev/null) || continue
        read -r -a f <<<"$rest"
        sum=$((sum + f[11] + f[12]))
    done
    echo "$sum"
}

measure() {
    local side=$1 scene=$2 binary=$3 place=menu
    shift 3
    [[ $scene == 0 ]] || place=battle
    local home
    home=$(mktemp -d -p "$work")
    XDG_CONFIG_HOME=$home/config XDG_STATE_HOME=$home/state XDG_DATA_HOME=$home/data \
        "$binary" --offline --scene "$scene" --seed 11 --autoplay local "$@" >/dev/null 2>&1 &
    local pid=$!
    sleep "$warmup"
    local main0 threads all0 gl0
    if ! main0=$(awk '{print $14 + $15}' /proc/"$pid"/task/"$pid"/stat 2>/dev/null) || ! all0=$(awk '{print $14 + $15}' /proc/"$pid"/stat 2>/dev/null); then
        local code=0
        wait "$pid" 2>/dev/null || code=$?
        echo "| $(date -u +%H:%M:%S) | | $side | $place | the game stopped during the warm-up (exit code $code) | | | | |"
        return
    fi
    gl0=$(ticks "$pid" '^llvmpipe')
    sleep "$seconds"
    local all1 gl1 main1
    all1=$(awk '{print $14 + $15}' /proc/"$pid"/stat 2>/dev/null) || all1=""
    gl1=$(ticks "$pid" '^llvmpipe')
    main1=$(awk '{print $14 + $15}' /proc/"$pid"/task/"$pid"/stat 2>/dev/null) || main1=""
    threads=$(ls /proc/"$pid"/task 2>/dev/null | wc -l)
    kill "$pid" 2>/dev/null || true
    local code=0
    wait "$pid" 2>/dev/null || code=$?
    if [[ -z $all1 || -z $main1 ]]; then
        echo "| $(date -u +%H:%M:%S) | | $side | $place | the game stopped before the end of the measurement (exit code $code) | | | | |"
        return
    fi
    awk -v s="$seconds" -v t="$tick" -v all=$((all1 - all0)) -v gl=$((gl1 - gl0)) -v main=$((main1 - main0)) \
        -v side="$side" -v place="$place" -v threads="$threads" -v load="$(cut -d' ' -f1 /proc/loadavg)" -v at="$(date -u +%H:%M:%S)" \
        'BEGIN { c = s * t; printf "| %s | %s | %-15s | %-6s | %5.2f | %5.2f | %5.2f | %5.2f | %3d |\n", at, load, side, place, all / c, main / c, gl / c, (all - main - gl) / c, threads }'
}

echo "| time | load | build | scene | cores in all | main thread | llvmpipe | other threads | threads |"
echo "|---|---|---|---|---|---|---|---|---|"
for _ in $(seq "$rounds"); do
    for scene in 0 1; do
        measure "before" "$scene" "$work/before/src/Hillfire/bin/Release/net10.0/Hillfire"
        measure "after" "$scene" "$repo/src/Hillfire/bin/Release/net10.0/Hillfire"
        measure "after --uncapped" "$scene" "$repo/src/Hillfire/bin/Release/net10.0/Hillfire" --uncapped
    done
done
