#!/usr/bin/env bash
# Bytes on the wire of a real match: a dedicated server, two headless autoplayed clients and bots filling the room to
# CHARACTERS (default 8), the second client (not the master) behind a counting UDP proxy, counted for WINDOW_S seconds
# once the match runs.   bash bench/match-wire.sh   (env: CHARACTERS, WINDOW_S=60, WARMUP_S=25, SERVER_ARGS="...", NO_BUILD=1)
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
characters="${CHARACTERS:-8}" window="${WINDOW_S:-60}" warmup="${WARMUP_S:-25}"
scratch="$(mktemp -d /tmp/zarnith-match-wire.XXXXXX)"
pids=()
cleanup() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done; rm -rf "$scratch"; }
trap cleanup EXIT
[[ -n "${NO_BUILD:-}" ]] || for project in src/Zarnith.Server src/Zarnith.Desktop bench/Zarnith.Bench; do dotnet build -c Release "$repo/$project" -v q -nologo >/dev/null; done
port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
# shellcheck disable=SC2086
dotnet "$repo/src/Zarnith.Server/bin/Release/net10.0/Zarnith.Server.dll" --port "$port" --bind 127.0.0.1 --drain-seconds 0 ${SERVER_ARGS:-} >"$scratch/server.log" 2>&1 &
pids+=($!)
mkfifo "$scratch/proxy.in"
dotnet "$repo/bench/Zarnith.Bench/bin/Release/net10.0/Zarnith.Bench.dll" count-proxy --server-port "$port" --warmup "$warmup" --seconds "$window" \
  <"$scratch/proxy.in" >"$scratch/proxy.out" 2>&1 &
pids+=($!)
exec 3>"$scratch/proxy.in"
for _ in $(seq 100); do grep -q '^port=' "$scratch/proxy.out" 2>/dev/null && break; sleep 0.1; done
proxy=$(sed -n 's/^port=//p' "$scratch/proxy.out")
client_dll="$repo/src/Zarnith.Desktop/bin/Release/net10.0/Zarnith.Desktop.dll"
length=$((warmup + window + 30))
play() {
  dotnet "$client_dll" --headless --autoplay --server "127.0.0.1:$1" --prefs "$scratch/prefs$2" \
    --set Connector.requiredPlayers="$characters" --set GameManager.gameLength="$length" >"$scratch/client$2.out" 2>&1 &
  pids+=($!)
}
# The first client is the room's master (it runs the bots); the one behind the proxy is not.
play "$port" 1
sleep 3
play "$proxy" 2
for _ in $(seq $((warmup + window + 60))); do grep -q '^count-proxy:' "$scratch/proxy.out" && break; sleep 1; done
echo "match-wire: $characters characters (2 clients, the rest bots), server args: ${SERVER_ARGS:-none}"
grep '^count-proxy:\|^|' "$scratch/proxy.out" || { echo "no count (client logs follow)"; tail -5 "$scratch"/client*.out; exit 1; }
