#!/usr/bin/env python3
"""Synthesizes every sound effect and ambience loop of the game as 16-bit WAV files.

Usage: make_effects.py OUT_FOLDER [name ...]
Writes OUT_FOLDER/<name>.wav and OUT_FOLDER/loops.txt (the names that loop, with their length in
samples). make_effects.sh turns them into the OGG files of the game. Everything is gentle: soft
attacks, short lengths, no harsh highs; the random draws are seeded by name, so a re-run gives the
same sounds.
"""

import math
import os
import sys

sys.dont_write_bytecode = True  # no cache folder next to the generators
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from synth import (RATE, TAU, bell, brown, decay_env, envelope, filtered, mix, noise, normalize,  # noqa: E402
                   samples, scale, seeded, shaped, silence, swept, tone, write_wav)

EFFECTS = {}
LOOPS = set()


def effect(name, loop=False):
    def register(fn):
        EFFECTS[name] = fn
        if loop:
            LOOPS.add(name)
        return fn
    return register


# ---------------------------------------------------------------- building blocks

def soft_click(rng, freq=1800.0, amp=0.5):
    """A quiet switch or button click: a tiny band of noise and a short blip."""
    out = silence(0.06)
    burst = filtered(noise(0.012, rng), "bandpass", freq, 1.2)
    mix(out, shaped(burst, decay_env(len(burst), 0.003, attack=0.0008)), gain=amp)
    mix(out, tone(freq * 0.6, 0.05, 0.35 * amp, attack=0.001, decay=0.01))
    return out


def knock(freq, amp=1.0, life=0.06):
    """A wooden knock: a low resonance with a faster overtone."""
    out = tone(freq, 0.25, amp, attack=0.001, decay=life)
    mix(out, tone(freq * 2.7, 0.1, 0.3 * amp, attack=0.001, decay=life * 0.4))
    return out


def thump(rng, freq=90.0, amp=1.0):
    """A soft padded step: low sine with a breath of noise."""
    out = tone(freq, 0.22, amp, attack=0.006, decay=0.05, glide=freq * 0.7)
    n = filtered(noise(0.08, rng), "lowpass", 600)
    mix(out, shaped(n, decay_env(len(n), 0.02, attack=0.004)), gain=0.25 * amp)
    return out


def rustle(rng, seconds, centre=2500.0, amp=1.0):
    """Cloth or hay: band noise with a wandering level."""
    x = filtered(noise(seconds, rng), "bandpass", centre, 0.8)
    n = len(x)
    env = envelope(n, 0.08, 0.2)
    wob = [0.6 + 0.4 * math.sin(TAU * 5.3 * i / RATE + 2 * math.sin(TAU * 1.7 * i / RATE)) for i in range(n)]
    return [v * e * w * amp for v, e, w in zip(x, env, wob)]


def lights_out(rng, top, length=1.1, shape="soft"):
    """Light-switch click, then a calm falling two-note tone that fades to nothing."""
    out = silence(length)
    mix(out, soft_click(rng, 1500.0, 0.6))
    mix(out, tone(top, 0.55, 0.45, attack=0.02, decay=0.25, glide=top * 0.84, shape=shape), at=0.06)
    mix(out, tone(top * 0.75, length - 0.3, 0.4, attack=0.03, decay=0.3, glide=top * 0.5, shape=shape), at=0.26)
    return out


def go_to_bed(rng, step_freq, steps, creak_freq, yawn=None):
    """A few soft steps, a rustle of the blanket and, for some, a sleepy sigh tone."""
    out = silence(1.8)
    for k in range(steps):
        mix(out, thump(rng, step_freq * (1.0 + 0.06 * (k % 2))), at=0.05 + 0.28 * k, gain=0.8)
    t = 0.05 + 0.28 * steps
    mix(out, tone(creak_freq, 0.3, 0.12, attack=0.05, glide=creak_freq * 1.15, vibrato=(18, 0.03), shape="triangle"), at=t)
    mix(out, rustle(rng, 0.7, 1800.0, 0.35), at=t + 0.1)
    if yawn:
        mix(out, tone(yawn, 0.7, 0.25, attack=0.15, release=0.3, glide=yawn * 0.7, vibrato=(5, 0.01)), at=t + 0.3)
    return out


def pop(rng, cutoff, body, amp=1.0):
    """A soft balloon pop: a rounded burst of low-passed noise and a small low thump."""
    out = silence(0.45)
    x = filtered(filtered(noise(0.12, rng), "lowpass", cutoff), "lowpass", cutoff)
    mix(out, shaped(x, decay_env(len(x), 0.025, attack=0.003)), gain=amp)
    mix(out, tone(body, 0.2, 0.5 * amp, attack=0.003, decay=0.05, glide=body * 0.6))
    return out


def periodic(fn, length):
    """A buffer of `length` seconds that loops: fn(out) mixes its events with wrap=True."""
    out = silence(length)
    fn(out)
    return out


def whole_cycles(freq, length):
    """The nearest frequency that completes a whole number of cycles in the loop."""
    return max(1, round(freq * length)) / length


def looping_noise(rng, length, kind, freq, q=0.707):
    return filtered(noise(length, rng), kind, freq, q, circular=True)


def looping_brown(rng, length, cutoff):
    """Brown-ish noise that wraps: white noise low-passed twice round the circle."""
    x = looping_noise(rng, length, "lowpass", cutoff)
    return filtered(x, "lowpass", cutoff, circular=True)


def slow_swell(n, cycles, depth, offset=0.0):
    """A level that breathes a whole number of times over the buffer."""
    return [1.0 - depth * 0.5 * (1.0 + math.cos(TAU * cycles * i / n + offset)) for i in range(n)]


# ---------------------------------------------------------------- interface

@effect("buttons")
def buttons(rng):
    out = silence(0.2)
    mix(out, soft_click(rng, 2000.0, 0.7))
    mix(out, tone(880, 0.12, 0.25, attack=0.003, decay=0.04), at=0.004)
    return out


@effect("choose")
def choose(rng):
    out = silence(1.0)
    for k, f in enumerate([784.0, 988.0, 1175.0, 1568.0]):
        mix(out, bell(f, 0.8 - 0.1 * k, 0.5, decay=0.3), at=0.07 * k)
    return out


@effect("start")
def start(rng):
    out = silence(1.9)
    for k, f in enumerate([523.25, 659.25, 783.99, 1046.5]):
        mix(out, bell(f, 1.6 - 0.1 * k, 0.45, decay=0.5, bright=0.7), at=0.12 * k)
        mix(out, tone(f / 2, 1.5 - 0.1 * k, 0.12, attack=0.05, release=0.6, shape="soft"), at=0.12 * k)
    return out


# ---------------------------------------------------------------- bear: bees, honey

@effect("tobo_bees_backgroung", loop=True)
def tobo_bees_backgroung(rng):
    length = 4.0
    n = samples(length)
    out = [0.0] * n
    # Three bees: buzzy tones whose pitch and level wander in whole cycles of the loop.
    for base, wander_cycles, level_cycles, lvl, ph in [(196.0, 3, 2, 0.5, 0.0), (233.0, 5, 3, 0.35, 1.7), (262.0, 2, 1, 0.25, 3.1)]:
        f0 = whole_cycles(base, length)
        phase = 0.0
        for i in range(n):
            t = i / n
            # The wander averages out over the loop, so the phase comes back to a whole cycle.
            f = f0 * (1.0 + 0.04 * math.cos(TAU * wander_cycles * t + ph)) + 30.0 * math.cos(TAU * 24 * t)
            phase += TAU * f / RATE
            x = (phase / TAU) % 1.0
            v = (2.0 * x - 1.0) * 0.6 + 0.4 * math.sin(phase)
            out[i] += v * lvl * (0.55 + 0.45 * math.cos(TAU * level_cycles * t + ph))
    out = filtered(out, "lowpass", 1400, circular=True)
    return filtered(out, "highpass", 120, circular=True)


@effect("tobo_tap_bee")
def tobo_tap_bee(rng):
    out = silence(0.7)
    buzz = tone(220, 0.55, 0.5, attack=0.01, release=0.3, shape="saw", glide=420, vibrato=(28, 0.05))
    mix(out, filtered(buzz, "lowpass", 1500))
    whoosh = swept(noise(0.5, rng), "bandpass", 600, 2400, 1.0)
    mix(out, shaped(whoosh, envelope(len(whoosh), 0.15, 0.3)), at=0.1, gain=0.25)
    return out


@effect("tobo_honey")
def tobo_honey(rng):
    out = silence(1.2)
    for k, f in enumerate([300.0, 260.0, 340.0, 280.0]):
        # A bubble: a short rising sine, like honey glugging out of the pot.
        mix(out, tone(f, 0.12, 0.5, attack=0.004, decay=0.04, glide=f * 2.2), at=0.06 + 0.2 * k + rng.uniform(0, 0.03))
    mix(out, tone(140, 1.0, 0.12, attack=0.1, release=0.5, vibrato=(3, 0.02), shape="soft"), at=0.05)
    return out


@effect("tobo_go_bed")
def tobo_go_bed(rng):
    return go_to_bed(rng, 70.0, 3, 190.0, yawn=210.0)


@effect("tobo_turn_off_light")
def tobo_turn_off_light(rng):
    return lights_out(rng, 440.0)


# ---------------------------------------------------------------- donkey

@effect("gr_backgroung", loop=True)
def gr_backgroung(rng):
    length = 6.0
    n = samples(length)
    air = looping_brown(rng, length, 400)
    air = [v * 0.25 * s for v, s in zip(air, slow_swell(n, 1, 0.5))]

    def crickets(out):
        for start in [0.3, 1.9, 3.4, 4.8]:
            f = 4200.0 + rng.uniform(-150, 150)
            for k in range(4):
                chirp = tone(f, 0.045, 0.08, attack=0.008, release=0.02)
                mix(out, chirp, at=start + 0.07 * k, wrap=True)
    out = periodic(crickets, length)
    return [a + b for a, b in zip(air, out)]


@effect("gr_balloon")
def gr_balloon(rng):
    # Playing with the pot: a round pot "bonk" and a bouncy tone.
    out = silence(0.8)
    mix(out, knock(180.0, 0.7, life=0.12))
    mix(out, tone(330, 0.4, 0.35, attack=0.01, decay=0.15, glide=520, shape="soft"), at=0.08)
    mix(out, tone(520, 0.3, 0.2, attack=0.01, decay=0.12, glide=390, shape="soft"), at=0.3)
    return out


@effect("gr_hvost")
def gr_hvost(rng):
    x = noise(0.45, rng)
    up = swept(x[: len(x) // 2], "bandpass", 700, 2600, 1.2)
    down = swept(x[len(x) // 2:], "bandpass", 2600, 900, 1.2)
    w = up + down
    return shaped(w, envelope(len(w), 0.12, 0.2))


@effect("gr_go_bed")
def gr_go_bed(rng):
    out = silence(1.8)
    for k in range(4):  # hooves: light wooden clops
        mix(out, knock(420.0 + 40 * (k % 2), 0.45, life=0.03), at=0.05 + 0.22 * k)
    mix(out, rustle(rng, 0.9, 2600.0, 0.4), at=0.95)  # settling into the hay
    return out


@effect("gr_turn_off_light")
def gr_turn_off_light(rng):
    return lights_out(rng, 392.0)


# ---------------------------------------------------------------- Loppa

@effect("loppa_swings_loop", loop=True)
def loppa_swings_loop(rng):
    length = 4.0  # two swings there and back
    n = samples(length)

    def creaks(out):
        for k, at in enumerate([0.9, 1.9, 2.9, 3.9]):
            f = 520.0 if k % 2 == 0 else 470.0
            c = tone(f, 0.35, 0.13, attack=0.08, release=0.15, glide=f * 1.12, vibrato=(22, 0.04), shape="triangle")
            mix(out, filtered(c, "lowpass", 1500), at=at, wrap=True)
    out = periodic(creaks, length)
    air = looping_noise(rng, length, "bandpass", 500, 0.7)
    # The air of the swing: louder at the bottom of each swing, four times a loop.
    swing = slow_swell(n, 4, 0.85, offset=math.pi)
    return [o + 0.08 * a * s for o, a, s in zip(out, air, swing)]


@effect("loppa_take_object_Chair")
def loppa_take_object_chair(rng):
    out = silence(0.5)
    mix(out, knock(260.0, 0.6))
    mix(out, knock(330.0, 0.4), at=0.12)
    return out


@effect("loppa_take_object_Frame")
def loppa_take_object_frame(rng):
    out = silence(0.9)
    mix(out, knock(520.0, 0.4, life=0.03))
    mix(out, bell(1318.5, 0.8, 0.35, decay=0.25), at=0.06)
    mix(out, bell(1760.0, 0.7, 0.25, decay=0.22), at=0.14)
    return out


@effect("loppa_go_bed")
def loppa_go_bed(rng):
    return go_to_bed(rng, 110.0, 3, 300.0, yawn=330.0)


@effect("loppa_turn_off_light")
def loppa_turn_off_light(rng):
    return lights_out(rng, 523.25)


# ---------------------------------------------------------------- rabbit

def ticking(rng, length, interval, tick, tock, amp):
    def ticks(out):
        k, t = 0, 0.02
        while t < length:
            mix(out, knock(tick if k % 2 == 0 else tock, amp, life=0.012), at=t, wrap=True)
            k += 1
            t += interval
    out = periodic(ticks, length)
    # The quiet air of a room at night between the ticks.
    air = looping_brown(rng, length, 300)
    return [o + 0.03 * a for o, a in zip(out, air)]


@effect("krolik_tic_tak_backgroung_loop", loop=True)
def krolik_tic_tak(rng):
    return ticking(rng, 4.0, 0.5, 1250.0, 1000.0, 0.35)


@effect("krolik_take_object")
def krolik_take_object(rng):
    out = silence(0.35)
    mix(out, tone(420, 0.15, 0.5, attack=0.003, decay=0.05, glide=820))
    mix(out, knock(700.0, 0.2, life=0.02))
    return out


@effect("krolik_hands")
def krolik_hands(rng):
    # Happy little claps, soft and round.
    out = silence(0.9)
    for k in range(3):
        x = filtered(filtered(noise(0.06, rng), "bandpass", 1300 + 150 * k, 1.5), "lowpass", 3000)
        mix(out, shaped(x, decay_env(len(x), 0.012, attack=0.002)), at=0.04 + 0.22 * k, gain=0.8)
    return out


@effect("krolik_go_bed")
def krolik_go_bed(rng):
    out = silence(1.6)
    for k in range(3):  # three hops
        mix(out, tone(300 + 60 * k, 0.18, 0.35, attack=0.01, decay=0.06, glide=600 + 80 * k), at=0.05 + 0.3 * k)
        mix(out, thump(rng, 120.0, 0.6), at=0.2 + 0.3 * k)
    mix(out, rustle(rng, 0.6, 2000.0, 0.3), at=1.0)
    return out


@effect("krolik_turn_off_light")
def krolik_turn_off_light(rng):
    return lights_out(rng, 587.33)


# ---------------------------------------------------------------- owl

@effect("owl_background", loop=True)
def owl_background(rng):
    length = 8.0
    n = samples(length)
    wind = looping_brown(rng, length, 350)
    wind = [v * 0.3 * s for v, s in zip(wind, slow_swell(n, 2, 0.6))]

    def night(out):
        # A far-away soft hoot, twice a loop, and a few quiet crickets.
        for at in [1.0, 5.2]:
            mix(out, tone(392, 0.35, 0.12, attack=0.08, release=0.15, glide=370, shape="soft"), at=at, wrap=True)
            mix(out, tone(370, 0.55, 0.1, attack=0.1, release=0.3, glide=330, shape="soft"), at=at + 0.45, wrap=True)
        for at in [2.6, 3.9, 7.1]:
            for k in range(3):
                mix(out, tone(4000.0, 0.04, 0.05, attack=0.008, release=0.02), at=at + 0.07 * k, wrap=True)
    calls = periodic(night, length)
    return [a + b for a, b in zip(wind, calls)]


@effect("owl_firewood_01")
def owl_firewood_01(rng):
    out = silence(0.6)
    mix(out, knock(240.0, 0.6, life=0.05))
    mix(out, knock(300.0, 0.35, life=0.04), at=0.09)
    mix(out, rustle(rng, 0.3, 3000.0, 0.2), at=0.05)
    return out


@effect("owl_firewood_02")
def owl_firewood_02(rng):
    # A small fire catching: soft crackles over a warm low hiss.
    length = 1.6
    out = silence(length)
    hiss = filtered(brown(length, rng), "lowpass", 700)
    mix(out, shaped(hiss, envelope(len(hiss), 0.3, 0.6)), gain=0.3)
    t = 0.05
    while t < length - 0.3:
        c = filtered(noise(0.01, rng), "highpass", 1500)
        mix(out, shaped(c, decay_env(len(c), 0.002, attack=0.0005)), at=t, gain=rng.uniform(0.2, 0.5))
        t += rng.uniform(0.03, 0.16)
    return out


@effect("owl_go_bed")
def owl_go_bed(rng):
    # A flutter of soft wings, then a settling rustle.
    length = 1.2
    x = filtered(noise(length, rng), "bandpass", 900, 0.9)
    n = len(x)
    env = envelope(n, 0.05, 0.4)
    flap = [0.5 + 0.5 * math.sin(TAU * 9 * i / RATE) ** 2 for i in range(n)]
    out = [v * e * f * 0.8 for v, e, f in zip(x, env, flap)]
    mix(out, rustle(rng, 0.4, 1500.0, 0.2), at=0.75)
    return out


@effect("owl_take_book")
def owl_take_book(rng):
    out = silence(0.9)
    page = swept(noise(0.35, rng), "bandpass", 1500, 4500, 0.9)
    mix(out, shaped(page, envelope(len(page), 0.08, 0.2)), gain=0.5)
    mix(out, bell(1046.5, 0.6, 0.25, decay=0.25), at=0.3)
    return out


# ---------------------------------------------------------------- pig

@effect("pig_tic_tak_backgroung", loop=True)
def pig_tic_tak(rng):
    return ticking(rng, 4.0, 1.0, 900.0, 760.0, 0.4)


@effect("pig_tap_balloon")
def pig_tap_balloon(rng):
    out = silence(0.45)
    mix(out, tone(260, 0.3, 0.55, attack=0.004, decay=0.08, glide=200, vibrato=(12, 0.03), shape="soft"))
    mix(out, tone(700, 0.12, 0.12, attack=0.01, decay=0.04, glide=900), at=0.04)
    return out


@effect("pig_close_door")
def pig_close_door(rng):
    out = silence(0.8)
    mix(out, rustle(rng, 0.3, 1200.0, 0.15))  # the door swinging
    mix(out, tone(85, 0.4, 0.7, attack=0.006, decay=0.09, glide=65), at=0.25)  # a soft shut
    mix(out, soft_click(rng, 2200.0, 0.35), at=0.32)  # the latch
    return out


@effect("pig_go_bed")
def pig_go_bed(rng):
    out = go_to_bed(rng, 100.0, 3, 260.0)
    mix(out, tone(300, 0.25, 0.25, attack=0.01, decay=0.08, glide=200, vibrato=(10, 0.04), shape="soft"), at=1.0)
    return out


@effect("pig_turn_off_light")
def pig_turn_off_light(rng):
    return lights_out(rng, 493.88)


# ---------------------------------------------------------------- joey

@effect("ru_jump")
def ru_jump(rng):
    out = silence(0.9)
    mix(out, tone(240, 0.35, 0.45, attack=0.01, decay=0.15, glide=620, shape="soft"))
    mix(out, thump(rng, 110.0, 0.6), at=0.45)
    whoosh = swept(noise(0.3, rng), "bandpass", 500, 1600, 0.8)
    mix(out, shaped(whoosh, envelope(len(whoosh), 0.1, 0.18)), gain=0.2)
    return out


@effect("ru_show_stars")
def ru_show_stars(rng):
    out = silence(2.0)
    notes = [1568.0, 1760.0, 2093.0, 2349.3, 2637.0, 3136.0]  # pentatonic, high and soft
    t = 0.02
    while t < 1.3:
        mix(out, bell(rng.choice(notes), 0.6, 0.22, decay=0.18, bright=0.5), at=t)
        t += rng.uniform(0.07, 0.15)
    return out


@effect("ru_light_off")
def ru_light_off(rng):
    # Blowing out the candle: a soft breath, then a small falling tone.
    out = silence(1.0)
    breath = filtered(filtered(noise(0.5, rng), "bandpass", 1400, 0.6), "lowpass", 3000)
    mix(out, shaped(breath, envelope(len(breath), 0.12, 0.3)), gain=0.6)
    mix(out, tone(660, 0.5, 0.2, attack=0.03, decay=0.2, glide=440, shape="soft"), at=0.35)
    return out


# ---------------------------------------------------------------- tiger

@effect("friba_burst_balloon_01")
def friba_burst_balloon_01(rng):
    out = pop(rng, 1400.0, 140.0)
    mix(out, bell(1318.5, 0.3, 0.12, decay=0.1), at=0.06)
    return out


@effect("friba_burst_balloon_02")
def friba_burst_balloon_02(rng):
    out = pop(rng, 1100.0, 120.0)
    mix(out, bell(1568.0, 0.3, 0.12, decay=0.1), at=0.06)
    return out


@effect("friba_flowers")
def friba_flowers(rng):
    length = 1.8
    out = silence(length)
    t = 0.0
    while t < 0.9:  # water drops
        d = tone(rng.uniform(900, 1600), 0.06, 0.2, attack=0.002, decay=0.015, glide=rng.uniform(1800, 2600))
        mix(out, d, at=t)
        t += rng.uniform(0.03, 0.09)
    for k, f in enumerate([1046.5, 1318.5, 1568.0, 2093.0, 2637.0]):  # the flowers wake up
        mix(out, bell(f, 0.8, 0.18, decay=0.3, bright=0.6), at=0.7 + 0.1 * k)
    return out


@effect("friba_go_bed")
def friba_go_bed(rng):
    return go_to_bed(rng, 95.0, 3, 280.0, yawn=260.0)


@effect("friba_turn_off_light")
def friba_turn_off_light(rng):
    return lights_out(rng, 659.25)


# ---------------------------------------------------------------- boy

@effect("chr_backgroung", loop=True)
def chr_backgroung(rng):
    # A quiet toy room: a music box turning slowly over a soft pad, eight beats.
    length = 6.4
    beat = length / 16

    def music_box(out):
        melody = [784.0, 659.25, 587.33, 659.25, 523.25, 587.33, 659.25, 0, 784.0, 880.0, 784.0, 659.25, 587.33, 523.25, 587.33, 0]
        for k, f in enumerate(melody):
            if f:
                mix(out, bell(f, 1.2, 0.2, decay=0.35, bright=0.6), at=k * beat, wrap=True)
        for k, f in enumerate([261.63, 196.0, 220.0, 196.0]):
            mix(out, tone(f, 1.7, 0.09, attack=0.3, release=0.8, shape="soft"), at=k * 1.6, wrap=True)
    return periodic(music_box, length)


@effect("chr_fight")
def chr_fight(rng):
    # The tap play sound: a friendly toy boing.
    out = silence(0.6)
    mix(out, tone(220, 0.45, 0.45, attack=0.005, decay=0.18, glide=330, vibrato=(14, 0.06), shape="soft"))
    return out


@effect("chr_fly_train")
def chr_fly_train(rng):
    length = 2.0
    out = silence(length)
    # Whistle: two soft tones together, twice.
    for at in [0.0, 0.4]:
        mix(out, tone(587.33, 0.35, 0.18, attack=0.04, release=0.12, vibrato=(6, 0.01), shape="soft"), at=at)
        mix(out, tone(740.0, 0.35, 0.14, attack=0.04, release=0.12, vibrato=(6, 0.01), shape="soft"), at=at)
    # Choo-choo puffs, speeding up as the train leaves and getting softer.
    t, gap, k = 0.7, 0.3, 0
    while t < length - 0.2:
        puff = filtered(noise(0.12, rng), "bandpass", 900 if k % 2 == 0 else 700, 0.9)
        level = 0.5 * (1.0 - (t - 0.7) / (length - 0.7))
        mix(out, shaped(puff, envelope(len(puff), 0.015, 0.09)), at=t, gain=level)
        t += gap
        gap = max(0.14, gap * 0.9)
        k += 1
    return out


@effect("chr_take_animal_0")
def chr_take_animal_0(rng):
    # Not this wagon: two soft, falling boops.
    out = silence(0.55)
    mix(out, tone(440, 0.16, 0.35, attack=0.01, decay=0.08, shape="soft"))
    mix(out, tone(349.23, 0.25, 0.35, attack=0.01, decay=0.1, shape="soft"), at=0.17)
    return out


@effect("chr_take_animal_1")
def chr_take_animal_1(rng):
    out = silence(0.9)
    mix(out, bell(783.99, 0.7, 0.4, decay=0.25))
    mix(out, bell(1046.5, 0.7, 0.4, decay=0.28), at=0.1)
    mix(out, bell(1568.0, 0.6, 0.2, decay=0.2), at=0.2)
    return out


@effect("chr_turn_off_light")
def chr_turn_off_light(rng):
    return lights_out(rng, 415.3)


# ---------------------------------------------------------------- output

def main(argv):
    if len(argv) < 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    out_dir = argv[1]
    wanted = argv[2:] or list(EFFECTS)
    unknown = [w for w in wanted if w not in EFFECTS]
    if unknown:
        print("make_effects: no such effect: " + ", ".join(unknown), file=sys.stderr)
        return 2
    os.makedirs(out_dir, exist_ok=True)
    with open(os.path.join(out_dir, "loops.txt"), "w", encoding="utf-8") as loops:
        for name in wanted:
            # Half scale leaves the reverb headroom; the encoder sets the final level.
            data = normalize(EFFECTS[name](seeded(name)), 0.5)
            write_wav(os.path.join(out_dir, name + ".wav"), [data])
            if name in LOOPS:
                loops.write(f"{name} {len(data)}\n")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
