#!/usr/bin/env bash
# Builds the desktop releases: a self-contained build per system (no .NET needed on the player's machine), each
# packed with its icon into an archive named by version and runtime, and a SHA256SUMS file beside them.
#
#   release/publish.sh [OUT_DIR]          default OUT_DIR: release/out
#   FLIPSIDE_RUNTIMES="linux-x64" release/publish.sh    only some of linux-x64 win-x64 osx-x64 osx-arm64
#
# Each build is one executable (the game and the .NET runtime) beside raylib's native library, which the
# executable loads from its own folder: bundling the native library too would make every launch unpack it first.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=${1:-release/out}
mkdir -p "$out"
out=$(cd "$out" && pwd)
runtimes=${FLIPSIDE_RUNTIMES:-"linux-x64 win-x64 osx-x64 osx-arm64"}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1

version=$(dotnet msbuild src/Flipside.Desktop/Flipside.Desktop.csproj -getProperty:Version | tr -d '[:space:]')
[ -n "$version" ] || { echo "publish: no version in Directory.Build.props" >&2; exit 1; }
echo "publish: Flipside $version for $runtimes into $out"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The icon is drawn by the game's own code: build once for this machine and let it write the pictures.
dotnet build src/Flipside.Desktop -c Release -v quiet -nologo >/dev/null
dotnet src/Flipside.Desktop/bin/Release/net10.0/flipside.dll --export-icons "$work/icons" >/dev/null

zip_dir() { # zip_dir ARCHIVE DIR_NAME (run inside the parent of DIR_NAME)
  if command -v zip >/dev/null 2>&1; then zip -qr9 "$1" "$2"
  else python3 -m zipfile -c "$1" "$2"; fi
}

archives=()
for rid in $runtimes; do
  name="flipside-$version-$rid"
  bin="$work/bin-$rid"
  echo "publish: $rid"
  extra=()
  [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$work/icons/flipside.ico")
  dotnet publish src/Flipside.Desktop/Flipside.Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:PublishSingleFile=true -p:DebugType=none -p:DebugSymbols=false -v quiet -nologo \
    "${extra[@]}" -o "$bin" >/dev/null
  stage="$work/stage-$rid"
  rm -rf "$stage"; mkdir -p "$stage"
  case "$rid" in
    linux-*)
      dir="$stage/$name"; mkdir -p "$dir/icons"
      cp "$bin/flipside" "$bin/libraylib.so" "$dir/"
      cp "$work"/icons/flipside-*.png "$dir/icons/"
      cp release/linux/flipside.desktop release/linux/install-desktop-entry.sh "$dir/"
      chmod +x "$dir/flipside" "$dir/install-desktop-entry.sh"
      cp release/PLAYING.txt "$dir/README.txt"
      (cd "$stage" && tar -czf "$out/$name.tar.gz" "$name")
      archives+=("$name.tar.gz");;
    win-*)
      dir="$stage/$name"; mkdir -p "$dir"
      cp "$bin/flipside.exe" "$bin/raylib.dll" "$dir/"
      cp "$work/icons/flipside.ico" "$dir/"
      sed 's/$/\r/' release/PLAYING.txt > "$dir/README.txt"
      rm -f "$out/$name.zip"
      (cd "$stage" && zip_dir "$out/$name.zip" "$name")
      archives+=("$name.zip");;
    osx-*)
      app="$stage/$name/Flipside.app/Contents"; mkdir -p "$app/MacOS" "$app/Resources"
      cp "$bin/flipside" "$bin/libraylib.dylib" "$app/MacOS/"
      chmod +x "$app/MacOS/flipside"
      cp "$work"/icons/flipside-*.png "$app/Resources/"
      sed "s/@VERSION@/$version/g" release/macos/Info.plist > "$app/Info.plist"
      cp release/PLAYING.txt "$stage/$name/README.txt"
      (cd "$stage" && tar -czf "$out/$name.tar.gz" "$name")
      archives+=("$name.tar.gz");;
    *) echo "publish: unknown runtime $rid" >&2; exit 1;;
  esac
done

(cd "$out" && sha256sum "${archives[@]}" > SHA256SUMS)
echo "publish: done"
(cd "$out" && ls -l "${archives[@]}" SHA256SUMS)
