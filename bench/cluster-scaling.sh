#!/usr/bin/env bash
# Relay sweep against 1, 2 and 4 room server processes in one run: a cluster on a Redis of the bench's own (1: a lone
# server), each process pinned to its own core (SERVER_CORE.., 0 unless set) and limited to CPU_BUDGET of it, the load generator on
# LG_CORES; rooms are spread over the processes by the directory (members join by name through other processes and are
# handed over). STEPS are rooms per process (N processes run N times each step), so every N meets the same steps and the
# busiest process stops the sweep at 95 % of its budget. Prints each headline and the ratio N processes /
# (N x one process) against the 0.85 goal.
#   bash bench/cluster-scaling.sh   (STEPS, STEP_S, WARMUP_S, DRAIN_S, LG_CORES, SERVER_CORE, CPU_BUDGET, CPU_PERIOD_MS, ADAPTIVE_SENDS,
#   ONE_IN_CLUSTER)
# CPU_BUDGET=0 gives every process its whole core (then the load generator needs about nine cores per process).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"
out="$(mktemp -d /tmp/zarnith-scaling.XXXXXX)"
trap 'rm -rf "$out"' EXIT
# Cores 0-9 only, as in relay-vs-peer.sh: 10-14 are left to other work on this machine.
lg_cores="${LG_CORES:-4-9}"
export CPU_BUDGET="${CPU_BUDGET:-0.25}" CPU_PERIOD_MS="${CPU_PERIOD_MS:-10}"
# The server's default: every client waits for its turn. Sending at once while idle judges idleness by wall time,
# which a budget-limited process misreads as room to spare.
export ADAPTIVE_SENDS="${ADAPTIVE_SENDS:-0}"
if [[ "$CPU_BUDGET" == 0 ]]; then default_steps=10,25,50,75,100,150,200,300,400,500,600,700,800,1000
else default_steps=20,40,60,70,80,90,95,100,105,110,115,120,130,140,160; fi
per_process="${STEPS:-$default_steps}"
command -v redis-server >/dev/null || { echo "redis-server is needed (apt-get install redis-server)"; exit 2; }
echo "machine: nproc=$(nproc), load average $(cut -d' ' -f1-3 /proc/loadavg), $(date -u +%Y-%m-%dT%H:%MZ); load generator on cores $lg_cores;" \
  "CPU budget per process $CPU_BUDGET of a core (period $CPU_PERIOD_MS ms); adaptive sends $ADAPTIVE_SENDS; rooms per process $per_process"
dotnet build -c Release "$repo/bench/Zarnith.Bench" -v q -nologo >/dev/null
for n in 1 2 4; do
  steps=$(tr ',' '\n' <<<"$per_process" | awk -v n="$n" 'NF{printf "%s%d", (c++ ? "," : ""), $1 * n}')
  echo "== $n server process(es), steps $steps rooms; load average $(cut -d' ' -f1-3 /proc/loadavg) =="
  # ONE_IN_CLUSTER=1: the single process joins a Redis directory too, as the others do (otherwise it runs alone).
  cluster=(); [[ "$n" == 1 && "${ONE_IN_CLUSTER:-0}" == 1 ]] && cluster=(--cluster)
  STEPS="$steps" DOTNET_gcServer=1 taskset -c "$lg_cores" dotnet "$repo/bench/Zarnith.Bench/bin/Release/net10.0/Zarnith.Bench.dll" relay --servers "$n" "${cluster[@]}" --server-core "${SERVER_CORE:-0}" | tee "$out/$n.txt"
done
headline() { grep -m1 '^HEADLINE (loss' "$out/$1.txt" || true; }
field() { sed -nE "s/$2/\\1/p" <<<"$1"; }
one=$(field "$(headline 1)" '^HEADLINE \(loss <= 0.1 %\): ([0-9]+).*')
echo
echo "| processes | delivered msgs/s (p99 < 50 ms, loss <= 0.1 %) | rooms | p99 ms | busiest process % of budget | load generator CPU % | / (N x one process) | goal 0.85 |"
echo "|---:|---:|---:|---:|---:|---:|---:|---|"
for n in 1 2 4; do
  line=$(headline "$n")
  v=$(field "$line" '^HEADLINE \(loss <= 0.1 %\): ([0-9]+).*')
  rooms=$(field "$line" '.*\(([0-9]+) rooms,.*')
  p99=$(field "$line" '.*p99 ([0-9.]+) ms.*')
  budget=$(field "$line" '.*busiest at ([0-9.]+)% of its budget.*')
  lg=$(field "$line" '.*load generator CPU ([0-9]+)%.*')
  if [[ "$v" =~ ^[0-9]+$ && "$one" =~ ^[0-9]+$ ]]; then
    ratio=$(awk -v a="$v" -v b="$one" -v n="$n" 'BEGIN{printf "%.2f", a/(n*b)}')
    echo "| $n | $v | $rooms | $p99 | ${budget:-n/a} | $lg | $ratio | $(awk -v r="$ratio" 'BEGIN{print (r >= 0.85) ? "met" : "not met"}') |"
  else
    echo "| $n | ${v:-n/a} | ${rooms:-n/a} | ${p99:-n/a} | ${budget:-n/a} | ${lg:-n/a} | n/a | n/a |"
  fi
done
