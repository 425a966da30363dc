#!/usr/bin/env python3
"""Prints the sizes of the icon a Windows program carries (the first icon group of its resources, which
Explorer shows for the file), smallest first, each with its kind: "16 png 24 png ... 256 png"; nothing
when it carries none. Standard library only.
usage: pe_icons.py PROGRAM.exe"""
import struct
import sys

RT_ICON, RT_GROUP_ICON = 3, 14


def resources(data):
    """(section bytes, offset of the resource directory in them, rva of the section) of a PE file."""
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("not a PE file")
    sections, optional_size = struct.unpack_from("<H", data, pe + 6)[0], struct.unpack_from("<H", data, pe + 20)[0]
    optional = pe + 24
    directories = optional + (112 if struct.unpack_from("<H", data, optional)[0] == 0x20B else 96)
    rva, size = struct.unpack_from("<II", data, directories + 2 * 8)
    for i in range(sections):
        at = optional + optional_size + 40 * i
        virtual_size, virtual, raw_size, raw = struct.unpack_from("<IIII", data, at + 8)
        if virtual <= rva < virtual + max(virtual_size, raw_size):
            return data, raw + rva - virtual, raw - virtual
    return None


def entries(data, base, at):
    """The (id, offset, is a directory) entries of the resource directory at offset AT (from BASE)."""
    named, ids = struct.unpack_from("<HH", data, base + at + 12)
    for i in range(named + ids):
        name, target = struct.unpack_from("<II", data, base + at + 16 + 8 * i)
        yield name, target & 0x7FFFFFFF, bool(target & 0x80000000)


def first_data(data, base, shift, at):
    """The bytes of the first resource under the directory at AT (its first name, its first language)."""
    while True:
        _, at, directory = next(entries(data, base, at))
        if not directory:
            rva, size = struct.unpack_from("<II", data, base + at)
            return data[rva + shift:rva + shift + size]


def icons(path):
    data = open(path, "rb").read()
    found = resources(data)
    if not found:
        return []
    data, base, shift = found
    kinds = {name: at for name, at, _ in entries(data, base, 0)}
    if RT_GROUP_ICON not in kinds or RT_ICON not in kinds:
        return []
    group = first_data(data, base, shift, kinds[RT_GROUP_ICON])
    pictures = {name: at for name, at, _ in entries(data, base, kinds[RT_ICON])}
    out = []
    for i in range(struct.unpack_from("<H", group, 4)[0]):
        width, _, _, _, _, _, _, number = struct.unpack_from("<BBBBHHIH", group, 6 + 14 * i)
        picture = first_data(data, base, shift, pictures[number]) if number in pictures else b""
        kind = "png" if picture[:8] == b"\x89PNG\r\n\x1a\n" else "bmp" if picture[:4] == b"\x28\0\0\0" else "missing"
        out.append((width or 256, kind))
    return sorted(out)


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit(__doc__.strip().splitlines()[-1])
    try:
        print(" ".join(f"{size} {kind}" for size, kind in icons(sys.argv[1])))
    except (OSError, ValueError, struct.error, StopIteration) as e:
        sys.exit(f"pe_icons.py: {sys.argv[1]}: {e}")
