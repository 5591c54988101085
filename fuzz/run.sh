#!/usr/bin/env bash
# Coverage-guided fuzzing of the network decoders with afl-fuzz and SharpFuzz.
#   fuzz/run.sh --build DIR             build the fuzz driver into DIR and instrument Zarnith.Network.dll there
#   fuzz/run.sh --list                  print the target names
#   fuzz/run.sh --corpus                remake fuzz/corpus/*/ from the targets' seeds, minimised with afl-cmin
#   fuzz/run.sh TARGET SECONDS [CORE]   fuzz TARGET for SECONDS, pinned to CORE (default: the first core allowed),
#                                       from the kept corpus fuzz/corpus/TARGET; prints one summary line and fails
#                                       when afl saved a crash or a hang. The driver comes from $ZARNITH_FUZZ_BUILD
#                                       when set (a --build DIR), else it is built first. afl's output goes to
#                                       $ZARNITH_FUZZ_OUT (default: a new directory under /tmp).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
targets="datagram handshake room-to-server room-to-client payload chat-to-server chat-to-client"

die() { echo "fuzz: $*" >&2; exit 2; }

build() {
  local dir="$1"
  mkdir -p "$dir"
  (cd "$root" && dotnet tool restore >/dev/null)
  dotnet build "$root/fuzz/Zarnith.Fuzz/Zarnith.Fuzz.csproj" -c Release -o "$dir" -nologo -v quiet >"$dir/build.log" 2>&1 \
    || { cat "$dir/build.log" >&2; die "build failed"; }
  (cd "$root" && dotnet tool run sharpfuzz "$dir/Zarnith.Network.dll" >"$dir/instrument.log" 2>&1) \
    || { cat "$dir/instrument.log" >&2; die "instrumenting $dir/Zarnith.Network.dll failed"; }
}

# afl's tools take the real executable, not a link to it.
dotnet_exe() { readlink -f "$(command -v dotnet)"; }

# afl's checks for a native binary and for crash dumps do not apply to a .NET driver that reports crashes itself.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export AFL_ALLOW_TMP=1 AFL_FORKSRV_INIT_TMOUT=60000 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

stat_of() { awk -F' *: *' -v key="$1" '$1 == key { print $2 }' "$2"; }

if [ "${1:-}" = "--list" ]; then
  echo $targets
  exit 0
fi

if [ "${1:-}" = "--build" ]; then
  [ $# -eq 2 ] || die "usage: fuzz/run.sh --build DIR"
  build "$2"
  exit 0
fi

if [ "${1:-}" = "--corpus" ]; then
  work="$(mktemp -d /tmp/zarnith-fuzz-corpus.XXXXXX)"
  build "$work/build"
  # Seeds are written by a plain build: the instrumented one runs only under afl.
  dotnet run --project "$root/fuzz/Zarnith.Fuzz/Zarnith.Fuzz.csproj" -c Release -- --seeds "$work/seeds" >/dev/null
  for target in $targets; do
    rm -rf "$root/fuzz/corpus/$target"
    afl-cmin -i "$work/seeds/$target" -o "$root/fuzz/corpus/$target" -m none -t 5000 \
      -- "$(dotnet_exe)" "$work/build/Zarnith.Fuzz.dll" "$target" >"$work/cmin-$target.log" 2>&1 \
      || { tail -n 20 "$work/cmin-$target.log" >&2; die "afl-cmin failed for $target"; }
    echo "$target: $(ls "$work/seeds/$target" | wc -l) seeds, $(ls "$root/fuzz/corpus/$target" | wc -l) kept"
  done
  rm -rf "$work"
  exit 0
fi

[ $# -ge 2 ] && [ $# -le 3 ] || die "usage: fuzz/run.sh TARGET SECONDS [CORE] | --build DIR"
target="$1"
seconds="$2"
[[ " $targets " == *" $target "* ]] || die "unknown target '$target'; targets: $targets"
[[ "$seconds" =~ ^[1-9][0-9]*$ ]] || die "SECONDS must be a positive whole number, not '$seconds'"
core="${3:-$(taskset -cp $$ | sed 's/.*: //; s/[,-].*//')}"
[[ "$core" =~ ^[0-9]+$ ]] || die "CORE must be a core number, not '$core'"
command -v afl-fuzz >/dev/null || die "afl-fuzz is missing (Debian: apt-get install afl++)"
corpus="$root/fuzz/corpus/$target"
[ -d "$corpus" ] || die "no corpus at $corpus"

out="${ZARNITH_FUZZ_OUT:-$(mktemp -d /tmp/zarnith-fuzz.XXXXXX)}"
mkdir -p "$out"
driver="${ZARNITH_FUZZ_BUILD:-}"
if [ -z "$driver" ]; then
  driver="$out/build"
  build "$driver"
fi
[ -f "$driver/Zarnith.Fuzz.dll" ] || die "no fuzz driver in $driver (make one with fuzz/run.sh --build DIR)"

findings="$out/afl-$target"
rm -rf "$findings"
taskset -c "$core" afl-fuzz -i "$corpus" -o "$findings" -m none -t 5000 -V "$seconds" \
  -- "$(dotnet_exe)" "$driver/Zarnith.Fuzz.dll" "$target" >"$out/afl-$target.log" 2>&1 \
  || { tail -n 30 "$out/afl-$target.log" >&2; die "afl-fuzz failed for $target (log: $out/afl-$target.log)"; }

stats="$findings/default/fuzzer_stats"
[ -f "$stats" ] || die "afl-fuzz wrote no statistics for $target (log: $out/afl-$target.log)"
crashes=$(stat_of saved_crashes "$stats")
hangs=$(stat_of saved_hangs "$stats")
echo "target=$target seconds=$(stat_of run_time "$stats") execs=$(stat_of execs_done "$stats")" \
  "execs_per_s=$(stat_of execs_per_sec "$stats") paths=$(stat_of corpus_count "$stats") crashes=$crashes hangs=$hangs" \
  "core=$core out=$findings/default"
[ "$crashes" = 0 ] && [ "$hangs" = 0 ]
