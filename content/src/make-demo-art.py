"""Draws the demo scene's images into content/Demo/ (run with python3; standard library only).

Shapes are drawn from signed distances, so edges are smooth without a graphics library:
three icons in their own colours, and two white rounded panels meant to be tinted and
drawn as nine-slice images.
"""

import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Demo")


def write_png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)  # no filter
        for x in range(width):
            rows.extend(pixel(x + 0.5, y + 0.5))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def coverage(distance):
    """Alpha of a pixel whose centre lies `distance` outside the shape's edge."""
    return max(0.0, min(1.0, 0.5 - distance))


def mix(a, b, t):
    return tuple(round(x + (y - x) * t) for x, y in zip(a, b))


def rgba(color, alpha):
    return (*color, round(255 * alpha))


def rounded_box(x, y, w, h, r):
    qx = abs(x - w / 2) - (w / 2 - r)
    qy = abs(y - h / 2) - (h / 2 - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def sun(x, y):
    d = math.hypot(x - 128, y - 128)
    inner = mix((255, 221, 120), (255, 182, 39), min(1, d / 100))
    return rgba(inner, coverage(d - 100))


def diamond(x, y):
    d = (abs(x - 128) + abs(y - 128) - 104) / math.sqrt(2)
    shade = mix((72, 222, 205), (46, 196, 182), y / 256)
    return rgba(shade, coverage(d))


def ring(x, y):
    d = abs(math.hypot(x - 128, y - 128) - 78) - 26
    return rgba((255, 107, 91), coverage(d))


def panel(size, radius, border):
    def draw(x, y):
        d = rounded_box(x, y, size, size, radius)
        inside = coverage(d + border)  # 1 within the border line, 0 on it
        shade = mix((214, 218, 228), (255, 255, 255), inside)
        return rgba(shade, coverage(d))

    return draw


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, draw in (("sun", sun), ("diamond", diamond), ("ring", ring)):
        write_png(os.path.join(OUT, f"icon-{name}.png"), 256, 256, draw)
    write_png(os.path.join(OUT, "panel.png"), 96, 96, panel(96, 32, 3))
    write_png(os.path.join(OUT, "button.png"), 64, 64, panel(64, 24, 0))


if __name__ == "__main__":
    main()
