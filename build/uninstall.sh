#!/usr/bin/env bash
# Removes what install.sh installed: uninstall.sh [--prefix DIR]   (default ~/.local)
# Exactly the files listed in DIR/lib/kestrune/installed-files, and the folders the install made once they
# are empty. The player's saved progress (~/.local/share/kestrune) is left alone.
set -euo pipefail
prefix="$HOME/.local"
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "uninstall: --prefix needs a folder" >&2; exit 2; }; prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; shift ;;
    -h|--help) sed -n '2,4p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "uninstall: unknown option '$1' (try --help)" >&2; exit 2 ;;
  esac
done
[ -d "$prefix" ] || { echo "uninstall: no folder $prefix" >&2; exit 1; }
prefix="$(cd "$prefix" && pwd)"
manifest="$prefix/lib/kestrune/installed-files"
[ -f "$manifest" ] || { echo "uninstall: Kestrune is not installed in $prefix (no $manifest)" >&2; exit 1; }

mapfile -t entries < "$manifest"
# Only what lies inside the prefix: a damaged list cannot reach anything else.
inside() { case "$1" in "$prefix"/*) return 0 ;; *) return 1 ;; esac; }
for e in "${entries[@]}"; do
  [ -n "$e" ] && inside "$e" || continue
  case "$e" in */) ;; *) rm -f -- "$e" ;; esac
done
for ((i = ${#entries[@]} - 1; i >= 0; i--)); do
  e="${entries[$i]}"
  [ -n "$e" ] && inside "$e" || continue
  case "$e" in */) rmdir -- "${e%/}" 2>/dev/null || true ;; esac
done
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -e "$prefix/share/icons/hicolor/icon-theme.cache" ]; then
  gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
fi
echo "uninstall: Kestrune removed from $prefix"
