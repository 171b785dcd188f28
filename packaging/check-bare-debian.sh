#!/usr/bin/env bash
# Checks that the Debian package names every package a bare Debian needs to start the game: makes
# a minimal Debian (debootstrap --variant=minbase) in a folder, installs the package there with
# apt and no recommended packages, plus Xvfb to have a display, and starts /usr/bin/octile under
# it with a screenshot (copied out to look at) and --version. Not part of CI (it downloads and
# unpacks a whole system, a few minutes); run it as root after changing the package's Depends.
#
#   packaging/check-bare-debian.sh DEB [ROOT]    ROOT: the folder for the system (default: a new
#                                                temporary one, removed afterwards; one given is
#                                                kept, and reused when it holds a system already)
set -euo pipefail

fail() { echo "check-bare-debian: FAILED: $*" >&2; exit 1; }
deb="${1:-}"
[ -f "$deb" ] || fail "no package given or '$deb' not found"
[ "$(id -u)" -eq 0 ] || fail "needs root (debootstrap, chroot)"
command -v debootstrap >/dev/null 2>&1 || fail "'debootstrap' is needed (apt-get install debootstrap)"
suite="$(. /etc/os-release && echo "${VERSION_CODENAME:-bookworm}")"
mirror="$(sed -n 's/^URIs: *//p' /etc/apt/sources.list.d/*.sources 2>/dev/null | head -n 1)"
[ -n "$mirror" ] || mirror="$(awk '$1 == "deb" { print $2; exit }' /etc/apt/sources.list 2>/dev/null)"
[ -n "$mirror" ] || fail "no Debian mirror found in this machine's apt sources"

root="${2:-}"
if [ -z "$root" ]; then
    root="$(mktemp -d -t octile-bare-XXXXXX)"
    trap 'umount "$root/proc" 2>/dev/null || true; rm -rf --one-file-system -- "$root" "$root.debootstrap.log"' EXIT
else
    trap 'umount "$root/proc" 2>/dev/null || true' EXIT
fi
if [ ! -x "$root/usr/bin/apt-get" ]; then
    echo "check-bare-debian: debootstrap --variant=minbase $suite into $root"
    debootstrap --variant=minbase "$suite" "$root" "$mirror" > "$root.debootstrap.log" 2>&1 \
        || { tail -20 "$root.debootstrap.log" >&2; fail "debootstrap failed"; }
fi
# A system from an earlier run must not have the game already.
chroot "$root" dpkg-query -W -f='${db:Status-Status}' octile 2>/dev/null | grep -qx installed \
    && chroot "$root" env DEBIAN_FRONTEND=noninteractive apt-get remove -y octile >/dev/null
cp "$deb" "$root/tmp/octile.deb"
mountpoint -q "$root/proc" || mount -t proc proc "$root/proc"
chroot "$root" env DEBIAN_FRONTEND=noninteractive sh -c \
    'apt-get update -qq && apt-get install -y --no-install-recommends /tmp/octile.deb xvfb xauth' > "$root/tmp/install.log" 2>&1 \
    || { tail -30 "$root/tmp/install.log" >&2; fail "apt-get install of the package in the bare system failed"; }
# The display number is one no other X server here is likely to hold: the system in the folder
# shares this machine's abstract sockets but not its /tmp, where xvfb-run -a looks for locks.
chroot "$root" env -i PATH=/usr/bin:/bin HOME=/tmp/home sh -c \
    'mkdir -p /tmp/home && xvfb-run -n 377 -s "-screen 0 1280x1024x24" octile --size 540x960 --screenshot /tmp/bare.png --after 4' \
    > "$root/tmp/run.log" 2>&1 || { cat "$root/tmp/run.log" >&2; fail "the game did not start in the bare system"; }
said="$(chroot "$root" octile --version)"
out="$(dirname "$deb")/check"
mkdir -p "$out"
cp "$root/tmp/bare.png" "$out/bare-debian.png"
echo "check-bare-debian: ok: on a bare Debian $suite with only the package's Depends, octile started ($out/bare-debian.png) and says '$said'"
