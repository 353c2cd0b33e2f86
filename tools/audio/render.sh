#!/usr/bin/env bash
# Remakes the game's audio: writes the MIDI scores (tools/audio/scores), renders them with
# FluidSynth and the FluidR3 General MIDI SoundFont, shapes them with sox (music brought to about
# -18 LUFS with peaks kept 1.5 dB under full scale; effects trimmed, filtered and peaked near
# -6 dBFS), encodes Ogg Vorbis into src/Railspin.Game/Resources/Audio, writes the audio manifest
# and prints the measured levels.
# The same scores give the same files (a fixed Ogg serial number). On Debian, run as root once so
# it can install fluidsynth, fluid-soundfont-gm, sox and vorbis-tools.
set -euo pipefail
cd "$(dirname "$0")/../.."

missing=()
command -v fluidsynth >/dev/null 2>&1 || missing+=(fluidsynth)
[ -e /usr/share/sounds/sf2/FluidR3_GM.sf2 ] || missing+=(fluid-soundfont-gm)
command -v sox >/dev/null 2>&1 || missing+=(sox)
command -v oggenc >/dev/null 2>&1 || missing+=(vorbis-tools)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get -o DPkg::Lock::Timeout=300 update -qq
    DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "Missing (install as root): ${missing[*]}" >&2
    exit 1
  fi
fi

soundfont=/usr/share/sounds/sf2/FluidR3_GM.sf2
scores=tools/audio/scores
out=src/Railspin.Game/Resources/Audio
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tool() { dotnet run --project tools/Railspin.SoundTool -c Release -v quiet -- "$@"; }

rm -rf "$scores"
tool scores --out "$scores"
mkdir -p "$out"
rm -f "$out"/*.ogg

render() { # MIDI file -> 44.1 kHz stereo WAV
  fluidsynth -ni -q -g 0.5 -r 44100 -R 1 -C 1 -F "$2" "$soundfont" "$1" >/dev/null
}

for mid in "$scores"/music-*.mid; do
  name=$(basename "$mid" .mid)
  render "$mid" "$work/$name.raw.wav"
  # Cut the silence after the ring-out, end with a gentle fade, then bring it to -18 LUFS.
  sox "$work/$name.raw.wav" "$work/$name.cut.wav" reverse silence 1 0.02 -62d reverse
  sox "$work/$name.cut.wav" "$work/$name.trim.wav" fade t 0.01 -0 2.5
  # Quieter than -18 LUFS only where a loud note would otherwise come within 1.5 dB of full scale.
  gain=$(tool gain "$work/$name.trim.wav" -18 -1.5)
  sox "$work/$name.trim.wav" "$work/$name.wav" gain "$gain"
  oggenc -Q -q 3 --serial 1 -o "$out/$name.ogg" "$work/$name.wav"
  echo "$name: gain $gain dB"
done

for mid in "$scores"/sfx-*.mid; do
  name=$(basename "$mid" .mid)
  render "$mid" "$work/$name.raw.wav"
  # shellcheck disable=SC2046 # the step list is ours, one word per argument
  sox "$work/$name.raw.wav" "$work/$name.wav" $(cat "$scores/$name.sox")
  oggenc -Q -q 5 --serial 1 -o "$out/$name.ogg" "$work/$name.wav"
done

tool manifest "$out"
tool measure "$out"
