#!/usr/bin/env bash
# Installs the Debian package in a clean Debian 12 root with apt, starts it (--version, a headless run, and a
# windowed run on a virtual display of the host when xvfb-run is there), removes it, and lists what the removal
# left behind. Needs root, debootstrap, and Debian's package mirror.
#   eng/deb-proof.sh DEB [ROOT]   (ROOT default out/deb-proof/root, made with debootstrap --variant=minbase)
set -euo pipefail
root_dir="$(cd "$(dirname "$0")/.." && pwd)"
deb="$(realpath "$1")"
chroot_dir="${2:-$root_dir/out/deb-proof/root}"
work="$(dirname "$chroot_dir")"
mkdir -p "$work"
if [ ! -x "$chroot_dir/bin/sh" ]; then
  debootstrap --variant=minbase bookworm "$chroot_dir" http://deb.debian.org/debian >"$work/debootstrap.log"
fi
mount -t proc proc "$chroot_dir/proc"
mount -t devpts devpts "$chroot_dir/dev/pts"
mounted=("$chroot_dir/dev/pts" "$chroot_dir/proc")
cleanup() { for m in "${mounted[@]}"; do umount "$m" 2>/dev/null || true; done; }
trap cleanup EXIT
# A player's path, /usr/games included.
in_root() { chroot "$chroot_dir" env -i PATH=/usr/local/bin:/usr/bin:/bin:/usr/games:/usr/sbin:/sbin HOME=/root DEBIAN_FRONTEND=noninteractive "$@"; }
# Everything but what apt and dpkg keep about themselves, logs, caches and scratch space.
snapshot() {
  in_root find / -xdev \( -path /proc -o -path /sys -o -path /dev -o -path /tmp -o -path /run -o -path /root \
    -o -path /var/lib/dpkg -o -path /var/lib/apt -o -path /var/cache -o -path /var/log \) -prune -o -print | sort
}

cp "$deb" "$chroot_dir/tmp/plorvex.deb"
in_root apt-get update -qq
# The dependencies first, as any other package would have brought them: what is left is the game's own.
deps="$(dpkg-deb -f "$deb" Depends | sed -e 's/([^)]*)//g' -e 's/|[^,]*//g' -e 's/,/ /g')"
in_root apt-get install -y -qq --no-install-recommends $deps >/dev/null 2>&1
snapshot >"$work/before.txt"

echo "== apt install ./plorvex.deb"
in_root apt-get install -y --no-install-recommends /tmp/plorvex.deb | grep -E '^(Setting up|Unpacking) plorvex'
echo "== dpkg -L plorvex (installed files)"
in_root dpkg -L plorvex | grep -c / | sed 's/^/  paths: /'
echo "== plorvex --version"
in_root plorvex --version
echo "== plorvex --headless --frames 60"
in_root plorvex --headless --frames 60 --data-dir /tmp/plorvex-data >"$work/headless.log" 2>&1 && echo "  exit 0" || echo "  exit $?"
grep -E 'World (started|ended)' "$work/headless.log" | sed 's/^/  /'
if command -v xvfb-run >/dev/null; then
  # The root has no copy of the display's cookie: this display takes any local client.
  echo "== plorvex --frames 60 --screenshot, in a window on the host's virtual display"
  mkdir -p "$chroot_dir/tmp/.X11-unix"
  mount --bind /tmp/.X11-unix "$chroot_dir/tmp/.X11-unix"
  mounted=("$chroot_dir/tmp/.X11-unix" "${mounted[@]}")
  xvfb-run -a -s "-screen 0 1280x720x24 -ac" sh -c 'chroot "$1" env -i PATH=/usr/bin:/bin:/usr/games HOME=/root DISPLAY="$DISPLAY" \
    plorvex --frames 60 --data-dir /tmp/plorvex-data --screenshot /tmp/plorvex-window.png' sh "$chroot_dir" >"$work/windowed.log" 2>&1 \
    && echo "  exit 0" || echo "  exit $?"
  cp "$chroot_dir/tmp/plorvex-window.png" "$work/windowed.png" 2>/dev/null && echo "  screenshot: $work/windowed.png"
fi
echo "== apt purge plorvex"
in_root apt-get purge -y plorvex | grep -E '^(Removing|Purging) plorvex'
snapshot >"$work/after.txt"
echo "== what the removal left behind (paths in the root that differ from before the install)"
if diff "$work/before.txt" "$work/after.txt" >"$work/left.txt"; then echo "  nothing"; else sed 's/^/  /' "$work/left.txt"; exit 1; fi
