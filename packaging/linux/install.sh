#!/usr/bin/env bash
# Installs Octile for the current user, without administrator rights: the game into
# ~/.local/share/octile-game, its menu entry into ~/.local/share/applications and its icons into
# ~/.local/share/icons/hicolor (under $XDG_DATA_HOME instead when that is set), both named by the
# application's id, io.github.octile.Octile. Run it from the
# unzipped folder; running it again updates the installed game. The player's progress is elsewhere
# (~/.local/share/Octile) and is never touched.
set -euo pipefail

fail() { echo "install: $*" >&2; exit 1; }

case "${1:-}" in
    "") ;;
    -h|--help) echo "Usage: ./install.sh   (installs Octile for you; uninstall.sh removes it)"; exit 0 ;;
    *) fail "unknown option '$1'" ;;
esac

src="$(cd "$(dirname "$0")" && pwd)"
[ -x "$src/Octile" ] || fail "no Octile program beside this script (in '$src'); run install.sh from the unzipped folder"
app_id=io.github.octile.Octile
[ -f "$src/$app_id.desktop" ] || fail "$app_id.desktop is missing beside this script"

[ -n "${HOME:-}" ] || fail "HOME is not set"
data="${XDG_DATA_HOME:-}"
# A relative XDG_DATA_HOME is ignored, as desktops ignore it: the data folder must be absolute.
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
dest="$data/octile-game"
marker="$dest/.octile-install"

# The path goes into the menu entry's Exec line; characters that line would read as quoting,
# expansion or field codes are refused rather than escaped by guesswork.
case "$dest" in
    *[\"\`\$\\%]*|*$'\n'*) fail "cannot install into '$dest': the path holds one of \" \` \$ \\ % or a line break" ;;
esac

if [ -e "$dest" ] && [ ! -f "$marker" ] && [ "$src" != "$dest" ]; then
    fail "'$dest' exists and was not made by this installer; move it away first"
fi

apps="$data/applications"
icons="$data/icons"
# The folders this install makes, so that uninstall.sh removes them again once they are empty; a
# folder that was there before is left as it was. Kept from the install being updated.
made=()
if [ -f "$marker" ]; then
    while IFS= read -r f || [ -n "$f" ]; do case "$f" in */) made+=("$f") ;; esac; done < "$marker"
fi
# The data folder itself, and those above it that are missing (a home without ~/.local).
d="$data"
while [ ! -d "$d" ] && [ "$d" != "/" ] && [ -n "$d" ]; do made+=("$d/"); d="$(dirname "$d")"; done
for d in "$apps" "$icons" "$icons/hicolor"; do [ -d "$d" ] || made+=("$d/"); done
for s in 16 22 24 32 48 64 128 256 512; do
    for d in "$icons/hicolor/${s}x${s}" "$icons/hicolor/${s}x${s}/apps"; do [ -d "$d" ] || made+=("$d/"); done
done

# An update first takes away the menu entry and icons of the install it replaces (an older one
# named them differently), only where install.sh puts them.
if [ -f "$marker" ]; then
    while IFS= read -r f || [ -n "$f" ]; do
        case "$f" in
            "$apps"/octile.desktop|"$apps/$app_id.desktop"|"$icons"/hicolor/*/apps/octile.png|"$icons"/hicolor/*/apps/"$app_id".png) rm -f -- "$f" ;;
        esac
    done < "$marker"
fi

mkdir -p "$data"
if [ "$src" != "$dest" ]; then
    # Copied beside the old install first, then swapped in, so a failed copy leaves the old one working.
    staging="$dest.new.$$"
    rm -rf -- "$staging"
    trap 'rm -rf -- "$staging"' EXIT
    cp -R -- "$src" "$staging"
    rm -f -- "$staging/.octile-install"
    if [ -f "$marker" ]; then rm -rf -- "$dest"; fi
    mv -- "$staging" "$dest"
    trap - EXIT
fi

mkdir -p "$apps" "$icons"

# The icons come from the game's own drawing code, one PNG per size of the hicolor theme.
"$dest/Octile" --write-icons "$icons" >/dev/null || fail "the game could not write its icons into '$icons'"

desktop="$apps/$app_id.desktop"
tmp="$desktop.tmp.$$"
while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
        Exec=*) printf 'Exec="%s"\n' "$dest/Octile"; printf 'TryExec=%s\n' "$dest/Octile" ;;
        TryExec=*) ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$dest/$app_id.desktop" > "$tmp"
chmod 644 "$tmp"
mv -- "$tmp" "$desktop"

# What lies outside the game's folder, for uninstall.sh to remove and nothing else: the files, then
# the folders made for them (ending in '/').
{
    echo "$desktop"
    for f in "$icons"/hicolor/*/apps/"$app_id".png; do [ -f "$f" ] && echo "$f"; done
    for d in "${made[@]}"; do echo "$d"; done
} > "$marker"

# Desktops watch the applications folder and see the new entry at once; the MIME database that
# update-desktop-database writes is not run, as the entry opens no file types. An icon cache that
# is there already is refreshed (a stale one hides new icons); none is made.
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icons/hicolor/icon-theme.cache" ]; then
    gtk-update-icon-cache -q -t "$icons/hicolor" || true
fi

echo "Octile is installed in $dest and in the desktop's menu (Games)."
echo "To remove it: \"$dest/uninstall.sh\" (your progress stays unless you add --remove-progress)."
