#!/usr/bin/env bash
# Checks the players' builds that packaging/publish.sh made, as the platforms and players get them:
#   - the desktop entry and the AppStream metadata pass their validators (desktop-file-validate,
#     appstreamcli validate --no-net), in the repository and as the Debian package installs them;
#   - the Linux tarball, unpacked with tar into an empty folder, keeps the executable bits and
#     starts under Xvfb with an emptied environment (and, when it can, with the .NET SDK hidden):
#     a screenshot once the ad network is up and the banner shown, the picture and the log looked
#     at, and --version; then install.sh into a scratch home and uninstall.sh leave nothing of theirs;
#     the zip holds the same files;
#   - the Debian package installs with `apt install ./octile_VERSION_ARCH.deb`, /usr/bin/octile starts
#     the same way and reports its version, and `apt remove` leaves nothing of what it installed
#     (as root only: installing a package needs it);
#   - each macOS Octile.app (unzipped from its zip) has a valid Info.plist, its executable and an icns;
#   - the Windows executable carries the version resource and the icon.
# The pictures it takes stay in ARTIFACTS/check/ to be looked at.
#
#   packaging/check-publish.sh [ARTIFACTS]      (default: artifacts/ of the repository)
set -euo pipefail

fail() { echo "check-publish: FAILED: $*" >&2; exit 1; }
say() { echo "check-publish: $*"; }

root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/artifacts}"
# A build's file given instead (as the check once took the zip): its folder.
[ -f "$out" ] && out="$(dirname "$out")"
[ -d "$out" ] || fail "no artifacts folder '$out' (run packaging/publish.sh first)"
out="$(cd "$out" && pwd)"
for tool in tar unzip xvfb-run identify convert python3 desktop-file-validate appstreamcli; do
    command -v "$tool" >/dev/null 2>&1 \
        || fail "'$tool' is needed (apt-get install xvfb unzip imagemagick python3 desktop-file-utils appstream)"
done
version="$(sed -n 's:.*<Version>\([^<]*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
[ -n "$version" ] || fail "no <Version> in Directory.Build.props"
app_id=io.github.octile.Octile
tools="$root/packaging/tools/platform_files.py"
case "$(uname -m)" in x86_64) arch=x64 debarch=amd64 ;; aarch64) arch=arm64 debarch=arm64 ;; *) fail "no Linux build for $(uname -m)" ;; esac

work="$(mktemp -d -t octile-publish-check-XXXXXX)"
deb_installed=0
# A check that fails with the package installed removes it again, so the next run starts clean.
cleanup() {
    if [ "$deb_installed" -eq 1 ]; then DEBIAN_FRONTEND=noninteractive apt-get remove -y octile > /dev/null 2>&1 || true; fi
    rm -rf -- "$work"
}
trap cleanup EXIT
mkdir -p "$out/check"

# The checkers below are themselves checked first: each must refuse a damaged file.
python3 -m unittest discover -s "$root/packaging/tools" -p 'test_*.py' > "$work/unittest.out" 2>&1 \
    || { cat "$work/unittest.out" >&2; fail "the checkers' own tests failed"; }
say "the checkers' own tests pass ($(grep -oE '^Ran [0-9]+ tests?' "$work/unittest.out"))"

# --- the validators, on the files in the repository ---------------------------------------------
desktop-file-validate "$root/packaging/linux/$app_id.desktop" || fail "the desktop entry does not validate"
appstreamcli validate --no-net "$root/packaging/linux/$app_id.metainfo.xml" > "$work/appstream.out" 2>&1 \
    || { cat "$work/appstream.out" >&2; fail "the AppStream metadata does not validate"; }
grep -q "<release version=\"$version\"" "$root/packaging/linux/$app_id.metainfo.xml" \
    || fail "the metadata has no release $version"
say "desktop-file-validate and appstreamcli validate --no-net pass ($app_id, release $version)"

# --- starting a build ---------------------------------------------------------------------------
# The SDK folder, hidden in a private mount namespace where that is allowed (root, unshare).
sdk="$(dirname "$(readlink -f "$(command -v dotnet 2>/dev/null || echo /nonexistent)")")"
hide=""
if [ "$(id -u)" -eq 0 ] && command -v unshare >/dev/null 2>&1 && [ -d "$sdk" ] && [ "$sdk" != "/" ] \
    && unshare -m true 2>/dev/null; then
    hide="$sdk"
fi

# start NAME PROGRAM GAMEDIR: runs PROGRAM in a fresh home as a player would, looks at the picture
# (kept as ARTIFACTS/check/NAME.png) and at the log, whose ad configuration must be GAMEDIR's.
start() {
    local name="$1" program="$2" gamedir="$3"
    local home="$work/home-$name" shot="$out/check/$name.png"
    mkdir -p "$home"
    rm -f "$shot"
    # --after 4: the ad network takes its start-up delay and the banner its load before they show.
    local run='exec env -i PATH=/usr/bin:/bin HOME="$1" DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" "$2" --size 540x960 --screenshot "$3" --after 4'
    local status
    set +e
    if [ -n "$hide" ]; then
        xvfb-run -a -s "-screen 0 1280x1024x24" unshare -m sh -c 'mount -t tmpfs none "$4" && '"$run" \
            sh "$home" "$program" "$shot" "$hide" > "$work/run-$name.out" 2>&1
    else
        xvfb-run -a -s "-screen 0 1280x1024x24" sh -c "$run" sh "$home" "$program" "$shot" > "$work/run-$name.out" 2>&1
    fi
    status=$?
    set -e
    [ "$status" -eq 0 ] || { cat "$work/run-$name.out" >&2; fail "$name: the game exited with $status"; }
    [ -f "$shot" ] || { cat "$work/run-$name.out" >&2; fail "$name: no screenshot was written"; }

    local log="$home/.local/share/Octile/octile.log"
    [ -f "$log" ] || fail "$name: the game wrote no log in the player's data folder"
    grep -q "Advertising: the local network as $gamedir/Ads/local-network.json configures it" "$log" \
        || { cat "$log" >&2; fail "$name: the ad configuration beside the binaries was not used"; }
    grep -q "Banner view loaded an ad" "$log" || { cat "$log" >&2; fail "$name: no banner was loaded"; }
    # No sound device under Xvfb is expected; anything else of the kind is not.
    if grep -iE "error|exception|cannot|missing" "$log" | grep -vq "NoAudioHardwareException"; then
        cat "$log" >&2; fail "$name: the log reports a problem"
    fi

    local size whole board banner
    size="$(identify -format '%wx%h' "$shot")"
    [ "$size" = "540x960" ] || fail "$name: the screenshot is $size, not 540x960"
    # The whole picture, the board (the tutorial's tiles) and the banner strip must each be drawn
    # art, not one flat colour: counted as distinct colours.
    colours() { convert "$shot" -crop "$1" +repage -format '%k' info:; }
    whole="$(colours 540x960+0+0)"
    board="$(colours 460x460+40+170)"
    banner="$(colours 540x60+0+895)"
    say "$name: screenshot $size ($shot), colours: whole $whole, board $board, banner $banner"
    [ "$whole" -ge 2000 ] || fail "$name: the screenshot has only $whole colours"
    [ "$board" -ge 500 ] || fail "$name: the board area has only $board colours"
    [ "$banner" -ge 50 ] || fail "$name: the banner strip has only $banner colours"

    local said
    said="$(env -i PATH=/usr/bin:/bin HOME="$home" "$program" --version)" || fail "$name: --version failed"
    # The SDK may add build metadata after a '+'; the version itself is the one of the build.
    [[ "$said" =~ ^Octile\ ${version//./\\.}(\+[0-9A-Za-z.-]+)?$ ]] || fail "$name: --version said '$said', not 'Octile $version'"
    say "$name: --version says '$said'"
}

# --- the tarball ---------------------------------------------------------------------------------
tarball="$out/Octile-$version-linux-$arch.tar.gz"
[ -f "$tarball" ] || fail "no $tarball"
mkdir "$work/untarred"
tar -xzf "$tarball" -C "$work/untarred"
game="$work/untarred/Octile"
for f in Octile install.sh uninstall.sh; do
    [ -x "$game/$f" ] || fail "the tarball's Octile/$f is not executable"
done
for f in README.txt "$app_id.desktop" Data/single.json Tutorial/1.json Tutorial/2.json Tutorial/3.json Ads/local-network.json; do
    [ -e "$game/$f" ] || fail "the tarball lacks Octile/$f"
done
zip="$out/Octile-linux-$arch.zip"
if [ -f "$zip" ]; then
    diff <(tar -tzf "$tarball" | sed 's:/$::' | sort) <(unzip -Z1 "$zip" | sed 's:/$::' | sort) > "$work/zip.diff" \
        || { cat "$work/zip.diff" >&2; fail "the zip and the tarball hold different files"; }
fi
start tarball "$game/Octile" "$game"
if [ -n "$hide" ]; then say "started with $hide hidden and an empty environment"; fi

# --- install.sh and uninstall.sh from the unpacked tarball, in scratch homes ---------------------
# Two homes: a bare one (no ~/.local yet), and one with another program's menu entry, whose folder
# must stay. Either listing must be the same before the install and after the uninstall: the icon
# folders, the folders above them and any cache the install made are gone again.
install_round() {
    local kind="$1" home="$work/install-$1"
    local data="$home/.local/share"
    mkdir -p "$home"
    if [ "$kind" = other ]; then
        mkdir -p "$data/applications"
        printf '[Desktop Entry]\nType=Application\nName=Other\nExec=other\n' > "$data/applications/other.desktop"
    fi
    listing() { (cd "$home" && find . | LC_ALL=C sort); }
    listing > "$work/before-$kind.txt"
    env -i PATH=/usr/bin:/bin HOME="$home" "$game/install.sh" > "$work/install.out" 2>&1 \
        || { cat "$work/install.out" >&2; fail "install.sh failed"; }
    local entry="$data/applications/$app_id.desktop"
    [ -f "$entry" ] || fail "install.sh wrote no menu entry"
    grep -qx "Exec=\"$data/octile-game/Octile\"" "$entry" || { cat "$entry" >&2; fail "the menu entry does not start the installed game"; }
    [ -x "$data/octile-game/Octile" ] || fail "the installed game is not runnable"
    local s icon
    for s in 16 22 24 32 48 64 128 256 512; do
        icon="$data/icons/hicolor/${s}x${s}/apps/$app_id.png"
        [ -f "$icon" ] || fail "icon ${s}x${s} missing"
        [ "$(identify -format '%wx%h' "$icon")" = "${s}x${s}" ] || fail "icon ${s}x${s} has the wrong size"
    done
    desktop-file-validate "$entry" || fail "the installed menu entry does not validate"
    # The player's progress: uninstall.sh keeps it, unless asked to remove it too (in the bare home,
    # where all the folders around it are then the install's own and must go as well).
    mkdir -p "$data/Octile" && echo '{}' > "$data/Octile/preferences.json"
    local how=()
    [ "$kind" = bare ] && how=(--remove-progress)
    env -i PATH=/usr/bin:/bin HOME="$home" "$data/octile-game/uninstall.sh" "${how[@]}" > "$work/uninstall.out" 2>&1 \
        || { cat "$work/uninstall.out" >&2; fail "uninstall.sh ${how[*]} failed"; }
    if [ "$kind" = bare ]; then
        [ ! -e "$data/Octile/preferences.json" ] || fail "uninstall.sh --remove-progress kept the progress"
    else
        [ -f "$data/Octile/preferences.json" ] || fail "uninstall.sh removed the player's progress without being asked"
        rm -rf "$data/Octile"
    fi
    listing > "$work/after-$kind.txt"
    diff "$work/before-$kind.txt" "$work/after-$kind.txt" > "$work/left.diff" \
        || { cat "$work/left.diff" >&2; fail "install.sh and uninstall.sh in a $kind home left (>) or removed (<) these"; }
}
install_round bare
install_round other
say "install.sh and uninstall.sh: the menu entry, 9 icons; nothing left after uninstalling (a bare home, and one with another entry)"

# --- the Debian package --------------------------------------------------------------------------
deb="$out/octile_${version}_${debarch}.deb"
[ -f "$deb" ] || fail "no $deb"
if [ "$(id -u)" -ne 0 ]; then
    say "NOT CHECKED: installing $deb needs root"
else
    export DEBIAN_FRONTEND=noninteractive
    if dpkg-query -W -f='${db:Status-Status}' octile 2>/dev/null | grep -qx installed; then
        fail "a package named octile is installed already; remove it first (apt remove octile)"
    fi
    # What of the package's folders is there before, so that only those may stay after removal.
    dpkg-deb -c "$deb" | awk '{ print $NF }' | sed 's:^\./:/:; s:/$::' | grep -v '^$' | while IFS= read -r p; do
        [ -d "$p" ] && echo "$p"
    done > "$work/deb-dirs-before.txt" || true
    deb_installed=1
    apt install -y "$deb" > "$work/apt-install.out" 2>&1 \
        || { cat "$work/apt-install.out" >&2; fail "apt install $deb failed"; }
    dpkg -L octile > "$work/deb-files.txt"
    for p in /usr/bin/octile /usr/lib/octile/Octile "/usr/share/applications/$app_id.desktop" \
        "/usr/share/metainfo/$app_id.metainfo.xml" "/usr/share/icons/hicolor/256x256/apps/$app_id.png"; do
        grep -qx "$p" "$work/deb-files.txt" || fail "the package did not install $p"
    done
    desktop-file-validate "/usr/share/applications/$app_id.desktop" || fail "the installed desktop entry does not validate"
    appstreamcli validate --no-net "/usr/share/metainfo/$app_id.metainfo.xml" > "$work/appstream-installed.out" 2>&1 \
        || { cat "$work/appstream-installed.out" >&2; fail "the installed metadata does not validate"; }
    start deb /usr/bin/octile /usr/lib/octile
    apt remove -y octile > "$work/apt-remove.out" 2>&1 || { cat "$work/apt-remove.out" >&2; fail "apt remove octile failed"; }
    deb_installed=0
    status="$(dpkg-query -W -f='${db:Status-Status}' octile 2>/dev/null || echo not-installed)"
    [ "$status" = "not-installed" ] || fail "after apt remove, dpkg says the package is '$status'"
    left=0
    while IFS= read -r p; do
        [ "$p" = "/." ] && continue
        if [ -d "$p" ] && [ ! -L "$p" ]; then
            grep -qxF "$p" "$work/deb-dirs-before.txt" || { echo "left: $p/" >&2; left=1; }
        elif [ -e "$p" ] || [ -L "$p" ]; then
            echo "left: $p" >&2; left=1
        fi
    done < "$work/deb-files.txt"
    [ "$left" -eq 0 ] || fail "apt remove left files of the package"
    [ ! -e /usr/lib/octile ] || fail "apt remove left /usr/lib/octile"
    say "the package: apt install, /usr/bin/octile started, apt remove left none of its $(wc -l < "$work/deb-files.txt") paths"
fi

# --- macOS bundles, as their zips unpack --------------------------------------------------------
for t in osx-arm64 osx-x64; do
    zip="$out/Octile-$t.zip"
    [ -f "$zip" ] || fail "no $zip"
    mkdir "$work/$t"
    unzip -q "$zip" -d "$work/$t"
    python3 "$tools" check-app "$work/$t/Octile.app" "$version" "$app_id" "$t" || fail "$t: the app bundle is not right"
    [ -f "$work/$t/Octile.app/Contents/MacOS/Data/single.json" ] || fail "$t: the bundle lacks its game data"
done

# --- the Windows executable ---------------------------------------------------------------------
zip="$out/Octile-win-x64.zip"
[ -f "$zip" ] || fail "no $zip"
mkdir "$work/win-x64"
unzip -q "$zip" -d "$work/win-x64"
exe="$work/win-x64/Octile/Octile.exe"
python3 "$tools" check-exe "$exe" "$version" "$out/icons/Octile.ico" || fail "win-x64: the executable lacks its icon or version"
# The same check must refuse another version, and an icon whose last image differs by one byte.
if python3 "$tools" check-exe "$exe" "9.$version" "$out/icons/Octile.ico" 2>/dev/null; then fail "check-exe took a wrong version"; fi
python3 -c 'import sys; d = bytearray(open(sys.argv[1], "rb").read()); d[-13] ^= 1; open(sys.argv[2], "wb").write(d)' \
    "$out/icons/Octile.ico" "$work/other.ico"
if python3 "$tools" check-exe "$exe" "$version" "$work/other.ico" 2>/dev/null; then fail "check-exe took an icon that is not the executable's"; fi

say "ok (Octile $version: validators, tarball, install scripts, Debian package, app bundles, Windows executable)"
