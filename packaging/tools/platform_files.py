#!/usr/bin/env python3
"""The files each desktop system wants beside a program, written and checked without that
system's own tools: the macOS icon (.icns) and bundle description (Info.plist), the Windows icon
(.ico), and a reader of the resources a Windows executable carries (its icons and its version).

    platform_files.py icns OUT.icns PNG...          the PNGs (square, any of 16..1024 px) as one icns
    platform_files.py ico OUT.ico PNG...            the PNGs (square, 16..256 px) as one ico
    platform_files.py plist OUT VERSION ID          the bundle's Info.plist
    platform_files.py check-icns FILE               every entry a PNG of its type's size
    platform_files.py check-app APP VERSION ID ARCH the bundle: Info.plist, its executable, its icns
    platform_files.py check-exe EXE VERSION ICO     the exe's version resource and the ico's icons in it

Each check prints what it found and exits 1 with the reason when the file is not right.
"""
import plistlib
import re
import struct
import sys
from pathlib import Path

PNG_SIGNATURE = b"\x89PNG\r\n\x1a\n"


class CheckFailed(Exception):
    pass


def png_size(data):
    """Width and height from a PNG's header; raises when the bytes are not a PNG."""
    if len(data) < 24 or data[:8] != PNG_SIGNATURE or data[12:16] != b"IHDR":
        raise CheckFailed("not a PNG")
    return struct.unpack(">II", data[16:24])


def square_pngs(paths):
    """{size: bytes} for the given PNG files, each checked to be square."""
    images = {}
    for p in paths:
        data = Path(p).read_bytes()
        w, h = png_size(data)
        if w != h:
            raise CheckFailed(f"{p} is {w}x{h}, not square")
        images[w] = data
    return images


# --- icns --------------------------------------------------------------------------------------
# Each entry type holds a PNG of one pixel size; the @2x types hold twice the point size.
ICNS_TYPES = [
    (b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512),
    (b"ic10", 1024), (b"ic11", 32), (b"ic12", 64), (b"ic13", 256), (b"ic14", 512),
]
ICNS_SIZE = dict(ICNS_TYPES)
# Finder shows a bundle's icon from these at least: 16, 32, 128, 256 and 512 points.
ICNS_NEEDED = {16, 32, 128, 256, 512}


def make_icns(images):
    """The icns file's bytes: 'icns', the total length, then (type, length, PNG) per entry."""
    body = b""
    for kind, size in ICNS_TYPES:
        if size in images:
            body += kind + struct.pack(">I", 8 + len(images[size])) + images[size]
    if not body:
        raise CheckFailed("no PNG of an icns size (16, 32, 64, 128, 256, 512, 1024)")
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def read_icns(data):
    """[(type, pixel size)] of an icns file, each entry's PNG checked against its type's size."""
    if len(data) < 8 or data[:4] != b"icns":
        raise CheckFailed("no 'icns' header")
    (total,) = struct.unpack(">I", data[4:8])
    if total != len(data):
        raise CheckFailed(f"the header says {total} bytes, the file has {len(data)}")
    entries, at = [], 8
    while at < total:
        if at + 8 > total:
            raise CheckFailed(f"an entry header runs past the end at byte {at}")
        kind = data[at:at + 4]
        (length,) = struct.unpack(">I", data[at + 4:at + 8])
        if length < 8 or at + length > total:
            raise CheckFailed(f"entry {kind!r} at byte {at} has a length of {length} that does not fit")
        payload = data[at + 8:at + length]
        if kind in ICNS_SIZE:
            w, h = png_size(payload)
            if (w, h) != (ICNS_SIZE[kind],) * 2:
                raise CheckFailed(f"entry {kind.decode()} holds a {w}x{h} PNG, not {ICNS_SIZE[kind]}x{ICNS_SIZE[kind]}")
            entries.append((kind.decode(), w))
        at += length
    missing = ICNS_NEEDED - {s for _, s in entries}
    if missing:
        raise CheckFailed(f"no icon of {sorted(missing)} pixels")
    return entries


# --- ico ---------------------------------------------------------------------------------------
def make_ico(images):
    """The ico file's bytes: the directory, then every size as a PNG (largest 256, written as 0)."""
    sizes = sorted(s for s in images if 16 <= s <= 256)
    if not sizes:
        raise CheckFailed("no PNG of 16 to 256 pixels for the ico")
    header = struct.pack("<HHH", 0, 1, len(sizes))
    offset = 6 + 16 * len(sizes)
    directory, blobs = b"", b""
    for s in sizes:
        data = images[s]
        directory += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    return header + directory + blobs


def read_ico(data):
    """[(size, image bytes)] of an ico file."""
    if len(data) < 6:
        raise CheckFailed("too short for an ico")
    reserved, kind, count = struct.unpack("<HHH", data[:6])
    if reserved != 0 or kind != 1 or count == 0:
        raise CheckFailed("not an icon directory")
    out = []
    for i in range(count):
        w, h, _, _, _, _, length, offset = struct.unpack("<BBBBHHII", data[6 + 16 * i:22 + 16 * i])
        if offset + length > len(data):
            raise CheckFailed(f"icon {i} runs past the end of the file")
        out.append((w or 256, data[offset:offset + length]))
    return out


# --- Info.plist --------------------------------------------------------------------------------
def make_plist(version, app_id):
    return plistlib.dumps({
        "CFBundleDevelopmentRegion": "en",
        "CFBundleDisplayName": "Octile",
        "CFBundleExecutable": "Octile",
        "CFBundleIconFile": "Octile.icns",
        "CFBundleIdentifier": app_id,
        "CFBundleInfoDictionaryVersion": "6.0",
        "CFBundleName": "Octile",
        "CFBundlePackageType": "APPL",
        "CFBundleShortVersionString": version,
        "CFBundleVersion": version,
        "LSApplicationCategoryType": "public.app-category.puzzle-games",
        # The .NET 10 runtime runs on macOS 12 and later.
        "LSMinimumSystemVersion": "12.0",
        "NSHighResolutionCapable": True,
        "NSHumanReadableCopyright": "Octile",
    }, fmt=plistlib.FMT_XML)


# Mach-O 64-bit magic, and the CPU type each macOS target's executable must carry.
MACHO_CPU = {"osx-x64": 0x01000007, "osx-arm64": 0x0100000C}


def macho_signed(data):
    """Whether a thin 64-bit Mach-O has a code signature load command (LC_CODE_SIGNATURE)."""
    if len(data) < 32:
        return False
    ncmds = struct.unpack("<I", data[16:20])[0]
    at = 32
    for _ in range(ncmds):
        if at + 8 > len(data):
            return False
        cmd, size = struct.unpack("<II", data[at:at + 8])
        if cmd == 0x1D:
            return True
        if size < 8:
            return False
        at += size
    return False


def check_app(app, version, app_id, target):
    app = Path(app)
    contents = app / "Contents"
    plist_path = contents / "Info.plist"
    if not plist_path.is_file():
        raise CheckFailed(f"{plist_path} is missing")
    try:
        info = plistlib.loads(plist_path.read_bytes())
    except Exception as e:  # plistlib raises several kinds for a damaged file
        raise CheckFailed(f"Info.plist does not parse: {e}")
    if not isinstance(info, dict):
        raise CheckFailed("Info.plist is not a dictionary")
    strings = ["CFBundleExecutable", "CFBundleIdentifier", "CFBundleName", "CFBundlePackageType",
               "CFBundleShortVersionString", "CFBundleVersion", "CFBundleInfoDictionaryVersion",
               "CFBundleIconFile", "LSMinimumSystemVersion"]
    for key in strings:
        if not isinstance(info.get(key), str) or not info[key]:
            raise CheckFailed(f"Info.plist has no string {key}")
    if info["CFBundlePackageType"] != "APPL":
        raise CheckFailed(f"CFBundlePackageType is {info['CFBundlePackageType']!r}, not 'APPL'")
    if info["CFBundleInfoDictionaryVersion"] != "6.0":
        raise CheckFailed("CFBundleInfoDictionaryVersion is not 6.0")
    if info["CFBundleIdentifier"] != app_id or not re.fullmatch(r"[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+", app_id):
        raise CheckFailed(f"CFBundleIdentifier is {info['CFBundleIdentifier']!r}, not the reverse-DNS id {app_id!r}")
    # Finder and the App Store read these as up to three dot-separated whole numbers.
    for key in ("CFBundleShortVersionString", "CFBundleVersion"):
        if info[key] != version:
            raise CheckFailed(f"{key} is {info[key]!r}, not {version!r}")
        if not re.fullmatch(r"\d+(\.\d+){0,2}", info[key]):
            raise CheckFailed(f"{key} {info[key]!r} is not up to three whole numbers")
    if not re.fullmatch(r"\d+(\.\d+){1,2}", info["LSMinimumSystemVersion"]):
        raise CheckFailed(f"LSMinimumSystemVersion {info['LSMinimumSystemVersion']!r} is not a version")
    exe = contents / "MacOS" / info["CFBundleExecutable"]
    if not exe.is_file():
        raise CheckFailed(f"the executable {exe} is missing")
    if not exe.stat().st_mode & 0o111:
        raise CheckFailed(f"{exe} is not executable")
    head = exe.read_bytes()[:8]
    magic, cpu = struct.unpack("<II", head) if len(head) == 8 else (0, 0)
    if magic != 0xFEEDFACF or cpu != MACHO_CPU[target]:
        raise CheckFailed(f"{exe} is not a 64-bit Mach-O for {target} (magic {magic:#x}, cpu {cpu:#x})")
    if target == "osx-arm64" and not macho_signed(exe.read_bytes()):
        # Apple silicon runs no code without at least an ad-hoc signature.
        raise CheckFailed(f"{exe} carries no code signature, which Apple silicon needs to start it")
    icon_name = info["CFBundleIconFile"]
    icon = contents / "Resources" / (icon_name if icon_name.endswith(".icns") else icon_name + ".icns")
    if not icon.is_file():
        raise CheckFailed(f"the icon {icon} is missing")
    entries = read_icns(icon.read_bytes())
    pkginfo = contents / "PkgInfo"
    if pkginfo.is_file() and pkginfo.read_bytes()[:4] != b"APPL":
        raise CheckFailed("PkgInfo does not start with APPL")
    return info, entries


# --- Windows executable resources --------------------------------------------------------------
RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16


def pe_resources(data):
    """{type id: [(name id, bytes)]} of a PE file's resource section (numeric ids only)."""
    if data[:2] != b"MZ":
        raise CheckFailed("not an MZ executable")
    (pe_at,) = struct.unpack("<I", data[0x3C:0x40])
    if data[pe_at:pe_at + 4] != b"PE\0\0":
        raise CheckFailed("no PE signature")
    coff = pe_at + 4
    sections, optional_size = struct.unpack("<H", data[coff + 2:coff + 4])[0], struct.unpack("<H", data[coff + 16:coff + 18])[0]
    opt = coff + 20
    (magic,) = struct.unpack("<H", data[opt:opt + 2])
    dirs = opt + (96 if magic == 0x10B else 112)
    res_rva, res_size = struct.unpack("<II", data[dirs + 16:dirs + 24])
    if res_rva == 0 or res_size == 0:
        raise CheckFailed("the executable has no resources")
    table = opt + optional_size
    spans = []
    for i in range(sections):
        s = table + 40 * i
        vsize, vaddr, rawsize, rawptr = struct.unpack("<IIII", data[s + 8:s + 24])
        spans.append((vaddr, max(vsize, rawsize), rawptr))

    def at(rva):
        for vaddr, size, rawptr in spans:
            if vaddr <= rva < vaddr + size:
                return rawptr + rva - vaddr
        raise CheckFailed(f"RVA {rva:#x} lies in no section")

    base = at(res_rva)

    def entries(offset):
        named, ids = struct.unpack("<HH", data[base + offset + 12:base + offset + 16])
        for i in range(named + ids):
            e = base + offset + 16 + 8 * i
            name, target = struct.unpack("<II", data[e:e + 8])
            yield name, target

    out = {}
    for type_id, type_dir in entries(0):
        if type_id & 0x80000000 or not type_dir & 0x80000000:
            continue
        for name_id, name_dir in entries(type_dir & 0x7FFFFFFF):
            if not name_dir & 0x80000000:
                continue
            for _, leaf in entries(name_dir & 0x7FFFFFFF):
                rva, size = struct.unpack("<II", data[base + leaf:base + leaf + 8])
                out.setdefault(type_id, []).append((name_id, data[at(rva):at(rva) + size]))
    return out


def version_strings(blob):
    """(fixed file version, fixed product version, {key: value}) of a VS_VERSIONINFO block."""
    def block(at):
        length, value_length, kind = struct.unpack("<HHH", blob[at:at + 6])
        end_key = at + 6
        while blob[end_key:end_key + 2] != b"\0\0":
            end_key += 2
        key = blob[at + 6:end_key].decode("utf-16-le")
        value_at = (end_key + 2 + 3) & ~3
        value_bytes = value_length * 2 if kind == 1 else value_length
        value = blob[value_at:value_at + value_bytes]
        children_at = (value_at + value_bytes + 3) & ~3
        return key, kind, value, children_at, at + length

    key, _, fixed, child, end = block(0)
    if key != "VS_VERSION_INFO":
        raise CheckFailed(f"the version resource starts with {key!r}")
    signature, _, fms, fls, pms, pls = struct.unpack("<IIIIII", fixed[:24])
    if signature != 0xFEEF04BD:
        raise CheckFailed("the version resource has no fixed file information")

    def quad(ms, ls):
        return f"{ms >> 16}.{ms & 0xFFFF}.{ls >> 16}.{ls & 0xFFFF}"

    strings = {}

    def walk(at, stop):
        while at < stop:
            k, kind, value, children, nxt = block(at)
            if nxt <= at:
                break
            if kind == 1 and value:
                strings[k] = value.decode("utf-16-le").rstrip("\0")
            walk(children, nxt)
            at = (nxt + 3) & ~3

    walk(child, end)
    return quad(fms, fls), quad(pms, pls), strings


def check_exe(exe, version, ico):
    res = pe_resources(Path(exe).read_bytes())
    if RT_VERSION not in res:
        raise CheckFailed("no version resource")
    fixed_file, fixed_product, strings = version_strings(res[RT_VERSION][0][1])
    want_quad = ".".join((version.split(".") + ["0"] * 4)[:4])
    if fixed_file != want_quad or fixed_product != want_quad:
        raise CheckFailed(f"the fixed versions are {fixed_file} and {fixed_product}, not {want_quad}")
    for key in ("FileVersion", "ProductVersion"):
        if strings.get(key, "").split("+")[0] not in (version, want_quad):
            raise CheckFailed(f"{key} is {strings.get(key)!r}, not {version}")
    if strings.get("ProductName") != "Octile":
        raise CheckFailed(f"ProductName is {strings.get('ProductName')!r}, not 'Octile'")
    if RT_GROUP_ICON not in res or RT_ICON not in res:
        raise CheckFailed("no icon in the executable")
    wanted = sorted(img for _, img in read_ico(Path(ico).read_bytes()))
    found = sorted(img for _, img in res[RT_ICON])
    if found != wanted:
        raise CheckFailed(f"the executable's {len(found)} icon images are not the {len(wanted)} of {ico}")
    sizes = sorted(png_size(img)[0] for img in found)
    return fixed_file, strings, sizes


def main(argv):
    if len(argv) < 2:
        print(__doc__, file=sys.stderr)
        return 1
    cmd, args = argv[1], argv[2:]
    try:
        if cmd == "icns" and len(args) >= 2:
            Path(args[0]).write_bytes(make_icns(square_pngs(args[1:])))
        elif cmd == "ico" and len(args) >= 2:
            Path(args[0]).write_bytes(make_ico(square_pngs(args[1:])))
        elif cmd == "plist" and len(args) == 3:
            Path(args[0]).write_bytes(make_plist(args[1], args[2]))
        elif cmd == "check-icns" and len(args) == 1:
            entries = read_icns(Path(args[0]).read_bytes())
            print(f"icns: {args[0]}: " + ", ".join(f"{k} {s}px" for k, s in entries))
        elif cmd == "check-app" and len(args) == 4:
            info, entries = check_app(*args)
            print(f"app: {args[0]}: {info['CFBundleIdentifier']} {info['CFBundleShortVersionString']}, "
                  f"executable {info['CFBundleExecutable']} for {args[3]}, icns " + " ".join(f"{s}" for _, s in entries))
        elif cmd == "check-exe" and len(args) == 3:
            fixed, strings, sizes = check_exe(*args)
            print(f"exe: {args[0]}: version {fixed} ({strings.get('ProductName')} {strings.get('ProductVersion')}), "
                  f"icons {' '.join(str(s) for s in sizes)}")
        else:
            print(__doc__, file=sys.stderr)
            return 1
    except CheckFailed as e:
        print(f"{cmd}: {args[0] if args else ''}: {e}", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
