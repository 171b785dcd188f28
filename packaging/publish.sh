#!/usr/bin/env bash
# Builds the game for players: one self-contained, ReadyToRun build per target system, packed the
# way each system expects it.
#
#   packaging/publish.sh [TARGET...]      targets: linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64
#                                         (default: all of them)
#
# Output, in artifacts/ (VERSION is Directory.Build.props' <Version>):
#   publish/TARGET/Octile/                 the build as dotnet publishes it, with the players' README
#   Octile-TARGET.zip                      that folder zipped (Linux: with the desktop entry and the
#                                          install scripts; macOS: Octile.app instead of the folder)
#   Octile-VERSION-linux-ARCH.tar.gz       Linux: the same folder as a tarball, which keeps the
#                                          executable bits that many unzip tools lose
#   octile_VERSION_DEBARCH.deb             Linux: a Debian package (the game in /usr/lib/octile,
#                                          /usr/bin/octile, the desktop entry, icons and metainfo)
#   publish/osx-*/Octile.app               macOS: the app bundle (Info.plist, Octile.icns)
#   icons/                                 the game's icon at the hicolor sizes, Octile.ico, Octile.icns
# The Windows executable carries the icon and a version resource.
#
# Every build carries the figure records (Data/), the tutorial boards (Tutorial/) and the local ad
# network's configuration (Ads/) beside the binaries, and the script stops if one is missing.
#
# Not trimmed: the engine copies templates, calls delayed methods by name and reads its JSON through
# reflection, which the trimmer reports as unsafe (IL2026, IL2070, IL2072, IL2075); a trimmed build
# could lose the very members those lookups need.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
all_targets=(linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)
if [ "$#" -eq 0 ]; then targets=("${all_targets[@]}"); else targets=("$@"); fi

for t in "${targets[@]}"; do
    case " ${all_targets[*]} " in
        *" $t "*) ;;
        *) echo "publish: unknown target '$t' (known: ${all_targets[*]})" >&2; exit 1 ;;
    esac
done
for tool in zip tar gzip python3 dpkg-deb; do
    command -v "$tool" >/dev/null 2>&1 || { echo "publish: '$tool' is needed (apt-get install zip tar gzip python3 dpkg)" >&2; exit 1; }
done

version="$(sed -n 's:.*<Version>\([^<]*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "publish: no <Version>X.Y.Z</Version> in Directory.Build.props (found '$version')" >&2; exit 1; }
app_id=io.github.octile.Octile
tools="$root/packaging/tools/platform_files.py"

out="$root/artifacts"
mkdir -p "$out/publish"
mb() { awk -v b="$1" 'BEGIN { printf "%.1f MB", b / 1000000 }'; }
size_of() { if [ -d "$1" ]; then du -sb "$1" | cut -f1; else stat -c %s "$1"; fi; }
made() { echo "publish: $1 ($(mb "$(size_of "$1")"); at $((SECONDS - began)) s)"; }

# The build for this machine goes first: the icons of the other packages come from its own drawing code.
case "$(uname -m)" in
    x86_64) here=linux-x64 ;;
    aarch64) here=linux-arm64 ;;
    *) here="" ;;
esac
ordered=()
for t in "${targets[@]}"; do [ "$t" = "$here" ] && ordered+=("$t"); done
for t in "${targets[@]}"; do [ "$t" != "$here" ] && ordered+=("$t"); done

icons="$out/icons"
icons_made=0
here_built=0
make_icons() {
    [ "$icons_made" -eq 1 ] && return
    rm -rf "$icons"
    if [ "$here_built" -eq 1 ]; then
        "$out/publish/$here/Octile/Octile" --write-icons "$icons" >/dev/null
    else
        dotnet run --project "$root/src/Octile.Desktop/Octile.Desktop.csproj" -c Release -v quiet -- --write-icons "$icons" >/dev/null \
            || { echo "publish: the icons could not be drawn (dotnet run -- --write-icons)" >&2; exit 1; }
    fi
    png() { echo "$icons/hicolor/${1}x${1}/apps/$app_id.png"; }
    python3 "$tools" ico "$icons/Octile.ico" $(for s in 16 24 32 48 64 128 256; do png "$s"; done)
    python3 "$tools" icns "$icons/Octile.icns" $(for s in 16 32 64 128 256 512; do png "$s"; done)
    icons_made=1
}

# The zip, tarball and package hold the same bytes however often they are made: names sorted, no
# owner, one time stamp (the commit's, else now).
stamp="$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)"

linux_extras() {
    local t="$1" dir="$2" arch="${1#linux-}"
    local tarball="$out/Octile-$version-linux-$arch.tar.gz"
    rm -f "$tarball"
    tar -C "$(dirname "$dir")" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - Octile \
        | gzip -n -6 > "$tarball"
    made "$tarball"

    local debarch
    case "$arch" in x64) debarch=amd64 ;; arm64) debarch=arm64 ;; esac
    local deb="$out/octile_${version}_${debarch}.deb"
    local pkg="$out/deb/$t"
    rm -rf "$pkg" "$deb"
    mkdir -p "$pkg/DEBIAN" "$pkg/usr/lib" "$pkg/usr/bin" "$pkg/usr/share/applications" "$pkg/usr/share/metainfo" "$pkg/usr/share/doc/octile"
    cp -R "$dir" "$pkg/usr/lib/octile"
    # What only the per-user install uses stays out of the package; the README goes to the docs.
    rm -f "$pkg/usr/lib/octile/install.sh" "$pkg/usr/lib/octile/uninstall.sh" "$pkg/usr/lib/octile/$app_id.desktop"
    mv "$pkg/usr/lib/octile/README.txt" "$pkg/usr/share/doc/octile/README.txt"
    printf '#!/bin/sh\n# Starts Octile, installed in /usr/lib/octile.\nexec /usr/lib/octile/Octile "$@"\n' > "$pkg/usr/bin/octile"
    cp "$root/packaging/linux/$app_id.desktop" "$pkg/usr/share/applications/"
    cp "$root/packaging/linux/$app_id.metainfo.xml" "$pkg/usr/share/metainfo/"
    mkdir -p "$pkg/usr/share/icons"
    cp -R "$icons/hicolor" "$pkg/usr/share/icons/hicolor"
    cat > "$pkg/usr/share/doc/octile/copyright" <<'EOF'
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: Octile

Files: *
Copyright: The Octile developers
License: LicenseRef-proprietary
 All rights reserved. The .NET runtime, MonoGame, SDL2, OpenAL Soft and FontStashSharp shipped in
 /usr/lib/octile are under their own licences (MIT; zlib; LGPL-2.1+ for OpenAL Soft).
EOF
    find "$pkg" -type d -exec chmod 755 {} +
    find "$pkg" -type f -exec chmod 644 {} +
    chmod 755 "$pkg/usr/bin/octile" "$pkg/usr/lib/octile/Octile"
    find "$pkg/usr/lib/octile" -name '*.so*' -exec chmod 755 {} +
    # The window needs X11 (SDL opens it), OpenGL (the drawing) and one TrueType font; the runtime
    # needs the C and C++ libraries; the sound (OpenAL through ALSA or PulseAudio) is optional.
    cat > "$pkg/DEBIAN/control" <<EOF
Package: octile
Version: $version
Architecture: $debarch
Maintainer: The Octile developers <octile@users.noreply.github.com>
Installed-Size: $(du -sk "$pkg/usr" | cut -f1)
Depends: libc6 (>= 2.27), libgcc-s1, libstdc++6, libx11-6, libxext6, libxcursor1, libxi6, libxrandr2, libgl1, libgl1-mesa-dri, fonts-dejavu-core | fonts-liberation | fonts-noto-core
Recommends: libasound2 | libasound2t64
Section: games
Priority: optional
Homepage: https://github.com/octile/octile
Description: block-placement puzzle on an eight by eight board
 Drag the three figures of the tray onto the board; every full row and
 column clears for points, and clearing several at once scores a combo.
 The game is saved after every move. It needs no .NET installed: the
 runtime comes with it, in /usr/lib/octile.
EOF
    SOURCE_DATE_EPOCH="$stamp" dpkg-deb --root-owner-group -Zxz -z6 --build "$pkg" "$deb" >/dev/null
    made "$deb"
}

osx_bundle() {
    local t="$1" dir="$2"
    local app="$out/publish/$t/Octile.app"
    rm -rf "$app"
    mkdir -p "$app/Contents/Resources"
    # The game reads its data beside its binaries, so the whole build is the bundle's MacOS folder.
    cp -R "$dir" "$app/Contents/MacOS"
    mv "$app/Contents/MacOS/README.txt" "$app/Contents/Resources/README.txt"
    cp "$icons/Octile.icns" "$app/Contents/Resources/Octile.icns"
    python3 "$tools" plist "$app/Contents/Info.plist" "$version" "$app_id"
    printf 'APPL????' > "$app/Contents/PkgInfo"
    chmod 755 "$app/Contents/MacOS/Octile"
    python3 "$tools" check-app "$app" "$version" "$app_id" "$t" >/dev/null
    made "$app"
}

packing=()
for t in "${ordered[@]}"; do
    dir="$out/publish/$t/Octile"
    zipfile="$out/Octile-$t.zip"
    echo "publish: $t"
    began=$SECONDS
    rm -rf "$out/publish/$t"
    rm -f "$zipfile"
    extra=()
    case "$t" in
        win-*) make_icons; extra=(-p:OctileWindowsIcon="$icons/Octile.ico") ;;
    esac
    dotnet publish "$root/src/Octile.Desktop/Octile.Desktop.csproj" \
        -c Release -r "$t" --self-contained true \
        -p:PublishReadyToRun=true -p:PublishTrimmed=false \
        -p:DebugType=none -p:DebugSymbols=false "${extra[@]}" \
        -o "$dir" --nologo -v quiet

    # What the game reads beside its binaries at run time.
    for needed in Data/single.json Tutorial/1.json Tutorial/2.json Tutorial/3.json Ads/local-network.json; do
        if [ ! -f "$dir/$needed" ]; then
            echo "publish: $t: $needed is missing from the build" >&2
            exit 1
        fi
    done

    [ "$t" = "$here" ] && here_built=1
    cp "$root/packaging/README-players.txt" "$dir/README.txt"
    zip_what=Octile
    find "$dir" -exec touch -h -d "@$stamp" {} +
    case "$t" in
        linux-*)
            cp "$root/packaging/linux/install.sh" "$root/packaging/linux/uninstall.sh" "$root/packaging/linux/$app_id.desktop" "$dir/"
            chmod 755 "$dir/install.sh" "$dir/uninstall.sh" "$dir/Octile"
            find "$dir" -exec touch -h -d "@$stamp" {} +
            make_icons
            # Packed while the next target builds: xz is the slow part, on one core.
            linux_extras "$t" "$dir" &
            packing+=($!)
            ;;
        osx-*)
            chmod 755 "$dir/Octile"
            make_icons
            osx_bundle "$t" "$dir"
            zip_what=Octile.app
            find "$out/publish/$t/Octile.app" -exec touch -h -d "@$stamp" {} +
            ;;
        win-*)
            python3 "$tools" check-exe "$dir/Octile.exe" "$version" "$icons/Octile.ico" >/dev/null
            ;;
    esac

    (cd "$out/publish/$t" && find "$zip_what" | LC_ALL=C sort | zip -q -X -y "$zipfile" -@)
    echo "publish: $t: $zipfile ($(mb "$(size_of "$zipfile")") zipped, $(mb "$(size_of "$dir")") unzipped; $((SECONDS - began)) s)"
done
for pid in "${packing[@]}"; do
    wait "$pid" || { echo "publish: making a tarball or a Debian package failed" >&2; exit 1; }
done
