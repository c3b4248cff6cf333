#!/usr/bin/env bash
# Drawing, start-up and memory of the game against the bare Raylib-cs loop, measured in one run:
# both programs are started in turn, ROUNDS times, each drawing FRAMES frames at 540x960 under Xvfb.
#   bench/BareRaylibCompare.sh [ROUNDS] [FRAMES] [GAME-ARGS...]   (default: 5 600 --scene bench)
#   GAME-ARGS "menu" starts the game as a player does (its menu), e.g. for the start-up ratio P4:
#   bench/BareRaylibCompare.sh 7 120 menu; the busiest level: bench/BareRaylibCompare.sh 5 600 --level e2s0
# Prints every run, then the medians and the ratios P3 (fps game / bare), P4 (first frame game / bare) and
# P5 (peak RSS game / bare). Release builds of both are made first.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}; frames=${2:-600}; shift $(( $# > 2 ? 2 : $# )) || true
game_args=("$@"); [ ${#game_args[@]} -eq 0 ] && game_args=(--scene bench)
[ "${game_args[*]}" = "menu" ] && game_args=()
dotnet build -c Release -v q -nologo src/Desktop >/dev/null
dotnet build -c Release -v q -nologo bench >/dev/null
game=src/Desktop/bin/Release/net10.0/tiltfall
bare=bench/bin/Release/net10.0/tiltfall-bench
out=$(mktemp -d)
run() { # name, command...
  local name=$1; shift
  /usr/bin/time -f "rss_kb=%M" -o "$out/time" xvfb-run -a -s "-screen 0 1280x1024x24" "$@" 2>/dev/null | grep "frames=" > "$out/line"
  echo "$name $(cat "$out/line") $(cat "$out/time")"
}
for ((i = 1; i <= rounds; i++)); do
  run bare "$bare" bare-raylib --frames "$frames" --balls mesh
  run game "$game" ${game_args[@]+"${game_args[@]}"} --frames "$frames"
done | tee "$out/all"
python3 - "$out/all" <<'PY'
import re, statistics, sys
rows = {"bare": [], "game": []}
for line in open(sys.argv[1]):
    name = line.split()[0]
    v = dict(re.findall(r"(\w[\w-]*)=([\d.]+)", line))
    rows[name].append((float(v["fps"]), float(v["p99"]), float(v["first-frame"]), float(v["rss_kb"]) / 1024))
med = {k: [statistics.median(x[i] for x in r) for i in range(4)] for k, r in rows.items()}
for k in ("bare", "game"):
    fps, p99, first, rss = med[k]
    print(f"{k}: median fps {fps:.1f}, p99 {p99:.2f} ms, first frame {first:.3f} s, peak RSS {rss:.0f} MB")
b, g = med["bare"], med["game"]
print(f"P3 fps game/bare = {g[0] / b[0]:.2f} (target >= 0.8)")
print(f"P4 first frame game/bare = {g[2] / b[2]:.2f} (target <= 1.5)")
print(f"P5 peak RSS game/bare = {g[3] / b[3]:.2f} (target <= 1.3)")
PY
rm -rf "$out"
