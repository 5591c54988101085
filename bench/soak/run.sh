#!/usr/bin/env bash
# Soak: one dedicated server hosting back-to-back bot matches for a while. Several headless clients run in parallel,
# each starting a new autoplayed match (quick matchmaking, bots fill the room of 6) when its previous one ends.
# The server is sampled every few seconds from outside (/proc: RSS, descriptors, threads) and logs its own GC heap,
# rooms and clients (--stats-every). After the clients stop, the rooms and clients must drain to 0.
#   bash bench/soak/run.sh [--minutes 10] [--clients 4] [--game-length 30] [--sample 5] [--drain 60] [--port P] [--keep] [--smaps]
#   [--server-env "NAME=VALUE ..."]
# --server-env sets environment variables for the server only (runtime knobs for experiments); --smaps keeps a copy
# of /proc/PID/smaps with every sample (implies --keep), and bench/soak/smaps-growth.awk compares two of them.
# Pass rule (see analyse.awk): no growth in RSS, GC heap, descriptors or threads after the warm-up (the first match of
# every client), comparing the last third of the loaded samples to the first third; rooms and clients back to 0;
# no ERROR or exception line in the server log; every client run exited 0 with its JSON result line; clean shutdown.
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
here="$repo/bench/soak"
minutes=10 clients=4 game_length=30 sample_s=5 drain_s=60 port="" keep=0 smaps=0 server_env=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --minutes) minutes="$2"; shift 2 ;;
    --clients) clients="$2"; shift 2 ;;
    --game-length) game_length="$2"; shift 2 ;;
    --sample) sample_s="$2"; shift 2 ;;
    --drain) drain_s="$2"; shift 2 ;;
    --port) port="$2"; shift 2 ;;
    --keep) keep=1; shift ;;
    --smaps) smaps=1; keep=1; shift ;;
    --server-env) read -r -a server_env <<<"$2"; shift 2 ;;
    *) echo "unknown option $1; see the header of $0" >&2; exit 2 ;;
  esac
done

scratch="$(mktemp -d /tmp/zarnith-soak.XXXXXX)"
server_pid="" sampler_pid="" loop_pids=()
cleanup() {
  # A client loop's running match goes with it.
  for pid in "${loop_pids[@]}"; do pkill -TERM -P "$pid" 2>/dev/null || true; kill "$pid" 2>/dev/null || true; done
  [[ -n "$sampler_pid" ]] && kill "$sampler_pid" 2>/dev/null || true
  [[ -n "$server_pid" ]] && kill -TERM "$server_pid" 2>/dev/null || true
  if [[ $keep == 1 ]]; then echo "files kept in $scratch"; else rm -rf "$scratch"; fi
}
trap cleanup EXIT

# A free UDP port pair (room port and chat port + 1) when none is given.
if [[ -z "$port" ]]; then
  for candidate in $(shuf -i 20000-59000 -n 50); do
    if ! ss -uan | awk '{print $4}' | grep -qE ":($candidate|$((candidate + 1)))\$"; then port=$candidate; break; fi
  done
fi

echo "command: bash bench/soak/run.sh --minutes $minutes --clients $clients --game-length $game_length --sample $sample_s --drain $drain_s${server_env[*]:+ --server-env \"${server_env[*]}\"}"
echo "machine: nproc=$(nproc), $(grep -m1 'model name' /proc/cpuinfo | sed 's/.*: //'), $(date -u +%Y-%m-%dT%H:%MZ)"
# Others may be building the same dependencies at the moment (file locks): a failed build is tried again.
build() {
  local out
  for _ in 1 2 3; do out=$(dotnet build -c Release "$1" -v q -nologo 2>&1) && return 0; sleep 10; done
  echo "build of $1 failed:"; tail -n 20 <<<"$out"; return 1
}
build "$repo/src/Zarnith.Server"
build "$repo/src/Zarnith.Desktop"
# The run uses its own copy of both builds: a rebuild in the tree while it runs would otherwise give later clients
# other code than the server's (a wire change then fails every run after it).
cp -r "$repo/src/Zarnith.Server/bin/Release/net10.0" "$scratch/server"
cp -r "$repo/src/Zarnith.Desktop/bin/Release/net10.0" "$scratch/desktop"
server_dll="$scratch/server/Zarnith.Server.dll"
client_dll="$scratch/desktop/Zarnith.Desktop.dll"

# The server's dll is run directly, so the process sampled is the server itself (dotnet run would sit in between).
# A full collection before each stats line makes its heap figure the live heap, so a leak shows as a trend.
env "${server_env[@]}" dotnet "$server_dll" --port "$port" --stats-every "$sample_s" --stats-full-gc true >"$scratch/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 300); do
  grep -q "Zarnith server listening on" "$scratch/server.log" && break
  kill -0 "$server_pid" 2>/dev/null || { echo "the server exited:"; cat "$scratch/server.log"; exit 1; }
  sleep 0.1
done
grep -q "Zarnith server listening on" "$scratch/server.log" || { echo "the server did not start:"; cat "$scratch/server.log"; exit 1; }
start=$(date +%s.%N)
elapsed() { awk -v s="$start" -v n="$(date +%s.%N)" 'BEGIN { printf "%.1f", n - s }'; }
echo "server: pid $server_pid on 127.0.0.1:$port; scratch $scratch"

# One row per sample: time, phase (load while clients run, drain after), outside figures, and the server's own
# figures from its latest stats line; RSS split into anonymous, file-backed and shared memory (JIT code lives in the
# shared part) last.
echo "load" >"$scratch/phase"
sampler() {
  set +e  # a sample that cannot be read is skipped, never the end of the run
  printf 't\tphase\trss_kb\tfds\tthreads\tgc_heap_kb\trooms\tclients\tchat_clients\tanon_kb\tfile_kb\tshmem_kb\n'
  [[ $smaps == 1 ]] && mkdir -p "$scratch/smaps"
  while kill -0 "$server_pid" 2>/dev/null; do
    local status rss fds threads stats now
    status=$(cat "/proc/$server_pid/status" 2>/dev/null)
    rss=$(awk '/^VmRSS:/ { print $2 }' <<<"$status")
    threads=$(awk '/^Threads:/ { print $2 }' <<<"$status")
    [[ -n "$rss" ]] || break
    now=$(elapsed)
    [[ $smaps == 1 ]] && cat "/proc/$server_pid/smaps" >"$scratch/smaps/$now" 2>/dev/null
    fds=$(ls "/proc/$server_pid/fd" 2>/dev/null | wc -l)
    stats=$(grep 'host.stats' "$scratch/server.log" | tail -n 1)
    field() { sed -nE "s/.* $1=([0-9]+).*/\1/p" <<<"$stats"; }
    printf '%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\n' "$now" "$(cat "$scratch/phase")" "$rss" "$fds" "$threads" \
      "$(field gc_heap_kb)" "$(field rooms)" "$(field clients)" "$(field chat_clients)" \
      "$(awk '/^RssAnon:/ { print $2 }' <<<"$status")" "$(awk '/^RssFile:/ { print $2 }' <<<"$status")" "$(awk '/^RssShmem:/ { print $2 }' <<<"$status")"
    sleep "$sample_s"
  done
}
sampler >"$scratch/samples.tsv" &
sampler_pid=$!

# Each loop plays matches until the deadline; a match under way at the deadline is played to its end.
deadline=$(awk -v s="$start" -v m="$minutes" 'BEGIN { printf "%d", s + m * 60 }')
printf 'client\trun\tstarted\tended\trc\tresult\n' >"$scratch/runs.tsv"
client_loop() {
  set +e  # a failed run is recorded and the loop goes on
  local id=$1 run=0
  # Staggered starts and short random pauses between runs, so rooms open, fill and close at different moments
  # with different mixes of players.
  sleep $((id * 5))
  while [[ $(date +%s) -lt $deadline ]]; do
    run=$((run + 1))
    local out="$scratch/client$id.run$run" began rc=0 result=no
    began=$(elapsed)
    timeout $((game_length + 120)) dotnet "$client_dll" --headless --autoplay --server "127.0.0.1:$port" \
      --prefs "$scratch/prefs$id" --set Connector.requiredPlayers=6 --set GameManager.gameLength="$game_length" \
      >"$out.out" 2>"$out.err" || rc=$?
    grep -q '^{"rankings"' "$out.out" && result=yes
    printf '%s\t%s\t%s\t%s\t%s\t%s\n' "$id" "$run" "$began" "$(elapsed)" "$rc" "$result" >>"$scratch/runs.tsv"
    # Output of good runs is not needed; failed ones are kept for the report.
    [[ $rc == 0 && $result == yes ]] && rm -f "$out.out" "$out.err"
    sleep $((RANDOM % 9))
  done
  return 0
}
for id in $(seq 1 "$clients"); do
  client_loop "$id" &
  loop_pids+=($!)
done
wait "${loop_pids[@]}"
loop_pids=()
clients_stopped=$(elapsed)
echo "drain" >"$scratch/phase"
echo "clients stopped at ${clients_stopped} s; waiting up to ${drain_s} s for rooms and clients to drain"

# Drained once the server's own stats line, newer than the clients' end, shows no room and no client.
drained=""
drain_deadline=$(( $(date +%s) + drain_s ))
while [[ $(date +%s) -lt $drain_deadline ]]; do
  last=$(tail -n 1 "$scratch/samples.tsv")
  if awk -F'\t' -v stop="$clients_stopped" -v s="$sample_s" '$1 > stop + s && $7 == "0" && $8 == "0" { ok = 1 } END { exit !ok }' <<<"$last"; then
    drained=$(cut -f1 <<<"$last"); break
  fi
  sleep 1
done
sleep "$sample_s"  # one more drained sample

kill "$sampler_pid" 2>/dev/null || true; sampler_pid=""
# utime and stime, in clock ticks, are fields 14 and 15 of /proc/PID/stat (the name in field 2 has no spaces here).
server_cpu_s=$(awk -v hz="$(getconf CLK_TCK)" '{ printf "%.1f", ($14 + $15) / hz }' "/proc/$server_pid/stat")
kill -TERM "$server_pid"
server_rc=0; wait "$server_pid" || server_rc=$?
server_pid=""

awk -F'\t' -v clients_stopped="$clients_stopped" -v drained="$drained" -v server_rc="$server_rc" -v clients="$clients" -v server_cpu_s="$server_cpu_s" \
  -v server_log="$scratch/server.log" -v runs="$scratch/runs.tsv" -f "$here/analyse.awk" "$scratch/samples.tsv" | tee "$scratch/summary.txt"
for failed in "$scratch"/client*.out; do
  [[ -e "$failed" ]] || break
  echo "--- failed run ${failed##*/}: last lines of its output and errors"
  tail -n 5 "$failed" "${failed%.out}.err"
done
grep -q '^RESULT: PASS' "$scratch/summary.txt"
