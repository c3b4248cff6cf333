#!/usr/bin/env bash
# Tries a package as a player's machine would run it: no .NET on the PATH, DOTNET_ROOT unset, started from
# another working folder, the package folder read-only; then the install / uninstall round trip in a temporary
# HOME (whose name has a space), starting the installed game as the menu entry does.
#   tools/check-package.sh [out/tiltfall-<version>-linux-x64.tar.gz]     (needs xvfb-run)
# Fails on the first thing that is wrong; prints the files the install wrote and what is left after the uninstall.
set -euo pipefail
cd "$(dirname "$0")/.."
tarball=${1:-$(ls -t out/tiltfall-*-linux-x64.tar.gz | head -1)}
tarball=$(readlink -f "$tarball")
work=$(mktemp -d)
trap 'chmod -R u+w "$work" 2>/dev/null; rm -rf "$work"' EXIT
fail() { echo "check-package: $*" >&2; exit 1; }

# A PATH with everything of /usr/bin but dotnet.
mkdir "$work/path"
for f in /usr/bin/* /usr/local/bin/*; do
  [ -e "$f" ] || continue
  case "$(basename "$f")" in dotnet) ;; *) ln -sf "$f" "$work/path/$(basename "$f")" ;; esac
done
bare() { env -u DOTNET_ROOT -u DOTNET_ROOT_X64 PATH="$work/path" "$@"; }
bare sh -c '! command -v dotnet >/dev/null' || fail "dotnet is still on the bare PATH"

tar -xzf "$tarball" -C "$work"
package=$(ls -d "$work"/tiltfall-*-linux-x64)
chmod -R a-w "$package"
before=$(cd "$package" && find . | sort)

version=$(bare "$package/tiltfall" --version)
echo "packaged: $version"
[[ $version =~ ^tiltfall\ [0-9]+\.[0-9]+\.[0-9]+$ ]] || fail "--version printed '$version'"

mkdir "$work/elsewhere" "$work/home"
(cd "$work/elsewhere" && HOME="$work/home" XDG_CONFIG_HOME= XDG_DATA_HOME= XDG_STATE_HOME= XDG_CACHE_HOME= \
  xvfb-run -a -s "-screen 0 1280x1024x24" env -u DOTNET_ROOT -u DOTNET_ROOT_X64 PATH="$work/path" \
  "$package/tiltfall" --frames 60 --screenshot "$work/shot.png" 2>"$work/game.err") | grep -E "frames=|Screenshot" \
  || { cat "$work/game.err" >&2; fail "the packaged game did not run"; }
[ "$(head -c 8 "$work/shot.png" 2>/dev/null | od -An -tx1 | tr -d ' ')" = 89504e470d0a1a0a ] || fail "no PNG screenshot"
echo "screenshot: $(stat -c %s "$work/shot.png") bytes"
[ -z "$(ls -A "$work/elsewhere")" ] || fail "the game wrote into its working folder: $(ls -A "$work/elsewhere")"
[ "$(cd "$package" && find . | sort)" = "$before" ] || fail "the game wrote beside itself"
echo "wrote nothing into the working folder or beside itself"
chmod -R u+w "$package"

# The round trip.
home="$work/player home"
mkdir "$home"
mkdir -p "$home/.config/tiltfall"
echo '{"kept":true}' > "$home/.config/tiltfall/earlier-file"
listing() { (cd "$home" && find . \( -type f -o -type l \) | sort); }
everything() { (cd "$home" && find . -mindepth 1 | sort); }
everything > "$work/home-before"
HOME="$home" XDG_DATA_HOME= bare "$package/install.sh"
# What the install owns: every entry it added to the home. Only those, and the game's own folders, are checked
# after the uninstall; other programs the game loads (a sound server's client writing ~/.config/pulse, a shader
# cache) keep files of their own there that are none of the package's business.
everything | comm -13 "$work/home-before" - > "$work/install-owns"
echo "--- files in the temporary HOME after install.sh (besides the earlier settings file):"
listing | grep -v '^./.config/tiltfall/earlier-file$' | grep -v '/lib/' || true
echo "    ... and $(listing | grep -c '/lib/') files under .local/share/io.github.tiltfall.tiltfall/lib/"
entry="$home/.local/share/applications/io.github.tiltfall.tiltfall.desktop"
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$entry" && echo "installed entry: desktop-file-validate clean"; fi
exec_line=$(sed -n 's/^Exec=//p' "$entry")
echo "installed Exec=$exec_line"
# The menu starts the game with no terminal, in the home folder, with the session's environment.
program=$(printf '%s' "$exec_line" | sed -e 's/^"//' -e 's/"$//' -e 's/\\\\/\\/g' -e 's/\\\(.\)/\1/g')
[ -x "$program" ] || fail "the entry's program '$program' is not there"
(cd "$home" && HOME="$home" XDG_DATA_HOME= xvfb-run -a -s "-screen 0 1280x1024x24" \
  env -u DOTNET_ROOT -u DOTNET_ROOT_X64 PATH="$work/path" "$program" --frames 30 </dev/null 2>"$work/game.err") | grep "frames=" \
  || { cat "$work/game.err" >&2; fail "the installed game did not run"; }
[ "$(bare "$home/.local/bin/tiltfall" --version)" = "$version" ] || fail "~/.local/bin/tiltfall is not the package"

HOME="$home" XDG_DATA_HOME= bare "$home/.local/bin/tiltfall" --version >/dev/null
HOME="$home" XDG_DATA_HOME= bare "$home/.local/share/io.github.tiltfall.tiltfall/install.sh" --uninstall
echo "--- left in the temporary HOME after install.sh --uninstall:"
everything
echo "    (written by other programs, not checked: $(everything | comm -23 - "$work/home-before" | grep -Ev '^\./(\.config|\.local|\.local/share|\.local/state|\.cache)(/tiltfall(/.*)?)?$' | grep -c . || true) entries)"
left=$(everything | comm -12 - "$work/install-owns" | grep -Ev '^\./(\.config|\.local|\.local/share|\.local/state|\.cache)(/tiltfall(/.*)?)?$' || true)
[ -z "$left" ] || fail "the uninstall left: $left"
[ -f "$home/.config/tiltfall/earlier-file" ] || fail "the uninstall removed the player's settings"
echo "check-package: all well"
