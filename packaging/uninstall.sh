#!/bin/sh
# Takes away what install.sh placed for this user, as listed in ~/.local/lib/lumikin/installed-files:
# the menu entry, the icons, the lumikin command, the folders install.sh made for them (when they
# are empty again) and the program. The app's settings ($XDG_DATA_HOME/lumikin, or
# ~/.local/share/lumikin) stay: delete that folder by hand to forget them too.
set -eu

say() { printf 'uninstall: %s\n' "$*"; }

case "${HOME:-}" in
  /*) ;;
  *) printf 'uninstall: HOME is not set to a folder\n' >&2; exit 1 ;;
esac
prog="$HOME/.local/lib/lumikin"
manifest="$prog/installed-files"
if [ ! -f "$manifest" ]; then
  say "Lumikin is not installed for this user (there is no $manifest)"
  exit 0
fi

# Only the names install.sh gives its files are taken away, whatever else the list may say.
while IFS= read -r line; do
  kind=${line%% *}
  path=${line#* }
  case "$kind:$(basename -- "$path")" in
    file:lumikin.desktop | file:lumikin.png | file:lumikin.svg)
      if [ -f "$path" ] && [ ! -L "$path" ]; then rm -f -- "$path"; fi ;;
    link:lumikin)
      if [ -L "$path" ] && [ "$(readlink -- "$path")" = "$prog/lumikin" ]; then rm -f -- "$path"; fi ;;
  esac
done <"$manifest"
dirs=$(sed -n 's/^dir //p' "$manifest")

rm -rf -- "$prog"

# The folders install.sh made, deepest first, each only if nothing else has been put there since.
printf '%s\n' "$dirs" | awk 'NF { print length($0) "\t" $0 }' | sort -rn | cut -f2- |
  while IFS= read -r dir; do
    rmdir -- "$dir" 2>/dev/null || true
  done

data=${XDG_DATA_HOME:-}
case "$data" in
  /*) ;;
  *) data="$HOME/.local/share" ;;
esac
say "Lumikin is taken away"
if [ -d "$data/lumikin" ]; then say "the app's settings are kept in $data/lumikin (delete that folder to forget them)"; fi
