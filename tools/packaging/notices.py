#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt for one package of the game: every NuGet package whose files it ships, with
its licence, read from the restore's assets file and the packages' own nuspec files.

Usage: notices.py PROJECT_ASSETS_JSON RID MODE   (MODE aot or r2r; the text goes to standard output)
"""
import json
import os
import re
import sys
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))
LICENCE_FILES = {"MIT": "MIT-LICENSE.txt", "Apache-2.0": "Apache-2.0-LICENSE.txt", "MS-PL": "MS-PL-LICENSE.txt", "Zlib": "Zlib-LICENSE.txt", "Unlicense": "Unlicense-LICENSE.txt"}
# Packages whose nuspec names no licence: what their own project states.
STATED = {"stbimagewritesharp": ("Public domain", "the package names no licence; its project states that it is in the public domain, as stb_image_write is")}
# Native code inside packages, named so that a reader finds what it is.
NATIVE = {
    "raylib-cs": "libraylib / raylib.dll: raylib (zlib licence), with the libraries it builds in (GLFW, miniaudio, stb and others) under the zlib, MIT or public-domain terms their authors give",
    "sqlitepclraw.lib.e_sqlite3": "libe_sqlite3 / e_sqlite3.dll: SQLite, which is in the public domain, built by SQLitePCLRaw",
}


def nuspec(folder, name, version):
    base = os.path.join(folder, name.lower(), version.lower())
    path = os.path.join(base, name.lower() + ".nuspec")
    if not os.path.exists(path):
        for f in os.listdir(base) if os.path.isdir(base) else []:
            if f.endswith(".nuspec"):
                path = os.path.join(base, f)
    meta = {"id": name, "version": version, "base": base}
    if not os.path.exists(path):
        return meta
    root = ET.parse(path).getroot()
    for el in root.iter():
        tag = el.tag.split("}")[-1]
        if tag in ("license", "copyright", "projectUrl", "authors") and el.text:
            meta[tag] = el.text.strip()
    return meta


def shipped_packages(assets, rid, mode):
    target = assets["targets"].get("net10.0/" + rid)
    if target is None:
        sys.exit(f"notices.py: the assets file has no net10.0/{rid} target (restore with -r {rid} first)")
    names = []
    for key, entry in target.items():
        if entry.get("type") != "package":
            continue
        files = [f for group in ("runtime", "native", "runtimeTargets") for f in entry.get(group, {})]
        if any(not f.endswith("_._") for f in files):
            names.append(tuple(key.split("/", 1)))
    # The .NET runtime the package carries (and, compiled ahead of time, the runtime linked into the program).
    for dep in assets["project"]["frameworks"]["net10.0"].get("downloadDependencies", []):
        n = dep["name"]
        v = dep["version"].strip("[]").split(",")[0]
        if n.lower().startswith("microsoft.netcore.app.runtime.") and rid in n.lower():
            if mode == "aot" or "nativeaot" not in n.lower():
                names.append((n, v))
        if mode == "aot" and n.lower() == f"runtime.{rid}.microsoft.dotnet.ilcompiler":
            names.append((n, v))
    return sorted(set(names), key=lambda p: p[0].lower())


def main():
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    assets_path, rid, mode = sys.argv[1:]
    with open(assets_path, encoding="utf-8") as f:
        assets = json.load(f)
    folder = next(iter(assets["packageFolders"]))
    metas = [nuspec(folder, n, v) for n, v in shipped_packages(assets, rid, mode)]

    out = []
    out.append("Bonecrash: third-party notices")
    out.append("=" * 30)
    out.append("")
    out.append(f"This download ({rid}) contains the following packages, each under its own licence. The game's")
    out.append("own font is under the SIL Open Font License: see Assets/Fonts/LICENSE-OFL.txt.")
    out.append("")
    texts = {}
    for m in metas:
        expr = m.get("license")
        note = None
        if not expr and m["id"].lower() in STATED:
            expr, note = STATED[m["id"].lower()]
        expr = expr or "see the package's project page"
        out.append(f"- {m['id']} {m['version']}: {expr}")
        if m.get("copyright"):
            out.append(f"    {m['copyright']}")
        elif m.get("authors"):
            out.append(f"    by {m['authors']}")
        if m.get("projectUrl"):
            out.append(f"    {m['projectUrl']}")
        if note:
            out.append(f"    ({note})")
        if m["id"].lower() in NATIVE:
            out.append(f"    native code: {NATIVE[m['id'].lower()]}")
        for ident in re.findall(r"[A-Za-z0-9.\-]+", expr):
            if ident in LICENCE_FILES:
                texts.setdefault(ident, []).append(m["id"])
    for ident in sorted(texts):
        out.append("")
        out.append("-" * 78)
        out.append(f"{ident}: " + ", ".join(texts[ident]))
        out.append("-" * 78)
        with open(os.path.join(HERE, "licenses", LICENCE_FILES[ident]), encoding="utf-8") as f:
            out.append(f.read().rstrip())
    # The runtime's own notices for the code it carries from others.
    for m in metas:
        path = os.path.join(m["base"], "THIRD-PARTY-NOTICES.TXT")
        if m["id"].lower().startswith("microsoft.netcore.app.runtime.") and os.path.exists(path):
            out.append("")
            out.append("-" * 78)
            out.append(f"Notices of {m['id']} {m['version']} (THIRD-PARTY-NOTICES.TXT of the .NET runtime)")
            out.append("-" * 78)
            with open(path, encoding="utf-8", errors="replace") as f:
                out.append(f.read().rstrip())
            break
    print("\n".join(out))


if __name__ == "__main__":
    main()
