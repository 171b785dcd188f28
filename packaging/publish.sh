#!/usr/bin/env bash
# Builds the game for players: one self-contained, ReadyToRun build per target system, each zipped
# with the players' README (and, for Linux, the desktop entry and the install scripts).
#
#   packaging/publish.sh [TARGET...]      targets: linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64
#                                         (default: all of them)
#
# Output: artifacts/publish/TARGET/Octile/ (the unzipped build) and artifacts/Octile-TARGET.zip.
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
command -v zip >/dev/null 2>&1 || { echo "publish: 'zip' is needed (apt-get install zip)" >&2; exit 1; }

out="$root/artifacts"
mkdir -p "$out/publish"

for t in "${targets[@]}"; do
    dir="$out/publish/$t/Octile"
    zipfile="$out/Octile-$t.zip"
    echo "publish: $t"
    rm -rf "$out/publish/$t"
    rm -f "$zipfile"
    dotnet publish "$root/src/Octile.Desktop/Octile.Desktop.csproj" \
        -c Release -r "$t" --self-contained true \
        -p:PublishReadyToRun=true -p:PublishTrimmed=false \
        -p:DebugType=none -p:DebugSymbols=false \
        -o "$dir" --nologo -v quiet

    # What the game reads beside its binaries at run time.
    for needed in Data/single.json Tutorial/1.json Tutorial/2.json Tutorial/3.json Ads/local-network.json; do
        if [ ! -f "$dir/$needed" ]; then
            echo "publish: $t: $needed is missing from the build" >&2
            exit 1
        fi
    done

    cp "$root/packaging/README-players.txt" "$dir/README.txt"
    case "$t" in
        linux-*)
            cp "$root/packaging/linux/install.sh" "$root/packaging/linux/uninstall.sh" "$root/packaging/linux/octile.desktop" "$dir/"
            chmod 755 "$dir/install.sh" "$dir/uninstall.sh" "$dir/Octile"
            ;;
        osx-*)
            chmod 755 "$dir/Octile"
            ;;
    esac

    (cd "$out/publish/$t" && zip -q -r -X "$zipfile" Octile)
    mb() { awk -v b="$1" 'BEGIN { printf "%.1f", b / 1000000 }'; }
    size_dir=$(du -sb "$dir" | cut -f1)
    size_zip=$(stat -c %s "$zipfile")
    echo "publish: $t: $zipfile ($(mb "$size_zip") MB zipped, $(mb "$size_dir") MB unzipped)"
done
