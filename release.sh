#!/usr/bin/env bash
# Builds Grendar's release archives: for each system a self-contained build (no .NET needed on the
# player's machine) with precompiled code (ReadyToRun), the publisher backend beside the game in
# backend/, the interface font and a HOW-TO-START.txt; on Linux also a menu entry, its icon (painted
# by the game itself) and install.sh, which puts them into the player's application menu; on macOS
# the game is an application bundle, Grendar.app, with that icon.
#
#   ./release.sh                      linux-x64, win-x64 and osx-arm64 into dist/
#   ./release.sh --rid win-x64        only that system (may be given more than once)
#   ./release.sh --out DIR            the archives into DIR
#   ./release.sh --no-archive         leave the unpacked folders in DIR, without archives
#   ./release.sh --install            build linux-x64, install it under ~/.local/lib/grendar and add
#                                     Grendar to this user's application menu
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)

rids=()
out="$root/dist"
archive=1
install=0
version=$(git describe --tags --always --dirty 2>/dev/null || date +%Y%m%d)
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rids+=("${2:?--rid needs linux-x64, win-x64 or osx-arm64}"); shift 2 ;;
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    --version) version="${2:?--version needs a value}"; shift 2 ;;
    --no-archive) archive=0; shift ;;
    --install) install=1; shift ;;
    -h | --help) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0"; exit 0 ;;
    *) echo "release.sh: unknown option '$1' (see ./release.sh --help)" >&2; exit 2 ;;
  esac
done
if [ "$install" = 1 ]; then
  [ "$(uname -s)" = Linux ] || { echo "release.sh: --install is for Linux (Windows and macOS players unpack the archive)" >&2; exit 2; }
  rids=(linux-x64)
fi
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64 | win-x64 | osx-arm64) ;; *) echo "release.sh: no release for '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
done
command -v dotnet >/dev/null 2>&1 || { echo "release.sh: the .NET 10 SDK is needed to build a release (see ./run.sh)" >&2; exit 1; }
if [ "$archive" = 1 ] && [ "$install" = 0 ] && [[ " ${rids[*]} " == *" win-x64 "* ]] && ! command -v zip >/dev/null 2>&1; then
  echo "release.sh: the Windows archive is a .zip: install zip (Debian: apt-get install zip), or use --no-archive" >&2
  exit 1
fi
out=$(mkdir -p "$out" && cd "$out" && pwd)
stage=$(mktemp -d "${TMPDIR:-/tmp}/grendar-release.XXXXXX")
trap 'rm -rf "$stage"' EXIT

# The icon, painted by the game's own content: the Linux build of this machine draws it.
dotnet build src/Grendar.Desktop -c Release -nologo -v quiet
dotnet src/Grendar.Desktop/bin/Release/net10.0/Grendar.Desktop.dll --write-icon "$stage/grendar.png"
dotnet src/Grendar.Desktop/bin/Release/net10.0/Grendar.Desktop.dll --write-icon "$stage/grendar.icns"

# The interface font with Chinese glyphs, shipped so every system draws every text (OFL-licensed).
font=""
for f in /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc /usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc; do
  [ -f "$f" ] && { font="$f"; break; }
done
[ -n "$font" ] || echo "release.sh: Noto Sans CJK is not installed here (fonts-noto-cjk): the archives use each system's own fonts"

for rid in "${rids[@]}"; do
  name="Grendar-$version-$rid"
  top="$stage/$name"
  # On macOS the game is an application bundle; the how-to-start text sits beside it.
  if [ "$rid" = osx-arm64 ]; then dir="$top/Grendar.app/Contents/MacOS"; else dir="$top"; fi
  echo "== $name"
  # The runtime's own precompilation (for the target system) instead of the build's Linux-only one.
  common=(-c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -p:GameReadyToRun=false -nologo -v quiet)
  dotnet publish src/Grendar.Desktop "${common[@]}" -o "$dir"
  dotnet publish src/Grendar.Backend "${common[@]}" -o "$dir/backend"
  rm -f "$dir"/*.pdb "$dir"/backend/*.pdb
  if [ -n "$font" ]; then
    mkdir -p "$dir/fonts"
    cp "$font" "$dir/fonts/"
    [ -f /usr/share/doc/fonts-noto-cjk/copyright ] && cp /usr/share/doc/fonts-noto-cjk/copyright "$dir/fonts/NotoSansCJK-LICENSE.txt"
  fi
  sed -e "s/@VERSION@/$version/g" "packaging/HOW-TO-START-$rid.txt" > "$top/HOW-TO-START.txt"
  case "$rid" in
    win-x64) sed -i 's/$/\r/' "$top/HOW-TO-START.txt" ;;
    osx-arm64)
      mkdir -p "$top/Grendar.app/Contents/Resources"
      sed -e "s/@VERSION@/$version/g" packaging/Info.plist > "$top/Grendar.app/Contents/Info.plist"
      cp "$stage/grendar.icns" "$top/Grendar.app/Contents/Resources/grendar.icns"
      ;;
    linux-x64)
      cp "$stage/grendar.png" "$dir/grendar.png"
      cp packaging/grendar.desktop "$dir/grendar.desktop"
      install -m 755 packaging/install.sh "$dir/install.sh"
      ;;
  esac
  [ "$rid" = win-x64 ] || chmod +x "$dir/Grendar.Desktop" "$dir/backend/Grendar.Backend"
  if [ "$install" = 1 ]; then
    target="$HOME/.local/lib/grendar"
    rm -rf "$target.new" && mkdir -p "$(dirname "$target")" && cp -a "$top" "$target.new"
    rm -rf "$target" && mv "$target.new" "$target"
    "$target/install.sh"
  elif [ "$archive" = 0 ]; then
    rm -rf "${out:?}/$name" && cp -a "$top" "$out/$name"
    echo "   $out/$name/"
  elif [ "$rid" = win-x64 ]; then
    (cd "$stage" && rm -f "$out/$name.zip" && zip -qr -9 "$out/$name.zip.part" "$name" && mv "$out/$name.zip.part" "$out/$name.zip")
    echo "   $out/$name.zip"
  else
    tar -C "$stage" -czf "$out/$name.tar.gz.part" "$name" && mv "$out/$name.tar.gz.part" "$out/$name.tar.gz"
    echo "   $out/$name.tar.gz"
  fi
done
