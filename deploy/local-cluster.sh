#!/usr/bin/env bash
# Starts Hillfire's service as a cluster on this machine: a Redis cluster of three masters, N service
# nodes sharing it, and HAProxy in front of them. Prints the one address clients use; Ctrl+C stops all.
#
#   deploy/local-cluster.sh [N]            (N service nodes, 3 when left out)
#
# Settings (environment): HILLFIRE_PORT, the balancer's port (47800, where a game looks by default);
# HILLFIRE_HOST, the address everything binds (127.0.0.1); HILLFIRE_REDIS_PORT, the first Redis port
# (7101; the three masters take it and the next two, and each also the port 10000 above it);
# HILLFIRE_NODE_PORT, the first node port (27811, below the range the system hands out to outgoing
# connections, so that no client socket holds it); HILLFIRE_CLUSTER_DIR, a folder to keep the data in
# (a fresh temporary folder, removed on exit, when unset).
set -euo pipefail

nodes=${1:-3}
if ! [[ $nodes =~ ^[1-9][0-9]*$ ]]; then
    echo "usage: $0 [N]   (N service nodes, 1 or more)" >&2
    exit 2
fi
host=${HILLFIRE_HOST:-127.0.0.1}
port=${HILLFIRE_PORT:-47800}
redis_port=${HILLFIRE_REDIS_PORT:-7101}
node_port=${HILLFIRE_NODE_PORT:-27811}

for tool in redis-server redis-cli haproxy dotnet; do
    if ! command -v "$tool" >/dev/null; then
        echo "$tool is needed (Debian: apt-get install redis-server haproxy; and the .NET 10 SDK)" >&2
        exit 1
    fi
done

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
if [[ -n ${HILLFIRE_CLUSTER_DIR:-} ]]; then
    dir=$(mkdir -p "$HILLFIRE_CLUSTER_DIR" && cd "$HILLFIRE_CLUSTER_DIR" && pwd)
    keep=1
else
    dir=$(mktemp -d -t hillfire-cluster.XXXXXX)
    keep=0
fi

redis_pids=()
service_pids=()
stop() {
    for pid in "$@"; do
        kill "$pid" 2>/dev/null || true
    done
    for pid in "$@"; do
        wait "$pid" 2>/dev/null || true
    done
}
cleanup() {
    trap - INT TERM EXIT
    echo
    echo "stopping"
    # The balancer and the nodes first, so that the nodes end their clients' connections (and run their
    # on-disconnect writes) while Redis still runs.
    stop "${service_pids[@]}"
    stop "${redis_pids[@]}"
    if ((keep == 0)); then
        rm -rf "$dir"
    fi
    exit 0
}
trap cleanup INT TERM EXIT

echo "building the service"
dotnet build -c Release "$root/src/Backend" -o "$dir/bin" -nologo -v q -clp:ErrorsOnly >/dev/null

echo "starting Redis: three masters from port $redis_port"
masters=()
for i in 0 1 2; do
    p=$((redis_port + i))
    mkdir -p "$dir/redis-$p"
    redis-server --port "$p" --bind "$host" --dir "$dir/redis-$p" --logfile redis.log \
        --cluster-enabled yes --cluster-config-file nodes.conf --cluster-node-timeout 2000 \
        --cluster-require-full-coverage no --appendonly yes --appendfsync everysec --save "" &
    redis_pids+=($!)
    masters+=("$host:$p")
done
for m in "${masters[@]}"; do
    for _ in $(seq 1 100); do
        redis-cli -h "${m%:*}" -p "${m##*:}" ping 2>/dev/null | grep -q PONG && break
        sleep 0.1
    done
done
if ! redis-cli -h "$host" -p "$redis_port" cluster info | grep -q "cluster_known_nodes:3"; then
    redis-cli --cluster create "${masters[@]}" --cluster-replicas 0 --cluster-yes >"$dir/cluster-create.log"
fi
for _ in $(seq 1 100); do
    redis-cli -h "$host" -p "$redis_port" cluster info | grep -q "cluster_state:ok" && break
    sleep 0.1
done
store="redis://$(IFS=,; echo "${masters[*]}")"

echo "starting $nodes service node(s) from port $node_port"
servers=""
for ((i = 0; i < nodes; i++)); do
    p=$((node_port + i))
    dotnet "$dir/bin/Hillfire.Backend.dll" --urls "http://$host:$p" --data "$dir/node-$p" \
        --store "$store" --keys "$dir/keys" --trust-proxy "$host" >"$dir/node-$p.log" 2>&1 &
    service_pids+=($!)
    servers+="    server node$i $host:$p check"$'\n'
    # The first node makes the shared keys; the others wait for it so that they read the same ones.
    if ((i == 0)); then
        for _ in $(seq 1 300); do
            grep -q "listening on" "$dir/node-$p.log" 2>/dev/null && break
            sleep 0.1
        done
    fi
done

# Each connection through the balancer takes two descriptors (client and node side).
maxconn=$(( $(ulimit -n) / 2 - 100 ))
# WebSockets pass through as tunnels; a node that stops answering its health check is taken out.
cat >"$dir/haproxy.cfg" <<CFG
global
    maxconn $maxconn
defaults
    mode http
    timeout connect 5s
    timeout client 60s
    timeout server 60s
    timeout tunnel 1h
    option redispatch
    # The nodes count their per-address limits by the client's address, which only this names.
    option forwardfor
    retries 2
frontend hillfire
    bind $host:$port
    default_backend nodes
backend nodes
    balance roundrobin
    option httpchk GET /healthz
    default-server inter 1s fall 2 rise 1
$servers
CFG
haproxy -f "$dir/haproxy.cfg" -db >"$dir/haproxy.log" 2>&1 &
service_pids+=($!)

for ((i = 0; i < nodes; i++)); do
    p=$((node_port + i))
    for _ in $(seq 1 300); do
        grep -q "listening on" "$dir/node-$p.log" 2>/dev/null && break
        sleep 0.1
    done
    grep -q "listening on" "$dir/node-$p.log" || { echo "node on port $p did not start; see $dir/node-$p.log" >&2; exit 1; }
done
for _ in $(seq 1 100); do
    (exec 3<>"/dev/tcp/$host/$port") 2>/dev/null && break
    sleep 0.1
done

echo
echo "Hillfire cluster ready: clients use http://$host:$port"
echo "  store $store, $nodes node(s), logs in $dir"
echo "Ctrl+C stops everything."
wait -n "${redis_pids[@]}" "${service_pids[@]}" || true
echo "a process of the cluster ended; see the logs in $dir" >&2
