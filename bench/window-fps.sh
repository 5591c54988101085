#!/usr/bin/env bash
# Window client figures during a 6-character match (the autoplayed player and 5 bots) under Xvfb at 1280x720:
# fps, update and draw ms per frame, draw calls per frame and bytes allocated per frame, from the host's frame
# summary at exit. The run is mostly match: bots join within a few seconds and the match lasts MATCH_S.
#   bash bench/window-fps.sh        (MATCH_S=40 by default; needs xvfb-run: apt-get install -y xvfb)
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
match_s="${MATCH_S:-40}"
scratch="$(mktemp -d /tmp/zarnith-fps.XXXXXX)"
trap 'rm -rf "$scratch"' EXIT

echo "machine: nproc=$(nproc), $(grep -m1 'model name' /proc/cpuinfo | sed 's/.*: //'), $(date -u +%Y-%m-%dT%H:%MZ)"
dotnet build -c Release "$repo/src/Zarnith.Desktop" -v q -nologo --disable-build-servers >/dev/null
args=(--autoplay --width 1280 --height 720 --prefs "$scratch/prefs" --log "$scratch/log"
  --set Connector.requiredPlayers=6 --set Connector.startCreatingBotsAfter=0.5
  --set Connector.minBotCreationTime=0.3 --set Connector.maxBotCreationTime=0.6
  --set GameManager.gameLength="$match_s" --quit-after "$((match_s + 12))")
echo "command: xvfb-run -a -s '-screen 0 1280x720x24' dotnet src/Zarnith.Desktop/bin/Release/net10.0/Zarnith.Desktop.dll ${args[*]}"
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$repo/src/Zarnith.Desktop/bin/Release/net10.0/Zarnith.Desktop.dll" "${args[@]}" >"$scratch/out" 2>&1 || true
grep -m1 '"rankings"' "$scratch/out" | sed 's/^/match result: /' || echo "match result: none printed (the match did not end within the run)"
summary="$(grep -m1 '^Frames:' "$scratch/out" || true)"
if [[ -z "$summary" ]]; then
  echo "no frame summary; the client's output:"; cat "$scratch/out"; exit 1
fi
echo "window: $summary"
