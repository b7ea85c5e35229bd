#!/usr/bin/env python3
"""An XWD file of a true-colour window (what xwd writes of the game's window) to a PNG, with the
standard library alone: xwd-to-png.py IN.xwd OUT.png"""
import struct
import sys
import zlib


def read_xwd(data):
    # The header is big-endian 32-bit fields; the window's name follows, then the colour map.
    fields = struct.unpack(">25I", data[:100])
    header_size, version, width, height = fields[0], fields[1], fields[4], fields[5]
    byte_order, bits_per_pixel, bytes_per_line = fields[7], fields[11], fields[12]
    red, green, blue, colours = fields[14], fields[15], fields[16], fields[19]
    if version != 7 or fields[2] != 2 or bits_per_pixel != 32:
        sys.exit(f"xwd-to-png: a true-colour image of 32 bits a pixel is read; this is format {fields[2]} at {bits_per_pixel} bits")
    start = header_size + colours * 12
    order = "<" if byte_order == 0 else ">"
    shift = lambda mask: (mask & -mask).bit_length() - 1
    rs, gs, bs = shift(red), shift(green), shift(blue)
    rows = []
    for y in range(height):
        line = data[start + y * bytes_per_line: start + y * bytes_per_line + width * 4]
        pixels = struct.unpack(f"{order}{width}I", line)
        row = bytearray(b"\0")  # no filter
        for p in pixels:
            row += bytes(((p & red) >> rs, (p & green) >> gs, (p & blue) >> bs))
        rows.append(bytes(row))
    return width, height, b"".join(rows)


def png(width, height, raw):
    chunk = lambda kind, body: struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit("usage: xwd-to-png.py IN.xwd OUT.png")
    with open(sys.argv[1], "rb") as source:
        width, height, raw = read_xwd(source.read())
    with open(sys.argv[2], "wb") as target:
        target.write(png(width, height, raw))
