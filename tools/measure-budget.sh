#!/usr/bin/env bash
# The frame budget, start-up, memory and headless figures, each against its anchor, in one run:
#   1. the Linux release (tools/release.sh: Native AOT) and the plain `dotnet build -c Release`
#      build are made;
#   2. the tour (`railspin --seed 1 --tour DIR`), twice: every frame of a scripted play timed
#      against the bare clear-and-swap frame in the same window;
#   3. start-up (tools/measure-startup.sh): the game window's first frame against the bare window's,
#      with the `dotnet build` game window by turns;
#   4. memory (tools/measure-memory.sh): level 127 against the bare window;
#   5. all 227 levels on the headless host (`Railspin.LevelTool play`), game time against wall
#      time, three runs.
#
#   tools/measure-budget.sh [OUT-DIR] [ROUNDS]
#
# OUT-DIR keeps the tour's pictures and frames.csv and each step's full output (default: a new
# temporary folder). ROUNDS is the number of starts of each program (default 11). Needs what the
# two scripts it calls need; it starts its own Xvfb for the tour and the memory figures.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
out=${1:-$(mktemp -d "${TMPDIR:-/tmp}/railspin-budget.XXXXXX")}
rounds=${2:-11}
mkdir -p "$out"
out=$(cd "$out" && pwd)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "== Building (release and dotnet build)"
rm -rf "$out/dist" "$out/release"
tools/release.sh --out "$out/dist" >"$out/build.log" 2>&1 || { tail -30 "$out/build.log" >&2; exit 1; }
mkdir -p "$out/release"
tar -C "$out/release" -xzf "$(ls "$out"/dist/railspin-*-linux-x64.tar.gz)"
rel=$(dirname "$(find "$out/release" -mindepth 2 -maxdepth 2 -name railspin -type f | head -1)")
dotnet build src/Railspin.Desktop -c Release -nologo -v quiet >>"$out/build.log" 2>&1 || { tail -30 "$out/build.log" >&2; exit 1; }
dotnet build tools/Railspin.LevelTool -c Release -nologo -v quiet >>"$out/build.log" 2>&1 || { tail -30 "$out/build.log" >&2; exit 1; }
dev="$root/src/Railspin.Desktop/bin/Release/net10.0/Railspin.Desktop"

xvfb_pid=""
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; true' EXIT
Xvfb -displayfd 3 -br -noreset -screen 0 1280x1024x24 -nolisten tcp 3>"$out/display" >"$out/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 100); do
  [ -s "$out/display" ] && break
  sleep 0.1
done
display=":$(tr -d '[:space:]' <"$out/display")"
scratch="$out/home"

# Twice: the first run after a build also fills the software renderer's program cache on disk
# (as a player's very first start does); the second is every later start.
for run in first again; do
  echo "== Tour ($run run): railspin --seed 1 --tour $out/tour-$run (load $(cut -d' ' -f1 /proc/loadavg))"
  rm -rf "$out/tour-$run" "$scratch"
  mkdir -p "$scratch"
  DISPLAY=$display XDG_CONFIG_HOME="$scratch/config" XDG_STATE_HOME="$scratch/state" XDG_DATA_HOME="$scratch/data" \
    "$rel/railspin" --seed 1 --tour "$out/tour-$run" --prefs-dir "$scratch/prefs" >"$out/tour-$run.log" 2>&1 || { tail -30 "$out/tour-$run.log" >&2; exit 1; }
  grep -E '^Tour' "$out/tour-$run.log"
  echo "  frames over 8 ms: $(awk -F, '$2 > 8' "$out/tour-$run/frames.csv" | wc -l) of $(wc -l <"$out/tour-$run/frames.csv")"
done

echo "== Start-up: env -u DISPLAY DEV_BUILD=$dev tools/measure-startup.sh $rel $rounds"
env -u DISPLAY DEV_BUILD="$dev" tools/measure-startup.sh "$rel" "$rounds" | tee "$out/startup.log"

echo "== Memory: DISPLAY=$display tools/measure-memory.sh $rel/railspin 3 4"
DISPLAY=$display tools/measure-memory.sh "$rel/railspin" 3 4 | tee "$out/memory.log"

echo "== Headless: dotnet run -c Release --project tools/Railspin.LevelTool -- play src/Railspin.Game/Resources (load $(cut -d' ' -f1 /proc/loadavg))"
: >"$out/headless.log"
for i in 1 2 3; do
  dotnet run -c Release --no-build --project tools/Railspin.LevelTool -- play src/Railspin.Game/Resources >>"$out/headless.log"
  tail -1 "$out/headless.log"
done
echo "== Done: everything is in $out (load $(cut -d' ' -f1 /proc/loadavg))"
