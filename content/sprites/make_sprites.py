#!/usr/bin/env python3
"""Draws the HUD's sprites into this folder as RGBA PNGs (standard library only).

Shapes are drawn with anti-aliased signed distances: python3 make_sprites.py
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))


def png(name, size, shade, width=None):
    """shade(x, y) -> (r, g, b, a) in 0..1, with y in -1..1 (up) and x in the same units (-1..1 when square)."""
    width = width or size
    rows = []
    for j in range(size):
        row = bytearray([0])
        for i in range(width):
            x = ((i + 0.5) / width * 2 - 1) * width / size
            y = 1 - (j + 0.5) / size * 2
            r, g, b, a = shade(x, y)
            row += bytes(int(max(0, min(1, v)) * 255 + 0.5) for v in (r, g, b, a))
        rows.append(bytes(row))
    raw = zlib.compress(b"".join(rows), 9)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(os.path.join(HERE, name + ".png"), "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, size, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", raw) + chunk(b"IEND", b""))


def cover(d, px):
    """Coverage of a shape at signed distance d (negative inside), px = one pixel in shape units."""
    return max(0.0, min(1.0, 0.5 - d / px))


def circle(x, y, r):
    return math.hypot(x, y) - r


def ring(x, y, r, w):
    return abs(math.hypot(x, y) - r) - w


def box(x, y, hx, hy):
    dx, dy = abs(x) - hx, abs(y) - hy
    return math.hypot(max(dx, 0), max(dy, 0)) + min(max(dx, dy), 0)


def union(*ds):
    return min(ds)


def white(a):
    return (1, 1, 1, a)


S = 128
px = 2 / S
png("circle", S, lambda x, y: white(cover(circle(x, y, 0.96), px)))
png("ring", S, lambda x, y: white(cover(ring(x, y, 0.9, 0.05), px)))
png("knob", S, lambda x, y: (0.9, 0.9, 0.9, 0.85 * cover(circle(x, y, 0.96), px)))
png("button", S, lambda x, y: white(0.25 * cover(circle(x, y, 0.94), px) + 0.75 * cover(ring(x, y, 0.92, 0.04), px)))
png("crosshair", 64, lambda x, y: white(cover(union(box(x, y - 0.55, 0.04, 0.3), box(x, y + 0.55, 0.04, 0.3),
                                                   box(x - 0.55, y, 0.3, 0.04), box(x + 0.55, y, 0.3, 0.04)), 2 / 64)))
png("dot", 32, lambda x, y: (1, 0.15, 0.1, cover(circle(x, y, 0.5), 2 / 32)))
# Gadget icons: a grenade, a flashbang canister, a breach charge, a knife.
png("icon_grenade", S, lambda x, y: white(cover(union(circle(x, y + 0.15, 0.5), box(x, y - 0.5, 0.18, 0.14), box(x + 0.25, y - 0.52, 0.2, 0.05)), px)))
png("icon_flashbang", S, lambda x, y: white(cover(union(box(x, y + 0.05, 0.3, 0.6), box(x, y - 0.7, 0.12, 0.1)), px)
                                             * (0.55 if abs(y + 0.05) < 0.12 else 1)))
png("icon_breach", S, lambda x, y: white(cover(union(box(x, y, 0.7, 0.35), box(x - 0.45, y + 0.55, 0.05, 0.25)), px)))
png("icon_knife", S, lambda x, y: white(cover(union(box(x - 0.1 * y, y + 0.2, 0.12, 0.55), box(x, y - 0.55, 0.1, 0.3), box(x, y - 0.3, 0.3, 0.05)), px)))
# More gadget icons: drone, minicam, EMP, noise maker, adrenaline, riot shield, thermal goggles, ammo bag, wall charge.
png("icon_drone", S, lambda x, y: white(cover(union(box(x, y, 0.25, 0.12), box(x, y, 0.7, 0.04),
                                                   ring(x - 0.6, y + 0.12, 0.22, 0.04), ring(x + 0.6, y + 0.12, 0.22, 0.04)), px)))
png("icon_minicam", S, lambda x, y: white(cover(union(ring(x, y, 0.45, 0.08), circle(x, y, 0.18), box(x, y - 0.62, 0.3, 0.06)), px)))
png("icon_emp", S, lambda x, y: white(cover(union(box(x, y, 0.28, 0.55),
                                                 box(x + 0.3 * y, y, 0.06, 0.75) if abs(y) < 0.75 else 9), px)
                                         * (0.5 if abs(x + 0.3 * y) < 0.07 else 1)))
png("icon_noisemaker", S, lambda x, y: white(cover(union(box(x + 0.45, y, 0.15, 0.3), ring(x + 0.3, y, 0.45, 0.05) if x < 0.1 else 9,
                                                        ring(x + 0.3, y, 0.75, 0.05) if x < -0.05 else 9), px)))
png("icon_adrenaline", S, lambda x, y: white(cover(union(box(x - y, y + x, 0.7, 0.14), box(x - y + 0.85, y + x - 0.85, 0.04, 0.2)), px * 1.4)))
png("icon_shield", S, lambda x, y: white(cover(max(box(x, y + 0.1, 0.55, 0.6), -box(x, y + 0.35, 0.3, 0.1)), px)))
png("icon_thermal", S, lambda x, y: white(cover(union(ring(x - 0.35, y, 0.25, 0.08), ring(x + 0.35, y, 0.25, 0.08), box(x, y, 0.1, 0.04)), px)))
png("icon_ammobag", S, lambda x, y: white(cover(union(box(x, y - 0.1, 0.6, 0.45), ring(x, y + 0.45, 0.25, 0.06) if y > 0.4 else 9), px)
                                             * (0.5 if abs(x) < 0.06 and y < 0.3 else 1)))
png("icon_wallcharge", S, lambda x, y: white(cover(union(box(x, y, 0.22, 0.7), box(x + 0.45, y + 0.4, 0.05, 0.2)), px)))
png("icon_vignette", S, lambda x, y: (1, 1, 1, max(0.0, min(1.0, (math.hypot(x, y) - 0.55) / 0.55))))
# Sniper scope overlay, four times as wide as high: opaque outside a round lens, with thin cross-hairs.
png("scope", 256, lambda x, y: white(max(1 - cover(circle(x, y, 0.94), 2 / 256),
                                         cover(union(box(x, y, 0.006, 0.94), box(x, y, 0.94, 0.006)), 2 / 256)
                                         * (0.0 if math.hypot(x, y) < 0.03 else 1))), width=1024)
# Shop pictures, twice as wide as high (x runs -2..2): gun silhouettes by kind.
def gun(x, y, barrel, stock, mag, scope_h=0.0, grip=True):
    def at(cx, cy, hx, hy):
        return box(x - cx, y - cy, hx, hy)
    return union(at(0, 0, 1.1, 0.14),                                    # receiver
                 at(1.1 + barrel / 2, 0.03, barrel / 2, 0.05),           # barrel
                 at(-1.1 - stock / 2, -0.05, stock / 2, 0.12) if stock else 9,
                 at(0.2, -0.14 - mag / 2, 0.1, mag / 2) if mag else 9,  # magazine
                 at(-0.55, -0.3, 0.09, 0.18) if grip else 9,            # grip
                 at(0.1, 0.14 + scope_h / 2, 0.45, scope_h / 2) if scope_h else 9)


W = 256
gpx = 4 / W
png("gun_rifle", 128, lambda x, y: white(cover(gun(x * 1.1, y * 1.1, 0.6, 0.5, 0.32), gpx)), width=W)
png("gun_smg", 128, lambda x, y: white(cover(gun(x * 1.25, y * 1.25, 0.3, 0.35, 0.4), gpx)), width=W)
png("gun_lmg", 128, lambda x, y: white(cover(union(gun(x * 1.05, y * 1.05, 0.75, 0.5, 0.0), box(x * 1.05 - 0.2, y * 1.05 + 0.32, 0.28, 0.2)), gpx)), width=W)
png("gun_shotgun", 128, lambda x, y: white(cover(union(gun(x * 1.05, y * 1.05, 0.8, 0.55, 0.0), box(x * 1.05 - 1.5, y * 1.05 + 0.14, 0.35, 0.05)), gpx)), width=W)
png("gun_sniper", 128, lambda x, y: white(cover(gun(x, y, 0.9, 0.6, 0.18, scope_h=0.12), gpx)), width=W)
png("gun_pistol", 128, lambda x, y: white(cover(union(box(x * 0.7 - 0.1, y * 0.7 - 0.25, 0.75, 0.16),
                                                      box(x * 0.7 + 0.45 + 0.25 * (y * 0.7), y * 0.7 + 0.25, 0.2, 0.45)), gpx)), width=W)
# Sights of the scope carousel: iron sight, ACOG, red dot, holographic.
png("scope_iron", S, lambda x, y: white(cover(union(box(x, y - 0.25, 0.06, 0.35), box(x - 0.45, y - 0.2, 0.06, 0.4), box(x + 0.45, y - 0.2, 0.06, 0.4),
                                                    box(x, y - 0.62, 0.55, 0.06)), px)))
png("scope_acog", S, lambda x, y: white(cover(union(ring(x, y, 0.6, 0.07), box(x, y - 0.2, 0.04, 0.25) if y < 0 else 9,
                                                    box(x, y - 0.75, 0.45, 0.08)), px)))
png("scope_rds", S, lambda x, y: (1, 0.2, 0.15, 1) if math.hypot(x, y) < 0.09 else white(cover(union(ring(x, y, 0.55, 0.06), box(x, y - 0.7, 0.5, 0.08)), px)))
png("scope_holo", S, lambda x, y: (1, 0.2, 0.15, cover(ring(x, y, 0.28, 0.03), px)) if math.hypot(x, y) < 0.4 else
    white(cover(union(box(x, y, 0.7, 0.5) if abs(x) > 0.6 or abs(y) > 0.42 else 9, box(x, y - 0.7, 0.5, 0.08)), px)))
# Mission pictures: the desert's dunes and sun, the office's lit windows, the city's skyline.
png("mission_desert", 128, lambda x, y: ((0.95, 0.8, 0.45, 1) if y < 0.25 * math.sin(x * 2.2) - 0.2 else
                                         (1, 0.9, 0.5, 1) if math.hypot(x - 1.1, y - 0.45) < 0.25 else (0.55, 0.72, 0.9, 1)), width=W)
png("mission_office", 128, lambda x, y: ((0.95, 0.85, 0.5, 1) if abs(x) < 1.2 and -0.85 < y < 0.85 and (int((x + 2) * 5) % 2 == 0) and (int((y + 1) * 6) % 2 == 0)
                                         else (0.25, 0.3, 0.36, 1) if abs(x) < 1.3 and y < 0.95 else (0.1, 0.13, 0.2, 1)), width=W)
png("mission_city", 128, lambda x, y: ((0.18, 0.2, 0.26, 1) if y < [-0.1, 0.5, 0.2, 0.75, -0.2, 0.35, 0.6, 0.05][int((x + 2) * 2) % 8] else
                                       (0.95, 0.55, 0.3, 1) if y < -0.2 else (0.35, 0.25, 0.45, 1)), width=W)
# A train on its rails; the ship's hull and containers on the sea at dusk; the transport plane above the clouds.
png("mission_derail", 128, lambda x, y: ((0.3, 0.25, 0.22, 1) if abs(y + 0.62) < 0.04 else
                                         (0.35, 0.4, 0.32, 1) if -1.4 < x < 1.2 and -0.55 < y < 0.05 and int((x + 2) * 2.5) % 4 != 3 else
                                         (0.6, 0.5, 0.35, 1) if y < -0.5 else (0.75, 0.6, 0.45, 1)), width=W)
png("mission_cargo", 128, lambda x, y: ((0.12, 0.28, 0.4, 1) if y < -0.45 else
                                        (0.45, 0.2, 0.16, 1) if abs(x) < 1.25 - max(0, x - 0.9) * 2 and y < -0.15 else
                                        [(0.75, 0.2, 0.15, 1), (0.2, 0.35, 0.6, 1), (0.25, 0.5, 0.3, 1)][int((x + 2) * 3) % 3] if -0.9 < x < 0.7 and y < 0.2 and int((x + 2) * 6) % 2 == 0 else
                                        (0.85, 0.85, 0.8, 1) if -1.2 < x < -0.85 and y < 0.55 else (0.9, 0.6, 0.4, 1) if y < 0.1 else (0.35, 0.4, 0.6, 1)), width=W)
png("mission_terminus", 128, lambda x, y: ((0.2, 0.22, 0.26, 1) if (abs(y - 0.1) < 0.13 and abs(x) < 1.3) or (abs(x + 0.1) < 0.22 and abs(y - 0.1) < 0.75 - abs(x + 0.1))
                                           or (x < -1.05 and 0.1 < y < 0.55 and x > -1.3) else
                                           (0.92, 0.94, 0.97, 1) if y < -0.55 + 0.08 * math.sin(x * 5) else (0.4, 0.6, 0.85, 1)), width=W)
