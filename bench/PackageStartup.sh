#!/usr/bin/env bash
# Start-up of the Linux package against the bare Raylib-cs loop and against `dotnet run`'s build, in one run:
#   bench/PackageStartup.sh [ROUNDS] [TARBALL]      (default: 7 rounds, the newest out/tiltfall-*-linux-x64.tar.gz)
# Each round starts, in turn under Xvfb at 540x960: the bare loop, the build `dotnet run -c Release` makes, the
# package installed by its install.sh into a temporary HOME (started as ~/.local/bin/tiltfall, native code), and
# two other publish choices of the same program for comparison, self-contained on the runtime's JIT: without
# ReadyToRun, and with it (the package before it was compiled natively). Every program draws 120 frames from
# the game's menu and reports its first frame: seconds from the process's start to the first frame shown. Each program keeps its own HOME over the rounds, so round 1
# is a first start (no JIT profile, no sound cache yet) and the median of the rest is a usual start.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-7}
tarball=${2:-$(ls -t out/tiltfall-*-linux-x64.tar.gz | head -1)}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
command -v xvfb-run >/dev/null || { echo "PackageStartup.sh: needs xvfb-run (Debian: xvfb xauth)" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build -c Release -v q -nologo src/Desktop >/dev/null
dotnet build -c Release -v q -nologo bench >/dev/null
# Each choice publishes from scratch (ReadyToRun code in obj/ is not rebuilt when the options change), and the
# last one's leftovers go too, so that tools/package.sh never meets them.
clean_publish() { rm -rf src/*/obj/Release/net10.0/linux-x64 src/*/bin/Release/net10.0/linux-x64; }
trap 'rm -rf "$work"; clean_publish' EXIT
for choice in jit:-p:PublishReadyToRun=false readytorun:-p:PublishReadyToRun=true; do
  clean_publish
  dotnet publish src/Desktop -p:PublishProfile=linux-x64 -p:PublishAot=false "${choice#*:}" \
    -p:PublishDir="$work/${choice%%:*}/" -v q -nologo >/dev/null
done
mkdir -p "$work/package" "$work/home-package"
tar -xzf "$(readlink -f "$tarball")" -C "$work/package"
HOME="$work/home-package" XDG_DATA_HOME= "$(ls -d "$work"/package/tiltfall-*)/install.sh" >/dev/null
declare -A cmd=(
  [bare]="$PWD/bench/bin/Release/net10.0/tiltfall-bench bare-raylib --frames 120 --balls mesh"
  [dotnet-run-build]="$PWD/src/Desktop/bin/Release/net10.0/tiltfall --frames 120"
  [package]="$work/home-package/.local/bin/tiltfall --frames 120"
  [publish-jit]="$work/jit/tiltfall --frames 120"
  [publish-readytorun]="$work/readytorun/tiltfall --frames 120"
)
order=(bare dotnet-run-build package publish-jit publish-readytorun)
for name in "${order[@]}"; do mkdir -p "$work/home-$name"; done
for ((i = 1; i <= rounds; i++)); do
  for name in "${order[@]}"; do
    # shellcheck disable=SC2086
    # The XDG folders are unset, not set empty: Mesa takes an empty XDG_CACHE_HOME as a folder it cannot use and
    # then keeps no shader cache, so that every start would compile its shaders again (about 0.2 s).
    line=$(cd "$work" && env -u XDG_CONFIG_HOME -u XDG_DATA_HOME -u XDG_STATE_HOME -u XDG_CACHE_HOME HOME="$work/home-$name" \
      xvfb-run -a -s "-screen 0 1280x1024x24" ${cmd[$name]} 2>/dev/null | grep -o "first-frame=[0-9.]*" || echo first-frame=nan)
    echo "round $i $name ${line#first-frame=}"
  done
done | tee "$work/all"
du -sh "$work/jit" "$work/readytorun" "$work/package" | sed 's|'"$work"'/||'
python3 - "$work/all" "${order[@]}" <<'PY'
import statistics, sys
rows = {}
for line in open(sys.argv[1]):
    _, r, name, v = line.split()
    rows.setdefault(name, []).append((int(r), float(v)))
bare = statistics.median(v for r, v in rows["bare"] if r > 1)
print(f"{'program':24} {'first start':>12} {'usual (median)':>15} {'/ bare':>7} {'/ dotnet-run build':>19}")
run = statistics.median(v for r, v in rows["dotnet-run-build"] if r > 1)
for name in sys.argv[2:]:
    first = next(v for r, v in rows[name] if r == 1)
    usual = statistics.median(v for r, v in rows[name] if r > 1)
    print(f"{name:24} {first:11.3f}s {usual:14.3f}s {usual / bare:7.2f} {usual / run:19.2f}")
PY
