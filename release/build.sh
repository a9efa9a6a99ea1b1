#!/usr/bin/env bash
# Builds the game's release archives into dist/:
#   kavdun-VERSION-linux-x64.tar.gz   compiled ahead of time, with install.sh (needs clang and zlib1g-dev)
#   kavdun_VERSION_amd64.deb          the same files as a Debian package (made with the Linux archive)
#   kavdun-VERSION-win-x64.zip        Kavdun.exe with its icon, version details and manifest, compiled ahead of
#                                     time (ReadyToRun) in one self-contained folder (needs llvm-rc: Debian's llvm)
#   kavdun-VERSION-osx-arm64.zip, kavdun-VERSION-osx-x64.zip   Kavdun.app
# usage: release/build.sh [--dist DIR] [--work DIR] [TARGET...]   (targets: linux-x64 win-x64 osx-arm64 osx-x64; all by default)
# It refuses to build over an archive of the same version: raise <Version> in Directory.Build.props first.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
dist=$root/dist
work=$root/artifacts/release
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --dist) dist=$2; shift 2 ;;
    --work) work=$2; shift 2 ;;
    linux-x64|win-x64|osx-arm64|osx-x64) targets+=("$1"); shift ;;
    *) echo "release: unknown argument $1" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$dist"
dist=$(cd "$dist" && pwd)
mkdir -p "$work"
work=$(cd "$work" && pwd)

version=$(dotnet msbuild "$root/src/Kavdun.Desktop/Kavdun.Desktop.csproj" -getProperty:Version)
archive() { case "$1" in linux-*) echo "$dist/kavdun-$version-$1.tar.gz" ;; *) echo "$dist/kavdun-$version-$1.zip" ;; esac; }
deb=$dist/kavdun_${version}_amd64.deb
for target in "${targets[@]}"; do
  if [ -e "$(archive "$target")" ] || { [ "$target" = linux-x64 ] && [ -e "$deb" ]; }; then
    echo "release: $(archive "$target") already exists; a release is built once per version (raise the Version in Directory.Build.props)" >&2
    exit 1
  fi
done
if [[ " ${targets[*]} " == *" linux-x64 "* ]] && ! command -v clang >/dev/null; then
  echo "release: the Linux build is compiled ahead of time and needs clang (Debian: apt-get install clang zlib1g-dev)" >&2
  exit 1
fi
if [[ " ${targets[*]} " == *" linux-x64 "* ]] && ! command -v readelf >/dev/null; then
  echo "release: the Linux build's C library floor is read by readelf (Debian: apt-get install binutils)" >&2
  exit 1
fi
# every archive ships the game's font, as Debian packages it, with its licence: the same letters on every system
font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
font_licence=/usr/share/doc/fonts-dejavu-core/copyright
if [ ! -f "$font" ] || [ ! -f "$font_licence" ]; then
  echo "release: the archives ship DejaVu Sans (Debian: apt-get install fonts-dejavu-core)" >&2
  exit 1
fi
ship_font() { mkdir -p "$1" && install -m 644 "$font" "$1/DejaVuSans.ttf" && install -m 644 "$font_licence" "$1/LICENSE-DejaVu.txt"; }
if [[ " ${targets[*]} " == *" osx-"* ]] && ! command -v llvm-objdump >/dev/null; then
  echo "release: the macOS bundle's minimum system is read from its binaries by llvm-objdump (Debian: apt-get install llvm)" >&2
  exit 1
fi
if [[ " ${targets[*]} " == *" win-x64 "* ]] && ! command -v llvm-rc >/dev/null; then
  echo "release: the Windows program's resources are compiled by llvm-rc (Debian: apt-get install llvm)" >&2
  exit 1
fi

# everything the release builds goes under $work, so a developer's own bin/ and obj/ are never touched
artifacts=$work/artifacts
stage=$work/stage
rm -rf "$stage"
mkdir -p "$stage"
today=$(date -u +%Y-%m-%d)
# Windows wants the version as four numbers: 1.2.3-beta is 1.2.3.0
numbers=${version%%-*}
while [ "$(tr -cd . <<< "$numbers" | wc -c)" -lt 3 ]; do numbers=$numbers.0; done
# the oldest GNU C library the Linux build runs on: the bundled raylib calls hypot@GLIBC_2.35. The READMEs and
# install.sh say it, and the build stops if a shipped program or library needs a later one.
glibc=2.35
# the oldest macOS the bundles run on, for the same reason: raylib's dylibs are built for macOS 15.0. Info.plist
# and the READMEs say it, and the build stops if a bundled binary asks for another.
macos=15.0
fill() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$today/g" -e "s/@GLIBC@/$glibc/g" -e "s/@MACOS_MINIMUM@/$macos/g" -e "s/@VERSION4@/$numbers/g" -e "s/@VERSION_COMMAS@/${numbers//./,}/g" "$1"; }

echo "release: icons"
dotnet publish "$root/release/Kavdun.Icons" -c Release --artifacts-path "$artifacts" -o "$work/icon-maker" -v quiet -nologo
dotnet "$work/icon-maker/Kavdun.Icons.dll" "$work/icons"

publish() { # publish RID OUT EXTRA...
  local rid=$1 out=$2
  shift 2
  rm -rf "$out"
  dotnet publish "$root/src/Kavdun.Desktop" -c Release -r "$rid" --artifacts-path "$artifacts" -o "$out" \
    -p:DebugType=none -p:DebugSymbols=false -v quiet -nologo -warnaserror "$@"
}

make_deb() { # make_deb STAGED-LINUX-FOLDER: the Debian package of the same files, the program in /usr/libexec/kavdun
  local from=$1 pkg=$stage/deb
  rm -rf "$pkg"
  install -d "$pkg/DEBIAN" "$pkg/usr/libexec/kavdun" "$pkg/usr/games" "$pkg/usr/share/applications" "$pkg/usr/share/metainfo" \
    "$pkg/usr/share/doc/kavdun" "$pkg/usr/share/man/man6"
  install -m 755 "$from/kavdun" "$pkg/usr/libexec/kavdun/"
  install -m 644 "$from/libraylib.so" "$from/libe_sqlite3.so" "$pkg/usr/libexec/kavdun/"
  ln -s ../libexec/kavdun/kavdun "$pkg/usr/games/kavdun"
  # the font is the one fonts-dejavu-core installs: a link to it, not a second copy
  install -d "$pkg/usr/libexec/kavdun/fonts"
  ln -s ../../../share/fonts/truetype/dejavu/DejaVuSans.ttf "$pkg/usr/libexec/kavdun/fonts/DejaVuSans.ttf"
  install -m 644 "$from/kavdun.desktop" "$pkg/usr/share/applications/"
  install -m 644 "$from/com.tallowlanegames.kavdun.metainfo.xml" "$pkg/usr/share/metainfo/"
  cp -r "$from/icons" "$pkg/usr/share/"
  install -m 644 "$from/LICENSE.txt" "$pkg/usr/share/doc/kavdun/copyright"
  printf 'kavdun (%s) stable; urgency=medium\n\n  * Release %s.\n\n -- Tallow Lane Games <games@tallowlane.games>  %s\n' \
    "$version" "$version" "$(date -u -R)" | gzip -9n > "$pkg/usr/share/doc/kavdun/changelog.gz"
  fill "$root/release/linux/kavdun.6" | gzip -9n > "$pkg/usr/share/man/man6/kavdun.6.gz"
  find "$pkg" -type d -exec chmod 755 {} +
  find "$pkg/usr/share" -type f -exec chmod 644 {} +
  fill "$root/release/linux/control" | sed "s/@SIZE@/$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)/" > "$pkg/DEBIAN/control"
  (cd "$pkg" && find usr -type f -print0 | sort -z | xargs -0 md5sum > DEBIAN/md5sums)
  chmod 644 "$pkg/DEBIAN/control" "$pkg/DEBIAN/md5sums"
  dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb.partial" >/dev/null
  mv "$deb.partial" "$deb"
  echo "release: $deb ($(du -k "$deb" | cut -f1) KiB)"
}

for target in "${targets[@]}"; do
  echo "release: $target"
  out=$work/publish/$target
  name=kavdun-$version-$target
  case "$target" in
    linux-x64)
      publish "$target" "$out" -p:PublishAot=true -p:StripSymbols=true
      needs=$(readelf -V -W "$out/Kavdun.Desktop" "$out/libraylib.so" "$out/libe_sqlite3.so" | grep -o 'Name: GLIBC_[0-9.]*' | cut -d_ -f2 | sort -V | tail -1)
      if [ "$(printf '%s\n%s\n' "$needs" "$glibc" | sort -V | tail -1)" != "$glibc" ]; then
        echo "release: the Linux build needs glibc $needs, later than the $glibc its READMEs promise: raise glibc= in release/build.sh" >&2
        exit 1
      fi
      dir=$stage/$name
      mkdir -p "$dir/icons"
      cp "$out/Kavdun.Desktop" "$dir/kavdun"
      cp "$out/libraylib.so" "$out/libe_sqlite3.so" "$dir/"
      # the libraries come with their symbols, and every file with the compilers' notes: no player needs them
      strip --strip-unneeded --remove-section=.comment --remove-section=.note "$dir/libraylib.so" "$dir/libe_sqlite3.so"
      strip --remove-section=.comment --remove-section=.note "$dir/kavdun"
      cp -r "$work/icons/hicolor" "$dir/icons/"
      ship_font "$dir/fonts"
      cp "$root/release/linux/kavdun.desktop" "$dir/"
      fill "$root/release/linux/install.sh" > "$dir/install.sh"
      fill "$root/release/linux/com.tallowlanegames.kavdun.metainfo.xml" > "$dir/com.tallowlanegames.kavdun.metainfo.xml"
      fill "$root/release/README.txt" > "$dir/README.txt"
      cp "$root/release/LICENSE.txt" "$dir/"
      chmod 755 "$dir/kavdun" "$dir/install.sh"
      tar -C "$stage" --owner=0 --group=0 -czf "$(archive "$target").partial" "$name"
      make_deb "$dir"
      ;;
    win-x64)
      # The icon, the version details and the manifest go into the game's assembly, and the build copies them from
      # there into the program. Not one file: a single-file program compiled ahead of time maps its code with
      # memory placeholders, which Wine lacks, so the test that plays the release under Wine could not start it.
      res=$work/windows
      mkdir -p "$res"
      fill "$root/release/windows/Kavdun.manifest" > "$res/Kavdun.manifest"
      fill "$root/release/windows/Kavdun.rc" | sed -e "s|@ICON@|$work/icons/kavdun.ico|" -e "s|@MANIFEST@|$res/Kavdun.manifest|" > "$res/Kavdun.rc"
      # "--" ends the options: llvm-rc also takes Windows-style "/X" options, so a path such as /check/… would
      # otherwise be read as its /C code-page switch and the script left without an input file
      llvm-rc -no-preprocess -C 65001 -FO "$res/Kavdun.res" -- "$res/Kavdun.rc"
      publish "$target" "$out" --self-contained -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:KavdunWin32Resources="$res/Kavdun.res"
      dir=$stage/$name
      mkdir -p "$dir"
      cp -r "$out/." "$dir/"
      # the program keeps the name of the assembly it starts inside it: it can be called anything
      mv "$dir/Kavdun.Desktop.exe" "$dir/Kavdun.exe"
      ship_font "$dir/fonts"
      cp "$root/release/LICENSE.txt" "$dir/"
      fill "$root/release/README.txt" | sed 's/$/\r/' > "$dir/README.txt"
      (cd "$stage" && rm -f "$(archive "$target").partial" && zip -qrX "$(archive "$target").partial" "$name")
      ;;
    osx-*)
      publish "$target" "$out" --self-contained -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true
      # macOS refuses to load a library built for a later system than its own: the bundle asks for the highest
      # minimum of the program and its libraries
      minimum=$(llvm-objdump --macho --private-headers "$out/Kavdun.Desktop" "$out/libraylib.dylib" "$out/libe_sqlite3.dylib" |
        awk '$1 == "minos" { print $2 }' | sort -V | tail -1)
      if [ "$minimum" != "$macos" ]; then
        echo "release: the $target binaries need macOS ${minimum:-(none found)}, not the $macos the bundle and READMEs state: set macos= in release/build.sh" >&2
        exit 1
      fi
      dir=$stage/$name
      app=$dir/Kavdun.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      cp "$out/Kavdun.Desktop" "$app/MacOS/Kavdun"
      cp "$out/libraylib.dylib" "$out/libe_sqlite3.dylib" "$app/MacOS/"
      chmod 755 "$app/MacOS/Kavdun"
      cp "$work/icons/kavdun.icns" "$app/Resources/"
      ship_font "$app/Resources/fonts"
      fill "$root/release/macos/Info.plist" > "$app/Info.plist"
      fill "$root/release/README.txt" > "$dir/README.txt"
      cp "$root/release/LICENSE.txt" "$dir/"
      (cd "$stage" && rm -f "$(archive "$target").partial" && zip -qrX "$(archive "$target").partial" "$name")
      ;;
  esac
  # a build that stops half way leaves no archive behind that looks finished
  mv "$(archive "$target").partial" "$(archive "$target")"
  echo "release: $(archive "$target") ($(du -k "$(archive "$target")" | cut -f1) KiB)"
done
