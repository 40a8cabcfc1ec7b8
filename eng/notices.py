#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt for one package of the game: every NuGet package the published build restored
(read from its project.assets.json), with its licence as its own .nuspec names it, plus the runtime pack's notices."""
import json, os, re, sys

assets_path, runtime_pack, out_path = sys.argv[1], sys.argv[2], sys.argv[3]
here = os.path.dirname(os.path.abspath(__file__))
packages = os.path.expanduser(os.environ.get("NUGET_PACKAGES", "~/.nuget/packages"))
assets = json.load(open(assets_path))
# Packages used only to build (analysers, the AOT compiler's build logic) ship nothing.
build_only = re.compile(r"^(Microsoft\.CodeAnalysis\.|Microsoft\.DotNet\.ILCompiler$|Microsoft\.NET\.ILLink\.Tasks$)", re.I)

def field(nuspec, name):
    m = re.search(r"<%s(?:\s[^>]*)?>(.*?)</%s>" % (name, name), nuspec, re.S)
    return m.group(1).strip() if m else ""

parts = ["Plorvex ships the following third-party software. Each is used under the licence named here.\n"]
texts = {}
for key, lib in sorted(assets["libraries"].items(), key=lambda kv: kv[0].lower()):
    if lib.get("type") != "package":
        continue
    name, version = key.split("/")
    if build_only.match(name):
        continue
    folder = os.path.join(packages, lib["path"])
    nuspec = open(os.path.join(folder, name.lower() + ".nuspec"), encoding="utf-8-sig").read()
    lic = re.search(r'<license type="(\w+)"[^>]*>(.*?)</license>', nuspec)
    entry = ["=" * 100, f"{name} {version}", f"Authors: {field(nuspec, 'authors')}"]
    if field(nuspec, "copyright"):
        entry.append(f"Copyright: {field(nuspec, 'copyright')}")
    if field(nuspec, "projectUrl"):
        entry.append(f"Project: {field(nuspec, 'projectUrl')}")
    if lic and lic.group(1) == "expression":
        entry.append(f"Licence: {lic.group(2)} (text at the end of this file)")
        texts[lic.group(2)] = True
    elif lic:
        entry.append("Licence (from the package):\n")
        entry.append(open(os.path.join(folder, lic.group(2)), encoding="utf-8-sig", errors="replace").read().strip())
    for extra in ("THIRD-PARTY-NOTICES.txt", "THIRD-PARTY-NOTICES.TXT"):
        if os.path.exists(os.path.join(folder, extra)):
            entry.append("\nThird-party notices of the package:\n")
            entry.append(open(os.path.join(folder, extra), encoding="utf-8-sig", errors="replace").read().strip())
            break
    if name.lower() == "raylib-cs":
        entry.append("The native raylib library shipped beside the game (libraylib / raylib.dll) is raylib by Ramon Santamaria "
                     "and contributors, https://www.raylib.com/, under the zlib licence (text at the end of this file).")
        texts["Zlib"] = True
    if name.lower().startswith("sqlitepclraw.lib.e_sqlite3"):
        entry.append("The native e_sqlite3 library is SQLite, https://sqlite.org/, which is in the public domain.")
    parts.append("\n".join(entry) + "\n")

pack = os.path.join(packages, runtime_pack)
parts.append("=" * 100 + f"\nThe .NET runtime and libraries ({runtime_pack.replace(os.sep, ' ')}), "
             "compiled into or shipped with the game\nLicence (from the runtime pack):\n")
parts.append(open(os.path.join(pack, "LICENSE.TXT"), encoding="utf-8-sig").read().strip() + "\n")
parts.append("Third-party notices of the runtime pack:\n")
parts.append(open(os.path.join(pack, "THIRD-PARTY-NOTICES.TXT"), encoding="utf-8-sig").read().strip() + "\n")
for spdx in sorted(texts):
    parts.append("=" * 100 + f"\nLicence text: {spdx}\n")
    parts.append(open(os.path.join(here, "licenses", spdx + ".txt")).read().strip() + "\n")
open(out_path, "w").write("\n".join(parts))
