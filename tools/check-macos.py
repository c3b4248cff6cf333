"""Checks a macOS zip's Tiltfall.app without a Mac: what can be read from the files, since nothing of it can run
here (no macOS, no Apple silicon). Prints what it checked and says plainly what it could not.
    python3 tools/check-macos.py out/tiltfall-<version>-osx-arm64.zip VERSION
Fails (exit 1) on the first thing that is wrong:
  - Tiltfall.app/Contents/Info.plist: identifier io.github.tiltfall.tiltfall, executable tiltfall, an application
    bundle, the version given, the icon's name;
  - the executable, libraylib.dylib and libHarfBuzzSharp.dylib are Mach-O files for the zip's processor, the
    executable marked executable; on Apple silicon every one of them carries a code signature (ad hoc);
  - Resources/<icon>.icns is an icns file with the 16 to 1024 pixel pictures, each a PNG;
  - the content (levels, language files) and the fonts with their licence lie beside the executable.
"""
import plistlib
import stat
import struct
import sys
import zipfile

CPU = {"arm64": 0x0100000C, "x64": 0x01000007}
LC_CODE_SIGNATURE = 0x1D


def fail(message):
    print(f"check-macos: {message}", file=sys.stderr)
    sys.exit(1)


def macho(data, cpu, name):
    """The Mach-O slice for the processor (a universal file may hold several); fails when there is none."""
    magic = struct.unpack(">I", data[:4])[0]
    if magic == 0xCAFEBABE:  # universal: big-endian table of slices
        count = struct.unpack(">I", data[4:8])[0]
        for i in range(count):
            cputype, _, offset, size, _ = struct.unpack(">iiIII", data[8 + 20 * i:28 + 20 * i])
            if cputype & 0xFFFFFFFF == cpu:
                return data[offset:offset + size]
        fail(f"{name} is a universal file without the slice for this processor")
    if struct.unpack("<I", data[:4])[0] != 0xFEEDFACF:
        fail(f"{name} is not a 64-bit Mach-O file")
    if struct.unpack("<I", data[4:8])[0] != cpu:
        fail(f"{name} is built for another processor")
    return data


def signed(data):
    ncmds = struct.unpack("<I", data[16:20])[0]
    at = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack("<II", data[at:at + 8])
        if cmd == LC_CODE_SIGNATURE:
            return True
        at += size
    return False


def main():
    path, version = sys.argv[1], sys.argv[2]
    arch = "arm64" if path.endswith("osx-arm64.zip") else "x64" if path.endswith("osx-x64.zip") else None
    if arch is None:
        fail(f"{path}: the name says neither osx-arm64 nor osx-x64")
    cpu = CPU[arch]
    z = zipfile.ZipFile(path)
    names = set(z.namelist())
    top = {n.split("/")[0] for n in names}
    if top != {"Tiltfall.app"}:
        fail(f"the zip holds {sorted(top)}, not Tiltfall.app alone")
    contents = "Tiltfall.app/Contents/"
    info = plistlib.loads(z.read(contents + "Info.plist"))
    expected = {"CFBundleIdentifier": "io.github.tiltfall.tiltfall", "CFBundleExecutable": "tiltfall",
                "CFBundlePackageType": "APPL", "CFBundleShortVersionString": version, "CFBundleVersion": version}
    for key, value in expected.items():
        if info.get(key) != value:
            fail(f"Info.plist: {key} is {info.get(key)!r}, not {value!r}")
    executable = contents + "MacOS/" + info["CFBundleExecutable"]
    if executable not in names:
        fail(f"no {executable}")
    mode = z.getinfo(executable).external_attr >> 16
    if not mode & stat.S_IXUSR:
        fail(f"{executable} is not marked executable in the zip")
    for name in (executable, contents + "MacOS/libraylib.dylib", contents + "MacOS/libHarfBuzzSharp.dylib",
                 contents + "MacOS/libcoreclr.dylib"):
        if name not in names:
            fail(f"no {name}")
        image = macho(z.read(name), cpu, name)
        if arch == "arm64" and not signed(image):
            fail(f"{name} has no code signature: Apple silicon would refuse to run it")
    icon = info.get("CFBundleIconFile", "")
    icns_name = contents + "Resources/" + (icon if icon.endswith(".icns") else icon + ".icns")
    if icns_name not in names:
        fail(f"Info.plist names the icon {icon!r} but there is no {icns_name}")
    icns = z.read(icns_name)
    if icns[:4] != b"icns" or struct.unpack(">I", icns[4:8])[0] != len(icns):
        fail(f"{icns_name} is not an icns file")
    kinds, at = set(), 8
    while at < len(icns):
        kind, size = icns[at:at + 4].decode("ascii"), struct.unpack(">I", icns[at + 4:at + 8])[0]
        if icns[at + 8:at + 16] != b"\x89PNG\r\n\x1a\n" or size < 16:
            fail(f"{icns_name}: the {kind} entry is not a PNG")
        kinds.add(kind)
        at += size
    if not {"icp4", "icp5", "ic07", "ic08", "ic09", "ic10"} <= kinds:
        fail(f"{icns_name} lacks sizes: it has {sorted(kinds)}")
    for name in ("content/levels/", "content/resources/Languages/values.txt", "content/fonts/OFL.txt",
                 "content/fonts/NotoSans-Regular.ttf", "content/fonts/NotoSansCJKJP-Regular.otf"):
        full = contents + "MacOS/" + name
        if full not in names and not any(n.startswith(full) for n in names):
            fail(f"no {full}")
    print(f"{path}: Tiltfall.app {version} for {arch}: Info.plist, executable and natives ({'signed ad hoc, ' if arch == 'arm64' else ''}"
          f"Mach-O {arch}), icon ({len(kinds)} sizes), content and fonts are in place")
    print("  not run here: starting the app on macOS (window, input, the language from the preferred languages, "
          "libicucore, ~/Library/Application Support/Tiltfall); Gatekeeper will ask before a first start, the app "
          "being signed ad hoc and not notarised")


if __name__ == "__main__":
    main()
