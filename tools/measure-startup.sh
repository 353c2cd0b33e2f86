#!/usr/bin/env bash
# Measures start-up from exec to the first frame shown: the release build of Railspin against
# Debian's SGT Net (sgt-puzzles) on the same machine and X server, run by turns, and prints the
# median of each (see tools/startup/first-frame.c for what counts as the first frame shown).
# Railspin's first frame is its start-up picture; the first frame of its game window (the one
# called "Railspin") is timed in the same run and printed beside it. A bare window of the same
# executable (`railspin --bare-window`: Raylib's window, cleared and swapped with eight bars of
# colour, nothing of the game) runs by turns too, the reference the game window is measured by.
# With DEV_BUILD set to a `dotnet build` output's Railspin.Desktop, that build's game window is
# timed by turns as well.
#
#   tools/measure-startup.sh ARCHIVE.tar.gz|UNPACKED-FOLDER [ROUNDS]
#
# Needs a C compiler, the X11 headers (libx11-dev) and sgt-puzzles; run as root it installs them.
# Without DISPLAY it starts its own Xvfb (plain black root, 1280x1024, no reset between clients).
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
[ $# -ge 1 ] || { sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 2; }
release=$1
rounds=${2:-15}

missing=()
command -v cc >/dev/null 2>&1 || missing+=(gcc libc6-dev)
[ -e /usr/include/X11/Xlib.h ] || missing+=(libx11-dev)
[ -x /usr/games/sgt-net ] || missing+=(sgt-puzzles)
command -v Xvfb >/dev/null 2>&1 || [ -n "${DISPLAY:-}" ] || missing+=(xvfb)
if [ ${#missing[@]} -gt 0 ]; then
  [ "$(id -u)" = 0 ] || { echo "measure-startup.sh: install ${missing[*]}" >&2; exit 1; }
  apt-get -o DPkg::Lock::Timeout=300 update -qq
  DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/railspin-startup.XXXXXX")
xvfb_pid=""
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
trap 'echo "measure-startup.sh: a run failed:" >&2; tail -20 "$work/runs.log" >&2' ERR

if [ -f "$release" ]; then
  tar -C "$work" -xzf "$release"
  game=$(find "$work" -mindepth 2 -maxdepth 2 -name railspin -type f | head -1)
else
  game="$release/railspin"
fi
[ -x "$game" ] || { echo "measure-startup.sh: no railspin executable in $release" >&2; exit 1; }
dev=${DEV_BUILD:-}
[ -z "$dev" ] || [ -x "$dev" ] || { echo "measure-startup.sh: DEV_BUILD=$dev is not an executable" >&2; exit 1; }

cc -O2 -o "$work/first-frame" "$here/startup/first-frame.c" -lX11

if [ -z "${DISPLAY:-}" ]; then
  Xvfb -displayfd 3 -br -noreset -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >"$work/xvfb.log" 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do
    [ -s "$work/display" ] && break
    sleep 0.1
  done
  export DISPLAY=":$(tr -d '[:space:]' <"$work/display")"
fi

# Railspin's settings, log and data in a scratch home, so the runs start the same way.
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" XDG_DATA_HOME="$work/data"

load_before=$(cut -d' ' -f1 /proc/loadavg)
# One run of each first, not counted: both start from warm file caches.
"$work/first-frame" -n Railspin "$game" >/dev/null 2>>"$work/runs.log" || { cat "$work/runs.log" >&2; exit 1; }
"$work/first-frame" /usr/games/sgt-net >/dev/null 2>>"$work/runs.log" || { cat "$work/runs.log" >&2; exit 1; }

[ -z "$dev" ] || "$work/first-frame" -n Railspin "$dev" >/dev/null 2>>"$work/runs.log" || { cat "$work/runs.log" >&2; exit 1; }
"$work/first-frame" "$game" --bare-window >/dev/null 2>>"$work/runs.log" || { cat "$work/runs.log" >&2; exit 1; }

: >"$work/both.txt"
: >"$work/net.txt"
: >"$work/bare.txt"
: >"$work/dev.txt"
for i in $(seq 1 "$rounds"); do
  if [ $((i % 2)) = 1 ]; then
    "$work/first-frame" -n Railspin "$game" >>"$work/both.txt" 2>>"$work/runs.log"
    "$work/first-frame" "$game" --bare-window >>"$work/bare.txt" 2>>"$work/runs.log"
    [ -z "$dev" ] || "$work/first-frame" -n Railspin "$dev" >>"$work/dev.txt" 2>>"$work/runs.log"
    "$work/first-frame" /usr/games/sgt-net >>"$work/net.txt" 2>>"$work/runs.log"
  else
    "$work/first-frame" /usr/games/sgt-net >>"$work/net.txt" 2>>"$work/runs.log"
    [ -z "$dev" ] || "$work/first-frame" -n Railspin "$dev" >>"$work/dev.txt" 2>>"$work/runs.log"
    "$work/first-frame" "$game" --bare-window >>"$work/bare.txt" 2>>"$work/runs.log"
    "$work/first-frame" -n Railspin "$game" >>"$work/both.txt" 2>>"$work/runs.log"
  fi
done

# Each Railspin run prints two times: its first frame (the start-up picture), then its game window's.
cut -d' ' -f1 "$work/both.txt" >"$work/railspin.txt"
cut -d' ' -f2 "$work/both.txt" >"$work/window.txt"

median() { sort -n "$1" | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else printf "%.1f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
range() { sort -n "$1" | awk 'NR == 1 { lo = $1 } { hi = $1 } END { print lo " to " hi }'; }
echo "Start-up, exec to first frame shown, $rounds runs each by turns (ms), load $load_before before and $(cut -d' ' -f1 /proc/loadavg) after:"
version=$("$game" --version | cut -d' ' -f2)
echo "  Railspin $version release, start-up picture: median $(median "$work/railspin.txt") ($(range "$work/railspin.txt"))"
echo "  Railspin $version release, game window:      median $(median "$work/window.txt") ($(range "$work/window.txt"))"
echo "  bare window (--bare-window):                median $(median "$work/bare.txt") ($(range "$work/bare.txt")); game window / bare window $(awk -v a="$(median "$work/window.txt")" -v b="$(median "$work/bare.txt")" 'BEGIN { printf "%.2f", a / b }')"
if [ -n "$dev" ]; then
  cut -d' ' -f2 "$work/dev.txt" >"$work/devwindow.txt"
  echo "  dotnet build ($dev), game window: median $(median "$work/devwindow.txt") ($(range "$work/devwindow.txt")); / bare window $(awk -v a="$(median "$work/devwindow.txt")" -v b="$(median "$work/bare.txt")" 'BEGIN { printf "%.2f", a / b }')"
fi
echo "  SGT Net ($(dpkg-query -W -f='${Version}' sgt-puzzles 2>/dev/null || echo '?')): median $(median "$work/net.txt") ($(range "$work/net.txt"))"
