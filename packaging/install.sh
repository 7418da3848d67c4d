#!/bin/sh
# Installs Lumikin for the user running it (no root needed), from the folder this script is in:
#   the program     ~/.local/lib/lumikin/
#   the command     ~/.local/bin/lumikin (a link to the program's launcher)
#   the menu entry  $XDG_DATA_HOME/applications/org.lumikin.Lumikin.desktop
#   the icons       $XDG_DATA_HOME/icons/hicolor/<size>/apps/org.lumikin.Lumikin.png, and .svg in scalable/
# where $XDG_DATA_HOME is ~/.local/share unless it is set. Running it again updates the program
# (and takes away what an older version placed under other names).
# Everything placed is listed in ~/.local/lib/lumikin/installed-files, so that uninstall.sh takes
# away exactly that. The app's settings ($XDG_DATA_HOME/lumikin) are never touched.
set -eu

say() { printf 'install: %s\n' "$*"; }
app_id=org.lumikin.Lumikin
fail() { printf 'install: %s\n' "$*" >&2; exit 1; }

src=$(cd "$(dirname "$0")" && pwd -P)
[ -x "$src/program/Lumikin" ] && [ -f "$src/$app_id.desktop" ] && [ -x "$src/lumikin" ] ||
  fail "$src is not an unpacked Lumikin package (program/Lumikin, lumikin and $app_id.desktop belong beside this script)"

case "${HOME:-}" in
  /*) ;;
  *) fail "HOME is not set to a folder" ;;
esac
nl='
'
case "$HOME${XDG_DATA_HOME:-}" in
  *"$nl"*) fail "a folder name with a line break in it cannot be written into a menu entry" ;;
esac
# A relative XDG_DATA_HOME is to be ignored, as the app itself does.
data=${XDG_DATA_HOME:-}
case "$data" in
  /*) ;;
  *) data="$HOME/.local/share" ;;
esac
prog="$HOME/.local/lib/lumikin"
bin="$HOME/.local/bin"
manifest="$prog/installed-files"

if [ -e "$prog" ] && [ ! -f "$manifest" ]; then
  fail "$prog exists but was not made by this installer; move it away first"
fi

work="$prog.installing"
rm -rf -- "$work"
list=$(mktemp)
trap 'rm -f -- "$list"; rm -rf -- "$work"' EXIT
# Folders made by an earlier install are still ours to take away later; the files and links it
# placed are compared with this install's once it is done.
earlier=
if [ -f "$manifest" ]; then
  grep '^dir ' "$manifest" >>"$list" || true
  earlier=$(grep -E '^(file|link) ' "$manifest" || true)
fi

# Makes a folder and any missing parents, listing each one it made.
make_dir() {
  [ -d "$1" ] && return 0
  make_dir "$(dirname "$1")"
  mkdir -- "$1"
  printf 'dir %s\n' "$1" >>"$list"
}

# Copies a file into place through a temporary name, so that no half-written file is left.
place() { # source target
  make_dir "$(dirname "$2")"
  cp -- "$1" "$2.tmp-install"
  mv -f -- "$2.tmp-install" "$2"
  printf 'file %s\n' "$2" >>"$list"
}

# One argument of a desktop entry's Exec key: in double quotes with ", `, $ and \ escaped; then,
# as in every string value of the file, each backslash doubled; and % doubled (field codes).
exec_argument() {
  printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
}
# A plain string value: backslashes doubled.
string_value() {
  printf '%s' "$1" | sed -e 's/\\/\\\\/g'
}

make_dir "$(dirname "$prog")"
mkdir -- "$work"
cp -R -- "$src/program" "$work/program"
for f in lumikin uninstall.sh LICENSE.md THIRD-PARTY.md README.txt; do
  [ -e "$src/$f" ] && cp -- "$src/$f" "$work/$f"
done
[ -d "$src/licenses" ] && cp -R -- "$src/licenses" "$work/licenses"

for icon in "$src"/icons/hicolor/*/apps/"$app_id".png "$src"/icons/hicolor/scalable/apps/"$app_id".svg; do
  [ -f "$icon" ] || continue
  size=$(basename "$(dirname "$(dirname "$icon")")")
  place "$icon" "$data/icons/hicolor/$size/apps/$(basename "$icon")"
done

entry="$work/$app_id.desktop"
EXEC_LINE="Exec=$(exec_argument "$prog/lumikin")" TRY_LINE="TryExec=$(string_value "$prog/lumikin")" \
  awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; next } /^TryExec=/ { print ENVIRON["TRY_LINE"]; next } { print }' \
  "$src/$app_id.desktop" >"$entry"
place "$entry" "$data/applications/$app_id.desktop"
rm -f -- "$entry"

link="$bin/lumikin"
if [ -L "$link" ] && [ "$(readlink -- "$link")" = "$prog/lumikin" ]; then
  printf 'link %s\n' "$link" >>"$list"
elif [ -e "$link" ] || [ -L "$link" ]; then
  say "left $link alone: it is not ours (the menu entry starts Lumikin all the same)"
else
  make_dir "$bin"
  ln -s -- "$prog/lumikin" "$link"
  printf 'link %s\n' "$link" >>"$list"
fi

# The new program takes the old one's place in one step; then the old one goes.
awk '!seen[$0]++' "$list" >"$work/installed-files"
if [ -d "$prog" ]; then
  mv -- "$prog" "$prog.replaced"
  mv -- "$work" "$prog"
  rm -rf -- "$prog.replaced"
else
  mv -- "$work" "$prog"
fi

# What an earlier install placed and this one did not (an older version's menu entry and icons
# had other names) goes, if it is still one of ours; uninstall.sh names them the same way.
printf '%s\n' "$earlier" | while IFS= read -r line; do
  [ -n "$line" ] || continue
  grep -qxF -- "$line" "$prog/installed-files" && continue
  path=${line#* }
  case "${line%% *}:$(basename -- "$path")" in
    file:lumikin.desktop | file:lumikin.png | file:lumikin.svg | file:"$app_id".desktop | file:"$app_id".png | file:"$app_id".svg)
      if [ -f "$path" ] && [ ! -L "$path" ]; then rm -f -- "$path"; fi ;;
  esac
done

# Menus and icon themes notice the new files by the folders' times; a theme cache already
# there is brought up to date so that it does not hide the new icon.
touch -c -- "$data/icons/hicolor" "$data/applications"
if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
  gtk-update-icon-cache -q -f -t "$data/icons/hicolor" || true
fi

say "Lumikin is installed: find it in the menu, or type lumikin"
case ":${PATH:-}:" in
  *":$bin:"*) ;;
  *) say "($bin is not on your PATH, so type $prog/lumikin there)" ;;
esac
say "to take it away again: $prog/uninstall.sh"
