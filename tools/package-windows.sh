#!/usr/bin/env bash
# Makes the Windows release: out/tiltfall-<version>-win-x64.zip, a self-contained build that needs no .NET.
#   tools/package-windows.sh
# Prints the zip's path last. The build is `dotnet publish src/Desktop -p:PublishProfile=win-x64` (ReadyToRun, see
# src/Desktop/Properties/PublishProfiles/win-x64.pubxml), made on any system. The zip holds one folder,
# Tiltfall-<version>/: tiltfall.exe, the .NET runtime it brings, raylib.dll and libHarfBuzzSharp.dll, content/ (levels,
# language files, pictures, the fonts and their licence). Unpack it anywhere and start tiltfall.exe; settings,
# records and the log go to %APPDATA%\Tiltfall, caches to %LOCALAPPDATA%\Tiltfall, nothing beside the program.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rid=win-x64
version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "package-windows.sh: odd version '$version'" >&2; exit 1; }

publish=out/publish/$rid
name=Tiltfall-$version
# From scratch, as tools/package.sh does: ReadyToRun code left in obj/ by other options is not taken.
rm -rf "$publish" src/*/obj/Release/net10.0/$rid src/*/bin/Release/net10.0/$rid
dotnet publish src/Desktop -p:PublishProfile=$rid -v q -nologo
for f in tiltfall.exe raylib.dll libHarfBuzzSharp.dll content/levels content/fonts/OFL.txt content/fonts/NotoSans-Regular.ttf; do
  [ -e "$publish/$f" ] || { echo "package-windows.sh: the publish output lacks $f" >&2; exit 1; }
done
find "$publish" -name '*.pdb' -delete

zip=out/tiltfall-$version-$rid.zip
# The same files give the same zip: fixed order and times (the last commit's).
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)
python3 tools/zipdir.py "$publish" "$name" "$zip" "$stamp"
echo "$(du -h "$zip" | cut -f1) $(unzip -Z1 "$zip" | wc -l) entries"
echo "$zip"
