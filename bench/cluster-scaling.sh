#!/usr/bin/env bash
# Relay sweep against 1, 2 and 4 room server processes in one run: a cluster on a Redis of the bench's own, each
# process pinned to its own core (0..N-1), the load generator on LG_CORES; rooms are spread over the processes by the
# directory (members join by name through other processes and are handed over). Prints each headline and the ratio
# N processes / (N x one process) against the 0.85 goal.   bash bench/cluster-scaling.sh   (STEPS, STEP_S, WARMUP_S, DRAIN_S, LG_CORES)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"
out="$(mktemp -d /tmp/zarnith-scaling.XXXXXX)"
trap 'rm -rf "$out"' EXIT
lg_cores="${LG_CORES:-5-13}"
command -v redis-server >/dev/null || { echo "redis-server is needed (apt-get install redis-server)"; exit 2; }
echo "machine: nproc=$(nproc), load average $(cut -d' ' -f1-3 /proc/loadavg), $(date -u +%Y-%m-%dT%H:%MZ); load generator on cores $lg_cores"
dotnet build -c Release "$repo/bench/Zarnith.Bench" -v q -nologo >/dev/null
for n in 1 2 4; do
  echo "== $n server process(es) =="
  DOTNET_gcServer=1 taskset -c "$lg_cores" dotnet "$repo/bench/Zarnith.Bench/bin/Release/net10.0/Zarnith.Bench.dll" relay --servers "$n" --server-core 0 | tee "$out/$n.txt"
done
one=$(grep -m1 '^HEADLINE (loss' "$out/1.txt" | sed -E 's/^HEADLINE \(loss <= 0.1 %\): ([0-9]+).*/\1/')
echo
echo "| processes | delivered msgs/s (p99 < 50 ms, loss <= 0.1 %) | / (N x one process) | goal 0.85 |"
echo "|---:|---:|---:|---|"
for n in 1 2 4; do
  v=$(grep -m1 '^HEADLINE (loss' "$out/$n.txt" | sed -E 's/^HEADLINE \(loss <= 0.1 %\): ([0-9]+).*/\1/')
  if [[ "$v" =~ ^[0-9]+$ && "$one" =~ ^[0-9]+$ ]]; then
    ratio=$(awk -v a="$v" -v b="$one" -v n="$n" 'BEGIN{printf "%.2f", a/(n*b)}')
    echo "| $n | $v | $ratio | $(awk -v r="$ratio" 'BEGIN{print (r >= 0.85) ? "met" : "not met"}') |"
  else
    echo "| $n | ${v:-n/a} | n/a | n/a |"
  fi
done
