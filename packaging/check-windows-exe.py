#!/usr/bin/env python3
"""Checks a built TowerTide.exe: a 64-bit window program (no console) carrying an icon, a version and a
manifest that asks for per-monitor DPI awareness. Exit 1 with the reason otherwise."""
import struct
import sys

path = sys.argv[1]
data = open(path, "rb").read()
if data[:2] != b"MZ":
    sys.exit(f"{path}: not a Windows executable")
pe = struct.unpack_from("<I", data, 0x3C)[0]
if data[pe:pe + 4] != b"PE\0\0":
    sys.exit(f"{path}: no PE header")
sections, optional_size = struct.unpack_from("<H", data, pe + 6)[0], struct.unpack_from("<H", data, pe + 20)[0]
optional = pe + 24
if struct.unpack_from("<H", data, optional)[0] != 0x20B:
    sys.exit(f"{path}: not a 64-bit executable")
subsystem = struct.unpack_from("<H", data, optional + 68)[0]
if subsystem != 2:
    sys.exit(f"{path}: subsystem {subsystem}, not a window program (2): a console would open beside the game")
resource_rva = struct.unpack_from("<I", data, optional + 112 + 2 * 8)[0]


def offset(rva):
    for i in range(sections):
        s = optional + optional_size + i * 40
        size, va, raw = struct.unpack_from("<I", data, s + 8)[0], struct.unpack_from("<I", data, s + 12)[0], struct.unpack_from("<I", data, s + 20)[0]
        if va <= rva < va + max(size, 1):
            return rva - va + raw
    sys.exit(f"{path}: resource table outside every section")


base = offset(resource_rva)
named, numbered = struct.unpack_from("<HH", data, base + 12)
types = {struct.unpack_from("<I", data, base + 16 + i * 8)[0] for i in range(named + numbered)}
for kind, what in ((14, "icon"), (16, "version"), (24, "manifest")):
    if kind not in types:
        sys.exit(f"{path}: no {what} resource")
if b"PerMonitorV2" not in data:
    sys.exit(f"{path}: the manifest does not ask for per-monitor DPI awareness")
print(f"release: {path} is a window program with its icon, version and DPI manifest")
