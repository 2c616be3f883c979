#!/usr/bin/env python3
"""Builds an update server folder from the packed content: version VERSION in Android/Update1/, one file changed.

usage: update_mirror.py PACKED OUT VERSION CHANGED  (CHANGED: a path listed in PACKED/files.txt)
"""
import hashlib
import os
import shutil
import sys


def main(packed, out, version, changed):
    big = os.path.join(out, "Android", "Update1")
    hot = os.path.join(big, version)
    shutil.copytree(packed, hot, ignore=lambda d, names: ["update"] if os.path.samefile(d, packed) else [])
    with open(os.path.join(big, "Version.txt"), "w") as f:
        f.write(version + "\n")
    target = os.path.join(hot, changed)
    with open(target, "ab") as f:
        f.write(b"\nchanged on the server\n")
    lines = open(os.path.join(hot, "files.txt"), encoding="utf-8").read().split("\n")
    found = False
    for i, line in enumerate(lines):
        if line.split("|")[0] == changed:
            data = open(target, "rb").read()
            lines[i] = f"{changed}|{len(data)}|{hashlib.md5(data).hexdigest()}"
            found = True
    if not found:
        sys.exit(f"{changed} is not listed in files.txt")
    with open(os.path.join(hot, "files.txt"), "w", encoding="utf-8", newline="") as f:
        f.write("\n".join(lines))


if __name__ == "__main__":
    if len(sys.argv) != 5:
        sys.exit(__doc__)
    main(*sys.argv[1:])
