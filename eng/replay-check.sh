#!/usr/bin/env bash
# Plays a day's challenge with the bot and replays its recorded controls at 30, 60 and 144 frames a second, in the
# JIT build and in the Native AOT build (made as eng/release.sh makes the Linux one); both must print the same
# lines, and each must say its replays agree. Usage: eng/replay-check.sh [YYYY-MM-DD] [output folder]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
day="${1:-2027-01-05}"
out="$(mkdir -p "${2:-$root/out/replay-check}" && cd "${2:-$root/out/replay-check}" && pwd)"
cd "$root"

echo "== JIT (Release)"
dotnet build src/Plorvex -c Release --artifacts-path "$out/jit" -v quiet -nologo >/dev/null
dotnet "$out/jit/bin/Plorvex/release/plorvex.dll" replay-check --date "$day" | tee "$out/jit.txt"

echo "== Native AOT (linux-x64)"
dotnet publish src/Plorvex -c Release -r linux-x64 --self-contained --artifacts-path "$out/aot" -o "$out/aot/publish" \
  -p:DebugType=none -p:PublishAot=true -p:StripSymbols=true -v quiet -nologo >/dev/null
"$out/aot/publish/plorvex" replay-check --date "$day" | tee "$out/aot.txt"

if diff -u "$out/jit.txt" "$out/aot.txt"; then
  echo "JIT and Native AOT agree"
else
  echo "JIT and Native AOT DIFFER" >&2
  exit 1
fi
