#!/bin/sh
# Installs Glyphmoor for this user: the game into ~/.local/lib/glyphmoor, a `glyphmoor` command into
# ~/.local/bin, and the menu entry, icons and AppStream data into ~/.local/share.
#   ./install.sh              install (or update) from this folder
#   ./install.sh --uninstall  remove what an install put there (the save in ~/.local/share/Glyphmoor stays)
# PREFIX=/some/where ./install.sh installs under that folder instead of ~/.local.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
if [ -z "${PREFIX:-}" ]; then
  if [ -z "${HOME:-}" ]; then
    echo "install.sh: HOME is not set; set PREFIX to the folder to install under (e.g. PREFIX=/opt/glyphmoor)" >&2
    exit 2
  fi
  PREFIX="$HOME/.local"
fi
app=io.glyphmoor.Glyphmoor
lib="$PREFIX/lib/glyphmoor"
share="$PREFIX/share"

remove() {
  rm -rf "$lib"
  rm -f "$PREFIX/bin/glyphmoor" "$share/applications/$app.desktop" "$share/metainfo/$app.metainfo.xml"
  rm -f "$share"/icons/hicolor/*/apps/$app.png
}

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
  remove
  refresh
  echo "Glyphmoor removed from $PREFIX (the save folder is kept)."
  exit 0
fi

remove
mkdir -p "$lib" "$PREFIX/bin" "$share/applications" "$share/metainfo"
cp -R "$here/glyphmoor" "$here"/*.so "$here/content" "$here/LICENSE" "$here/THIRD-PARTY-NOTICES.txt" "$lib/"
ln -s "$lib/glyphmoor" "$PREFIX/bin/glyphmoor"
# The menu entry starts the installed binary by its full path, whatever PATH holds.
sed "s|^Exec=glyphmoor|Exec=$lib/glyphmoor|" "$here/share/applications/$app.desktop" > "$share/applications/$app.desktop"
cp "$here/share/metainfo/$app.metainfo.xml" "$share/metainfo/"
cp -R "$here/share/icons" "$share/"
refresh
echo "Glyphmoor installed: $lib (run 'glyphmoor', or find it in the Games menu)."
