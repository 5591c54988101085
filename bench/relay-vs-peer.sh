#!/usr/bin/env bash
# Relay sweep of the peer (Colyseus, from ../shared/bench-peer-colyseus, copied to a scratch folder at run time) and of
# Zarnith's room server, one after the other, on the same workload, steps and stop rule; prints both tables and the
# headline ratio ours/peer.   bash bench/relay-vs-peer.sh      (STEPS, STEP_S, WARMUP_S, DRAIN_S are passed to both)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"
peer_src="${PEER_DIR:-$repo/../shared/bench-peer-colyseus}"
scratch="$(mktemp -d /tmp/zarnith-peer.XXXXXX)"
trap 'rm -rf "$scratch"' EXIT
out="$scratch/out"; mkdir -p "$out"

echo "machine: nproc=$(nproc), $(grep -m1 'model name' /proc/cpuinfo | sed 's/.*: //'), $(date -u +%Y-%m-%dT%H:%MZ)"

echo "== peer (Colyseus) =="
cp -r "$peer_src" "$scratch/peer"
# Both systems on cores 0-9 (cores 10-14 are left to other work on this machine): server on 0, orchestrator on 1,
# load generators on 2-9 (ours: orchestrator and load generator in one process on 1-9).
(cd "$scratch/peer" && SERVER_CORE=0 ORCH_CORE=1 LG_CORES=2,3,4,5,6,7,8,9 bash run.sh) | tee "$out/peer.txt"

echo "== Zarnith =="
dotnet build -c Release "$repo/bench/Zarnith.Bench" -v q -nologo >/dev/null
# The server pins itself to core 0 (SERVER_CORE). Server GC for the load generator: a workstation collection stops
# all its workers at once, and the pause would be counted as the server's latency.
DOTNET_gcServer=1 taskset -c 1-9 dotnet "$repo/bench/Zarnith.Bench/bin/Release/net10.0/Zarnith.Bench.dll" relay | tee "$out/ours.txt"

peer=$(grep -m1 '^HEADLINE' "$out/peer.txt" | sed -E 's/^HEADLINE: ([0-9]+).*/\1/')
ours=$(grep -m1 '^HEADLINE' "$out/ours.txt" | sed -E 's/^HEADLINE: ([0-9]+).*/\1/')
ours_lossy=$(grep -m1 '^HEADLINE (loss' "$out/ours.txt" | sed -E 's/^HEADLINE \(loss <= 0.1 %\): ([0-9]+).*/\1/')
echo
echo "| system | headline delivered msgs/s on one server core (p99 < 50 ms, zero loss) | ratio ours/peer |"
echo "|---|---:|---:|"
echo "| peer (Colyseus) | ${peer:-n/a} | 1.00 |"
if [[ "$peer" =~ ^[0-9]+$ && "$ours" =~ ^[0-9]+$ ]]; then
  echo "| Zarnith | $ours | $(awk -v a="$ours" -v b="$peer" 'BEGIN{printf "%.2f", a/b}') |"
else
  echo "| Zarnith | ${ours:-n/a} | n/a |"
fi
if [[ "$peer" =~ ^[0-9]+$ && "$ours_lossy" =~ ^[0-9]+$ ]]; then
  echo "| Zarnith (loss <= 0.1 %) | $ours_lossy | $(awk -v a="$ours_lossy" -v b="$peer" 'BEGIN{printf "%.2f", a/b}') |"
fi
