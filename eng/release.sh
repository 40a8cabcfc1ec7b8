#!/usr/bin/env bash
# Builds the downloadable packages: one folder and one archive per system under out/release (or $1).
#   linux-x64   Native AOT (a native executable, no .NET needed)
#   win-x64     self-contained, trimmed, ReadyToRun, icon in the .exe
#   osx-arm64   self-contained, trimmed, ReadyToRun, as Plorvex.app
#   osx-x64     the same for Intel Macs
# Native AOT compiles only for the system it runs on (it links with that system's native toolchain), so the
# Windows and macOS builds are ReadyToRun: crossgen2 precompiles them here and the runtime comes along.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-$root/out/release}" && cd "${1:-$root/out/release}" && pwd)"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props")"
build="$out/.build"
packages="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
rm -rf "$out"/plorvex-* "$build"
mkdir -p "$build"
cd "$root"

publish() { # rid, extra msbuild properties...
  local rid="$1"; shift
  dotnet publish src/Plorvex -c Release -r "$rid" --self-contained --artifacts-path "$build/$rid" \
    -o "$build/$rid/publish" -p:DebugType=none "$@"
}

notices() { # rid, runtime pack folder name, target file
  local assets="$build/$1/obj/Plorvex/project.assets.json"
  local pack
  pack="$(ls -d "$packages/$2"/* | sort -V | tail -1)"
  python3 "$root/eng/notices.py" "$assets" "${pack#"$packages/"}" "$3"
}

echo "== linux-x64 (Native AOT)"
publish linux-x64 -p:PublishAot=true -p:StripSymbols=true
linux="$out/plorvex-$version-linux-x64"
mkdir -p "$linux"
cp "$build/linux-x64/publish/plorvex" "$build/linux-x64/publish/"*.so "$linux/"
"$linux/plorvex" icons "$build/icons"
cp "$build/icons/plorvex.png" "$linux/"
notices linux-x64 microsoft.netcore.app.runtime.nativeaot.linux-x64 "$linux/THIRD-PARTY-NOTICES.txt"

echo "== win-x64 (ReadyToRun)"
# A folder rather than one file: wine 8 cannot start .NET 10's single-file bundle (it fails loading
# System.Private.CoreLib), the folder form it starts.
publish win-x64 -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:ApplicationIcon="$build/icons/plorvex.ico"
win="$out/plorvex-$version-win-x64"
mkdir -p "$win"
cp "$build/win-x64/publish/"*.exe "$build/win-x64/publish/"*.dll "$build/win-x64/publish/"*.json "$win/"
notices win-x64 microsoft.netcore.app.runtime.win-x64 "$win/THIRD-PARTY-NOTICES.txt"

for rid in osx-arm64 osx-x64; do
  echo "== $rid (ReadyToRun)"
  publish "$rid" -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:PublishSingleFile=true -p:UseAppHost=true
  app="$out/plorvex-$version-$rid/Plorvex.app/Contents"
  mkdir -p "$app/MacOS" "$app/Resources"
  cp "$build/$rid/publish/plorvex" "$build/$rid/publish/"*.dylib "$app/MacOS/"
  cp "$build/icons/plorvex.icns" "$app/Resources/"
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
  <key>NSHighResolutionCapable</key><true/>
</dict></plist>
PLIST
  notices "$rid" "microsoft.netcore.app.runtime.$rid" "$out/plorvex-$version-$rid/THIRD-PARTY-NOTICES.txt"
done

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
du -sh plorvex-"$version"-* | sed 's/^/  /'
