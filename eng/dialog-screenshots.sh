#!/usr/bin/env bash
# Takes a screenshot of each start-up refusal's dialog on a virtual display with a window manager: no OpenGL (a
# display without GLX), a data folder that cannot be made, and a native library missing from the package.
# Prints each run's exit code and error line.   Needs xvfb-run, openbox, xdotool, ImageMagick's import.
#   eng/dialog-screenshots.sh [LINUX_PACKAGE_DIR] [OUT_DIR]   (default out/release/plorvex-<version>-linux-x64, out/dialogs)
set -uo pipefail
if [ "${1:-}" = "--inner" ]; then
  shift; game="$1"; shot="$2"; shift 2
  openbox >/dev/null 2>&1 &
  wm=$!
  "$game" "$@" >"$shot.txt" 2>&1 &
  pid=$!
  # The dialog is the one window titled Plorvex; the game waits for it to close (or ends without one).
  dialog=""; end=$(($(date +%s) + 120))
  while [ -z "$dialog" ] && kill -0 "$pid" 2>/dev/null && [ "$(date +%s)" -lt "$end" ]; do
    dialog="$(xdotool search --onlyvisible --name '^Plorvex$' 2>/dev/null | head -n 1)"
    [ -n "$dialog" ] || sleep 0.2
  done
  if [ -n "$dialog" ]; then
    sleep 1 # the dialog's first paint after it maps
    import -window root "$shot"
    xdotool windowkill "$dialog"
  fi
  wait "$pid"; code=$?
  kill "$wm" 2>/dev/null
  echo "exit $code" >>"$shot.txt"
  exit 0
fi
root="$(cd "$(dirname "$0")/.." && pwd)"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props")"
pkg="$(cd "${1:-$root/out/release/plorvex-$version-linux-x64}" && pwd)"
out="$(mkdir -p "${2:-$root/out/dialogs}" && cd "${2:-$root/out/dialogs}" && pwd)"


run() { # name, xvfb server arguments, game, game arguments...
  local name="$1" server="$2" game="$3"; shift 3
  rm -f "$out/$name.png" "$out/$name.png.txt"
  env -u PLORVEX_NO_DIALOGS xvfb-run -a -s "-screen 0 1024x640x24 $server" "$0" --inner "$game" "$out/$name.png" "$@"
  echo "== $name: $(tail -n 1 "$out/$name.png.txt")"
  grep '^error:' "$out/$name.png.txt" | sed 's/^/  /'
  [ -f "$out/$name.png" ] && echo "  screenshot: $out/$name.png" || echo "  no dialog showed"
}

data="$(mktemp -d)"
run no-opengl "-extension GLX" "$pkg/plorvex" --data-dir "$data/no-opengl" --frames 30
run data-folder "" "$pkg/plorvex" --data-dir /proc/plorvex --frames 30
broken="$data/broken-package"
mkdir -p "$broken" && cp -a "$pkg"/. "$broken"/ && rm "$broken/libraylib.so"
run missing-library "" "$broken/plorvex" --data-dir "$data/missing-library" --frames 30
rm -rf "$data"
