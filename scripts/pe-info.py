#!/usr/bin/env python3
"""Prints what a player's system reads from a Windows executable's headers, as JSON: the machine, the
subsystem (2 windowed, 3 console) and the resource types it carries (3 icon, 14 icon group, 16 version).

Usage: pe-info.py FILE.exe
"""
import json
import struct
import sys

MACHINES = {0x8664: "x64", 0x14C: "x86", 0xAA64: "arm64"}


def info(data):
    if data[:2] != b"MZ":
        raise ValueError("no MZ header")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("no PE signature")
    machine, sections, _, _, _, opt_size, _ = struct.unpack_from("<HHIIIHH", data, pe + 4)
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    if magic not in (0x10B, 0x20B):
        raise ValueError("unknown optional header magic %#x" % magic)
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    dirs = opt + (96 if magic == 0x10B else 112)
    count = struct.unpack_from("<I", data, dirs - 4)[0]
    res_rva = struct.unpack_from("<I", data, dirs + 8 * 2)[0] if count > 2 else 0
    table = opt + opt_size

    def offset(rva):
        for i in range(sections):
            _, vsize, vaddr, rsize, raw = struct.unpack_from("<8sIIII", data, table + 40 * i)
            if vaddr <= rva < vaddr + max(vsize, rsize):
                return rva - vaddr + raw
        raise ValueError("address %#x is in no section" % rva)

    types = {}
    if res_rva:
        root = offset(res_rva)
        named, ids = struct.unpack_from("<HH", data, root + 12)
        for i in range(named + ids):
            name, target = struct.unpack_from("<II", data, root + 16 + 8 * i)
            if name & 0x80000000 or not target & 0x80000000:
                continue
            sub = root + (target & 0x7FFFFFFF)
            n_named, n_ids = struct.unpack_from("<HH", data, sub + 12)
            types[name] = n_named + n_ids
    return {
        "machine": MACHINES.get(machine, hex(machine)),
        "subsystem": subsystem,
        "resources": {str(k): v for k, v in sorted(types.items())},
    }


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit(__doc__)
    with open(sys.argv[1], "rb") as f:
        print(json.dumps(info(f.read())))
