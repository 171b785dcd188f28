#!/usr/bin/env bash
# Checks a Linux build as a player gets it: unzips it into an empty folder, starts it under Xvfb
# with an emptied environment (and, when it can, with the .NET SDK hidden from it), takes a
# screenshot once the ad network is up and the banner shown, and looks at the picture and the log.
# Then installs it into a scratch home, checks the menu entry and the icons, and uninstalls it.
#
#   packaging/check-publish.sh artifacts/Octile-linux-x64.zip
set -euo pipefail

fail() { echo "check-publish: FAILED: $*" >&2; exit 1; }

zip="${1:-}"
[ -f "$zip" ] || fail "no zip given or '$zip' not found"
for tool in unzip xvfb-run identify convert; do
    command -v "$tool" >/dev/null 2>&1 || fail "'$tool' is needed (xvfb, unzip, imagemagick)"
done

work="$(mktemp -d -t octile-publish-check-XXXXXX)"
trap 'rm -rf -- "$work"' EXIT
mkdir "$work/unzipped" "$work/home"
unzip -q "$zip" -d "$work/unzipped"
game="$work/unzipped/Octile"
[ -x "$game/Octile" ] || fail "the zip holds no runnable Octile/Octile"
for f in README.txt install.sh uninstall.sh octile.desktop Data/single.json Tutorial/1.json Tutorial/2.json Tutorial/3.json Ads/local-network.json; do
    [ -e "$game/$f" ] || fail "the zip lacks Octile/$f"
done

shot="$work/shot.png"
# The SDK folder, hidden in a private mount namespace where that is allowed (root, unshare).
sdk="$(dirname "$(readlink -f "$(command -v dotnet 2>/dev/null || echo /nonexistent)")")"
hide=""
if [ "$(id -u)" -eq 0 ] && command -v unshare >/dev/null 2>&1 && [ -d "$sdk" ] && [ "$sdk" != "/" ] \
    && unshare -m true 2>/dev/null; then
    hide="$sdk"
fi
# --after 4: the ad network takes its start-up delay and the banner its load before they show.
run='exec env -i PATH=/usr/bin:/bin HOME="$1" DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" "$2/Octile" --size 540x960 --screenshot "$3" --after 4'
set +e
if [ -n "$hide" ]; then
    xvfb-run -a -s "-screen 0 1280x1024x24" unshare -m sh -c 'mount -t tmpfs none "$4" && '"$run" \
        sh "$work/home" "$game" "$shot" "$hide" > "$work/run.out" 2>&1
else
    xvfb-run -a -s "-screen 0 1280x1024x24" sh -c "$run" sh "$work/home" "$game" "$shot" > "$work/run.out" 2>&1
fi
status=$?
set -e
[ "$status" -eq 0 ] || { cat "$work/run.out" >&2; fail "the game exited with $status"; }
[ -f "$shot" ] || { cat "$work/run.out" >&2; fail "no screenshot was written"; }
if [ -n "$hide" ]; then echo "check-publish: started with $hide hidden and an empty environment"; fi

log="$work/home/.local/share/Octile/octile.log"
[ -f "$log" ] || fail "the game wrote no log in the player's data folder"
grep -q "Advertising: the local network as $game/Ads/local-network.json configures it" "$log" \
    || { cat "$log" >&2; fail "the ad configuration beside the binaries was not used"; }
grep -q "Banner view loaded an ad" "$log" || { cat "$log" >&2; fail "no banner was loaded"; }
if grep -qiE "error|exception|cannot|missing" "$log"; then
    # No sound device under Xvfb is expected; anything else of the kind is not.
    if grep -iE "error|exception|cannot|missing" "$log" | grep -vq "NoAudioHardwareException"; then
        cat "$log" >&2; fail "the log reports a problem"
    fi
fi

size="$(identify -format '%wx%h' "$shot")"
[ "$size" = "540x960" ] || fail "the screenshot is $size, not 540x960"
# The whole picture, the board (the tutorial's tiles) and the banner strip must each be drawn art,
# not one flat colour: counted as distinct colours.
colours() { convert "$shot" -crop "$1" +repage -format '%k' info:; }
whole="$(colours 540x960+0+0)"
board="$(colours 460x460+40+170)"
banner="$(colours 540x60+0+895)"
echo "check-publish: screenshot $size, colours: whole $whole, board $board, banner $banner"
[ "$whole" -ge 2000 ] || fail "the screenshot has only $whole colours"
[ "$board" -ge 500 ] || fail "the board area has only $board colours"
[ "$banner" -ge 50 ] || fail "the banner strip has only $banner colours"

# Install into a scratch home, look at what it put in place, uninstall, look again.
home="$work/install-home"
mkdir "$home"
data="$home/.local/share"
env -i PATH=/usr/bin:/bin HOME="$home" "$game/install.sh" > "$work/install.out" 2>&1 \
    || { cat "$work/install.out" >&2; fail "install.sh failed"; }
entry="$data/applications/octile.desktop"
[ -f "$entry" ] || fail "install.sh wrote no menu entry"
grep -qx "Exec=\"$data/octile-game/Octile\"" "$entry" || { cat "$entry" >&2; fail "the menu entry does not start the installed game"; }
[ -x "$data/octile-game/Octile" ] || fail "the installed game is not runnable"
for s in 16 22 24 32 48 64 128 256 512; do
    icon="$data/icons/hicolor/${s}x${s}/apps/octile.png"
    [ -f "$icon" ] || fail "icon ${s}x${s} missing"
    [ "$(identify -format '%wx%h' "$icon")" = "${s}x${s}" ] || fail "icon ${s}x${s} has the wrong size"
done
if command -v desktop-file-validate >/dev/null 2>&1; then
    desktop-file-validate "$entry" || fail "the menu entry does not validate"
fi
mkdir -p "$data/Octile" && echo '{}' > "$data/Octile/preferences.json"
env -i PATH=/usr/bin:/bin HOME="$home" "$data/octile-game/uninstall.sh" > "$work/uninstall.out" 2>&1 \
    || { cat "$work/uninstall.out" >&2; fail "uninstall.sh failed"; }
[ ! -e "$data/octile-game" ] && [ ! -e "$entry" ] || fail "uninstall.sh left the game or its menu entry"
[ -z "$(find "$data/icons" -name octile.png)" ] || fail "uninstall.sh left icons"
[ -f "$data/Octile/preferences.json" ] || fail "uninstall.sh removed the player's progress without being asked"

echo "check-publish: ok ($zip starts, shows the game, installs and uninstalls)"
