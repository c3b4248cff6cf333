"""Compares two PNG screenshots of the same screen: prints the share of pixels that differ by more than a small
amount in any channel, and exits 1 when that share is above the limit (or the sizes differ). Needs only Python.
    python3 tools/compare-screens.py A.png B.png [LIMIT]     (LIMIT a fraction, 0.01 unless given)
"""
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"compare-screens: {path} is not a PNG")
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                sys.exit(f"compare-screens: {path}: only 8-bit RGB/RGBA without interlacing is read")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1: line[i] = (line[i] + a) & 255
            elif kind == 2: line[i] = (line[i] + b) & 255
            elif kind == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


def main():
    a, b = read_png(sys.argv[1]), read_png(sys.argv[2])
    limit = float(sys.argv[3]) if len(sys.argv) > 3 else 0.01
    if a[:2] != b[:2]:
        print(f"compare-screens: sizes differ: {a[0]}x{a[1]} and {b[0]}x{b[1]}")
        sys.exit(1)
    width, height = a[0], a[1]
    differing = 0
    for ra, rb in zip(a[3], b[3]):
        for x in range(width):
            pa, pb = ra[x * a[2]:x * a[2] + 3], rb[x * b[2]:x * b[2] + 3]
            if max(abs(pa[0] - pb[0]), abs(pa[1] - pb[1]), abs(pa[2] - pb[2])) > 40:
                differing += 1
    share = differing / (width * height)
    print(f"{share:.4%} of the pixels differ ({differing} of {width * height}; limit {limit:.2%})")
    sys.exit(0 if share <= limit else 1)


if __name__ == "__main__":
    main()
