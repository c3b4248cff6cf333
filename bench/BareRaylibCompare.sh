#!/usr/bin/env bash
# Drawing, start-up and memory of the game's Linux package against the bare Raylib-cs loop, measured in one run
# under Xvfb.
#   bench/BareRaylibCompare.sh [--rounds N] [--frames N] [--window WxH] [--package [NAME=]TARBALL]... [--peer]
#                              [menu | LEVEL]
#   (defaults: 5 rounds, 600 frames, 540x960, the newest out/tiltfall-*-linux-x64.tar.gz, menu)
# The game is measured as a player runs it: each package is installed by its install.sh into a HOME of its own and
# started as ~/.local/bin/tiltfall, with the XDG folders unset (so that Mesa keeps its shader cache as on a
# player's machine). Several --package options measure several packages side by side (e.g. before=OLD.tar.gz
# after=NEW.tar.gz); tools/package.sh makes one.
# Each round runs, in turn: the bare loop drawing the game's looks (impostor balls with symbols and shadows,
# bevelled board and walls in the surfaces of the busiest level's pack, shaded holes with its rims, its backdrop,
# labels), each package, the bare loop drawing plain raylib meshes, and with --peer the genre's peer, Debian's
# neverball (apt-get install neverball), at its title screen in its default window for a few seconds (its peak RSS
# only: it prints no frame times).
# "menu" starts the game as a player does, in its menu; LEVEL (e.g. e2s93) starts that level as a player does
# and plays it (--play: consent answered, intro dismissed, the device swinging), and the run fails if the level
# was not in play (time scale not 1, no ball moved, a ball caught). Each package's preferences are made once, with
# the consent question answered, and each package is started twice before the rounds, so that every measured run
# is a player's usual start (sound, font and shader caches there).
# Prints every run (with its frame's split into the program's own work, drawing calls and presenting), then the
# medians and the ratios package / bare: frames per second (also the median of each round's own ratio), time to
# first frame and peak RSS (/usr/bin/time -v's maximum resident set size). A Release build of the bare loop is made
# first.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=5; frames=600; window=540x960; what=menu; peer=0; packages=()
while [ $# -gt 0 ]; do
  case $1 in
    --rounds) rounds=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --window) window=$2; shift 2 ;;
    --package) packages+=("$2"); shift 2 ;;
    --peer) peer=1; shift ;;
    -h|--help) sed -n '2,24p' "$0"; exit 0 ;;
    *) what=$1; shift ;;
  esac
done
if [ ${#packages[@]} = 0 ]; then
  newest=$(ls -t out/tiltfall-*-linux-x64.tar.gz 2>/dev/null | head -1)
  [ -n "$newest" ] || { echo "BareRaylibCompare.sh: no package in out/: make one with tools/package.sh" >&2; exit 1; }
  packages=("game=$newest")
fi
command -v xvfb-run >/dev/null || { echo "BareRaylibCompare.sh: needs xvfb-run (Debian: xvfb xauth)" >&2; exit 1; }
[ $peer = 0 ] || command -v neverball >/dev/null || [ -x /usr/games/neverball ] || {
  echo "BareRaylibCompare.sh: --peer needs neverball (Debian: apt-get install neverball)" >&2; exit 1; }
dotnet build -c Release -v q -nologo bench >/dev/null
bare=$PWD/bench/bin/Release/net10.0/tiltfall-bench
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
w=${window%x*}; h=${window#*x}
screen="-screen 0 $((w + 64))x$((h + 64))x24"
export TILTFALL_AUDIO=off SDL_AUDIODRIVER=dummy

names=()
declare -A program
for p in "${packages[@]}"; do
  if [[ $p == *=* ]]; then name=${p%%=*}; tarball=${p#*=}; else name=game; tarball=$p; fi
  [ -f "$tarball" ] || { echo "BareRaylibCompare.sh: no package $tarball" >&2; exit 1; }
  mkdir -p "$out/unpacked-$name" "$out/home-$name"
  tar -xzf "$tarball" -C "$out/unpacked-$name"
  HOME="$out/home-$name" XDG_DATA_HOME= "$(ls -d "$out/unpacked-$name"/tiltfall-*)/install.sh" >/dev/null
  program[$name]="$out/home-$name/.local/bin/tiltfall"
  names+=("$name")
done
for name in bare mesh neverball; do mkdir -p "$out/home-$name"; done

# In a program's own HOME, with the XDG folders unset, from that HOME.
as_player() { # name, command...
  local name=$1; shift
  (cd "$out/home-$name" && env -u XDG_CONFIG_HOME -u XDG_DATA_HOME -u XDG_STATE_HOME -u XDG_CACHE_HOME \
    HOME="$out/home-$name" "$@")
}
game_args=(--window "$window")
[ "$what" != menu ] && game_args+=(--level "$what" --play)
for name in "${names[@]}"; do
  # The consent question answered and saved, then a start long enough for the game to make its sound cache (the
  # menus' music and the easy pack's, made once after an install: that start peaks about 50 MB higher), then, for a
  # level, a run of it (the first level of the other packs makes their music: tried, 234 MB against 133 MB at
  # e2s93, and slower): the measured runs are the starts after those, a player's usual start.
  as_player "$name" xvfb-run -a -s "$screen" "${program[$name]}" --window "$window" --level e0s0 --play --frames 30 >/dev/null 2>&1 || true
  as_player "$name" xvfb-run -a -s "$screen" "${program[$name]}" --window "$window" --frames 600 >/dev/null 2>&1 || true
  [ "$what" = menu ] || as_player "$name" xvfb-run -a -s "$screen" "${program[$name]}" "${game_args[@]}" --frames 600 >/dev/null 2>&1 || true
  ls "$out/home-$name"/.cache/tiltfall/music-*.pcm >/dev/null 2>&1 ||
    echo "BareRaylibCompare.sh: $name made no sound cache in its warm-up; its first round is a first start" >&2
done

run() { # name, command...
  local name=$1; shift
  if ! as_player "$name" xvfb-run -a -s "$screen" /usr/bin/time -f "rss_kb=%M" -o "$out/time" "$@" >"$out/stdout" 2>"$out/stderr"; then
    echo "$name failed:" >&2; grep -v "^warning" "$out/stderr" >&2 || true; exit 1
  fi
  echo "$name $(grep "frames=" "$out/stdout") $(tail -1 "$out/time")"
  # Where each frame's time went: the program's own work and drawing calls, and presenting (the driver).
  grep -q "split" "$out/stdout" && echo "    ($name) $(grep "split" "$out/stdout" | sed 's/^[^:]*: //')"
  return 0
}
peer_run() {
  # Neverball at its title screen for 6 s, then asked to end (SIGTERM): its peak RSS, as /usr/bin/time saw it.
  local nb; nb=$(command -v neverball || echo /usr/games/neverball)
  as_player neverball xvfb-run -a -s "-screen 0 1280x1024x24" /usr/bin/time -f "rss_kb=%M" -o "$out/time" \
    timeout -s TERM 6 "$nb" >/dev/null 2>&1 || true
  echo "neverball $(tail -1 "$out/time")"
}
echo "$what at $window, $rounds rounds of $frames frames: ${packages[*]}"
for ((i = 1; i <= rounds; i++)); do
  run bare "$bare" bare-raylib --frames "$frames" --window "$window" --balls impostor
  for name in "${names[@]}"; do run "$name" "${program[$name]}" "${game_args[@]}" --frames "$frames"; done
  run mesh "$bare" bare-raylib --frames "$frames" --window "$window" --balls mesh
  if [ $peer = 1 ]; then peer_run; fi
done | tee "$out/all"
du -s --apparent-size -m "$out"/unpacked-* | sed "s|$out/unpacked-||" | while read -r mb name; do
  echo "$name: the unpacked package is $mb MB"
done
python3 - "$out/all" "${names[@]}" <<'PY'
import re, statistics, sys
games = sys.argv[2:]
rows = {k: [] for k in ["bare", "mesh", "neverball"] + games}
for line in open(sys.argv[1]):
    name = line.split()[0]
    if name not in rows: continue
    v = dict(re.findall(r"(\w[\w-]*)=([\d.]+)", line))
    if name == "neverball":
        rows[name].append((None, None, None, float(v["rss_kb"]) / 1024))
    else:
        rows[name].append((float(v["fps"]), float(v["p99"]), float(v["first-frame"]), float(v["rss_kb"]) / 1024))
med = {k: [statistics.median(x[i] for x in r) if r and r[0][i] is not None else None for i in range(4)] for k, r in rows.items()}
for k in ["bare"] + games + ["mesh"]:
    fps, p99, first, rss = med[k]
    print(f"{k}: median fps {fps:.1f}, p99 {p99:.2f} ms, first frame {first:.3f} s, peak RSS {rss:.0f} MB")
if rows["neverball"]:
    print(f"neverball: median peak RSS {med['neverball'][3]:.0f} MB at its title screen")
for g in games:
    m = med[g]
    for ref, label in (("bare", "bare loop, game looks"), ("mesh", "bare loop, meshes")):
        b = med[ref]
        # Each round's own ratio, its neighbours' load shared; their median is the steadier figure on a busy machine.
        own = statistics.median(x[0] / y[0] for x, y in zip(rows[g], rows[ref]))
        print(f"{g} / {label}: fps {m[0] / b[0]:.2f} (median of the rounds' own ratios {own:.2f}), "
              f"first frame {m[2] / b[2]:.2f}, peak RSS {m[3] / b[3]:.2f}")
    if rows["neverball"]:
        print(f"{g} / neverball: peak RSS {m[3] / med['neverball'][3]:.2f}")
if len(games) > 1:
    first = med[games[0]]
    for g in games[1:]:
        m = med[g]
        print(f"{g} / {games[0]}: fps {m[0] / first[0]:.2f}, first frame {m[2] / first[2]:.2f}, peak RSS {m[3] / first[3]:.2f}")
PY
