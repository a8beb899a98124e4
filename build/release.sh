#!/usr/bin/env bash
# Builds a release: build/release.sh [RID]   (RID: linux-x64 or linux-arm64; this machine's by default)
# Writes artifacts/kestrune-VERSION-RID/ (the self-contained program, content/, the install scripts and the
# desktop files) and artifacts/kestrune-VERSION-RID.tar.gz, whose bytes repeat for the same commit.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"

case "${1:-}" in
  -h|--help) sed -n '2,4p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
esac
if [ $# -ge 1 ]; then rid="$1"; else
  case "$(uname -m)" in
    x86_64|amd64) rid=linux-x64 ;;
    aarch64|arm64) rid=linux-arm64 ;;
    *) echo "release: no release for this machine ($(uname -m)); name linux-x64 or linux-arm64" >&2; exit 2 ;;
  esac
fi
case "$rid" in
  linux-x64|linux-arm64) ;;
  *) echo "release: RID must be linux-x64 or linux-arm64, not '$rid'" >&2; exit 2 ;;
esac

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
[ -n "$version" ] || { echo "release: no <Version> in Directory.Build.props" >&2; exit 1; }
name="kestrune-$version-$rid"
out="$root/artifacts/$name"
rm -rf "$out" "$out.tar.gz"
mkdir -p "$root/artifacts"

# Self-contained and precompiled (ReadyToRun), every assembly: the first frame comes some 150 ms sooner
# than with the engine and the physics library left to the JIT, and the runtime still recompiles what
# turns out hot. One composite image of the game and the runtime's libraries: code of the libraries made
# for the game's own types (lists and dictionaries of its structs, the interop stubs) is precompiled too,
# which the separate images leave to the JIT at start-up (some 40 ms sooner to the first frame, 13 MB
# more). Source paths are mapped (ContinuousIntegrationBuild), so the binaries do not depend on where
# the checkout lies.
# Built from nothing in a tree of its own, so no other build's outputs (a Release build of the benchmarks,
# whose start-up assemblies are precompiled differently) can find their way in.
tree="$root/artifacts/build-$rid"
rm -rf "$tree"
dotnet publish src/Kestrune -c Release -r "$rid" --self-contained true \
  -p:UseArtifactsOutput=true -p:ArtifactsPath="$tree" \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:KestruneReadyToRun=false -p:ContinuousIntegrationBuild=true \
  -p:DebugType=portable -p:SatelliteResourceLanguages=en \
  -o "$out" -nologo -v quiet

if [ ! -e "$out/libraylib.so" ] && [ ! -e "$out/libraylib.so.5.5.0" ]; then
  # The raylib package ships no native library for linux-arm64: ours is built by build/native/build-raylib.sh
  # (RAYLIB_LIB names another one).
  lib="${RAYLIB_LIB:-build/native/$rid/libraylib.so}"
  if [ -f "$lib" ]; then
    cp "$lib" "$out/libraylib.so"
    [ -f "build/native/$rid/raylib-LICENSE" ] && cp "build/native/$rid/raylib-LICENSE" "$out/"
  else
    echo "release: the raylib package has no native library for $rid; build one with build/native/build-raylib.sh or set RAYLIB_LIB" >&2
    exit 1
  fi
fi

# What install.sh needs beside the program.
cp build/install.sh build/uninstall.sh "$out/"
mkdir -p "$out/share"
cp build/linux/kestrune.desktop.in build/linux/kestrune.metainfo.xml.in "$out/share/"
# The release's date is its commit's, so the archive repeats.
epoch="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || echo 0)}"
sed -i -e "s/@VERSION@/$version/g" -e "s/@DATE@/$(date -u -d "@$epoch" +%Y-%m-%d)/g" "$out/share/kestrune.metainfo.xml.in"
chmod 755 "$out/Kestrune" "$out/install.sh" "$out/uninstall.sh"

# A byte-for-byte repeatable archive: sorted names, one owner, the commit's time on every file.
tar --sort=name --owner=0 --group=0 --numeric-owner --mode='u+rwX,go+rX,go-w' \
    --mtime="@$epoch" \
    --format=gnu -C "$root/artifacts" -cf - "$name" | gzip -9 -n > "$out.tar.gz"

size_dir="$(du -sh "$out" | cut -f1)"
size_tar="$(du -h "$out.tar.gz" | cut -f1)"
echo "release: $out ($size_dir), $out.tar.gz ($size_tar)"
