#!/usr/bin/env bash
# Runs the Windows package under wine, in a window on a virtual display: RUNS windowed runs of 60 frames, each
# with a screenshot; RUNS headless runs of 60 frames; and a windowed --autoplay run of FRAMES frames with its report.
# Prints each count and the report's figures, and exits non-zero unless everything passed.
#   eng/wine-proof.sh [PACKAGE_DIR] [OUT_DIR]   (default: out/release/plorvex-<version>-win-x64, out/wine-proof)
#   RUNS=20 FRAMES=3000 by default. Needs wine (Debian: wine wine64), xvfb-run, openbox, python3.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props")"
pkg="$(cd "${1:-$root/out/release/plorvex-$version-win-x64}" && pwd)"
out="$(mkdir -p "${2:-$root/out/wine-proof}" && cd "${2:-$root/out/wine-proof}" && pwd)"
runs="${RUNS:-20}"
frames="${FRAMES:-3000}"

# One display for every run: wine's server outlives each program and keeps the display it first saw.
if [ -z "${WINE_PROOF_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x800x24" env WINE_PROOF_DISPLAY=1 "$0" "$pkg" "$out"
fi
for tool in wine wineserver winepath openbox python3; do
  command -v "$tool" >/dev/null || { echo "needs $tool" >&2; exit 2; }
done
export WINEPREFIX="$out/prefix" WINEDEBUG=-all
wineboot -i >/dev/null 2>&1
openbox >/dev/null 2>&1 &
wm=$!
trap 'kill "$wm" 2>/dev/null; wineserver -k 2>/dev/null' EXIT
win() { winepath -w "$1"; }
wine_version="$(wine --version)"

# A run passes when it exits 0 and its log shows no error or crash; a windowed one also leaves a PNG.
passed() { # code, log, [png]
  [ "$1" -eq 0 ] || return 1
  ! grep -Eq ' (fail|crit) |Fatal error|Internal CLR error|Unhandled' "$2" || return 1
  [ -z "${3:-}" ] || [ "$(head -c 8 "$3" 2>/dev/null | od -An -tx1 | tr -d ' \n')" = "89504e470d0a1a0a" ]
}

rm -rf "$out/runs"; mkdir -p "$out/runs"
windowed=0; headless=0
for i in $(seq 1 "$runs"); do
  log="$out/runs/windowed-$i.log"; shot="$out/runs/windowed-$i.png"
  wine "$pkg/Plorvex.exe" --frames 60 --data-dir "$(win "$out/runs/data-windowed-$i")" --screenshot "$(win "$shot")" >"$log" 2>&1
  code=$?
  if passed "$code" "$log" "$shot"; then windowed=$((windowed + 1)); else echo "windowed run $i failed (exit $code): $log"; fi
done
for i in $(seq 1 "$runs"); do
  log="$out/runs/headless-$i.log"
  wine "$pkg/Plorvex.exe" --headless --frames 60 --data-dir "$(win "$out/runs/data-headless-$i")" >"$log" 2>&1
  code=$?
  if passed "$code" "$log"; then headless=$((headless + 1)); else echo "headless run $i failed (exit $code): $log"; fi
done

report="$out/runs/autoplay.json"; log="$out/runs/autoplay.log"
start=$(date +%s)
wine "$pkg/Plorvex.exe" --autoplay --frames "$frames" --data-dir "$(win "$out/runs/data-autoplay")" --report "$(win "$report")" >"$log" 2>&1
code=$?
seconds=$(( $(date +%s) - start ))

echo "$wine_version, $(basename "$pkg")"
echo "windowed runs of 60 frames with a screenshot: $windowed of $runs passed (screenshots in $out/runs)"
echo "headless runs of 60 frames: $headless of $runs passed"
echo "windowed autoplay of $frames frames: exit $code in ${seconds}s"
python3 - "$report" "$frames" <<'PY' || code=1
import json, sys
r = json.load(open(sys.argv[1]))
keys = ("frames", "rounds", "kills", "shots", "deaths", "frameMsP50", "frameMsP95", "maxFrameMs", "errors")
print("  report: " + ", ".join(f"{k} {r.get(k)}" for k in keys))
sys.exit(0 if r["frames"] >= int(sys.argv[2]) and r["errors"] == [] else 1)
PY
[ "$windowed" -eq "$runs" ] && [ "$headless" -eq "$runs" ] && [ "$code" -eq 0 ]
