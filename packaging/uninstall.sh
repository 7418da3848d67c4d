#!/bin/sh
# Takes away what install.sh placed for this user, as listed in ~/.local/lib/lumikin/installed-files:
# the menu entry, the icons, the lumikin command, the folders install.sh made for them (when they
# are empty again) and the program. The app's settings ($XDG_DATA_HOME/lumikin, or
# ~/.local/share/lumikin) stay, unless it is given --purge:
#   uninstall.sh            take the app away, keep its settings
#   uninstall.sh --purge    take the app away and forget its settings too (that one folder only)
set -eu

say() { printf 'uninstall: %s\n' "$*"; }
app_id=org.lumikin.Lumikin

purge=no
for arg in "$@"; do
  case "$arg" in
    --purge) purge=yes ;;
    -h | --help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) printf 'uninstall: unknown option %s (--purge also forgets the settings)\n' "$arg" >&2; exit 2 ;;
  esac
done

case "${HOME:-}" in
  /*) ;;
  *) printf 'uninstall: HOME is not set to a folder\n' >&2; exit 1 ;;
esac
# Where the app keeps its settings: as the app itself finds it (a relative XDG_DATA_HOME is ignored).
data=${XDG_DATA_HOME:-}
case "$data" in
  /*) ;;
  *) data="$HOME/.local/share" ;;
esac
settings="$data/lumikin"

prog="$HOME/.local/lib/lumikin"
manifest="$prog/installed-files"
if [ -f "$manifest" ]; then
  # Only the names install.sh gives its files (and gave them in older versions) are taken away,
  # whatever else the list may say.
  while IFS= read -r line; do
    kind=${line%% *}
    path=${line#* }
    case "$kind:$(basename -- "$path")" in
      file:lumikin.desktop | file:lumikin.png | file:lumikin.svg | file:"$app_id".desktop | file:"$app_id".png | file:"$app_id".svg)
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
  say "Lumikin is taken away"
else
  say "Lumikin is not installed for this user (there is no $manifest)"
fi

if [ "$purge" = yes ]; then
  # The settings folder itself and nothing else (a link there is removed, not followed).
  if [ -e "$settings" ] || [ -L "$settings" ]; then
    rm -rf -- "$settings"
    say "the app's settings in $settings are forgotten"
  fi
  # Versions before 0.1.0 kept them in "Lumikin", which the next start would copy back; that
  # folder is not ours to delete unasked, so the parent is told.
  if [ -f "$data/Lumikin/preferences.txt" ] && [ ! -e "$settings" ]; then
    say "left $data/Lumikin alone: it holds the settings of a version before 0.1.0 (delete it by hand to forget those too)"
  fi
elif [ -d "$settings" ]; then
  say "the app's settings are kept in $settings (uninstall.sh --purge forgets them)"
fi
