#!/usr/bin/env bash
# Installs Railspin from this folder for the current user, so it appears in the application menu.
#
#   ./install.sh                       install into ~/.local (no root needed)
#   ./install.sh --prefix DIR          install into DIR (for example /usr/local, as root)
#   ./install.sh --uninstall [--prefix DIR]
#                                      remove what an install put there
#
# Files: the game in PREFIX/lib/railspin, a link PREFIX/bin/railspin, the menu entry in
# PREFIX/share/applications, the icons in PREFIX/share/icons/hicolor and the AppStream
# description in PREFIX/share/metainfo. Saved progress and settings (~/.config/railspin,
# ~/.local/share/railspin, ~/.local/state/railspin) are never touched, not even by --uninstall.
set -euo pipefail

id=org.railspin.Railspin
sizes=(64 128 256)
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)

usage() { sed -n '2,13p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; }
fail() { echo "install.sh: $*" >&2; exit 1; }

prefix="${HOME:-}/.local"
uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] && [ -n "$2" ] || fail "--prefix needs a folder"; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; [ -n "$prefix" ] || fail "--prefix needs a folder"; shift ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) usage; exit 0 ;;
    *) fail "unknown argument '$1' (see --help)" ;;
  esac
done
[ "$prefix" != "/.local" ] || fail "HOME is not set; give --prefix"

# The menu entry names the game by its full path. Characters that the desktop entry format would
# read as quoting, escapes or field codes are refused rather than guessed at.
case "$prefix" in
  /*) ;;
  *) prefix="$(pwd)/$prefix" ;;
esac
case "$prefix" in
  *[\"\`\$\\%]* | *$'\n'* | *$'\t'*) fail "the folder '$prefix' has a character the menu entry cannot hold (\" \` \$ \\ % tab or newline)" ;;
esac
prefix=${prefix%/}

libdir="$prefix/lib/railspin"
bindir="$prefix/bin"
appdir="$prefix/share/applications"
metadir="$prefix/share/metainfo"
icondir="$prefix/share/icons/hicolor"

refresh_caches() {
  if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$appdir" 2>/dev/null || true
  fi
  if [ -d "$icondir" ]; then
    touch "$icondir" 2>/dev/null || true
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icondir/index.theme" ]; then
      gtk-update-icon-cache -q -t "$icondir" 2>/dev/null || true
    fi
  fi
}

remove_files() {
  # The link only when it is ours.
  if [ -L "$bindir/railspin" ] && [ "$(readlink "$bindir/railspin")" = "$libdir/railspin" ]; then
    rm -f "$bindir/railspin"
  fi
  rm -f "$appdir/$id.desktop" "$metadir/$id.metainfo.xml"
  for s in "${sizes[@]}"; do
    rm -f "$icondir/${s}x${s}/apps/$id.png"
  done
  if [ -f "$libdir/railspin" ] && [ -f "$libdir/install.sh" ]; then
    rm -rf "$libdir"
  fi
}

if [ "$uninstall" = 1 ]; then
  [ -e "$libdir" ] || [ -e "$appdir/$id.desktop" ] || fail "Railspin is not installed in $prefix"
  remove_files
  refresh_caches
  echo "Railspin removed from $prefix. Saved progress stays in ~/.config/railspin."
  exit 0
fi

for f in railspin install.sh share/applications/$id.desktop share/metainfo/$id.metainfo.xml Resources; do
  [ -e "$here/$f" ] || fail "$here/$f is missing: run install.sh from the unpacked archive"
done
[ "$here" != "$libdir" ] || fail "this copy is already the installed one; to reinstall, run install.sh from the unpacked archive"

mkdir -p "$prefix/lib" "$bindir" "$appdir" "$metadir"

# The game's own files: into a fresh folder beside the old one, then swapped in, so a failed
# copy never leaves half a game behind.
staging="$prefix/lib/.railspin-new.$$"
rm -rf "$staging"
trap 'rm -rf "$staging"' EXIT
mkdir -p "$staging"
for f in "$here"/*; do
  case "$(basename "$f")" in
    share) ;;
    *) cp -R "$f" "$staging/" ;;
  esac
done
chmod 755 "$staging/railspin" "$staging/install.sh"
rm -rf "$libdir"
mv "$staging" "$libdir"
trap - EXIT

ln -sfn "$libdir/railspin" "$bindir/railspin"

# The menu entry, with the game's full path (quoted when it has spaces).
exe="$libdir/railspin"
case "$exe" in
  *" "*) exec_value="\"$exe\"" ;;
  *) exec_value=$exe ;;
esac
entry="$appdir/$id.desktop"
{
  while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
      Exec=*) printf 'Exec=%s\n' "$exec_value" ;;
      TryExec=*) printf 'TryExec=%s\n' "$exe" ;;
      *) printf '%s\n' "$line" ;;
    esac
  done <"$here/share/applications/$id.desktop"
} >"$entry.part"
chmod 644 "$entry.part"
mv "$entry.part" "$entry"

cp "$here/share/metainfo/$id.metainfo.xml" "$metadir/$id.metainfo.xml"
for s in "${sizes[@]}"; do
  mkdir -p "$icondir/${s}x${s}/apps"
  cp "$here/share/icons/hicolor/${s}x${s}/apps/$id.png" "$icondir/${s}x${s}/apps/$id.png"
done

refresh_caches
echo "Railspin installed in $prefix: find it in the application menu (Games), or run $bindir/railspin."
echo "To remove it: $libdir/install.sh --uninstall$([ "$prefix" = "${HOME:-}/.local" ] || printf ' --prefix %q' "$prefix")"
