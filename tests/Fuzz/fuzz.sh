#!/usr/bin/env bash
# Fuzzes one reader of player files with afl++ through SharpFuzz, then keeps what it found in the corpus.
#   tests/Fuzz/fuzz.sh save|prefs [SECONDS]        (default 600)
# Needs afl++ (apt-get install afl++) and the SharpFuzz tool (dotnet tool install -g SharpFuzz.CommandLine --version 2.3.0).
# Every input afl++ keeps (queue, crashes, hangs) is copied into tests/Fuzz/corpus/TARGET/ under its content's
# hash, where `dotnet test` replays it; a crash or hang found is also listed at the end.
set -euo pipefail
target=${1:?save or prefs}
seconds=${2:-600}
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
corpus="$here/corpus/$target"
work=${FUZZ_WORK:-$(mktemp -d /tmp/plorvex-fuzz-$target.XXXX)}
export PATH="$PATH:$HOME/.dotnet/tools"

dotnet build -c Release "$here/Plorvex.Fuzz" -o "$work/bin" -v quiet -nologo >/dev/null
# Seeds come from the uninstrumented build (instrumented code runs only under afl++).
mkdir -p "$corpus"
[ -n "$(ls -A "$corpus")" ] || dotnet "$work/bin/Plorvex.Fuzz.dll" seed "$target" "$corpus"
# Instrument only our code: the game holds the save reader, the engine the preference reader.
for dll in plorvex.dll Plorvex.Platform.dll; do
  sharpfuzz "$work/bin/$dll" >/dev/null
done

export AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1 AFL_SKIP_BIN_CHECK=1
# -t: a .NET start is slow, an input past 1 s is a hang worth keeping; -m none: the runtime maps much address space.
timeout --preserve-status $((seconds + 30)) afl-fuzz -V "$seconds" -t 1000+ -m none -i "$corpus" -o "$work/out" \
  -- dotnet "$work/bin/Plorvex.Fuzz.dll" "$target" >"$work/afl.log" 2>&1 || true
grep -E "execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|edges_found|total_edges|run_time" \
  "$work/out/default/fuzzer_stats" || { tail -30 "$work/afl.log"; exit 1; }

added=0
for dir in queue crashes hangs; do
  for file in "$work/out/default/$dir"/id:*; do
    [ -e "$file" ] || continue
    name="$dir-$(sha1sum "$file" | cut -c1-16)"
    [ "$dir" = queue ] && name="q-${name#queue-}"
    if [ ! -e "$corpus/$name" ] && ! cmp -s "$file" "$corpus"/seed-* 2>/dev/null; then
      cp "$file" "$corpus/$name"
      added=$((added + 1))
    fi
  done
done
echo "kept $added new inputs in $corpus ($(ls "$corpus" | wc -l) in all)"
ls "$work/out/default/crashes" "$work/out/default/hangs" 2>/dev/null | grep id: || echo "no crashes, no hangs"
