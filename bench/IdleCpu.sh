#!/usr/bin/env bash
# CPU time of the whole game process over SECONDS at the main menu with no input, under Xvfb, read from
# /proc/PID/stat (user + system time of all its threads, the software rasteriser's included), from 5 s after the
# start (start-up left out) to SECONDS later. Several builds may be named: each round runs them side by side, at the
# same time, so that they share the machine's load.
#   bench/IdleCpu.sh [--rounds N] [--seconds S] [GAME-BINARY...]   (default: 2 rounds, 60 s, this tree's Release build)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=2; seconds=60; games=()
while [ $# -gt 0 ]; do
  case $1 in
    --rounds) rounds=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    *) games+=("$(realpath "$1")"); shift ;;
  esac
done
dotnet build -c Release -v q -nologo src/Desktop >/dev/null
here=$PWD/src/Desktop/bin/Release/net10.0/tiltfall
[ ${#games[@]} -eq 0 ] && games=("$here")
out=$(mktemp -d)
# Whatever happens (a game that did not start, an interrupt), no game of this run is left behind.
trap 'pkill -TERM -f -- "--prefs $out/prefs" 2>/dev/null || true; rm -rf "$out"' EXIT
export TILTFALL_AUDIO=off
ticks=$(getconf CLK_TCK)
cpu() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
for ((r = 1; r <= rounds; r++)); do
  pids=()
  for i in "${!games[@]}"; do
    prefs="$out/prefs$i"; mkdir -p "$prefs"
    # A player who has answered the consent question before (one short played run answers it).
    [ -f "$prefs/.answered" ] || { xvfb-run -a "$here" --prefs "$prefs" --level e0s0 --play --frames 30 >/dev/null 2>&1 || true; touch "$prefs/.answered"; }
    xvfb-run -a -s "-screen 0 640x1024x24" "${games[$i]}" --prefs "$prefs" >/dev/null 2>&1 &
    pids+=($!)
  done
  sleep 5
  game_pids=(); start=()
  for i in "${!games[@]}"; do
    p=$(pgrep -n -f "^${games[$i]} --prefs $out/prefs$i\$") || { echo "IdleCpu: ${games[$i]} did not start" >&2; exit 1; }
    game_pids+=("$p"); start+=("$(cpu "$p")")
  done
  sleep "$seconds"
  for i in "${!games[@]}"; do
    end=$(cpu "${game_pids[$i]}")
    awk -v g="${games[$i]}" -v a="${start[$i]}" -v b="$end" -v t="$ticks" -v s="$seconds" -v r="$r" \
      'BEGIN { printf "round %d %s: %.2f s CPU over %d s (%.3f cores)\n", r, g, (b - a) / t, s, (b - a) / t / s }'
    kill -TERM "${game_pids[$i]}" 2>/dev/null || true
  done
  wait
done
