#!/usr/bin/env bash
# Builds the downloadable packages: one folder and one archive per system under out/release (or $1), and a
# Debian package of the Linux build.
#   linux-x64   Native AOT (a native executable, no .NET needed); also plorvex_<version>_amd64.deb
#   win-x64     self-contained, trimmed, ReadyToRun, icon in the .exe
#   osx-arm64   self-contained, trimmed, ReadyToRun, as Plorvex.app
#   osx-x64     the same for Intel Macs
# Native AOT compiles only for the system it runs on (it links with that system's native toolchain), so the
# Windows and macOS builds are ReadyToRun: crossgen2 precompiles them here and the runtime comes along.
# Needs: the .NET SDK, clang and zlib1g-dev (Native AOT), python3, dpkg-deb.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-$root/out/release}" && cd "${1:-$root/out/release}" && pwd)"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props")"
build="$out/.build"
rm -rf "$out"/plorvex-* "$out"/plorvex_* "$build"
mkdir -p "$build"
cd "$root"

publish() { # rid, extra msbuild properties...
  local rid="$1"; shift
  dotnet publish src/Plorvex -c Release -r "$rid" --self-contained --artifacts-path "$build/$rid" \
    -o "$build/$rid/publish" -p:DebugType=none "$@"
}

notices() { # rid, runtime pack name, target file
  python3 "$root/eng/notices.py" "$build/$1/obj/Plorvex/project.assets.json" "$2" "$3"
}

readme() { # system (linux, windows, macos), target file
  "$root/eng/readme-txt.sh" "$1" "$version" > "$2"
}

echo "== linux-x64 (Native AOT)"
publish linux-x64 -p:PublishAot=true -p:StripSymbols=true
linux="$out/plorvex-$version-linux-x64"
mkdir -p "$linux"
cp "$build/linux-x64/publish/plorvex" "$build/linux-x64/publish/"*.so "$linux/"
"$linux/plorvex" icons "$build/icons" --desktop-entry-for /usr/games/plorvex
cp "$build/icons/plorvex.png" "$linux/"
notices linux-x64 Microsoft.NETCore.App.Runtime.NativeAOT.linux-x64 "$linux/THIRD-PARTY-NOTICES.txt"
readme linux "$linux/README.txt"

echo "== win-x64 (ReadyToRun)"
# A folder rather than one file: wine 8 cannot start .NET 10's single-file bundle (it fails loading
# System.Private.CoreLib), the folder form it starts. The host looks for the runtime beside the executable, so the
# runtime's files stay at the top, and Plorvex.exe and README.txt are named to be found among them.
publish win-x64 -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:ApplicationIcon="$build/icons/plorvex.ico"
win="$out/plorvex-$version-win-x64"
mkdir -p "$win"
cp "$build/win-x64/publish/"*.dll "$build/win-x64/publish/"*.json "$win/"
# The runtime's symbol reader serves debuggers and stack traces with line numbers, from symbols not shipped.
rm -f "$win/Microsoft.DiaSymReader.Native.amd64.dll"
cp "$build/win-x64/publish/plorvex.exe" "$win/Plorvex.exe"
notices win-x64 Microsoft.NETCore.App.Runtime.win-x64 "$win/THIRD-PARTY-NOTICES.txt"
readme windows "$win/README.txt"

for rid in osx-arm64 osx-x64; do
  echo "== $rid (ReadyToRun)"
  publish "$rid" -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:PublishSingleFile=true -p:UseAppHost=true
  app="$out/plorvex-$version-$rid/Plorvex.app/Contents"
  mkdir -p "$app/MacOS" "$app/Resources"
  cp "$build/$rid/publish/plorvex" "$build/$rid/publish/"*.dylib "$app/MacOS/"
  cp "$build/icons/plorvex.icns" "$app/Resources/"
  # The window library's own build needs macOS 15.0 (its load command says so), whatever the .NET host allows:
  # the bundle declares the same, so an older Mac says so before starting it.
  cat > "$app/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0"><dict>
  <key>CFBundleName</key><string>Plorvex</string>
  <key>CFBundleIdentifier</key><string>com.plorvex.game</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleExecutable</key><string>plorvex</string>
  <key>CFBundleIconFile</key><string>plorvex.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>LSMinimumSystemVersion</key><string>15.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict></plist>
PLIST
  notices "$rid" "Microsoft.NETCore.App.Runtime.$rid" "$out/plorvex-$version-$rid/THIRD-PARTY-NOTICES.txt"
  readme macos "$out/plorvex-$version-$rid/README.txt"
done

echo "== plorvex_${version}_amd64.deb"
"$root/eng/debian-package.sh" "$linux" "$build/icons" "$out"

echo "== archives"
cd "$out"
for dir in plorvex-"$version"-*/; do
  dir="${dir%/}"
  rm -f "$dir.tar.gz" "$dir.zip"
  case "$dir" in
    *win-x64) python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[1])' "$dir" ;;
    *) tar -czf "$dir.tar.gz" "$dir" ;;
  esac
done
du -sh plorvex-"$version"-* plorvex_*.deb | sed 's/^/  /'
