#!/usr/bin/env bash
# Makes plorvex_<version>_amd64.deb from the Linux package folder, with Debian's own dpkg-deb: the game in
# /usr/lib/plorvex, a plorvex command on the players' path (/usr/games, where Debian puts games), the launcher
# entry and the icon theme's sizes in /usr/share.
#   usage: debian-package.sh LINUX_PACKAGE_DIR ICONS_DIR OUT_DIR
# ICONS_DIR is what "plorvex icons DIR --desktop-entry-for /usr/games/plorvex" wrote (icons/hicolor, plorvex.desktop).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
linux="$1"; icons="$2"; out="$3"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props")"
stage="$out/.build/deb"
rm -rf "$stage"
mkdir -p "$stage/DEBIAN" "$stage/usr/lib/plorvex" "$stage/usr/games" "$stage/usr/share/applications" \
  "$stage/usr/share/doc/plorvex" "$stage/usr/share/man/man6" "$stage/usr/share/lintian/overrides"

install -m 0755 "$linux/plorvex" "$stage/usr/lib/plorvex/plorvex"
for lib in "$linux"/*.so; do
  # Private libraries of the game (not for other programs to link), stripped as Debian ships them.
  install -m 0644 "$lib" "$stage/usr/lib/plorvex/"
  strip --strip-unneeded --remove-section=.comment --remove-section=.note "$stage/usr/lib/plorvex/$(basename "$lib")"
done
ln -s ../lib/plorvex/plorvex "$stage/usr/games/plorvex"
# The Native AOT runtime links its own build of zlib into the executable (for System.IO.Compression); it cannot
# use the system's.
echo "plorvex: embedded-library zlib [usr/lib/plorvex/plorvex]" > "$stage/usr/share/lintian/overrides/plorvex"
install -m 0644 "$icons/plorvex.desktop" "$stage/usr/share/applications/plorvex.desktop"
(cd "$icons" && find icons -name '*.png') | while read -r icon; do
  install -D -m 0644 "$icons/$icon" "$stage/usr/share/$icon"
done

doc="$stage/usr/share/doc/plorvex"
"$root/eng/readme-txt.sh" deb "$version" > "$doc/README.txt"
{
  echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
  echo "Upstream-Name: Plorvex"
  echo
  echo "Files: *"
  echo "Copyright: The Plorvex developers"
  echo "License: other"
  echo " No licence to Plorvex's own code is given beyond installing and playing it."
  echo " The third-party software it includes, and their licences, follow."
  echo
  echo "Files: usr/lib/plorvex/*"
  echo "Copyright: see below"
  echo "License: various"
  # The notices as a continuation of the field: every line indented, empty lines as " ."; the licences Debian
  # keeps in /usr/share/common-licenses are pointed at there rather than copied.
  python3 - "$linux/THIRD-PARTY-NOTICES.txt" <<'PY' | sed -e 's/^$/./' -e 's/^/ /'
import re, sys
text = open(sys.argv[1], encoding="utf-8").read()
common = {"Apache-2.0": "Apache-2.0"}
for spdx, name in common.items():
    text = re.sub(r"(Licence text: %s\n).*?(?=\n={100}|\Z)" % re.escape(spdx),
                  r"\1On Debian systems the full text is in /usr/share/common-licenses/%s.\n" % name, text, flags=re.S)
sys.stdout.write(text)
PY
} > "$doc/copyright"
date="$(git -C "$root" log -1 --format=%aD 2>/dev/null || date -R)"
printf 'plorvex (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- Plorvex <release@plorvex.game>  %s\n' \
  "$version" "$version" "$date" | gzip -9n > "$doc/changelog.gz"
cat <<MAN | gzip -9n > "$stage/usr/share/man/man6/plorvex.6.gz"
.TH PLORVEX 6 "" "Plorvex $version" "Games"
.SH NAME
plorvex \- a candy arena shooter
.SH SYNOPSIS
.B plorvex
[\fIOPTIONS\fR] | \fBsave\fR show|export|import [\fIFILE\fR]
.SH DESCRIPTION
Opens the game in a window. \fBplorvex \-\-help\fR lists the options.
The save, the settings and the log are in \fI~/.local/share/Plorvex\fR.
.SH FILES
.I /usr/share/doc/plorvex/README.txt
MAN

size="$(du -sk --exclude=DEBIAN "$stage" | cut -f1)"
cat > "$stage/DEBIAN/control" <<CONTROL
Package: plorvex
Version: $version
Architecture: amd64
Maintainer: Plorvex <release@plorvex.game>
Installed-Size: $size
Depends: libc6 (>= 2.35), fonts-dejavu-core, libgl1, libx11-6, libx11-xcb1, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1
Recommends: libasound2 | libasound2t64
Section: games
Priority: optional
Description: candy arena shooter
 Plorvex is a single-player arena shooter in candy worlds: survive the
 waves, earn coins, unlock skins and power-ups. It keeps its save, settings
 and log in each account's own data folder.
CONTROL
(cd "$stage" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$stage/DEBIAN/md5sums"
chmod 0644 "$stage/DEBIAN/control" "$stage/DEBIAN/md5sums"
find "$stage" -type d -exec chmod 0755 {} +
dpkg-deb --root-owner-group -Zxz --build "$stage" "$out/plorvex_${version}_amd64.deb"
