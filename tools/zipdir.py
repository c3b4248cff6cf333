"""Zips a folder under another name, reproducibly: entries sorted, every time the given one, modes kept (so a
macOS program stays executable). Used by tools/package-windows.sh and tools/package-macos.sh.
    python3 tools/zipdir.py FOLDER NAME-IN-ZIP ZIP UNIX-TIME
"""
import os
import stat
import sys
import time
import zipfile

folder, top, target, stamp = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
when = time.gmtime(max(stamp, 315532800))[:6]  # zip times start in 1980
paths = []
for root, dirs, files in os.walk(folder):
    dirs.sort()
    for name in sorted(files):
        paths.append(os.path.join(root, name))
tmp = target + ".tmp"
with zipfile.ZipFile(tmp, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for path in sorted(paths, key=lambda p: os.path.relpath(p, folder)):
        rel = os.path.relpath(path, folder).replace(os.sep, "/")
        info = zipfile.ZipInfo(top + "/" + rel, when)
        mode = os.lstat(path).st_mode
        info.create_system = 3  # Unix, so that the modes below are read
        info.compress_type = zipfile.ZIP_DEFLATED
        if stat.S_ISLNK(mode):
            info.external_attr = (stat.S_IFLNK | 0o777) << 16
            z.writestr(info, os.readlink(path))
            continue
        info.external_attr = (stat.S_IFREG | (0o755 if mode & 0o111 else 0o644)) << 16
        with open(path, "rb") as f:
            z.writestr(info, f.read())
os.replace(tmp, target)
