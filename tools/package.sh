#!/usr/bin/env bash
# Makes the Linux release: out/tiltfall-<version>-linux-x64.tar.gz, a native program that needs no .NET.
#   tools/package.sh
# Prints the package's path last. The version is Directory.Build.props' Version; the metainfo's newest release
# must be the same. The build is `dotnet publish src/Desktop -p:PublishProfile=linux-x64`, compiled natively ahead of
# time (src/Desktop/Properties/PublishProfiles/linux-x64.pubxml): it needs clang and lld (Debian: clang lld) and
# takes the compiler package from NuGet. When desktop-file-validate and appstreamcli are
# installed (Debian: desktop-file-utils, appstream), the menu entry and the metainfo are validated first
# (appstreamcli offline: --no-net, so the screenshot addresses are not fetched).
#
# The package, tiltfall-<version>-linux-x64/:
#   tiltfall                 starts the game (a symbolic link to it works too)
#   install.sh               installs into ~/.local for this user; install.sh --uninstall removes it again
#   lib/                     the native program, libraylib.so, libHarfBuzzSharp.so and content/
#   share/applications, share/icons/hicolor, share/metainfo   the menu entry, icons and software-centre text
set -euo pipefail
cd "$(dirname "$0")/.."
app_id=io.github.tiltfall.tiltfall
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "package.sh: odd version '$version'" >&2; exit 1; }
newest=$(grep -o '<release version="[^"]*"' "packaging/$app_id.metainfo.xml" | head -1 | cut -d'"' -f2)
[ "$newest" = "$version" ] || {
  echo "package.sh: the version is $version but the metainfo's newest release is $newest: add a <release> for it" >&2
  exit 1
}

if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "packaging/$app_id.desktop"
  echo "desktop-file-validate: clean"
fi
if command -v appstreamcli >/dev/null; then appstreamcli validate --no-net "packaging/$app_id.metainfo.xml"; fi

name=tiltfall-$version-linux-x64
publish=out/publish/linux-x64
stage=out/package/$name
for tool in clang ld.lld; do
  command -v $tool >/dev/null || { echo "package.sh: the native compiler links with clang and lld (Debian: apt-get install clang lld); $tool is missing" >&2; exit 1; }
done
# From scratch: code left in obj/ by a publish with other options (bench/PackageStartup.sh makes some) would
# otherwise be taken as it stands.
rm -rf "$publish" "$stage" src/*/obj/Release/net10.0/linux-x64 src/*/bin/Release/net10.0/linux-x64
dotnet publish src/Desktop -p:PublishProfile=linux-x64 -v q -nologo
"$publish/tiltfall" --version >/dev/null || { echo "package.sh: the published program does not start" >&2; exit 1; }
[ -x "$publish/tiltfall" ] && [ -d "$publish/content/levels" ] && [ -f "$publish/libraylib.so" ] || {
  echo "package.sh: the publish output lacks the program, its content or libraylib.so" >&2; exit 1; }

mkdir -p "$stage/share/applications" "$stage/share/metainfo"
cp -r "$publish" "$stage/lib"
find "$stage/lib" \( -name '*.pdb' -o -name '*.dbg' \) -delete
cp packaging/tiltfall packaging/install.sh "$stage/"
cp "packaging/$app_id.desktop" "$stage/share/applications/"
cp "packaging/$app_id.metainfo.xml" "$stage/share/metainfo/"
cp -r packaging/icons/hicolor "$stage/share/icons-hicolor"
mkdir -p "$stage/share/icons" && mv "$stage/share/icons-hicolor" "$stage/share/icons/hicolor"
chmod 755 "$stage/tiltfall" "$stage/install.sh" "$stage/lib/tiltfall"

# The same files give the same archive: fixed order, owner and times (the last commit's).
stamp=$(git log -1 --format=%cI 2>/dev/null || date -u +%FT%TZ)
tarball=out/$name.tar.gz
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="$stamp" -C out/package -cf - "$name" | gzip -n -9 > "$tarball"
echo "$(du -h "$tarball" | cut -f1) $(tar -tzf "$tarball" | wc -l) entries"
echo "$tarball"
