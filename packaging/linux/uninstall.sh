#!/usr/bin/env bash
# Removes what install.sh put in place: the game's folder, its menu entry and its icons. The
# player's progress (the best score, the stored game, the settings) stays unless --remove-progress
# is given.
set -euo pipefail

fail() { echo "uninstall: $*" >&2; exit 1; }

remove_progress=0
for a in "$@"; do
    case "$a" in
        --remove-progress) remove_progress=1 ;;
        -h|--help) echo "Usage: uninstall.sh [--remove-progress]   (removes Octile; keeps your progress unless asked)"; exit 0 ;;
        *) fail "unknown option '$a'" ;;
    esac
done

[ -n "${HOME:-}" ] || fail "HOME is not set"
data="${XDG_DATA_HOME:-}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
dest="$data/octile-game"
marker="$dest/.octile-install"

app_id=io.github.octile.Octile
folders=()
if [ -f "$marker" ]; then
    # Only the files the installer listed, and only where it puts them (octile.* are the names an
    # older install gave them); then the folders it made for them, deepest first, where empty.
    while IFS= read -r f || [ -n "$f" ]; do
        case "$f" in
            "$data/applications/$app_id.desktop"|"$data/applications/octile.desktop") rm -f -- "$f" ;;
            "$data"/icons/hicolor/*/apps/"$app_id".png|"$data"/icons/hicolor/*/apps/octile.png) rm -f -- "$f" ;;
            "$data/applications/"|"$data/icons/"|"$data/icons/hicolor/"|"$data"/icons/hicolor/*/|"$data"/icons/hicolor/*/apps/) folders+=("$f") ;;
            # The data folder and the folders above it that the install made (e.g. ~/.local).
            */) case "$data/" in "$f"*) folders+=("$f") ;; *) echo "uninstall: leaving '$f' alone (not a folder the installer makes)" >&2 ;; esac ;;
            *) echo "uninstall: leaving '$f' alone (not a file the installer puts in place)" >&2 ;;
        esac
    done < "$marker"
    rm -rf -- "$dest"
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/icon-theme.cache" ]; then
        gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
    fi
    echo "Octile is removed from $dest and from the desktop's menu."
elif [ -e "$dest" ]; then
    fail "'$dest' was not made by install.sh; it is left as it is"
else
    echo "Octile is not installed in $dest."
fi

if [ "$remove_progress" -eq 1 ]; then
    progress="${OCTILE_DATA_DIR:-$data/Octile}"
    for f in preferences.json preferences.json.bak preferences.json.tmp preferences.json.corrupt octile.log octile.log.1 octile.lock; do
        rm -f -- "$progress/$f"
    done
    # Temporary files of interrupted saves, one name per process.
    rm -f -- "$progress"/preferences.json.*.tmp "$progress"/preferences.json.bak.*.tmp
    rmdir -- "$progress" 2>/dev/null || true
    echo "Your progress in $progress is deleted."
else
    echo "Your progress stays in ${OCTILE_DATA_DIR:-$data/Octile} (uninstall.sh --remove-progress deletes it)."
fi

# Last, the folders the install made, deepest first, each only once empty (the progress may be in one).
while IFS= read -r d; do
    [ -n "$d" ] && rmdir -- "$d" 2>/dev/null || true
done < <(for d in "${folders[@]}"; do echo "$d"; done | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2-)
