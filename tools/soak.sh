#!/bin/sh
# A long session without a player: the game wins and replays level after level in a real window under Xvfb, and
# the process's resident memory is sampled every 10 seconds.
#
#   tools/soak.sh MINUTES [TILTFALL]
#
# TILTFALL is the built scene host's tiltfall-scenes.dll, the game with its soak scene (default: the Release build
# of tests/SceneHost, built first). The game's
# folders live in a temporary folder of their own. Prints one line per sample (seconds, level loads so far, RSS in
# MB, and the managed heap after a full collection and the memory the collector holds, in MB, as the game last
# logged them, every tenth load), then the first minute's RSS against the
# last sample's; exits 1 when the end is more than 5 % above the first minute, 2 when the game ended early.
set -eu

minutes=${1:?usage: tools/soak.sh MINUTES [path/to/tiltfall-scenes.dll]}
case $minutes in *[!0-9]*|'') echo "soak: MINUTES must be a whole number" >&2; exit 2 ;; esac
root=$(cd "$(dirname "$0")/.." && pwd)
program=${2:-}
if [ -z "$program" ]; then
    dotnet build -c Release "$root/tests/SceneHost" -v quiet -nologo >&2
    program="$root/tests/SceneHost/bin/Release/net10.0/tiltfall-scenes.dll"
fi
command -v xvfb-run >/dev/null || { echo "soak: needs xvfb-run (apt-get install xvfb)" >&2; exit 2; }

work=$(mktemp -d "${TMPDIR:-/tmp}/tiltfall-soak.XXXXXX")
chmod 700 "$work"
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache"
log="$work/stderr.log"

xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'echo $$ > "$0"; exec dotnet "$1" --scene soak' "$work/pid" "$program" 2>"$log" >/dev/null &
runner=$!
i=0
while [ ! -s "$work/pid" ] && [ $i -lt 100 ]; do sleep 0.1; i=$((i + 1)); done
pid=$(cat "$work/pid")

rss() { awk '/^VmRSS:/ { printf "%.1f", $2 / 1024 }' "/proc/$pid/status" 2>/dev/null; }
loads() { grep -o 'Soak: [0-9]* level loads' "$log" | tail -n 1 | awk '{ print $2 }'; }
heap() { grep -o 'managed heap [0-9.]* MB ([0-9.]* MB committed)' "$log" | tail -n 1 | awk '{ print $3 " " substr($5, 2) }'; }

end=$((minutes * 60))
first=""
last=""
echo "seconds  loads  rss_mb  heap_mb  gc_committed_mb"
t=0
while [ $t -lt "$end" ]; do
    sleep 10
    t=$((t + 10))
    now=$(rss)
    if [ -z "$now" ]; then
        echo "soak: the game ended after $t s; its log: $log" >&2
        tail -n 20 "$log" >&2
        exit 2
    fi
    n=$(loads)
    printf '%7d  %5s  %6s  %s\n' "$t" "${n:-0}" "$now" "$(heap)"
    [ $t -eq 60 ] && first=$now
    last=$now
done
kill -TERM "$pid" 2>/dev/null || true
wait "$runner" 2>/dev/null || true

[ -n "$first" ] || first=$last
awk -v a="$first" -v b="$last" -v n="$(loads)" 'BEGIN {
    r = b / a
    printf "first minute %.1f MB, end %.1f MB (%.3f x) after %s level loads\n", a, b, r, n
    exit (r > 1.05) ? 1 : 0
}'
status=$?
if grep -q 'Exception' "$log"; then echo "soak: exceptions in the log: $log" >&2; status=1; fi
[ $status -eq 0 ] && rm -rf "$work"
exit $status
