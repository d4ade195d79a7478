#!/usr/bin/env python3
"""Synthesises the game's sound effects into this folder (16-bit mono WAV, 22050 Hz).

Everything here is generated from noise and tones with a fixed seed, so the files are our own work and
running the script again gives the same bytes. Standard library only: python3 make_sounds.py
"""
import math
import os
import random
import struct
import wave

RATE = 22050
HERE = os.path.dirname(os.path.abspath(__file__))
rng = random.Random(1234)


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def noise(seconds):
    return [rng.uniform(-1.0, 1.0) for _ in range(int(seconds * RATE))]


def tone(freq, seconds, shape=math.sin, sweep=0.0):
    out, phase = [], 0.0
    for i in range(int(seconds * RATE)):
        f = freq + sweep * i / RATE
        phase += 2 * math.pi * f / RATE
        out.append(shape(phase))
    return out


def lowpass(x, cutoff):
    a = 1.0 - math.exp(-2 * math.pi * cutoff / RATE)
    y, out = 0.0, []
    for s in x:
        y += a * (s - y)
        out.append(y)
    return out


def highpass(x, cutoff):
    low = lowpass(x, cutoff)
    return [s - l for s, l in zip(x, low)]


def envelope(x, attack, decay):
    """Rises over `attack` seconds, then falls exponentially with time constant `decay`."""
    out = []
    for i, s in enumerate(x):
        t = i / RATE
        g = t / attack if t < attack else math.exp(-(t - attack) / decay)
        out.append(s * g)
    return out


def mix(*parts):
    n = max(len(p) for p, _ in parts)
    out = [0.0] * n
    for p, gain in parts:
        for i, s in enumerate(p):
            out[i] += s * gain
    return out


def at(x, seconds, total):
    start = int(seconds * RATE)
    out = [0.0] * int(total * RATE)
    for i, s in enumerate(x):
        if start + i < len(out):
            out[start + i] += s
    return out


def normalise(x, peak=0.9):
    m = max(1e-9, max(abs(s) for s in x))
    return [s * peak / m for s in x]


def loopable(x, fade):
    """Cross-fades the tail into the head so the clip loops without a click."""
    n = int(fade * RATE)
    body = x[:-n]
    for i in range(n):
        w = i / n
        body[i] = body[i] * w + x[len(x) - n + i] * (1 - w)
    return body


def write(name, x):
    x = normalise(x)
    with wave.open(os.path.join(HERE, name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32767)) for s in x))


def gunshot(length, body_cut, crack_cut, thump_hz, decay):
    crack = envelope(highpass(noise(length), crack_cut), 0.001, decay * 0.4)
    body = envelope(lowpass(noise(length), body_cut), 0.002, decay)
    thump = envelope(tone(thump_hz, length, sweep=-thump_hz), 0.001, decay * 0.6)
    return mix((crack, 0.6), (body, 1.0), (thump, 0.8))


def click(freq=2500, length=0.03, decay=0.006):
    return envelope(mix((highpass(noise(length), freq), 1.0), (tone(freq * 0.6, length), 0.4)), 0.0005, decay)


def clunk(freq=400, length=0.12):
    return envelope(mix((lowpass(noise(length), freq * 3), 1.0), (tone(freq, length), 0.7)), 0.001, 0.03)


def sequence(total, events):
    return mix(*[(at(sound, t, total), gain) for t, sound, gain in events])


write("gun_rifle", gunshot(0.45, 1800, 3000, 90, 0.07))
write("gun_pistol", gunshot(0.3, 2500, 3500, 140, 0.05))
write("gun_shotgun", gunshot(0.7, 1200, 2500, 70, 0.12))
write("gun_silenced", envelope(lowpass(noise(0.2), 900), 0.001, 0.03))
write("gun_empty", click(3000, 0.05, 0.01))

write("reload_rifle", sequence(1.3, [(0.05, clunk(350), 1.0), (0.1, click(2200), 0.6), (0.6, clunk(420), 1.0),
                                     (0.65, click(2600), 0.8), (1.0, click(1800, 0.06), 1.0), (1.08, clunk(600), 0.7)]))
write("reload_pistol", sequence(0.95, [(0.05, clunk(450), 0.9), (0.45, clunk(500), 1.0), (0.5, click(2800), 0.7),
                                       (0.8, click(2000, 0.05), 1.0)]))
write("reload_shotgun", sequence(1.2, [(0.05 + 0.25 * k, clunk(300 + 20 * k), 1.0) for k in range(4)]
                                 + [(1.05, click(1500, 0.08), 1.0)]))

write("impact_concrete", envelope(mix((lowpass(noise(0.25), 2500), 1.0), (highpass(noise(0.25), 4000), 0.3)), 0.001, 0.025))
write("impact_metal", mix((envelope(highpass(noise(0.5), 3000), 0.001, 0.01), 0.6),
                          (envelope(mix((tone(1870, 0.5), 0.6), (tone(2930, 0.5), 0.4), (tone(4410, 0.5), 0.2)), 0.001, 0.09), 0.5)))
write("impact_flesh", envelope(mix((lowpass(noise(0.2), 500), 1.0), (tone(110, 0.2, sweep=-200), 0.6)), 0.002, 0.03))
write("impact_glass", mix((envelope(highpass(noise(0.6), 5000), 0.001, 0.05), 1.0),
                          *[(at(envelope(tone(rng.uniform(3000, 7000), 0.15), 0.001, 0.03), rng.uniform(0.02, 0.4), 0.6), 0.3)
                            for _ in range(8)]))

boom = mix((envelope(lowpass(noise(2.0), 300), 0.005, 0.4), 1.0), (envelope(tone(45, 2.0, sweep=-15), 0.003, 0.3), 0.9),
           (envelope(highpass(noise(2.0), 2000), 0.001, 0.06), 0.4))
write("explosion", boom)
write("flashbang", mix((boom, 0.8), (envelope(tone(3100, 2.0), 0.01, 0.9), 0.15)))
write("mine_beep", envelope(tone(1600, 0.12, shape=lambda p: 1.0 if math.sin(p) > 0 else -1.0), 0.002, 0.05))
write("ui_click", click(1800, 0.04, 0.008))
write("footstep", envelope(mix((lowpass(noise(0.18), 700), 1.0), (highpass(noise(0.18), 3000), 0.15)), 0.003, 0.035))

swish = noise(0.35)
swish = [s * math.sin(math.pi * i / len(swish)) ** 2 for i, s in enumerate(highpass(lowpass(swish, 3500), 600))]
write("swish", swish)

# Loops: wind; night crickets; helicopter blades over a turbine whine.
wind = lowpass(noise(6.5), 400)
gust = [0.55 + 0.45 * math.sin(2 * math.pi * 0.23 * i / RATE) * math.sin(2 * math.pi * 0.07 * i / RATE + 1) for i in range(len(wind))]
write("ambience", loopable([w * g for w, g in zip(wind, gust)], 0.5))

crickets = [0.0] * int(6.5 * RATE)
for k in range(60):
    chirp = envelope(tone(rng.uniform(4200, 4800), 0.05), 0.005, 0.015)
    start = int(rng.uniform(0, 6.4) * RATE)
    for i, s in enumerate(chirp):
        if start + i < len(crickets):
            crickets[start + i] += s * 0.3
write("ambience_night", loopable(mix((crickets, 1.0), (lowpass(noise(6.5), 250), 0.5)), 0.5))

blade_rate = 5.0
heli_len = 2.0
thumps = [0.0] * int(heli_len * RATE)
for k in range(int(heli_len * blade_rate)):
    t = envelope(lowpass(noise(0.12), 350), 0.004, 0.03)
    start = int(k / blade_rate * RATE)
    for i, s in enumerate(t):
        thumps[(start + i) % len(thumps)] += s
whine = tone(920, heli_len, shape=lambda p: math.sin(p) + 0.3 * math.sin(2.01 * p))
write("heli", mix((thumps, 1.0), (whine, 0.05), (lowpass(noise(heli_len), 900), 0.15)))

crash = mix((boom, 1.0), *[(at(envelope(highpass(noise(0.3), 1500 + 300 * k), 0.001, 0.05), 0.2 + 0.17 * k, 2.5), 0.35) for k in range(10)])
write("heli_crash", crash)

# Hostiles: a growl and a strike grunt each (drawn after everything above, so the other clips stay the same).
def growl(base, length, rough_cut, wobble):
    """A throaty rasp: a low buzz whose pitch wobbles, roughened by band-limited noise."""
    out, phase = [], 0.0
    for i in range(int(length * RATE)):
        t = i / RATE
        f = base * (1 + 0.15 * math.sin(2 * math.pi * wobble * t))
        phase += 2 * math.pi * f / RATE
        out.append(math.copysign(abs(math.sin(phase)) ** 0.4, math.sin(phase)))
    return mix((out, 0.7), (lowpass(noise(length), rough_cut), 0.6))


write("zombie_growl", normalise(envelope(growl(85, 1.4, 900, 3), 0.15, 0.6), 0.7))
write("zombie_attack", normalise(envelope(mix((growl(120, 0.45, 1400, 9), 1.0), (lowpass(noise(0.45), 600), 0.5)), 0.01, 0.15)))
write("decay_shriek", normalise(envelope(mix((tone(620, 0.6, sweep=900), 0.5), (highpass(noise(0.6), 2500), 0.5)), 0.02, 0.2), 0.6))
write("musk_roar", normalise(envelope(growl(55, 1.2, 600, 1.5), 0.08, 0.5)))
write("growth_hiss", normalise(envelope(highpass(noise(0.9), 3500), 0.2, 0.35), 0.5))

# The drone's electric motor: a buzzing whine with a little gravel noise, looped while it rolls.
motor_len = 1.0
motor = mix((tone(190, motor_len, shape=lambda p: 2 * ((p / (2 * math.pi)) % 1.0) - 1), 0.35),
            (tone(380, motor_len), 0.2),
            (lowpass(noise(motor_len), 1200), 0.25))
write("drone_motor", normalise(loopable(motor, 0.1), 0.5))

# The squad-mate: a grunt when hit and a groan as it goes down (drawn after the drone's motor, so the other clips stay the same).
write("ally_hurt", normalise(envelope(growl(150, 0.28, 1100, 6), 0.01, 0.08), 0.6))
write("ally_down", normalise(envelope(mix((growl(130, 1.1, 800, 2), 1.0), (tone(180, 1.1, sweep=-90), 0.3)), 0.03, 0.45), 0.6))
