#!/usr/bin/env bash
# Tries the Windows zip under Wine as a Windows player would run it: unpacked in a fresh Wine prefix, nothing of
# .NET installed there.
#   tools/check-windows.sh [out/tiltfall-<version>-win-x64.zip] [LINUX_PROGRAM]
#     LINUX_PROGRAM: the Linux build to compare screens with (default out/publish/linux-x64/tiltfall)
# Needs wine (Debian: wine, wine64), xvfb-run and xdotool; .ci/run installs them. Checks, in order:
#   - `tiltfall.exe --version` prints the version;
#   - the consent question in Japanese and in Arabic, drawn with the shipped fonts, matches the Linux build's
#     screenshot of the same screen (tools/compare-screens.py). Wine has no icu.dll (Windows 10 and later carry
#     it), so the Linux build draws without ICU too (TILTFALL_ICU=off) and both take the same line breaking;
#   - a click on "Yes, allow" (press and release back to back, inside one frame) is stored in the Wine user's
#     %APPDATA%\Tiltfall\prefs.json, and a click on Quit ends the game with exit code 0;
#   - logging off (wineboot -e: WM_QUERYENDSESSION, WM_ENDSESSION) ends it through the quit path, exit code 0.
# Fails on the first thing that is wrong. Screenshots are left in out/wine/ for a look.
set -euo pipefail
cd "$(dirname "$0")/.."
zip=$(readlink -f "${1:-$(ls -t out/tiltfall-*-win-x64.zip | head -1)}")
linux=$(readlink -f "${2:-out/publish/linux-x64/tiltfall}")
fail() { echo "check-windows: $*" >&2; exit 1; }
[ -x "$linux" ] || fail "no Linux build at $linux to compare with"
work=$(mktemp -d)
cleanup() { wineserver -k 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
shots=out/wine
# xvfb-run with an X authority file of our own: without one it removes a temporary folder at the end, and that
# fails now and then (Xvfb signals it as the program leaves), turning a good run into exit code 5.
xv() { xvfb-run -a -f "$work/Xauthority" -s '-screen 0 1280x1024x24' "$@"; }
mkdir -p "$shots"

unzip -q "$zip" -d "$work/unpacked"
game=$(ls -d "$work"/unpacked/Tiltfall-*)
exe="$game/tiltfall.exe"
[ -f "$exe" ] && [ -f "$game/raylib.dll" ] && [ -f "$game/libHarfBuzzSharp.dll" ] && [ -f "$game/content/fonts/OFL.txt" ] \
  || fail "the zip lacks tiltfall.exe, its natives or its fonts"

export WINEPREFIX="$work/prefix" WINEDEBUG=-all WINEARCH=win64
# No Gecko for Wine: the game shows no web pages. (mscoree stays: Wine loads every .NET image through it.)
export WINEDLLOVERRIDES="mshtml="
start=$(date +%s)
# Wine's server and desktop process outlive a program by a few seconds, still bound to the X display it had: a
# program started on another display meanwhile gets no working OpenGL for its window (InitWindow crashes). So every
# run waits until the server of the one before has gone.
settle() { wineserver -w; }
xv wineboot -i >/dev/null 2>&1 || fail "wineboot could not make a prefix"
settle
user=$(ls "$WINEPREFIX/drive_c/users" | grep -v '^Public$' | head -1)
appdata="$WINEPREFIX/drive_c/users/$user/AppData/Roaming/Tiltfall"
echo "wine prefix made in $(( $(date +%s) - start )) s ($(wine --version))"

version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version 2>/dev/null || true)
said=$(wine "$exe" --version 2>/dev/null | tr -d '\r')
settle
[ "$said" = "tiltfall $version" ] || fail "--version said '$said', not 'tiltfall $version'"
echo "windows: $said"

# Each run on its own folders: the consent question is only asked on a first start.
for lang in ja ar; do
  rm -rf "$appdata" "$WINEPREFIX/drive_c/users/$user/AppData/Local/Tiltfall"
  xv wine "$exe" --lang $lang --frames 30 --screenshot "Z:$(readlink -f "$shots")/windows-$lang.png" \
    >"$work/wine-$lang.log" 2>&1 || { cat "$work/wine-$lang.log" >&2; fail "the $lang run under Wine failed"; }
  settle
  grep -q "content\\\\fonts\\\\" "$work/wine-$lang.log" || { cat "$work/wine-$lang.log" >&2; fail "the $lang run did not draw with the shipped fonts"; }
  home="$work/linux-$lang"
  mkdir -p "$home"
  XDG_CONFIG_HOME="$home/c" XDG_STATE_HOME="$home/s" XDG_DATA_HOME="$home/d" XDG_CACHE_HOME="$home/k" TILTFALL_ICU=off \
    xv "$linux" --lang $lang --frames 30 --screenshot "$(readlink -f "$shots")/linux-$lang.png" \
    >"$work/linux-$lang.log" 2>&1 || { cat "$work/linux-$lang.log" >&2; fail "the $lang run of the Linux build failed"; }
  echo -n "consent question, $lang: "
  python3 tools/compare-screens.py "$shots/linux-$lang.png" "$shots/windows-$lang.png" 0.005 \
    || fail "the Windows build draws the $lang consent question differently from the Linux build (see $shots/)"
done

# Starts the game in a window under Xvfb, waits for its first frame, does what ACTIONS (a shell snippet; $wid is
# the window) says, then waits up to 30 s for the game to end; its standard error lands in $work/NAME.err and
# its exit code in $rc.
windowed() {
  local name=$1 actions=$2
  cat >"$work/$name.sh" <<SCRIPT
wine "\$EXE" 2>"\$WORK/$name.err" >/dev/null &
pid=\$!
i=0; until grep -q 'startup first frame' "\$WORK/$name.err" 2>/dev/null; do i=\$((i+1)); [ \$i -gt 600 ] && break; sleep 0.1; done
wid=\$(xdotool search --name Tiltfall | head -1)
$actions
i=0; while kill -0 \$pid 2>/dev/null; do i=\$((i+1)); [ \$i -gt 300 ] && kill \$pid; sleep 0.1; done
wait \$pid; echo \$? >"\$WORK/$name.rc"
SCRIPT
  EXE="$exe" WORK="$work" TILTFALL_TRACE_STARTUP=1 xv sh "$work/$name.sh"
  settle
  rc=$(cat "$work/$name.rc" 2>/dev/null || echo none)
}

# The click: as tests/Desktop.Tests/Window/ClickTests.cs does on Linux, through the X server. "Yes, allow" sits at
# (270, 567) of the 540x960 window, Quit at (270, 900) once the question has closed.
rm -rf "$appdata"
windowed click 'xdotool mousemove --window "$wid" 270 567 mousedown 1 mouseup 1
sleep 0.7
xdotool mousemove --window "$wid" 270 900 mousedown 1 mouseup 1'
[ "$rc" = 0 ] || { tail -20 "$work/click.err" >&2; fail "the game did not quit with exit code 0 after the clicks (exit $rc)"; }
[ -f "$appdata/prefs.json" ] || fail "no preferences in %APPDATA%\\Tiltfall ($appdata)"
grep -q '"gdprconsent": 1' "$appdata/prefs.json" || { cat "$appdata/prefs.json" >&2; fail "the click on the answer was not stored"; }
grep -q 'Input is read once a frame' "$work/click.err" && fail "input was read once a frame under Windows (the window procedure was not subclassed)"
echo "consent click stored in %APPDATA%\\Tiltfall\\prefs.json; quit with exit code 0"

# Logging off: Wine's end of session sends WM_QUERYENDSESSION and WM_ENDSESSION to the window, as Windows does.
windowed session 'wineboot -e'
[ "$rc" = 0 ] || { tail -20 "$work/session.err" >&2; fail "the end of the session did not end the game with exit code 0 (exit $rc)"; }
grep -q 'The Windows session ends' "$appdata/tiltfall.log" || fail "the end of the session did not go through the quit path"
echo "end of session: the game quit through its quit path with exit code 0"
echo "windows check: passed in $(( $(date +%s) - start )) s"
