#!/usr/bin/env bash
# Makes the macOS releases: out/tiltfall-<version>-osx-arm64.zip and -osx-x64.zip, each holding Tiltfall.app, a
# self-contained build that needs no .NET.
#   tools/package-macos.sh [osx-arm64|osx-x64 ...]      (both when none is named)
# Prints each zip's path, the last ones last. Built on Linux by `dotnet publish src/Desktop -p:PublishProfile=RID`
# (the SDK signs the program and its libraries ad hoc, which Apple silicon requires); it cannot be run here, so
# tests/Desktop.Tests checks the bundle's structure instead.
#
# Tiltfall.app/Contents/
#   Info.plist               identifier io.github.tiltfall.tiltfall, the version, the icon's name (packaging/macos)
#   PkgInfo                  APPL????
#   MacOS/tiltfall           the program, with the .NET runtime, libraylib.dylib, libHarfBuzzSharp.dylib and
#   MacOS/content/           content/ beside it (found relative to the program, as on every system)
#   Resources/Tiltfall.icns  the icon, made by tools/IconTool (--icns)
# Settings and records go to ~/Library/Application Support/Tiltfall, the log to ~/Library/Logs/Tiltfall.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "package-macos.sh: odd version '$version'" >&2; exit 1; }
[ $# -gt 0 ] || set -- osx-arm64 osx-x64
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)
for rid in "$@"; do
  case $rid in osx-arm64|osx-x64) ;; *) echo "package-macos.sh: not a macOS build: $rid" >&2; exit 1;; esac
  publish=out/publish/$rid
  stage=out/package/$rid
  app=$stage/Tiltfall.app/Contents
  rm -rf "$publish" "$stage" src/*/obj/Release/net10.0/$rid src/*/bin/Release/net10.0/$rid
  dotnet publish src/Desktop -p:PublishProfile=$rid -v q -nologo
  for f in tiltfall libraylib.dylib libHarfBuzzSharp.dylib content/levels content/fonts/OFL.txt; do
    [ -e "$publish/$f" ] || { echo "package-macos.sh: the $rid publish output lacks $f" >&2; exit 1; }
  done
  find "$publish" -name '*.pdb' -delete
  mkdir -p "$app/Resources"
  cp -r "$publish" "$app/MacOS"
  chmod 755 "$app/MacOS/tiltfall"
  sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
  printf 'APPL????' > "$app/PkgInfo"
  cp packaging/macos/Tiltfall.icns "$app/Resources/Tiltfall.icns"
  zip=out/tiltfall-$version-$rid.zip
  python3 tools/zipdir.py "$stage/Tiltfall.app" Tiltfall.app "$zip" "$stamp"
  echo "$(du -h "$zip" | cut -f1) $(unzip -Z1 "$zip" | wc -l) entries"
  echo "$zip"
done
