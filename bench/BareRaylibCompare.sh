#!/usr/bin/env bash
# Drawing, start-up and memory of the game against the bare Raylib-cs loop, measured in one run under Xvfb.
#   bench/BareRaylibCompare.sh [--rounds N] [--frames N] [--window WxH] [menu | LEVEL]
#   (defaults: 3 rounds, 600 frames, 540x960, menu)
# Each round runs, in turn: the bare loop drawing the game's looks (impostor balls with symbols and shadows,
# bevelled board and walls, shaded holes, labels), the game, and the bare loop drawing plain raylib meshes.
# "menu" starts the game as a player does, in its menu; LEVEL (e.g. e2s93) starts that level as a player does
# and plays it (--play: consent answered, intro dismissed, the device swinging), and the run fails if the level
# was not in play (time scale not 1, no ball moved, a ball caught). The preferences folder is made once, with the
# consent question answered, so that no run shows it.
# Prints every run (with its frame's split into the program's own work, drawing calls and presenting), then the medians and the ratios game / bare: frames per second (also the median of each
# round's own ratio), time to first frame and peak RSS (/usr/bin/time -v's maximum resident set size). Release
# builds of both are made first.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=3; frames=600; window=540x960; what=menu
while [ $# -gt 0 ]; do
  case $1 in
    --rounds) rounds=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --window) window=$2; shift 2 ;;
    -h|--help) sed -n '2,13p' "$0"; exit 0 ;;
    *) what=$1; shift ;;
  esac
done
dotnet build -c Release -v q -nologo src/Desktop >/dev/null
dotnet build -c Release -v q -nologo bench >/dev/null
game=$PWD/src/Desktop/bin/Release/net10.0/tiltfall
bare=$PWD/bench/bin/Release/net10.0/tiltfall-bench
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
w=${window%x*}; h=${window#*x}
screen="-screen 0 $((w + 64))x$((h + 64))x24"
export TILTFALL_AUDIO=off
mkdir -p "$out/prefs"
# One short run answers the consent question and saves the preferences, a second one follows it: the first start of
# a build compiles all of the game's methods and leaves a larger JIT profile, which the next start still plays back;
# the measured runs are the starts after those, as a player's usual start is.
xvfb-run -a -s "$screen" "$game" --prefs "$out/prefs" --level e0s0 --play --frames 30 >/dev/null 2>&1 || true
xvfb-run -a -s "$screen" "$game" --prefs "$out/prefs" --frames 30 >/dev/null 2>&1 || true
game_args=(--prefs "$out/prefs" --window "$window")
[ "$what" != menu ] && game_args+=(--level "$what" --play)

run() { # name, command...
  local name=$1; shift
  if ! xvfb-run -a -s "$screen" /usr/bin/time -f "rss_kb=%M" -o "$out/time" "$@" >"$out/stdout" 2>"$out/stderr"; then
    echo "$name failed:" >&2; grep -v "^warning" "$out/stderr" >&2 || true; exit 1
  fi
  echo "$name $(grep "frames=" "$out/stdout") $(tail -1 "$out/time")"
  # Where each frame's time went: the program's own work and drawing calls, and presenting (the driver).
  grep -q "split" "$out/stdout" && echo "    ($name) $(grep "split" "$out/stdout" | sed 's/^[^:]*: //')"
  return 0
}
echo "$what at $window, $rounds rounds of $frames frames"
for ((i = 1; i <= rounds; i++)); do
  run bare "$bare" bare-raylib --frames "$frames" --window "$window" --balls impostor
  run game "$game" "${game_args[@]}" --frames "$frames"
  run mesh "$bare" bare-raylib --frames "$frames" --window "$window" --balls mesh
done | tee "$out/all"
python3 - "$out/all" <<'PY'
import re, statistics, sys
rows = {"bare": [], "game": [], "mesh": []}
for line in open(sys.argv[1]):
    name = line.split()[0]
    if name not in rows: continue
    v = dict(re.findall(r"(\w[\w-]*)=([\d.]+)", line))
    rows[name].append((float(v["fps"]), float(v["p99"]), float(v["first-frame"]), float(v["rss_kb"]) / 1024))
med = {k: [statistics.median(x[i] for x in r) for i in range(4)] for k, r in rows.items()}
for k in ("bare", "game", "mesh"):
    fps, p99, first, rss = med[k]
    print(f"{k}: median fps {fps:.1f}, p99 {p99:.2f} ms, first frame {first:.3f} s, peak RSS {rss:.0f} MB")
g = med["game"]
for ref, label in (("bare", "bare loop, game looks"), ("mesh", "bare loop, meshes")):
    b = med[ref]
    # Each round's own ratio, its neighbours' load shared; their median is the steadier figure on a busy machine.
    rounds = [statistics.median(x[0] / y[0] for x, y in zip(rows["game"], rows[ref]))]
    print(f"game / {label}: fps {g[0] / b[0]:.2f} (median of the rounds' own ratios {rounds[0]:.2f}), "
          f"first frame {g[2] / b[2]:.2f}, peak RSS {g[3] / b[3]:.2f}")
PY
