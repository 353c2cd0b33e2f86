#!/usr/bin/env bash
# Runs every test of the solution and ends with one line "N passed, N failed, N skipped".
# On a fresh machine it first installs what the tests need (a virtual X screen, xdotool for
# synthetic clicks, xprop, a TrueType font, the OpenGL software renderer, PulseAudio, for the
# release test the desktop entry and AppStream validators and a menu reader (python3-xdg with
# lxmenu-data's menu), and Wine (Debian's wine64) for the Windows build's tests), using apt-get
# as root. It starts its own PulseAudio daemon with a null sink for the sound test, private to
# this run (its own folder and socket), and stops it at exit.
set -uo pipefail
cd "$(dirname "$0")"

missing=()
command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
command -v xprop >/dev/null 2>&1 || missing+=(x11-utils)
command -v desktop-file-validate >/dev/null 2>&1 || missing+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || missing+=(appstream)
/usr/bin/python3 -c 'import xdg.Menu' >/dev/null 2>&1 || missing+=(python3-xdg)
[ -e /etc/xdg/menus/lxde-applications.menu ] || missing+=(lxmenu-data)
command -v fc-match >/dev/null 2>&1 || missing+=(fontconfig)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || missing+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libXcursor.so.1' || missing+=(libxcursor1 libxrandr2 libxinerama1 libxi6)
command -v pulseaudio >/dev/null 2>&1 || missing+=(pulseaudio)
command -v parec >/dev/null 2>&1 || missing+=(pulseaudio-utils)
# Wine (Debian's wine64) runs the Windows build for its tests; without it they are skipped.
has_wine() { [ -x /usr/lib/wine/wine64 ] || command -v wine64 >/dev/null 2>&1 || command -v wine >/dev/null 2>&1; }
wine_note=""
if [ ${#missing[@]} -gt 0 ] || ! has_wine; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get -o DPkg::Lock::Timeout=300 update -qq >/tmp/railspin-apt.log 2>&1 || { echo "apt-get update failed; see /tmp/railspin-apt.log"; tail -5 /tmp/railspin-apt.log; }
    if [ ${#missing[@]} -gt 0 ]; then
      echo "Installing test dependencies: ${missing[*]}"
      DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${missing[@]}" >>/tmp/railspin-apt.log 2>&1 \
        || { echo "apt-get failed; see /tmp/railspin-apt.log"; tail -5 /tmp/railspin-apt.log; }
    fi
    if ! has_wine; then
      if apt-cache policy wine64 2>/dev/null | grep -q 'Candidate: [0-9]'; then
        echo "Installing Wine (wine64) for the Windows build's tests"
        DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends wine64 >>/tmp/railspin-apt.log 2>&1 \
          || wine_note="wine64 could not be installed (see /tmp/railspin-apt.log)"
      else
        wine_note="no wine64 package in the apt sources (apt-cache policy wine64)"
      fi
    fi
  else
    [ ${#missing[@]} -gt 0 ] && echo "Missing packages (install them as root): ${missing[*]}"
    has_wine || wine_note="Wine is not installed and this is not root (install wine64)"
  fi
fi
[ -n "$wine_note" ] && echo "The Windows build's tests under Wine are skipped: $wine_note"

xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # Let Xvfb pick a free display and tell us which once it is ready (no race with other servers).
  displayfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$displayfile" >/tmp/railspin-xvfb.log 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do
    [ -s "$displayfile" ] && break
    sleep 0.1
  done
  if [ -s "$displayfile" ]; then
    export DISPLAY=":$(tr -d '[:space:]' <"$displayfile")"
  else
    echo "Xvfb did not start; the window tests will be skipped (see /tmp/railspin-xvfb.log)"
  fi
  rm -f "$displayfile"
fi
# A PulseAudio daemon of this run only, with a null sink whose monitor the sound test records.
pulse_pid=""
pulse_dir=""
if command -v pulseaudio >/dev/null 2>&1 && command -v parec >/dev/null 2>&1; then
  pulse_dir=$(mktemp -d /tmp/railspin-pulse.XXXXXX)
  mkdir -p "$pulse_dir/runtime" "$pulse_dir/state"
  HOME="$pulse_dir" XDG_RUNTIME_DIR="$pulse_dir" PULSE_RUNTIME_PATH="$pulse_dir/runtime" PULSE_STATE_PATH="$pulse_dir/state" \
    pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no --disable-shm=yes \
    --load="module-null-sink sink_name=railspin_sink" \
    --load="module-native-protocol-unix socket=$pulse_dir/native auth-anonymous=1" >"$pulse_dir/log" 2>&1 &
  pulse_pid=$!
  for _ in $(seq 1 50); do
    PULSE_SERVER="unix:$pulse_dir/native" pactl info >/dev/null 2>&1 && break
    sleep 0.1
  done
  if PULSE_SERVER="unix:$pulse_dir/native" pactl info >/dev/null 2>&1; then
    export PULSE_SERVER="unix:$pulse_dir/native" RAILSPIN_TEST_SINK=railspin_sink
  else
    cp "$pulse_dir/log" /tmp/railspin-pulse.log 2>/dev/null
    echo "PulseAudio did not start: the game runs silent and the sound test is skipped (see /tmp/railspin-pulse.log)"
  fi
else
  echo "No PulseAudio: the game runs silent and the sound test is skipped"
fi

release_pid=""
release_dir=""
cleanup() {
  [ -n "$release_pid" ] && wait "$release_pid" 2>/dev/null # it ends by itself; its folder goes after
  [ -n "$release_dir" ] && rm -rf "$release_dir"
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  [ -n "$pulse_pid" ] && kill "$pulse_pid" 2>/dev/null && wait "$pulse_pid" 2>/dev/null
  [ -n "$pulse_dir" ] && rm -rf "$pulse_dir"
}
trap cleanup EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# The release archives (tools/release.sh) are made once per run, in a step of their own that starts
# now, beside the everyday build (each release build has its own obj/<runtime>/): the release tests
# take them from RAILSPIN_RELEASE_RUN when it is done (see tests/Railspin.Desktop.Tests/ReleaseBuild.cs).
release_dir=$(mktemp -d /tmp/railspin-release-run.XXXXXX)
( tools/release.sh --out "$release_dir/dist" >"$release_dir/log" 2>&1; echo $? >"$release_dir/exit.part"; mv "$release_dir/exit.part" "$release_dir/exit" ) &
release_pid=$!
export RAILSPIN_RELEASE_RUN="$release_dir"

status=0
format_failed=0
# The formatting check reads the sources by folder (no project loading, so it is quick and runs
# while the solution builds); it checks every C# file of the tree with the same .editorconfig.
format_log=$(mktemp)
dotnet format whitespace --folder . --verify-no-changes >"$format_log" 2>&1 &
format_pid=$!

results=TestResults
rm -rf "$results"
built=1
dotnet build Railspin.slnx -c Debug -nologo -v quiet || built=0
if ! wait "$format_pid"; then
  echo "Formatting check failed (run: dotnet format whitespace Railspin.slnx):"
  head -20 "$format_log"
  format_failed=1
  status=1
fi
rm -f "$format_log"
[ "$built" = 1 ] || { echo "0 passed, $((1 + format_failed)) failed, 0 skipped"; exit 1; }
# Every test class of the window tests has an X server of its own (see OwnDisplay.cs), so they run
# side by side; the fuzz test tries the same inputs every run unless RAILSPIN_FUZZ_SEED says otherwise.
dotnet test Railspin.slnx --no-build -c Debug --logger "trx" --results-directory "$results" -nologo -v quiet || status=1

passed=0; failed=0; skipped=0
shopt -s nullglob
for trx in "$results"/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  get() { echo "$counters" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  p=$(get passed); f=$(get failed); e=$(get error); t=$(get timeout); x=$(get executed); tot=$(get total)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0} + ${t:-0}))
  skipped=$((skipped + ${tot:-0} - ${x:-0}))
done
failed=$((failed + format_failed))
seed=$(cat "$results"/*.trx 2>/dev/null | grep -o 'fuzz seed [0-9]*[^<&]*' | head -1)
[ -n "$seed" ] && echo "Reader fuzz: $seed"
[ "$failed" -gt 0 ] && status=1
[ -n "$wine_note" ] && echo "Skipped under Wine: $wine_note"
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
