"""Small synthesis kit shared by the effect and music generators (standard library only).

Sounds are lists of floats at RATE samples per second. Loops are built on a circular timeline:
events that run past the end are wrapped to the start, oscillators complete whole cycles and
filters run twice round the buffer, so the last sample flows into the first.
"""

import math
import random
import struct
import wave

RATE = 22050
TAU = 2.0 * math.pi


def samples(seconds, rate=RATE):
    return int(round(seconds * rate))


def silence(seconds, rate=RATE):
    return [0.0] * samples(seconds, rate)


def mix(dst, src, at=0.0, gain=1.0, wrap=False, rate=RATE):
    """Adds src into dst from `at` seconds; with wrap the part past the end continues at the start."""
    start = samples(at, rate)
    n = len(dst)
    for i, v in enumerate(src):
        j = start + i
        if j >= n:
            if not wrap:
                break
            j %= n
        dst[j] += v * gain
    return dst


def envelope(n, attack, release, hold_level=1.0, rate=RATE):
    """Linear attack, flat hold, raised-cosine release over the last `release` seconds."""
    a = max(1, samples(attack, rate))
    r = max(1, samples(release, rate))
    out = []
    for i in range(n):
        if i < a:
            g = i / a
        elif i >= n - r:
            k = (i - (n - r)) / r
            g = 0.5 * (1.0 + math.cos(math.pi * k))
        else:
            g = 1.0
        out.append(g * hold_level)
    return out


def tone(freq, seconds, amp=1.0, attack=0.005, decay=None, release=0.02, shape="sine",
         glide=None, vibrato=None, rate=RATE, phase=0.0):
    """One note. decay: time constant of an exponential fall (None: sustained).
    glide: end frequency (exponential sweep). vibrato: (rate Hz, depth as a frequency ratio)."""
    n = samples(seconds, rate)
    env = envelope(n, attack, release, rate=rate)
    out = []
    ph = phase
    f_end = glide if glide else freq
    for i in range(n):
        t = i / rate
        k = i / max(1, n - 1)
        f = freq * (f_end / freq) ** k
        if vibrato:
            f *= 1.0 + vibrato[1] * math.sin(TAU * vibrato[0] * t)
        ph += TAU * f / rate
        if shape == "sine":
            v = math.sin(ph)
        elif shape == "triangle":
            x = (ph / TAU) % 1.0
            v = 4.0 * abs(x - 0.5) - 1.0
        elif shape == "soft":  # sine with a little second and third harmonic: warm, not buzzy
            v = math.sin(ph) + 0.25 * math.sin(2 * ph) + 0.08 * math.sin(3 * ph)
        elif shape == "saw":
            x = (ph / TAU) % 1.0
            v = 2.0 * x - 1.0
        else:
            raise ValueError(shape)
        g = env[i]
        if decay:
            g *= math.exp(-t / decay)
        out.append(v * g * amp)
    return out


def bell(freq, seconds, amp=1.0, decay=0.35, bright=1.0, attack=0.002, rate=RATE):
    """A soft bell or music-box note: a few partials, the higher ones dying sooner.
    A longer attack rounds the strike off for calm pieces."""
    partials = [(1.0, 1.0, 1.0), (2.0, 0.35 * bright, 0.6), (3.01, 0.15 * bright, 0.4), (4.17, 0.06 * bright, 0.25)]
    out = silence(seconds, rate)
    for ratio, level, life in partials:
        if freq * ratio > rate * 0.45:
            continue
        mix(out, tone(freq * ratio, seconds, amp * level, attack=attack, decay=decay * life, release=0.05, rate=rate))
    return out


def noise(seconds, rng, amp=1.0, rate=RATE):
    return [rng.uniform(-1.0, 1.0) * amp for _ in range(samples(seconds, rate))]


def brown(seconds, rng, amp=1.0, rate=RATE):
    """Brown noise: integrated white noise, leaky so it stays centred."""
    out, y = [], 0.0
    for _ in range(samples(seconds, rate)):
        y = 0.995 * y + rng.uniform(-1.0, 1.0) * 0.1
        out.append(y)
    peak = max(1e-9, max(abs(v) for v in out))
    return [v / peak * amp for v in out]


class Biquad:
    """Second-order filter after the well-known audio-EQ cookbook formulas."""

    def __init__(self, kind, freq, q=0.707, rate=RATE):
        w = TAU * freq / rate
        c, s = math.cos(w), math.sin(w)
        alpha = s / (2.0 * q)
        if kind == "lowpass":
            b = [(1 - c) / 2, 1 - c, (1 - c) / 2]
        elif kind == "highpass":
            b = [(1 + c) / 2, -(1 + c), (1 + c) / 2]
        elif kind == "bandpass":
            b = [alpha, 0.0, -alpha]
        else:
            raise ValueError(kind)
        a0 = 1 + alpha
        self.b = [x / a0 for x in b]
        self.a = [-2 * c / a0, (1 - alpha) / a0]
        self.x1 = self.x2 = self.y1 = self.y2 = 0.0

    def step(self, x):
        b, a = self.b, self.a
        y = b[0] * x + b[1] * self.x1 + b[2] * self.x2 - a[0] * self.y1 - a[1] * self.y2
        self.x2, self.x1 = self.x1, x
        self.y2, self.y1 = self.y1, y
        return y


def filtered(x, kind, freq, q=0.707, circular=False, rate=RATE):
    """Filters x. circular: run once round to settle the filter, so the output is a seamless loop."""
    f = Biquad(kind, freq, q, rate)
    if circular:
        for v in x:
            f.step(v)
    return [f.step(v) for v in x]


def swept(x, kind, f0, f1, q=0.707, rate=RATE):
    """Filters x with a cutoff or centre that moves exponentially from f0 to f1."""
    out = []
    n = len(x)
    f = Biquad(kind, f0, q, rate)
    for i, v in enumerate(x):
        if i % 32 == 0:
            fc = f0 * (f1 / f0) ** (i / max(1, n - 1))
            g = Biquad(kind, fc, q, rate)
            f.b, f.a = g.b, g.a
        out.append(f.step(v))
    return out


def scale(x, gain):
    return [v * gain for v in x]


def shaped(x, env):
    return [v * g for v, g in zip(x, env)]


def decay_env(n, seconds, attack=0.002, rate=RATE):
    a = max(1, samples(attack, rate))
    return [(i / a if i < a else 1.0) * math.exp(-(i / rate) / seconds) for i in range(n)]


def normalize(x, peak=0.9):
    m = max(1e-9, max(abs(v) for v in x))
    return [v * peak / m for v in x]


def write_wav(path, channels_data, rate=RATE):
    """Writes 16-bit PCM; channels_data is one list per channel, all the same length."""
    n = len(channels_data[0])
    frames = bytearray()
    for i in range(n):
        for ch in channels_data:
            v = max(-1.0, min(1.0, ch[i]))
            frames += struct.pack("<h", int(round(v * 32767)))
    with wave.open(path, "wb") as w:
        w.setnchannels(len(channels_data))
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


def seeded(name):
    """The same random draws on every run, different for every sound."""
    return random.Random(sum((i + 1) * ord(c) for i, c in enumerate(name)))
