#!/usr/bin/env python3
"""Makes the small images and sounds of content/hot/ (run from the repository root; the output is committed)."""
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "hot")


def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(pixel(x, y))

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    write(path, data)


def wav(path, seconds, notes, rate=8000):
    n = int(seconds * rate)
    samples = bytearray()
    for i in range(n):
        t = i / rate
        f = notes[int(t / seconds * len(notes)) % len(notes)]
        env = min(1.0, (seconds - t) * 8, t * 40)
        samples.extend(struct.pack("<h", int(6000 * env * math.sin(2 * math.pi * f * t))))
    head = b"RIFF" + struct.pack("<I", 36 + len(samples)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    write(path, head + b"data" + struct.pack("<I", len(samples)) + bytes(samples))


def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(data)


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def backdrop(name, top, bottom, shape, ink):
    w, h = 160, 90

    def pixel(x, y):
        return ink if shape(x, y) else mix(top, bottom, y / (h - 1))

    png("Tex/bg" + name + ".png", w, h, pixel)


def tower(x, y):
    return (70 <= x <= 90 and y >= 25) or (66 <= x <= 94 and 20 <= y <= 28 and (x // 4) % 2 == 0) or y >= 80


def castle(x, y, small=False):
    left, right, top = (50, 110, 45) if small else (30, 130, 35)
    if y >= 80:
        return True
    if left <= x <= right and y >= top + 10:
        return True
    return left <= x <= right and top <= y < top + 10 and (x // 6) % 2 == 0


def camp(x, y):
    if y >= 78:
        return True
    for cx in (40, 80, 120):
        if y >= 55 and abs(x - cx) <= (y - 55) * 0.8:
            return True
    return False


def lava(x, y):
    return y >= 70 + 4 * math.sin(x / 9.0) or (y >= 40 and abs(x - 80) <= (y - 40) * 1.2 and y < 70)


backdrop("StoneTower", (38, 44, 58), (70, 78, 92), tower, (24, 26, 32))
backdrop("MiniCastle", (56, 82, 118), (120, 150, 170), lambda x, y: castle(x, y, True), (40, 48, 60))
backdrop("StoneCastle", (70, 72, 80), (130, 126, 118), castle, (44, 42, 46))
backdrop("Camp", (44, 34, 26), (110, 80, 50), camp, (30, 22, 16))
backdrop("Lava", (30, 10, 8), (160, 50, 20), lava, (250, 120, 30))
png("Tex/badgeHot.png", 32, 32, lambda x, y: (240, 170, 40) if (x - 16) ** 2 + (y - 16) ** 2 <= 196 else (60, 40, 10))
png("Extra/bgNews.png", 64, 32, lambda x, y: mix((40, 60, 90), (90, 130, 170), x / 63))

wav("Snd/bgmStoneTower.wav", 1.0, [220, 277, 330, 277])
wav("Snd/bgmMiniCastle.wav", 1.0, [262, 330, 392, 330])
wav("Snd/bgmStoneCastle.wav", 1.0, [196, 247, 294, 247])
wav("Snd/bgmCamp.wav", 1.0, [247, 311, 370, 311])
wav("Snd/bgmLava.wav", 1.0, [147, 175, 220, 175])
wav("Snd/sndHotBadge.wav", 0.15, [880])
