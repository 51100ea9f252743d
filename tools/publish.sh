#!/usr/bin/env bash
# Builds the release archives into dist/: a self-contained game for each system (no .NET needed on
# the player's machine), with its content, the player's README and the licence.
#   bash tools/publish.sh                 linux-x64, win-x64 and osx-arm64
#   bash tools/publish.sh linux-x64       only the systems named
# The builds are ReadyToRun (compiled ahead for a quick start) and not trimmed: the game finds
# some of its handlers by name at run time, which trimming would cut away unseen.
set -euo pipefail
cd "$(dirname "$0")/.."

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[ -n "$version" ] || { echo "publish: no <Version> in Directory.Build.props" >&2; exit 1; }
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p dist
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

zip_dir() { # zip_dir ARCHIVE DIR-IN-CWD
  if command -v zip >/dev/null 2>&1; then zip -qr -9 "$1" "$2"
  elif command -v python3 >/dev/null 2>&1; then python3 -m zipfile -c "$1" "$2"
  else echo "publish: neither zip nor python3 is installed to write $1 (apt-get install zip)" >&2; return 1
  fi
}

for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "publish: unknown system $rid (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
  name="Ironshift-$version-$rid"
  out="$stage/$name"
  echo "publish: $name"
  dotnet publish src/Ironshift/Ironshift.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:SatelliteResourceLanguages=en -p:DebugType=embedded \
    -o "$out" -v quiet -nologo
  # Raylib's native library for this system comes with its package; without it the window cannot open.
  case "$rid" in
    linux-x64) native=libraylib.so ;; win-x64) native=raylib.dll ;; osx-arm64) native=libraylib.dylib ;;
  esac
  [ -f "$out/$native" ] || { echo "publish: $name lacks $native" >&2; exit 1; }
  [ -f "$out/content/icon.png" ] || { echo "publish: $name lacks content/icon.png" >&2; exit 1; }
  # the UI's typeface ships with the game: every language's letters, whatever fonts the player's machine has
  for f in content/fonts/DejaVuSans.ttf content/fonts/DejaVuSans-Bold.ttf content/fonts/LICENSE.txt content/lang/de.json content/lang/fr.json content/lang/es.json; do
    [ -f "$out/$f" ] || { echo "publish: $name lacks $f" >&2; exit 1; }
  done
  sed "s/@VERSION@/$version/g; s/@SYSTEM@/$rid/g" tools/release/README.txt > "$out/README.txt"
  cp LICENSE "$out/LICENSE.txt"
  rm -f "$out"/*.pdb
  case "$rid" in
    linux-x64)
      cp tools/release/ironshift.desktop "$out/ironshift.desktop"
      sed -i "s/@VERSION@/$version/g" "$out/ironshift.desktop"
      cp content/icon.png "$out/ironshift.png"
      install -m 755 tools/release/install-desktop-entry.sh "$out/install-desktop-entry.sh"
      chmod 755 "$out/Ironshift"
      (cd "$stage" && tar -czf "$name.tar.gz" "$name") ;;
    osx-arm64)
      chmod 755 "$out/Ironshift"
      (cd "$stage" && tar -czf "$name.tar.gz" "$name") ;;
    win-x64)
      (cd "$stage" && zip_dir "$name.zip" "$name") ;;
  esac
  for f in "$stage/$name".tar.gz "$stage/$name".zip; do
    [ -f "$f" ] || continue
    mv -f "$f" dist/
    echo "publish: dist/$(basename "$f") ($(du -h "dist/$(basename "$f")" | cut -f1), $(du -sh "$out" | cut -f1) unpacked)"
  done
  rm -rf "$out"
done
