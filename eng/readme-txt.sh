#!/usr/bin/env bash
# Writes the README.txt that goes into each package: how to start it, where the save lives, how to move it, how
# to take it away, what system it needs.   usage: readme-txt.sh linux|windows|macos|deb VERSION
set -euo pipefail
system="$1"; version="$2"
cat <<TXT
Plorvex $version: a candy arena shooter
======================================

TXT
case "$system" in
  linux) cat <<'TXT'
START
  Unpack the archive anywhere you like and double-click "plorvex" in the folder, or run ./plorvex in a terminal.
  To add Plorvex to your desktop's applications menu, run once:
      ./plorvex --install-desktop-entry
  (the entry points at this folder: run it again if you move the folder).

SAVE AND SETTINGS
  ~/.local/share/Plorvex (or $XDG_DATA_HOME/Plorvex): gamesave1.save is the save, preferences.json the settings,
  plorvex.log the log of the last run (crash reports go there too).

MOVE A SAVE TO ANOTHER COMPUTER
      ./plorvex save export my-save.json      (on the old computer)
      ./plorvex save import my-save.json      (on the new one, with the game closed; the old save is kept beside it)

UNINSTALL
      ./plorvex --uninstall-desktop-entry     (takes the menu entry and its icons away)
  then delete this folder, and ~/.local/share/Plorvex if you want the save gone too.

SYSTEM
  64-bit Linux (x86-64) with glibc 2.35 or newer: Ubuntu 22.04, Debian 12, Fedora 36, Linux Mint 21,
  openSUSE Leap 15.6 or newer. A desktop with OpenGL 3.3 (any current driver, or Mesa's software renderer).
  Text is drawn in DejaVu Sans (or Liberation Sans, Noto Sans) where installed, as it is on most desktops.
  On Debian and Ubuntu the .deb package installs the game for every account instead (apt install ./plorvex_*.deb).
TXT
  ;;
  deb) cat <<'TXT'
START
  From the applications menu (Games), or run "plorvex" in a terminal (it is /usr/games/plorvex, on every player's
  path). The game itself is in /usr/lib/plorvex.

SAVE AND SETTINGS
  Each account's own ~/.local/share/Plorvex: gamesave1.save is the save, preferences.json the settings,
  plorvex.log the log of the last run (crash reports go there too).

MOVE A SAVE TO ANOTHER COMPUTER
      plorvex save export my-save.json      (on the old computer)
      plorvex save import my-save.json      (on the new one, with the game closed; the old save is kept beside it)

UNINSTALL
      sudo apt remove plorvex
  then delete ~/.local/share/Plorvex if you want the save gone too.

SYSTEM
  Debian 12 or Ubuntu 22.04 and newer (64-bit x86), a desktop with OpenGL 3.3.
TXT
  ;;
  windows) cat <<'TXT'
START
  Unpack the whole zip into a folder of its own (say Documents\Plorvex) and double-click Plorvex.exe. The other
  files in the folder are the game's runtime and libraries: keep them beside it. Windows may warn that the app is
  from an unknown publisher: choose "More info", then "Run anyway". To have it in the Start menu, right-click
  Plorvex.exe and choose "Pin to Start".

SAVE AND SETTINGS
  %APPDATA%\Plorvex: gamesave1.save is the save, preferences.json the settings, plorvex.log the log of the last
  run (crash reports go there too).

MOVE A SAVE TO ANOTHER COMPUTER
  In a command prompt in the game's folder:
      Plorvex.exe save export my-save.json      (on the old computer)
      Plorvex.exe save import my-save.json      (on the new one, with the game closed; the old save is kept beside it)

UNINSTALL
  Delete the game's folder (and any pin or shortcut you made), and %APPDATA%\Plorvex if you want the save gone too.

SYSTEM
  64-bit Windows 10 or 11 with OpenGL 3.3 graphics.
TXT
  ;;
  macos) cat <<'TXT'
START
  Drag Plorvex.app into Applications. The app is not notarised by Apple, so the first time macOS refuses to open
  it: open System Settings > Privacy & Security, scroll to "Plorvex was blocked", choose "Open Anyway" and confirm.
  (Or, in Terminal: xattr -dr com.apple.quarantine /Applications/Plorvex.app)

SAVE AND SETTINGS
  ~/.config/Plorvex: gamesave1.save is the save, preferences.json the settings, plorvex.log the log of the last run
  (crash reports go there too).

MOVE A SAVE TO ANOTHER COMPUTER
  In Terminal:
      /Applications/Plorvex.app/Contents/MacOS/plorvex save export my-save.json
      /Applications/Plorvex.app/Contents/MacOS/plorvex save import my-save.json   (with the game closed)

UNINSTALL
  Move Plorvex.app to the Bin, and delete ~/.config/Plorvex if you want the save gone too.

SYSTEM
  macOS 15 (Sequoia) or newer, on Apple silicon (osx-arm64) or Intel (osx-x64), as the package's name says.
TXT
  ;;
  *) echo "readme-txt.sh: unknown system $system" >&2; exit 2 ;;
esac
cat <<'TXT'

The game was built from its own source; THIRD-PARTY-NOTICES.txt names the software it includes and their licences.
TXT
