#!/usr/bin/env bash
# Makes the desktop releases of Railspin (default into dist/), each with a top folder holding the
# self-contained game (no .NET needed on the player's machine):
#   railspin-VERSION-linux-x64.tar.gz: the game, its resources, the menu entry, the AppStream
#     description, the icons (drawn by the game itself), install.sh, a README and the licences;
#   railspin-VERSION-win-x64.zip: Railspin.exe with the .NET files, raylib.dll, its resources,
#     the font, a README and the licences; it runs from wherever it is unpacked.
#
#   tools/release.sh [--out DIR]
#
# The version comes from Directory.Build.props. Drawing the icons needs an X display; without
# DISPLAY the script starts its own Xvfb. Run as root on a fresh Debian machine it installs what
# is missing (Xvfb, the OpenGL and X11 libraries, the font) with apt-get.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
out="$root/dist"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] && [ -n "$2" ] || { echo "release.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    --out=*) out=${1#--out=}; shift ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release.sh: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
mkdir -p "$out"
out=$(cd "$out" && pwd)

missing=()
command -v Xvfb >/dev/null 2>&1 || [ -n "${DISPLAY:-}" ] || missing+=(xvfb)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
command -v fc-match >/dev/null 2>&1 || missing+=(fontconfig)
# Native code is compiled ahead of time: clang links it, objcopy strips it.
command -v clang >/dev/null 2>&1 || missing+=(clang)
command -v objcopy >/dev/null 2>&1 || missing+=(binutils)
command -v python3 >/dev/null 2>&1 || missing+=(python3) # packs the zip
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || missing+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libXcursor.so.1' || missing+=(libxcursor1 libxrandr2 libxinerama1 libxi6)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing: ${missing[*]}"
    apt-get -o DPkg::Lock::Timeout=300 update -qq
    DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "These packages seem to be missing; install them if drawing the icons fails: ${missing[*]}" >&2
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
project="$root/src/Railspin.Desktop/Railspin.Desktop.csproj"
version=$(dotnet msbuild "$project" -getProperty:Version -nologo | tr -d '[:space:]')
case "$version" in
  [0-9]*.[0-9]*) ;;
  *) echo "release.sh: could not read the version from Directory.Build.props (got '$version')" >&2; exit 1 ;;
esac
id=org.railspin.Railspin
name="railspin-$version-linux-x64"
if date=$(git -C "$root" log -1 --format=%cs 2>/dev/null) && [ -n "$date" ]; then :; else date=$(date -u +%F); fi

work=$(mktemp -d "${TMPDIR:-/tmp}/railspin-release.XXXXXX")
xvfb_pid=""
win_pid=""
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  # A Windows publish still running (the Linux part failed first) is stopped before its folder goes.
  [ -n "$win_pid" ] && kill "$win_pid" 2>/dev/null && wait "$win_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
stage="$work/$name"
publish="$work/publish"

# The Windows build (ReadyToRun, trimmed: see below) is published at the same time as the Linux
# one: each restores and builds in its own obj/<runtime>/ (see Directory.Build.props).
echo "Publishing Railspin $version (win-x64, ReadyToRun, trimmed), alongside..."
dotnet publish "$project" -c Release -r win-x64 --self-contained true -nologo -v quiet -p:RailspinReleaseBuild=win-x64 \
  -p:PublishAot=false -p:PublishReadyToRun=true -p:PublishTrimmed=true \
  -p:DebugType=none -p:GenerateDocumentationFile=false -o "$work/publish-win" >"$work/publish-win.log" 2>&1 &
win_pid=$!

echo "Publishing Railspin $version (linux-x64, compiled ahead of time to one native executable)..."
# Native AOT: no runtime to start and no code to compile at start-up. It keeps only the code the
# game reaches, so everything read from JSON goes through readers generated at build time, and
# the build fails on any warning that something might be missing (the analysers run as errors).
# Its restore and intermediate files go to obj/linux-x64/ (see Directory.Build.props), so it
# leaves the everyday build's alone and both stay up to date between runs.
dotnet publish "$project" -c Release -r linux-x64 --self-contained true -nologo -v quiet -p:RailspinReleaseBuild=linux-x64 \
  -p:PublishAot=true -p:DebugType=none -p:StripSymbols=true -p:GenerateDocumentationFile=false \
  -o "$publish"

mkdir -p "$stage"
cp "$publish/Railspin.Desktop" "$stage/railspin"
chmod 755 "$stage/railspin"
for f in "$publish"/*.so; do
  [ -e "$f" ] && cp "$f" "$stage/"
done

# The game finds its resources in Resources/ beside the executable: the published tree, with
# every file of the game's resource folder in it (a kind of file the project does not copy yet
# comes along all the same, at the same place).
[ -d "$publish/Resources" ] || { echo "release.sh: the publish output has no Resources folder" >&2; exit 1; }
cp -R "$publish/Resources" "$stage/Resources"
(cd "$root/src/Railspin.Game/Resources" && find . -type f) | while IFS= read -r f; do
  if [ ! -f "$stage/Resources/$f" ]; then
    mkdir -p "$(dirname "$stage/Resources/$f")"
    cp "$root/src/Railspin.Game/Resources/$f" "$stage/Resources/$f"
    echo "release.sh: note: Resources/${f#./} is not copied by the build; packed from the source" >&2
  fi
done

# Anything else the publish left beside the executable that the game may need (not the .NET
# files already inside it, nor debug symbols).
for f in "$publish"/*; do
  case "$(basename "$f")" in
    Railspin.Desktop | *.so | Resources | *.pdb | *.dbg) ;;
    *) cp -R "$f" "$stage/" ;;
  esac
done

if [ -z "${DISPLAY:-}" ]; then
  displayfile="$work/display"
  Xvfb -displayfd 3 -noreset -screen 0 1280x1024x24 -nolisten tcp 3>"$displayfile" >"$work/xvfb.log" 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do
    [ -s "$displayfile" ] && break
    sleep 0.1
  done
  [ -s "$displayfile" ] || { echo "release.sh: Xvfb did not start" >&2; cat "$work/xvfb.log" >&2; exit 1; }
  export DISPLAY=":$(tr -d '[:space:]' <"$displayfile")"
fi

echo "Drawing the icons and the start-up picture..."
XDG_STATE_HOME="$work/state" XDG_CONFIG_HOME="$work/config" "$stage/railspin" --render-icon "$work/icons" 2>"$work/icons.log" \
  || { echo "release.sh: the game could not draw its icons:" >&2; cat "$work/icons.log" >&2; exit 1; }
for s in 64 128 256; do
  mkdir -p "$stage/share/icons/hicolor/${s}x${s}/apps"
  cp "$work/icons/railspin-$s.png" "$stage/share/icons/hicolor/${s}x${s}/apps/$id.png"
done
# The start-up picture (the icon on the title's sky), shown while OpenGL starts; beside the game.
cp "$work/icons/splash.png" "$stage/splash.png"

mkdir -p "$stage/share/applications" "$stage/share/metainfo" "$stage/LICENSES"
cp "$root/packaging/$id.desktop" "$stage/share/applications/$id.desktop"
sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$root/packaging/$id.metainfo.xml.in" >"$stage/share/metainfo/$id.metainfo.xml"
cp "$root/packaging/install.sh" "$stage/install.sh"
chmod 755 "$stage/install.sh"
sed -e "s/@VERSION@/$version/g" "$root/packaging/README.md" >"$stage/README.md"
cp "$root/packaging/licenses/"*.txt "$stage/LICENSES/"

# The licence of every package the game bundles, from the package itself where it carries one;
# one that does not must be covered by a text in packaging/licenses.
assets="$root/src/Railspin.Desktop/obj/linux-x64/project.assets.json"
packages=$(dotnet msbuild "$project" -getProperty:NuGetPackageRoot -nologo | tr -d '[:space:]')
grep -o '"path": "[^"]*"' "$assets" | sed 's/"path": "\(.*\)"/\1/' | grep -v '\.csproj$' | sort -u | while IFS= read -r pkg; do
  id=${pkg%%/*}
  case "$id" in
    microsoft.net.illink.tasks | microsoft.dotnet.ilcompiler* | runtime.*.microsoft.dotnet.ilcompiler | microsoft.netcore.app.*) continue ;; # build tools, not shipped
  esac
  licence=$(find "${packages%/}/$pkg" -maxdepth 1 -type f \( -iname 'LICENSE*' -o -iname 'LICENCE*' \) | head -1)
  if [ -n "$licence" ]; then
    cp "$licence" "$stage/LICENSES/${pkg%%/*}-${pkg##*/}-LICENSE.txt"
  elif ! grep -qi "^  *${id} *:\|${id}:" "$root/packaging/licenses/"*.txt; then
    echo "release.sh: the bundled package $pkg has no licence file; add its licence to packaging/licenses" >&2
    exit 1
  fi
done

# The .NET runtime's own licence and third-party notices, from the ahead-of-time runtime pack
# whose code is linked into the executable.
runtime_version=$(dotnet msbuild "$project" -getProperty:BundledNETCoreAppPackageVersion -nologo | tr -d '[:space:]')
pack="${packages%/}/microsoft.netcore.app.runtime.nativeaot.linux-x64/$runtime_version"
if [ -z "$runtime_version" ] || [ ! -f "$pack/LICENSE.TXT" ]; then
  echo "release.sh: could not find the .NET runtime pack's licence (looked in '$pack')" >&2
  exit 1
fi
cp "$pack/LICENSE.TXT" "$stage/LICENSES/dotnet-runtime-LICENSE.txt"
cp "$pack/THIRD-PARTY-NOTICES.TXT" "$stage/LICENSES/dotnet-runtime-THIRD-PARTY-NOTICES.txt"

# The packed game must answer from its own folder.
got=$("$stage/railspin" --version) || { echo "release.sh: the packed game does not start" >&2; exit 1; }
[ "$got" = "Railspin $version" ] || { echo "release.sh: the packed game says '$got', not 'Railspin $version'" >&2; exit 1; }

archive="$out/$name.tar.gz"
tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$archive.part" "$name"
mv "$archive.part" "$archive"

# Windows. Native AOT cannot link Windows code on Linux; the fastest start that can be built
# here is the JIT runtime with every assembly compiled ahead to ReadyToRun code and the unused
# parts trimmed away (the code is trim-safe: the native build above proves it). Under Wine this
# starts about a fifth sooner than plain JIT assemblies and halves the folder; one single-file
# executable does not start under Wine, so the game stays a folder.
wname="railspin-$version-win-x64"
wstage="$work/$wname"
# The Windows publish was started beside the Linux one (above); its result is needed now.
if ! wait "$win_pid"; then
  echo "release.sh: the Windows publish failed:" >&2
  cat "$work/publish-win.log" >&2
  exit 1
fi
cat "$work/publish-win.log"
[ -f "$work/publish-win/Railspin.Desktop.exe" ] && [ -f "$work/publish-win/raylib.dll" ] \
  || { echo "release.sh: the Windows publish has no Railspin.Desktop.exe or raylib.dll" >&2; exit 1; }
[ -d "$work/publish-win/Resources" ] || { echo "release.sh: the Windows publish has no Resources folder" >&2; exit 1; }
mkdir -p "$wstage"
for f in "$work/publish-win"/*; do
  case "$(basename "$f")" in
    *.pdb) ;;
    Railspin.Desktop.exe) cp "$f" "$wstage/Railspin.exe" ;; # the launcher finds Railspin.Desktop.dll by its own record
    *) cp -R "$f" "$wstage/" ;;
  esac
done
(cd "$stage/Resources" && find . -type f) | while IFS= read -r f; do
  if [ ! -f "$wstage/Resources/$f" ]; then
    mkdir -p "$(dirname "$wstage/Resources/$f")"
    cp "$stage/Resources/$f" "$wstage/Resources/$f"
  fi
done
# Windows has no fontconfig and no DejaVu Sans: the game carries its own copy.
mkdir -p "$wstage/Fonts" "$wstage/LICENSES"
cp /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf "$wstage/Fonts/DejaVuSans.ttf"
cp /usr/share/doc/fonts-dejavu-core/copyright "$wstage/LICENSES/DejaVu-fonts.txt"
for f in "$stage/LICENSES/"*; do
  case "$(basename "$f")" in
    system-libraries.txt | dotnet-runtime-*) ;; # what a Linux system provides; the Windows runtime's own below
    *) cp "$f" "$wstage/LICENSES/" ;;
  esac
done
wpack="${packages%/}/microsoft.netcore.app.runtime.win-x64/$runtime_version"
[ -f "$wpack/LICENSE.TXT" ] || { echo "release.sh: could not find the Windows .NET runtime pack's licence (looked in '$wpack')" >&2; exit 1; }
cp "$wpack/LICENSE.TXT" "$wstage/LICENSES/dotnet-runtime-LICENSE.txt"
cp "$wpack/THIRD-PARTY-NOTICES.TXT" "$wstage/LICENSES/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
# Text files with Windows line ends, so that Notepad of any age shows them right.
sed -e "s/@VERSION@/$version/g" -e 's/$/\r/' "$root/packaging/README-windows.txt" >"$wstage/README.txt"
zip="$out/$wname.zip"
python3 - "$work" "$wname" "$zip.part" <<'PY'
import os, sys, zipfile
top, name, dest = sys.argv[1], sys.argv[2], sys.argv[3]
with zipfile.ZipFile(dest, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(os.path.join(top, name)):
        dirs.sort()
        for f in sorted(files):
            path = os.path.join(folder, f)
            z.write(path, os.path.relpath(path, top))
PY
mv "$zip.part" "$zip"
echo "$archive"
echo "$zip"
