#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt for one package of the game: every NuGet package the published build restored
(read from its project.assets.json), with its licence as its own .nuspec names it; what the native raylib library
carries inside itself; and the notices of the runtime pack the build used (the version its assets name).
A text that several packages carry word for word (the Microsoft.Extensions packages share one) is written once.

usage: notices.py ASSETS_JSON RUNTIME_PACK_NAME OUT_FILE"""
import hashlib, json, os, re, sys

assets_path, runtime_pack, out_path = sys.argv[1], sys.argv[2], sys.argv[3]
here = os.path.dirname(os.path.abspath(__file__))
packages = os.path.expanduser(os.environ.get("NUGET_PACKAGES", "~/.nuget/packages"))
assets = json.load(open(assets_path))
# Packages used only to build (analysers, the AOT compiler's build logic) ship nothing.
build_only = re.compile(r"^(Microsoft\.CodeAnalysis\.|Microsoft\.DotNet\.ILCompiler$|Microsoft\.NET\.ILLink\.Tasks$)", re.I)

def field(nuspec, name):
    m = re.search(r"<%s(?:\s[^>]*)?>(.*?)</%s>" % (name, name), nuspec, re.S)
    return m.group(1).strip() if m else ""

def read(path):
    return open(path, encoding="utf-8-sig", errors="replace").read().strip()

seen = {}  # a text's digest -> who carried it first

def once(heading, text, owner):
    """The text with its heading the first time; after that, a line that points at the first."""
    digest = hashlib.sha256(re.sub(r"\s+", " ", text).encode()).hexdigest()
    if digest in seen:
        return f"{heading} the same as {seen[digest]}'s, above."
    seen[digest] = owner
    return f"{heading}\n\n{text}"

def pack_version(name):
    """The version of NAME the restore downloaded for this build (a runtime pack is not among the libraries)."""
    for framework in assets["project"]["frameworks"].values():
        for dep in framework.get("downloadDependencies", []):
            if dep["name"].lower() == name.lower():
                return dep["version"].strip("[]").split(",")[0].strip()
    sys.exit(f"notices.py: {name} is not among the packs {assets_path} downloaded")

texts = {}
parts = ["Plorvex ships the following third-party software. Each is used under the licence named here.\n"]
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
        entry.append(once("Licence (from the package):", read(os.path.join(folder, lic.group(2))), name))
    for extra in ("THIRD-PARTY-NOTICES.txt", "THIRD-PARTY-NOTICES.TXT"):
        if os.path.exists(os.path.join(folder, extra)):
            entry.append(once("\nThird-party notices of the package:", read(os.path.join(folder, extra)), name))
            break
    if name.lower() == "raylib-cs":
        entry.append("The native raylib library shipped beside the game (libraylib / raylib.dll) is raylib by Ramon Santamaria "
                     "and contributors, https://www.raylib.com/, under the zlib licence (text at the end of this file).\n")
        entry.append(read(os.path.join(here, "licenses", "raylib-components.txt")))
        texts.update({"Zlib": True, "MIT": True, "Apache-2.0": True, "Unlicense": True, "MIT-0": True, "WTFPL": True})
    if name.lower().startswith("sqlitepclraw.lib.e_sqlite3"):
        entry.append("The native e_sqlite3 library is SQLite, https://sqlite.org/, which is in the public domain.")
    parts.append("\n".join(entry) + "\n")

version = pack_version(runtime_pack)
pack = os.path.join(packages, runtime_pack.lower(), version)
label = f"the .NET runtime pack {runtime_pack} {version}"
parts.append("=" * 100 + f"\nThe .NET runtime and libraries ({runtime_pack} {version}), compiled into or shipped with the game")
parts.append(once("Licence (from the runtime pack):", read(os.path.join(pack, "LICENSE.TXT")), label))
parts.append(once("\nThird-party notices of the runtime pack:", read(os.path.join(pack, "THIRD-PARTY-NOTICES.TXT")), label) + "\n")
for spdx in sorted(texts):
    parts.append("=" * 100 + f"\nLicence text: {spdx}\n")
    parts.append(read(os.path.join(here, "licenses", spdx + ".txt")) + "\n")
open(out_path, "w", encoding="utf-8").write("\n".join(parts))
