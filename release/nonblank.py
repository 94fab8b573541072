#!/usr/bin/env python3
"""Exits 0 when a PNG screenshot shows a picture, 1 when it is blank (one flat colour, or nearly).

usage: nonblank.py FILE.png [MIN_COLOURS]
Reads 8-bit RGB or RGBA, non-interlaced PNG (what the game writes) with the standard library alone.
"""
import struct
import sys
import zlib


def pixels(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, header = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    width, height, depth, colour, _, _, interlace = header
    if depth != 8 or colour not in (2, 6) or interlace:
        raise ValueError(f"reads only 8-bit RGB/RGBA non-interlaced PNG (depth {depth}, colour type {colour})")
    step = 3 if colour == 2 else 4
    raw, stride = zlib.decompress(idat), width * step
    previous = bytearray(stride)
    for y in range(height):
        row = raw[y * (stride + 1):(y + 1) * (stride + 1)]
        kind, line = row[0], bytearray(row[1:])
        for i in range(stride):
            a = line[i - step] if i >= step else 0
            b = previous[i]
            c = previous[i - step] if i >= step else 0
            if kind == 1: line[i] = (line[i] + a) & 255
            elif kind == 2: line[i] = (line[i] + b) & 255
            elif kind == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        previous = line
        for x in range(0, stride, step):
            yield bytes(line[x:x + 3])
    return


def main():
    if len(sys.argv) not in (2, 3):
        print(__doc__, file=sys.stderr)
        return 2
    wanted = int(sys.argv[2]) if len(sys.argv) == 3 else 64
    colours = set()
    for p in pixels(sys.argv[1]):
        colours.add(p)
        if len(colours) >= wanted:
            print(f"{sys.argv[1]}: a picture (at least {wanted} colours)")
            return 0
    print(f"{sys.argv[1]}: blank ({len(colours)} colours)", file=sys.stderr)
    return 1


if __name__ == "__main__":
    sys.exit(main())
