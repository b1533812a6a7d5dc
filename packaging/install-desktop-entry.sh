#!/bin/sh
# Puts Leapling in this user's applications menu, started from the folder this script is in (unpack the archive
# where it should stay, then run this once). With --remove, takes the entry and the icons away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
data=${XDG_DATA_HOME:-$HOME/.local/share}
id=io.github.leapling.Leapling
entry="$data/applications/$id.desktop"

if [ "${1:-}" = "--remove" ]; then
  # Also the entry an earlier version put in under its old name.
  rm -f "$entry" "$data/applications/leapling.desktop"
  for s in 48 128 256; do rm -f "$data/icons/hicolor/${s}x${s}/apps/leapling.png"; done
  echo "Leapling's menu entry is removed; the game's folder is left as it is."
  exit 0
fi

case "$here" in
  *"
"*) echo "install-desktop-entry: the folder's name has a line break in it; move the game elsewhere first" >&2; exit 1 ;;
esac

# Readable by everyone, whatever this user's umask or the unpacked files' modes: an icon theme is shared.
for s in 48 128 256; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  install -m 644 "$here/icons/leapling-$s.png" "$data/icons/hicolor/${s}x${s}/apps/leapling.png"
done

# The program's path in the entry's own quoting: inside double quotes a backslash goes before " ` $ and \, then
# every backslash is doubled again because the value is an escaped string, and % is written %%.
quoted=$(printf '%s' "$here/leapling" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$data/applications"
tmp="$entry.$$"
{
  grep -v -e '^Exec=' -e '^TryExec=' "$here/$id.desktop"
  printf 'Exec="%s"\n' "$quoted"
} > "$tmp"
chmod 644 "$tmp"
rm -f "$data/applications/leapling.desktop"  # the name an earlier version used
mv "$tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Leapling is in your applications menu (entry: $entry)."
