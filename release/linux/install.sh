#!/bin/sh
# Installs Kavdun for this user under ~/.local, or with --uninstall removes exactly what an install put there.
#   ./install.sh               install (or install again over an earlier install)
#   ./install.sh --uninstall   remove it; the player's settings, scores and replays are kept
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix="$HOME/.local"
lib="$prefix/lib/kavdun"
list="$lib/installed"
data="$prefix/share"
metainfo=com.tallowlanegames.kavdun.metainfo.xml

uninstall() {
  [ -f "$list" ] || { echo "kavdun is not installed in $prefix"; return 0; }
  # files first, then the folders the install made, deepest first, each only if nothing else has moved in
  grep '^f ' "$list" | cut -c3- | while IFS= read -r path; do rm -f "$path"; done
  folders=$(grep '^d ' "$list.folders" 2>/dev/null | cut -c3- | sort -r || true)
  rm -f "$list" "$list.folders"
  printf '%s\n' "$folders" | while IFS= read -r path; do [ -n "$path" ] && rmdir "$path" 2>/dev/null || true; done
  echo "kavdun removed from $prefix"
}

# every folder on the way to $1 that does not exist yet, recorded so that uninstalling takes it away again
make_dir() {
  missing=""
  d=$1
  while [ ! -d "$d" ]; do missing="$d
$missing"; d=$(dirname "$d"); done
  mkdir -p "$1"
  printf '%s' "$missing" | while IFS= read -r m; do [ -n "$m" ] && echo "d $m" >> "$list.folders.new"; done
  return 0
}

put() { # put SOURCE TARGET MODE
  make_dir "$(dirname "$2")"
  cp "$1" "$2.kavdun-new" && chmod "$3" "$2.kavdun-new" && mv -f "$2.kavdun-new" "$2"
  echo "f $2" >> "$list.new"
}

case "${1:-}" in
  --uninstall) uninstall; exit 0 ;;
  "") ;;
  *) echo "usage: $0 [--uninstall]" >&2; exit 2 ;;
esac

[ -x "$here/kavdun" ] || { echo "install.sh: run it from the unpacked archive, beside the kavdun program" >&2; exit 1; }

# the program cannot start on an older C library, and the system's loader would say so only in a terminal
glibc=@GLIBC@
have=$(getconf GNU_LIBC_VERSION 2>/dev/null | sed 's/^glibc //' || true)
if [ -z "$have" ]; then
  echo "install.sh: Kavdun needs the GNU C library (glibc) $glibc or later, and this system's was not found" >&2
  exit 1
fi
if [ "$(printf '%s\n%s\n' "$glibc" "$have" | sort -t. -k1,1n -k2,2n | head -n 1)" != "$glibc" ]; then
  echo "install.sh: Kavdun needs glibc $glibc or later (Debian 12, Ubuntu 22.04, Fedora 36 or newer); this system has glibc $have" >&2
  exit 1
fi
[ -f "$list" ] && uninstall >/dev/null

tmpdir=$(mktemp -d)
trap 'rm -rf "$tmpdir"' EXIT
# the lists are written beside the program once it is in place; until then they grow in a temporary folder
list_final=$list
list="$tmpdir/installed"
: > "$list.new"
: > "$list.folders.new"

for file in kavdun libraylib.so libe_sqlite3.so; do put "$here/$file" "$lib/$file" 755; done
for file in LICENSE.txt README.txt; do put "$here/$file" "$lib/$file" 644; done
put "$here/install.sh" "$lib/install.sh" 755
for file in DejaVuSans.ttf LICENSE-DejaVu.txt; do put "$here/fonts/$file" "$lib/fonts/$file" 644; done
make_dir "$prefix/bin"
ln -sf "$lib/kavdun" "$prefix/bin/kavdun"
echo "f $prefix/bin/kavdun" >> "$list.new"

# the entry starts the program by its full path, quoted for a home with spaces in its name: ~/.local/bin is not
# on every desktop's search path
sed "s|^Exec=kavdun|Exec=\"$lib/kavdun\"|" "$here/kavdun.desktop" > "$tmpdir/kavdun.desktop"
put "$tmpdir/kavdun.desktop" "$data/applications/kavdun.desktop" 644
put "$here/$metainfo" "$data/metainfo/$metainfo" 644
for png in "$here"/icons/hicolor/*/apps/kavdun.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  put "$png" "$data/icons/hicolor/$size/apps/kavdun.png" 644
done

mv "$list.new" "$list_final"
mv "$list.folders.new" "$list_final.folders"
echo "kavdun installed: start it from the applications menu, or run $prefix/bin/kavdun"
echo "to remove it: $lib/install.sh --uninstall"
