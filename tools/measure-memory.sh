#!/usr/bin/env bash
# Resident memory of the game in level 127 against a bare window of the same executable
# (`--bare-window`), started by turns on the same X server: each runs for SECONDS, then its
# VmRSS (and the peak, VmHWM) is read from /proc and it is ended. The last round's resident
# memory of each is also split by mapping: the C heap, anonymous memory (the .NET heap, large
# native blocks, thread stacks), the software renderer's LLVM and driver, the executable, the rest.
#
#   tools/measure-memory.sh EXECUTABLE [ROUNDS] [SECONDS]
#
# Needs DISPLAY; the game's settings, log and data go to a scratch folder.
set -euo pipefail
[ $# -ge 1 ] || { sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 2; }
game=$1
rounds=${2:-3}
seconds=${3:-4}
[ -x "$game" ] || { echo "measure-memory.sh: $game is not an executable" >&2; exit 1; }
[ -n "${DISPLAY:-}" ] || { echo "measure-memory.sh: needs DISPLAY" >&2; exit 1; }
work=$(mktemp -d "${TMPDIR:-/tmp}/railspin-memory.XXXXXX")
trap 'rm -rf "$work"' EXIT
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" XDG_DATA_HOME="$work/data"

# Prints "RSS HWM" in MiB of a run of the executable with the given arguments.
measure() {
  "$game" "$@" >"$work/out.log" 2>&1 &
  local pid=$!
  sleep "$seconds"
  local rss hwm
  rss=$(awk '/^VmRSS/ { print $2 }' "/proc/$pid/status")
  hwm=$(awk '/^VmHWM/ { print $2 }' "/proc/$pid/status")
  split_of "/proc/$pid/smaps" >"$work/split.txt"
  kill "$pid"
  wait "$pid" 2>/dev/null || true
  awk -v r="$rss" -v h="$hwm" 'BEGIN { printf "%.1f %.1f\n", r / 1024, h / 1024 }'
}

# Resident KiB of a process's smaps by kind of mapping, as "heap anon llvm driver exe rest".
split_of() {
  awk -v exe="$(basename "$game")" '
    /^[0-9a-f]+-[0-9a-f]+ / { n = $6; k = n == "[heap]" ? "heap" : n == "" ? "anon" : n ~ /libLLVM/ ? "llvm" : n ~ /_dri\.so/ ? "driver" : n ~ ("/" exe "$") ? "exe" : "rest"; next }
    /^Rss:/ { kb[k] += $2 }
    END { printf "%.1f %.1f %.1f %.1f %.1f %.1f\n", kb["heap"] / 1024, kb["anon"] / 1024, kb["llvm"] / 1024, kb["driver"] / 1024, kb["exe"] / 1024, kb["rest"] / 1024 }' "$1"
}

load_before=$(cut -d' ' -f1 /proc/loadavg)
: >"$work/game.txt"
: >"$work/bare.txt"
for i in $(seq 1 "$rounds"); do
  measure --scene Level127 --prefs-dir "$work/prefs" >>"$work/game.txt"
  cp "$work/split.txt" "$work/game-split.txt"
  measure --bare-window >>"$work/bare.txt"
  cp "$work/split.txt" "$work/bare-split.txt"
done
median() { cut -d' ' -f"$2" "$1" | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
g=$(median "$work/game.txt" 1)
b=$(median "$work/bare.txt" 1)
echo "Resident memory after ${seconds} s, median of $rounds runs by turns (MiB), load $load_before before and $(cut -d' ' -f1 /proc/loadavg) after:"
echo "  game in level 127: $g (peak $(median "$work/game.txt" 2))"
echo "  bare window:       $b (peak $(median "$work/bare.txt" 2))"
awk -v g="$g" -v b="$b" 'BEGIN { printf "  game / bare: %.2f\n", g / b }'
echo "Split of the last round (MiB): C heap, anonymous, LLVM, OpenGL driver, executable, rest:"
echo "  game in level 127: $(cat "$work/game-split.txt")"
echo "  bare window:       $(cat "$work/bare-split.txt")"
