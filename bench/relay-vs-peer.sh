#!/usr/bin/env bash
# Relay sweeps of Zarnith's room server and of the peer (Colyseus, from ../shared/bench-peer-colyseus, copied to a
# scratch folder at run time), forwarding at once and batched (BATCH_MS=33.3), back to back on the same workload, steps
# and stop rule, ROUNDS times for each room size; prints every table, each headline at a p99 budget of 50 ms and of
# 10 ms, the medians over the rounds and the ratios ours/peer.
#   bash bench/relay-vs-peer.sh
#   env: ROUNDS (1), ROOM_SIZES (6; e.g. "4 6 8 16"), SYSTEMS ("ours peer peer-batched"), STEPS (default: the rooms-of-6
#   steps scaled to the same deliveries per second), STEP_S, WARMUP_S, DRAIN_S (passed to all), BATCH_MS (33.3),
#   SERVER_CORE (0), ORCH_CORE (1), LG_CORES (2,3,4,5,6,7,8,9: the peer's load generators), OURS_CORES (1-9: ours'
#   orchestrator and load generator in one process), PEER_DIR (the peer's harness).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"
peer_src="${PEER_DIR:-$repo/../shared/bench-peer-colyseus}"
rounds="${ROUNDS:-1}"
room_sizes="${ROOM_SIZES:-6}"
systems="${SYSTEMS:-ours peer peer-batched}"
batch_ms="${BATCH_MS:-33.3}"
server_core="${SERVER_CORE:-0}" orch_core="${ORCH_CORE:-1}" lg_cores="${LG_CORES:-2,3,4,5,6,7,8,9}" ours_cores="${OURS_CORES:-1-9}"
six_steps="10,25,50,75,100,110,120,130,140,150,175,200,250,300,350,400,450,500,550,600,650,700,750,800,850,900,950,1000,1100,1200,1400,1600"
scratch="$(mktemp -d /tmp/zarnith-peer.XXXXXX)"
trap 'rm -rf "$scratch"' EXIT
out="$scratch/out"; mkdir -p "$out"
bench="$repo/bench/Zarnith.Bench/bin/Release/net10.0/Zarnith.Bench.dll"

echo "machine: nproc=$(nproc), $(grep -m1 'model name' /proc/cpuinfo | sed 's/.*: //'), $(date -u +%Y-%m-%dT%H:%MZ), load average $(cut -d' ' -f1-3 /proc/loadavg)"
echo "server on core $server_core; peer: orchestrator on $orch_core, load generators on $lg_cores; ours: load generator on $ours_cores"
dotnet build -c Release "$repo/bench/Zarnith.Bench" -v q -nologo >/dev/null
cp -r "$peer_src" "$scratch/peer"
(cd "$scratch/peer" && npm ci --no-audit --no-fund >/dev/null 2>&1)

# The same deliveries per second at each step whatever the room size: n clients a room each get n-1 streams.
steps_for() {
  if [[ -n "${STEPS:-}" ]]; then echo "$STEPS"; return; fi
  awk -v n="$1" -v list="$six_steps" 'BEGIN {
    k = split(list, s, ","); f = 30 / (n * (n - 1)); last = 0; out = ""
    for (i = 1; i <= k; i++) { r = int(s[i] * f + 0.5); if (r < 1) r = 1; if (r > last) { out = out (out == "" ? "" : ",") r; last = r } }
    print out }'
}

run_one() { # system size round
  local system=$1 size=$2 round=$3 steps json
  steps=$(steps_for "$size")
  json="$out/$system-$size-$round.json"
  echo "== $system, rooms of $size, round $round ($(date -u +%H:%M:%S), load average $(cut -d' ' -f1-3 /proc/loadavg)) =="
  if [[ "$system" == ours ]]; then
    ROOM_SIZE="$size" STEPS="$steps" RELAY_JSON="$json" SERVER_CORE="$server_core" DOTNET_gcServer=1 \
      taskset -c "$ours_cores" dotnet "$bench" relay 2>"$out/$system-$size-$round.log" || echo "ours failed: $(tail -3 "$out/$system-$size-$round.log")"
    grep -m1 'stopped after' "$out/$system-$size-$round.log" || echo "stop: all steps done"
  else
    local dir="$out/$system-$size-$round"; mkdir -p "$dir"
    (cd "$scratch/peer" && ROOM_SIZE="$size" STEPS="$steps" OUT_DIR="$dir" SERVER_CORE="$server_core" ORCH_CORE="$orch_core" LG_CORES="$lg_cores" \
      BATCH_MS="$([[ "$system" == peer-batched ]] && echo "$batch_ms" || echo 0)" bash run.sh 2>"$dir.log") || echo "$system failed: $(tail -3 "$dir.log")"
    cp "$dir"/run-*.json "$json" 2>/dev/null || true
  fi
}

for size in $room_sizes; do
  for round in $(seq "$rounds"); do
    for system in $systems; do run_one "$system" "$size" "$round"; done
  done
done

echo
python3 - "$out" "$rounds" "$room_sizes" "$systems" <<'PY'
import json, os, statistics, sys
out, rounds, sizes, systems = sys.argv[1], int(sys.argv[2]), sys.argv[3].split(), sys.argv[4].split()
names = {"ours": "Zarnith", "peer": "peer, at once", "peer-batched": "peer, batched 33.3 ms"}

def num(v):
    return float(v) if v is not None else float("nan")

def headline(rows, limit):
    """The peer harness's rule at P99_LIMIT_MS=limit: steps in order up to the first that breaks the stop rule;
    the best delivered rate among them with p99 under the limit and nothing lost."""
    best = None
    for r in rows:
        p99, lost = num(r["p99"]), r["lost"]
        ok = p99 < limit and lost == 0 and not r.get("errors") and not r.get("drops")
        if ok and (best is None or r["deliveredPerS"] > best["deliveredPerS"]):
            best = r
        saturated = max(num(r["serverCpuPct"]), num(r.get("coreBusyPct")) if r.get("coreBusyPct") is not None else 0) >= 95
        if not (p99 <= limit) or r["lossPct"] > 0.1 or saturated:
            break
    return best

def fmt(r):
    if r is None:
        return "none"
    return f'{r["deliveredPerS"]:,.0f} ({r["rooms"]} rooms, p99 {num(r["p99"]):.1f}, CPU {num(r["serverCpuPct"]):.0f} %)'

for size in sizes:
    print(f"### Rooms of {size}")
    print()
    print("| system | round | headline, p99 < 50 ms | headline, p99 < 10 ms | steps run | repeats | busiest load generator thread % |")
    print("|---|---:|---|---|---:|---:|---:|")
    medians = {}
    for system in systems:
        h50, h10 = [], []
        for rnd in range(1, rounds + 1):
            path = os.path.join(out, f"{system}-{size}-{rnd}.json")
            rows = json.load(open(path))["results"] if os.path.exists(path) else []
            a, b = headline(rows, 50), headline(rows, 10)
            h50.append(a["deliveredPerS"] if a else 0)
            h10.append(b["deliveredPerS"] if b else 0)
            dup = sum(r.get("duplicates", 0) for r in rows)
            lg = max((num(r.get("lgCpuMaxPct")) for r in rows), default=float("nan"))
            print(f"| {names[system]} | {rnd} | {fmt(a)} | {fmt(b)} | {len(rows)} | {dup if system == 'ours' else 'n/a'} | {lg:.0f} |")
            if system == "ours" and rows:
                light = [r for r in rows if num(r["serverCpuPct"]) <= 50]
                if light:
                    print(f"|  | | up to 50 % of the core ({light[-1]['rooms']} rooms): worst p50 {max(num(r['p50']) for r in light):.2f} ms, worst p99 {max(num(r['p99']) for r in light):.2f} ms | | | | |")
        medians[system] = (statistics.median(h50), statistics.median(h10))
    print()
    print("| system | median headline, p99 < 50 ms | ratio ours / it | median headline, p99 < 10 ms | ratio ours / it |")
    print("|---|---:|---:|---:|---:|")
    ours = medians.get("ours")
    for system, (m50, m10) in medians.items():
        r50 = f"{ours[0] / m50:.2f}" if ours and m50 else "n/a"
        r10 = f"{ours[1] / m10:.2f}" if ours and m10 else "n/a"
        print(f"| {names[system]} | {m50:,.0f} | {r50} | {m10:,.0f} | {r10} |")
    print()
PY
