#!/usr/bin/env bash
# Builds and runs Railspin. On a fresh Debian-like machine it first installs the libraries the
# window needs (OpenGL, X11 helpers, a TrueType font) when running as root; all arguments go to
# the game (see ./run.sh --help).
set -uo pipefail
cd "$(dirname "$0")"

missing=()
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
command -v fc-match >/dev/null 2>&1 || missing+=(fontconfig)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || missing+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libXcursor.so.1' || missing+=(libxcursor1 libxrandr2 libxinerama1 libxi6)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing: ${missing[*]}"
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "These packages seem to be missing; install them if the window does not open: ${missing[*]}" >&2
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
exec dotnet run --project src/Railspin.Desktop -c Release -- "$@"
