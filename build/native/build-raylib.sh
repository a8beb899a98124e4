#!/usr/bin/env bash
# Builds raylib 5.5 as libraylib.so for linux-arm64, which the raylib package lacks:
#   build/native/build-raylib.sh RAYLIB_SOURCE_DIR
# RAYLIB_SOURCE_DIR is raylib's 5.5 source tree (its src/ folder inside). Needs Debian's
# gcc-aarch64-linux-gnu and the X11 headers (libx11-dev libxrandr-dev libxinerama-dev libxcursor-dev
# libxi-dev). Like the package's own x64 build, the library opens X11 and OpenGL at run time, so it
# links against nothing but the C library. Writes build/native/linux-arm64/libraylib.so.
set -euo pipefail
src="${1:?usage: build-raylib.sh RAYLIB_SOURCE_DIR}/src"
out="$(cd "$(dirname "$0")" && pwd)/linux-arm64"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cp -r "$src/." "$work/"
cd "$work"
# The compile step of raylib's own Makefile; its link step asks for libGL and libX11, which are opened at run time instead.
make PLATFORM=PLATFORM_DESKTOP RAYLIB_LIBTYPE=SHARED CC=aarch64-linux-gnu-gcc AR=aarch64-linux-gnu-ar \
  CUSTOM_CFLAGS="-idirafter /usr/include" -j"$(nproc)" rcore.o rshapes.o rtextures.o rtext.o utils.o rglfw.o rmodels.o raudio.o
aarch64-linux-gnu-gcc -shared -o libraylib.so rcore.o rshapes.o rtextures.o rtext.o utils.o rglfw.o rmodels.o raudio.o \
  -Wl,-soname,libraylib.so.550 -lc -lm -lpthread -ldl -lrt
mkdir -p "$out"
aarch64-linux-gnu-strip --strip-unneeded -o "$out/libraylib.so" libraylib.so
echo "build-raylib: $out/libraylib.so"
