#!/usr/bin/env python3
"""Prints what macOS reads from a Mach-O file's headers, as JSON: per architecture the CPU, the file type
(execute, dylib), the lowest macOS it runs on (LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX) and whether it
carries a code signature (Apple silicon runs no unsigned code; an ad-hoc signature is enough).

Usage: macho-info.py FILE
"""
import json
import struct
import sys

CPUS = {0x01000007: "x86_64", 0x0100000C: "arm64"}
FILETYPES = {2: "execute", 6: "dylib", 8: "bundle"}
LC_CODE_SIGNATURE = 0x1D
LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32


def version(v):
    return "%d.%d" % (v >> 16, (v >> 8) & 0xFF) + ("" if v & 0xFF == 0 else ".%d" % (v & 0xFF))


def thin(data, base):
    magic = struct.unpack_from("<I", data, base)[0]
    if magic != 0xFEEDFACF:
        raise ValueError("not a 64-bit little-endian Mach-O (magic %#x)" % magic)
    cpu, _, filetype, ncmds, _, _, _ = struct.unpack_from("<iiIIIII", data, base + 4)
    at = base + 32
    out = {"cpu": CPUS.get(cpu & 0xFFFFFFFF, hex(cpu & 0xFFFFFFFF)), "filetype": FILETYPES.get(filetype, filetype),
           "minos": None, "signed": False}
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from("<II", data, at + 8)
            if platform == 1:  # macOS
                out["minos"] = version(minos)
        elif cmd == LC_VERSION_MIN_MACOSX:
            out["minos"] = version(struct.unpack_from("<I", data, at + 8)[0])
        elif cmd == LC_CODE_SIGNATURE:
            out["signed"] = True
        at += size
    return out


def info(data):
    magic = struct.unpack_from(">I", data, 0)[0]
    if magic in (0xCAFEBABE, 0xCAFEBABF):  # a universal file: big-endian table of architectures
        n = struct.unpack_from(">I", data, 4)[0]
        wide = magic == 0xCAFEBABF
        arches = []
        for i in range(n):
            if wide:
                _, _, offset, _, _, _ = struct.unpack_from(">iiQQII", data, 8 + 32 * i)
            else:
                _, _, offset, _, _ = struct.unpack_from(">iiIII", data, 8 + 20 * i)
            arches.append(thin(data, offset))
        return {"universal": True, "arches": arches}
    return {"universal": False, "arches": [thin(data, 0)]}


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit(__doc__)
    with open(sys.argv[1], "rb") as f:
        print(json.dumps(info(f.read())))
