"""The writers and checkers of platform_files.py: what they write reads back, and each check refuses
the damaged file it is there to catch.

    python3 -m unittest discover -s packaging/tools -p 'test_*.py'
"""
import os
import plistlib
import struct
import tempfile
import unittest
import zlib
from pathlib import Path

import platform_files as pf


def png(size):
    """A real, tiny RGBA PNG of size x size (one flat colour)."""
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))
    raw = b"".join(b"\0" + b"\x20\x80\xff\xff" * size for _ in range(size))
    return (pf.PNG_SIGNATURE + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b""))


ICON_SIZES = [16, 32, 64, 128, 256, 512]


class Icns(unittest.TestCase):
    def test_every_size_written_reads_back_as_its_types(self):
        entries = pf.read_icns(pf.make_icns({s: png(s) for s in ICON_SIZES}))
        self.assertEqual(sorted({s for _, s in entries}), ICON_SIZES)
        # 32, 64, 256 and 512 serve both as themselves and as the @2x of half their size.
        self.assertEqual(len(entries), 10)
        self.assertIn(("ic11", 32), entries)
        self.assertIn(("ic14", 512), entries)

    def test_a_damaged_icns_is_refused(self):
        good = pf.make_icns({s: png(s) for s in ICON_SIZES})
        first_len = struct.unpack(">I", good[12:16])[0]
        cases = {
            "not icns": b"ICNS" + good[4:],
            "truncated": good[:-10],
            "total length wrong": good[:4] + struct.pack(">I", len(good) + 4) + good[8:],
            "entry longer than the file": good[:12] + struct.pack(">I", len(good)) + good[16:],
            "entry shorter than its header": good[:12] + struct.pack(">I", 4) + good[16:],
            "payload not a PNG": good[:16] + b"JUNKJUNK" + good[24:],
            "no 512": pf.make_icns({s: png(s) for s in ICON_SIZES if s != 512}),
            "a 16 in the 512 slot": pf.make_icns({**{s: png(s) for s in ICON_SIZES}, 512: png(16)}),
        }
        self.assertGreater(first_len, 8)
        for name, data in cases.items():
            with self.subTest(name):
                with self.assertRaises(pf.CheckFailed):
                    pf.read_icns(data)


class Ico(unittest.TestCase):
    def test_the_sizes_up_to_256_are_written_and_read_back_in_order(self):
        images = {s: png(s) for s in [16, 24, 32, 48, 256, 512]}
        entries = pf.read_ico(pf.make_ico(images))
        self.assertEqual([s for s, _ in entries], [16, 24, 32, 48, 256])
        self.assertEqual([d for _, d in entries], [images[s] for s in [16, 24, 32, 48, 256]])

    def test_a_damaged_ico_is_refused(self):
        good = pf.make_ico({16: png(16), 32: png(32)})
        for name, data in {"short": good[:4], "not an icon directory": b"\0\0\2\0" + good[4:],
                           "truncated image": good[:-5]}.items():
            with self.subTest(name):
                with self.assertRaises(pf.CheckFailed):
                    pf.read_ico(data)


def macho(cpu, signed):
    """A thin 64-bit Mach-O header with one load command: a code signature or a plain one."""
    cmd = struct.pack("<IIII", 0x1D if signed else 0x19, 16, 0, 0)
    return struct.pack("<IiiIIIII", 0xFEEDFACF, cpu, 0, 2, 1, len(cmd), 0, 0) + cmd


class Bundle(unittest.TestCase):
    VERSION, APP_ID = "1.2.3", "io.github.octile.Octile"

    def make(self, target="osx-arm64", plist=None, exe=None, mode=0o755, icns=True):
        app = Path(tempfile.mkdtemp(prefix="octile-app-")) / "Octile.app"
        (app / "Contents" / "MacOS").mkdir(parents=True)
        (app / "Contents" / "Resources").mkdir()
        info = plistlib.loads(pf.make_plist(self.VERSION, self.APP_ID))
        if plist:
            plist(info)
        (app / "Contents" / "Info.plist").write_bytes(plistlib.dumps(info))
        binary = app / "Contents" / "MacOS" / "Octile"
        binary.write_bytes(exe if exe is not None else macho(pf.MACHO_CPU[target], signed=True))
        os.chmod(binary, mode)
        if icns:
            (app / "Contents" / "Resources" / "Octile.icns").write_bytes(pf.make_icns({s: png(s) for s in ICON_SIZES}))
        return str(app)

    def test_a_whole_bundle_passes_for_each_target(self):
        for target in pf.MACHO_CPU:
            with self.subTest(target):
                info, entries = pf.check_app(self.make(target), self.VERSION, self.APP_ID, target)
                self.assertEqual(info["CFBundleExecutable"], "Octile")
                self.assertEqual(len(entries), 10)

    def test_a_bundle_with_a_fault_is_refused(self):
        def drop(key):
            return lambda i: i.pop(key)

        def put(key, value):
            return lambda i: i.__setitem__(key, value)
        cases = {
            "no identifier": dict(plist=drop("CFBundleIdentifier")),
            "no executable key": dict(plist=drop("CFBundleExecutable")),
            "an identifier that is not reverse DNS": dict(plist=put("CFBundleIdentifier", "Octile")),
            "another version": dict(plist=put("CFBundleShortVersionString", "1.2.4")),
            "a version of four numbers": dict(plist=put("CFBundleVersion", "1.2.3.4")),
            "not an application": dict(plist=put("CFBundlePackageType", "FMWK")),
            "a number where a string belongs": dict(plist=put("CFBundleName", 7)),
            "an executable of another name": dict(plist=put("CFBundleExecutable", "Game")),
            "no icns": dict(icns=False),
            "the executable not executable": dict(mode=0o644),
            "an Intel executable in the arm64 bundle": dict(exe=macho(pf.MACHO_CPU["osx-x64"], signed=True)),
            "an unsigned arm64 executable": dict(exe=macho(pf.MACHO_CPU["osx-arm64"], signed=False)),
            "a script for an executable": dict(exe=b"#!/bin/sh\nexit 0\n"),
        }
        for name, fault in cases.items():
            with self.subTest(name):
                app = self.make("osx-arm64", **fault)
                with self.assertRaises(pf.CheckFailed):
                    pf.check_app(app, self.VERSION, self.APP_ID, "osx-arm64")

    def test_a_plist_that_does_not_parse_is_refused(self):
        app = self.make()
        (Path(app) / "Contents" / "Info.plist").write_bytes(b"<?xml version='1.0'?><plist><dict><key>x</dict>")
        with self.assertRaises(pf.CheckFailed):
            pf.check_app(app, self.VERSION, self.APP_ID, "osx-arm64")


if __name__ == "__main__":
    unittest.main()
