#!/usr/bin/env bash
# Builds the game's release archives into dist/:
#   kavdun-VERSION-linux-x64.tar.gz   compiled ahead of time, with install.sh (needs clang and zlib1g-dev)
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
for target in "${targets[@]}"; do
  if [ -e "$(archive "$target")" ]; then
    echo "release: $(archive "$target") already exists; a release is built once per version (raise the Version in Directory.Build.props)" >&2
    exit 1
  fi
done
if [[ " ${targets[*]} " == *" linux-x64 "* ]] && ! command -v clang >/dev/null; then
  echo "release: the Linux build is compiled ahead of time and needs clang (Debian: apt-get install clang zlib1g-dev)" >&2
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
fill() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$today/g" -e "s/@VERSION4@/$numbers/g" -e "s/@VERSION_COMMAS@/${numbers//./,}/g" "$1"; }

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

for target in "${targets[@]}"; do
  echo "release: $target"
  out=$work/publish/$target
  name=kavdun-$version-$target
  case "$target" in
    linux-x64)
      publish "$target" "$out" -p:PublishAot=true -p:StripSymbols=true
      dir=$stage/$name
      mkdir -p "$dir/icons"
      cp "$out/Kavdun.Desktop" "$dir/kavdun"
      cp "$out/libraylib.so" "$out/libe_sqlite3.so" "$dir/"
      cp -r "$work/icons/hicolor" "$dir/icons/"
      cp "$root/release/linux/kavdun.desktop" "$root/release/linux/install.sh" "$dir/"
      fill "$root/release/linux/com.tallowlanegames.kavdun.metainfo.xml" > "$dir/com.tallowlanegames.kavdun.metainfo.xml"
      fill "$root/release/README.txt" > "$dir/README.txt"
      cp "$root/release/LICENSE.txt" "$dir/"
      chmod 755 "$dir/kavdun" "$dir/install.sh"
      tar -C "$stage" --owner=0 --group=0 -czf "$(archive "$target").partial" "$name"
      ;;
    win-x64)
      # The icon, the version details and the manifest go into the game's assembly, and the build copies them from
      # there into the program. Not one file: a single-file program compiled ahead of time maps its code with
      # memory placeholders, which Wine lacks, so the test that plays the release under Wine could not start it.
      res=$work/windows
      mkdir -p "$res"
      fill "$root/release/windows/Kavdun.manifest" > "$res/Kavdun.manifest"
      fill "$root/release/windows/Kavdun.rc" | sed -e "s|@ICON@|$work/icons/kavdun.ico|" -e "s|@MANIFEST@|$res/Kavdun.manifest|" > "$res/Kavdun.rc"
      llvm-rc -no-preprocess -C 65001 -FO "$res/Kavdun.res" "$res/Kavdun.rc"
      publish "$target" "$out" --self-contained -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:KavdunWin32Resources="$res/Kavdun.res"
      dir=$stage/$name
      mkdir -p "$dir"
      cp -r "$out/." "$dir/"
      # the program keeps the name of the assembly it starts inside it: it can be called anything
      mv "$dir/Kavdun.Desktop.exe" "$dir/Kavdun.exe"
      cp "$root/release/LICENSE.txt" "$dir/"
      fill "$root/release/README.txt" | sed 's/$/\r/' > "$dir/README.txt"
      (cd "$stage" && rm -f "$(archive "$target").partial" && zip -qrX "$(archive "$target").partial" "$name")
      ;;
    osx-*)
      publish "$target" "$out" --self-contained -p:PublishSingleFile=true -p:PublishTrimmed=true
      dir=$stage/$name
      app=$dir/Kavdun.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      cp "$out/Kavdun.Desktop" "$app/MacOS/Kavdun"
      cp "$out/libraylib.dylib" "$out/libe_sqlite3.dylib" "$app/MacOS/"
      chmod 755 "$app/MacOS/Kavdun"
      cp "$work/icons/kavdun.icns" "$app/Resources/"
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
