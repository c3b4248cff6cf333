#!/bin/sh
# Installs this Tiltfall package for the current user, or removes it again:
#   ./install.sh               the program into $XDG_DATA_HOME/io.github.tiltfall.tiltfall (else
#                              ~/.local/share/...), `tiltfall` into ~/.local/bin, the menu entry, icons and
#                              software-centre description into $XDG_DATA_HOME/applications, icons, metainfo
#   ./install.sh --uninstall   removes exactly the files the install wrote (it keeps their list), and the
#                              folders it made that are empty afterwards
# The player's own files (settings in ~/.config/tiltfall, progress in ~/.local/share/tiltfall, the log in
# ~/.local/state/tiltfall, caches in ~/.cache/tiltfall) are never touched by either.
# Installing over an earlier install removes that one first.
set -eu

app_id=io.github.tiltfall.tiltfall
usage="usage: install.sh [--uninstall]"

case "${1:-}" in
  "") mode=install ;;
  --uninstall) mode=uninstall ;;
  -h|--help) echo "$usage"; exit 0 ;;
  *) echo "install.sh: unknown argument '$1'" >&2; echo "$usage" >&2; exit 2 ;;
esac
[ $# -le 1 ] || { echo "$usage" >&2; exit 2; }

[ -n "${HOME:-}" ] && [ "${HOME#/}" != "$HOME" ] || { echo "install.sh: HOME must be an absolute folder" >&2; exit 1; }
# The XDG rules: a relative XDG_DATA_HOME is ignored.
data=${XDG_DATA_HOME:-}
[ -n "$data" ] && [ "${data#/}" != "$data" ] || data=$HOME/.local/share
bin=$HOME/.local/bin
app=$data/$app_id
manifest=$app/installed-files
nl='
'
case "$data$bin" in *"$nl"*) echo "install.sh: folder names with line breaks are not supported" >&2; exit 1 ;; esac

# The manifest lists, one a line, "file PATH" for every file the install wrote and "folder PATH" for every
# folder it made. Removing: the files (only ones inside the install's own places), then those folders that are
# empty afterwards, deepest first; anything else already there before the install stays.
uninstall() {
  [ -f "$manifest" ] || { echo "install.sh: no Tiltfall install found in $app" >&2; return 1; }
  folders=$(mktemp)
  while IFS= read -r line; do
    kind=${line%% *}; path=${line#* }
    case "$path" in
      "$app"|"$app"/*|"$data"/applications|"$data"/applications/*|"$data"/icons|"$data"/icons/*|"$data"/metainfo|"$data"/metainfo/*|"$bin"|"$bin"/tiltfall|"$data"|"$HOME"/.local|"$HOME"/.local/share) ;;
      *) echo "install.sh: skipping '$path': not a place the install writes to" >&2; continue ;;
    esac
    case "$kind" in
      file)
        if [ "$path" = "$bin/tiltfall" ] && [ "$(readlink "$path" 2>/dev/null || true)" != "$app/tiltfall" ]; then
          echo "install.sh: leaving $path: it is no longer this install's" >&2; continue
        fi
        if [ -L "$path" ] || [ -f "$path" ]; then rm -f "$path"; fi ;;
      folder) echo "$path" >> "$folders" ;;
    esac
  done < "$manifest"
  rm -f "$manifest"
  awk '{ print length($0) "\t" $0 }' "$folders" | sort -rn | cut -f2- | while IFS= read -r d; do
    rmdir "$d" 2>/dev/null || true
  done
  rm -f "$folders"
}

if [ "$mode" = uninstall ]; then
  uninstall
  echo "Tiltfall removed. Your settings, progress and replays are kept."
  exit 0
fi

package=$(dirname "$(readlink -f "$0")")
[ -x "$package/lib/tiltfall" ] && [ -d "$package/lib/content" ] || {
  echo "install.sh: run it from the unpacked package (lib/tiltfall not found beside it)" >&2; exit 1; }
[ "$package" != "$app" ] || { echo "install.sh: this is the installed copy; to reinstall, run the package's install.sh" >&2; exit 1; }
if [ -e "$bin/tiltfall" ] || [ -L "$bin/tiltfall" ]; then
  if [ "$(readlink "$bin/tiltfall" 2>/dev/null || true)" != "$app/tiltfall" ]; then
    echo "install.sh: $bin/tiltfall exists and is not from this install; move it away first" >&2; exit 1
  fi
fi
if [ -f "$manifest" ]; then
  echo "Removing the earlier install first"
  uninstall
fi

# Quotes a path for a desktop entry's Exec key: in double quotes, with \ " ` $ escaped, then every \ doubled
# (the key's value is itself an escaped string) and % written as %%.
exec_quote() {
  printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g')" | sed -e 's/\\/\\\\/g' -e 's/%/%%/g'
}

list=$(mktemp)
trap 'rm -f "$list"' EXIT
made() { # folder: makes it and every missing folder above it, noting the ones it made
  [ -d "$1" ] && return 0
  made "$(dirname "$1")"
  mkdir "$1"
  echo "folder $1" >> "$list"
}
put() { # source, destination: copies one file, noting it
  made "$(dirname "$2")"
  cp -p "$1" "$2"
  echo "file $2" >> "$list"
}

made "$app"
(cd "$package" && find tiltfall install.sh lib -type f) | while IFS= read -r f; do put "$package/$f" "$app/$f"; done
(cd "$package/share" && find icons -type f) | while IFS= read -r f; do put "$package/share/$f" "$data/$f"; done
put "$package/share/metainfo/$app_id.metainfo.xml" "$data/metainfo/$app_id.metainfo.xml"
made "$data/applications"
sed -e "s|^Exec=tiltfall\$|Exec=$(exec_quote "$app/tiltfall" | sed -e 's/[|&\\]/\\&/g')|" \
  "$package/share/applications/$app_id.desktop" > "$data/applications/$app_id.desktop"
echo "file $data/applications/$app_id.desktop" >> "$list"
made "$bin"
ln -s "$app/tiltfall" "$bin/tiltfall"
echo "file $bin/tiltfall" >> "$list"
echo "file $manifest" >> "$list"
cp "$list" "$manifest"

"$bin/tiltfall" --version >/dev/null || { echo "install.sh: the installed program does not start" >&2; exit 1; }
echo "Tiltfall $("$bin/tiltfall" --version | cut -d' ' -f2) installed: $(grep -c '^file ' "$manifest") files, listed in $manifest"
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "Note: $bin is not on your PATH; start Tiltfall from the application menu or as $bin/tiltfall" ;;
esac
