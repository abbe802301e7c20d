#!/bin/sh
# Adds Zorvane to this user's application menu: the desktop entry and the icons under the XDG data folder
# ($XDG_DATA_HOME, by default ~/.local/share), pointing at this folder. Nothing outside it is touched, and the game
# runs from here as it is: move the folder, then run this again.
#   ./install.sh              add (or update) the entry and the icons
#   ./install.sh --uninstall  remove exactly what ./install.sh put there (the game's own data stays)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data="$HOME/.local/share" ;; esac
entry="$data/applications/zorvane.desktop"
sizes="16 24 32 48 64 128 256 512"

refresh() {
  # Menus and icon caches pick the change up on their own in time; these make it at once where they exist.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

case "${1:-}" in
  "")
    mkdir -p "$data/applications"
    for s in $sizes; do
      mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
      cp "$here/icons/hicolor/${s}x${s}/apps/zorvane.png" "$data/icons/hicolor/${s}x${s}/apps/zorvane.png"
    done
    # The entry names this copy by its full path, quoted as desktop entries quote (the folder may hold spaces).
    esc=$(printf '%s' "$here/Zorvane" | sed 's/[\\"`$]/\\\\&/g')
    grep -v -e '^Exec=' -e '^Path=' "$here/zorvane.desktop" > "$entry.tmp"
    printf 'Exec="%s"\nPath=%s\n' "$esc" "$here" >> "$entry.tmp"
    chmod 644 "$entry.tmp"
    mv "$entry.tmp" "$entry"
    refresh
    echo "Zorvane is in the application menu (entry $entry)."
    ;;
  --uninstall)
    if [ -f "$entry" ] && ! grep -qxF "Path=$here" "$entry"; then
      echo "The menu entry $entry belongs to another copy of Zorvane; left as it is." >&2
      exit 1
    fi
    rm -f "$entry"
    for s in $sizes; do
      icon="$data/icons/hicolor/${s}x${s}/apps/zorvane.png"
      # Only an icon that is still the one this copy put there.
      if [ -f "$icon" ] && cmp -s "$icon" "$here/icons/hicolor/${s}x${s}/apps/zorvane.png"; then rm -f "$icon"; fi
    done
    refresh
    echo "Zorvane's menu entry and icons are removed; its data (preferences, records) stays in ${data}/Zorvane."
    ;;
  *)
    echo "usage: $0 [--uninstall]" >&2
    exit 2
    ;;
esac
