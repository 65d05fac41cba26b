#!/usr/bin/env bash
# The load generator in one run against three set-ups of the service, with the same players, payload
# and rate: one node on SQLite, one node on a three-master Redis cluster, and three nodes on that
# cluster (the players spread over them, so the two of a match sit on different nodes).
# Usage: bench/LoadGen/stores.sh PLAYERS RATE SECONDS [WARMUP] [PROCESSES]
# PROCESSES load generators run side by side, each with PLAYERS players; their rows are printed with a
# total (writes/s summed, the worst p50/p99/max). TARGETS="redis-3" (any of sqlite-1 redis-1 redis-3)
# measures only those. "server CPU us/write" is the nodes' CPU time (user and system, summed over the
# nodes) per write they stored while the window was open; "server cores" is that CPU time per second.
# Over the same window, "generator CPU us/write" is a generator's own CPU time per write it had answered,
# and "store CPU us/write" the three Redis masters' CPU time per write stored: with the nodes' figure,
# what one write costs the machine in all, and so how many cores a rate needs. NODE_ENV="NAME=VALUE …"
# starts the nodes with those settings too (runtime knobs tried side by side, for example). CLIENT=raw has
# the generators speak the hub's protocol over plain WebSockets instead of through SignalR's client, which
# takes several times the CPU per write and so the cores the nodes would use.
set -euo pipefail
players=${1:-1000}
rate=${2:-20}
seconds=${3:-10}
warmup=${4:-3}
processes=${5:-1}
targets=${TARGETS:-sqlite-1 redis-1 redis-3}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=$(mktemp -d)
# Below the ephemeral range, where the generators' own connections would take the ports first.
base=${BASE_PORT:-27830}
redis_base=${REDIS_PORT:-17201}
for tool in redis-server redis-cli; do
    command -v "$tool" >/dev/null || { echo "$tool is needed (Debian package redis-server)" >&2; exit 1; }
done
# The processes it starts, stopped with the scratch folder on exit; the Release builds of the service and the generator.
source "$here/common.sh"

masters=()
redis_pids=()
for i in 0 1 2; do
    p=$((redis_base + i))
    mkdir -p "$work/redis-$p"
    # Every acknowledged write written to the file before it is answered (kept across a crash of Redis,
    # not a power loss), as the SQLite node keeps it by default.
    redis-server --port "$p" --bind 127.0.0.1 --dir "$work/redis-$p" --cluster-enabled yes \
        --cluster-config-file nodes.conf --cluster-require-full-coverage no --appendonly yes \
        --appendfsync everysec --save "" --logfile redis.log &
    pids+=($!)
    redis_pids+=($!)
    masters+=("127.0.0.1:$p")
done
for m in "${masters[@]}"; do
    for _ in $(seq 100); do redis-cli -p "${m##*:}" ping 2>/dev/null | grep -q PONG && break; sleep 0.1; done
done
redis-cli --cluster create "${masters[@]}" --cluster-replicas 0 --cluster-yes >"$work/cluster.log"
for _ in $(seq 100); do redis-cli -p "$redis_base" cluster info | grep -q cluster_state:ok && break; sleep 0.1; done
store="redis://$(IFS=,; echo "${masters[*]}")"

# The load generator's players write the game's paths as the players of a match, so the nodes run the
# game's own rules, as a real service does.
start_node() { # port data [store]
    local extra=()
    [ -n "${3:-}" ] && extra=(--store "$3" --keys "$work/keys")
    # One machine plays every player, so the per-address limits are lifted.
    env DOTNET_gcServer=1 Backend__SignUpBurst=1000000 Backend__ConnectionsPerAddress=1000000 ${NODE_ENV:-} \
        dotnet "$backend" --urls "http://127.0.0.1:$1" --data "$2" "${extra[@]}" >"$2.log" 2>&1 &
    pids+=($!)
}
start_node "$base" "$work/sqlite"
sqlite_pid=$!
start_node $((base + 1)) "$work/redis-one" "$store"
redis_one_pid=$!
sleep 2 # the first Redis node makes the shared keys
redis_three_pids=()
for i in 0 1 2; do start_node $((base + 2 + i)) "$work/redis-node-$i" "$store"; redis_three_pids+=($!); done
for p in $(seq "$base" $((base + 4))); do
    for _ in $(seq 150); do (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null && break; sleep 0.2; done
done
sleep 1

# Resident memory of the processes together, in KiB.
rss() { # pid,pid…
    local total=0 kib
    for pid in ${1//,/ }; do
        kib=$(awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status" 2>/dev/null) || return 1
        total=$((total + kib))
    done
    echo "$total"
}

run() { # label urls node-pids [store-pids]
    local outs=() measure=() store=()
    [ -n "${4:-}" ] && store=(--store-pid "$4")
    [ -n "${CLIENT:-}" ] && store+=(--client "$CLIENT")
    # One generator measures the nodes' memory per connection itself; several would each count the
    # others' connections too, so then the nodes are measured here, before and after all have connected.
    ((processes == 1)) && measure=(--service-pid "$3")
    local before
    before=$(rss "$3" || echo 0)
    for ((i = 0; i < processes; i++)); do
        dotnet "$loadgen" run --players "$players" --rate "$rate" --seconds "$seconds" --warmup "$warmup" \
            --service "$2" --label "$1" "${measure[@]}" "${store[@]}" >"$work/$1-$i.out" 2>"$work/$1-$i.err" &
        outs+=($!)
    done
    local per_connection=""
    if ((processes > 1)); then
        for _ in $(seq 600); do
            (($(cat "$work/$1"-*.err 2>/dev/null | grep -c "connected and in matches") >= processes)) && break
            sleep 0.1
        done
        sleep 1
        per_connection=$(awk -v a="$(rss "$3" || echo 0)" -v b="$before" -v n=$((players * processes)) 'BEGIN { printf "%.1f", (a - b) / n }')
    fi
    for pid in "${outs[@]}"; do wait "$pid" || true; done
    for ((i = 0; i < processes; i++)); do
        grep "^| $1 " "$work/$1-$i.out" || { echo "$1 run $i failed:"; cat "$work/$1-$i.err"; }
    done
    if ((processes > 1)); then
        cat "$work/$1"-*.out | awk -F'|' -v label="$1" -v kib="$per_connection" '$2 ~ " "label" " {
            players += $3; acked += $5; sent += $6; ok += $7; refused += $8; unanswered += $9; lost += $12;
            if ($13 > p50) p50 = $13; if ($14 > p99) p99 = $14; if ($15 > max) max = $15; kb += $19; us += $20; cores += $21; locks += $22; gen += $23; st += $24; n++ }
            END { printf "| %s total | %d | | %d | %d | %d | %d | %d | | | %d | %.2f (worst) | %.2f (worst) | %.1f | | %s | | %.2f (mean) | %.0f (mean) | %.2f (mean) | %.3f (mean) | %.0f (mean) | %.0f (mean) |\n",
                  label, players, acked, sent, ok, refused, unanswered, lost, p50, p99, max, kib, kb / n, us / n, cores / n, locks / n, gen / n, st / n }'
    fi
}
echo "| target | players | rate/s each | acked writes/s | sent | acked | refused | unanswered | deliveries expected | delivered | lost | p50 ms | p99 ms | max ms | connections held | server KiB/connection | server KiB/idle connection | server KB allocated/write | server CPU us/write | server cores | server lock contentions/write | generator CPU us/write | store CPU us/write |"
echo "|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|"
wanted() { [[ " $targets " == *" $1 "* ]]; }
if wanted sqlite-1; then run sqlite-1 "http://127.0.0.1:$base/" "$sqlite_pid"; fi
store_pids=$(IFS=,; echo "${redis_pids[*]}")
if wanted redis-1; then run redis-1 "http://127.0.0.1:$((base + 1))/" "$redis_one_pid" "$store_pids"; fi
if wanted redis-3; then
    run redis-3 "http://127.0.0.1:$((base + 2))/,http://127.0.0.1:$((base + 3))/,http://127.0.0.1:$((base + 4))/" "$(IFS=,; echo "${redis_three_pids[*]}")" "$store_pids"
fi
