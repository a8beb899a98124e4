#!/usr/bin/env bash
# Installs Kestrune for the desktop: install.sh [--prefix DIR]   (default ~/.local)
# From a checkout (build/install.sh) it installs this machine's release, making it first when there is
# none; from an unpacked release archive (./install.sh) it installs that release.
# Installs: DIR/lib/kestrune/ (the program), DIR/bin/kestrune, the desktop entry, the icons (hicolor,
# 48 to 512 pixels) and the AppStream metainfo; DIR/lib/kestrune/installed-files lists them for uninstall.sh.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
prefix="$HOME/.local"
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install: --prefix needs a folder" >&2; exit 2; }; prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; shift ;;
    -h|--help) sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install: unknown option '$1' (try --help)" >&2; exit 2 ;;
  esac
done
created=()
# Folders this install makes, so uninstall removes them again when they end up empty.
need_dir() {
  local d="$1" missing=()
  while [ ! -d "$d" ]; do missing+=("$d"); d="$(dirname "$d")"; done
  mkdir -p "$1"
  local i
  for ((i = ${#missing[@]} - 1; i >= 0; i--)); do created+=("${missing[$i]}/"); done
}
prefix="$(realpath -m "$prefix")"
need_dir "$prefix"

if [ -x "$here/Kestrune" ]; then
  release="$here"
else
  root="$(cd "$here/.." && pwd)"
  case "$(uname -m)" in x86_64|amd64) rid=linux-x64 ;; aarch64|arm64) rid=linux-arm64 ;; *) rid="linux-$(uname -m)" ;; esac
  version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
  release="$root/artifacts/kestrune-$version-$rid"
  [ -x "$release/Kestrune" ] || "$root/build/release.sh" "$rid"
fi

id=net.kestrune.Kestrune
lib="$prefix/lib/kestrune"
manifest="$lib/installed-files"
if [ -e "$manifest" ]; then "$release/uninstall.sh" --prefix "$prefix"; fi

files=()
put() { # put SRC DEST [MODE]
  need_dir "$(dirname "$2")"
  install -m "${3:-644}" "$1" "$2"
  files+=("$2")
}

need_dir "$lib"
cp -a "$release/." "$lib/"
rm -f "$lib/installed-files"
while IFS= read -r -d '' f; do files+=("$f"); done < <(find "$lib" -mindepth 1 \( -type f -o -type l \) -print0 | sort -z)
while IFS= read -r -d '' d; do created+=("$d/"); done < <(find "$lib" -mindepth 1 -type d -print0 | sort -z)

need_dir "$prefix/bin"
ln -sfn "$lib/Kestrune" "$prefix/bin/kestrune"
files+=("$prefix/bin/kestrune")

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
exec_path="$lib/Kestrune"
case "$exec_path" in *[[:space:]]*) exec_path="\"$exec_path\"" ;; esac
sed "s|@EXEC@|$exec_path|" "$release/share/kestrune.desktop.in" > "$tmp/$id.desktop"
put "$tmp/$id.desktop" "$prefix/share/applications/$id.desktop"
for size in 48 64 128 256 512; do
  put "$release/content/icons/app/kestrune-$size.png" "$prefix/share/icons/hicolor/${size}x${size}/apps/$id.png"
done
cp "$release/share/kestrune.metainfo.xml.in" "$tmp/$id.metainfo.xml"
put "$tmp/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml"

# The manifest: every file, then the folders made (deepest last, removed in reverse).
{ printf '%s\n' "${files[@]}"; printf '%s\n' "${created[@]}"; echo "$manifest"; } > "$manifest"

# Where the icon folder keeps a cache, it learns of the new icons (the desktop watches the entries' folder itself).
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -e "$prefix/share/icons/hicolor/icon-theme.cache" ]; then
  gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
fi

echo "install: Kestrune in $lib; run it as $prefix/bin/kestrune or from the desktop's menu"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "install: $prefix/bin is not on PATH" ;; esac
