#!/usr/bin/env python3
"""Writes the game's lullaby as a stereo 16-bit WAV that loops seamlessly.

Usage: make_music.py OUT.wav
Prints the length in samples. The piece is 24 bars of 3/4 in F major at 66 beats a minute
(about 65 seconds): a music-box melody over a rocking bass and arpeggio and a soft pad. It is
rendered on a circular timeline: every note starts inside the loop and any tail that rings past
the last bar is wrapped onto the start, so the end flows into the beginning. The last bar sits
on the dominant and resolves into the first.
"""

import math
import os
import sys

sys.dont_write_bytecode = True  # no cache folder next to the generators
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "effects"))
from synth import RATE, bell, mix, samples, tone, write_wav  # noqa: E402

BPM = 66.0
BEATS_PER_BAR = 3
BEAT = 60.0 / BPM
BAR = BEAT * BEATS_PER_BAR

F4 = 349.228
MAJOR = [0, 2, 4, 5, 7, 9, 11]


def degree(d, base=F4):
    """Scale degree of F major: 1 is F4, 8 is F5, 0 is E4, -1 is D4."""
    i = d - 1
    octave, step = divmod(i, 7)
    return base * 2.0 ** (octave + MAJOR[step] / 12.0)


# Chords as scale degrees of their root (triads of the scale).
CHORDS = {"I": 1, "ii": 2, "IV": 4, "V": 5, "vi": 6}

# Bar by bar: chord, melody as (degree, beats).
BARS = [
    ("I", [(5, 2), (3, 1)]), ("vi", [(6, 1), (5, 1), (3, 1)]), ("IV", [(4, 2), (6, 1)]), ("V", [(5, 3)]),
    ("I", [(3, 2), (5, 1)]), ("vi", [(8, 1), (6, 1), (5, 1)]), ("ii", [(4, 1), (3, 1), (2, 1)]), ("V", [(2, 2), (0, 1)]),
    ("IV", [(1, 1), (4, 1), (6, 1)]), ("I", [(5, 2), (3, 1)]), ("IV", [(4, 1), (6, 1), (8, 1)]), ("V", [(7, 2), (5, 1)]),
    ("vi", [(6, 2), (5, 1)]), ("IV", [(4, 1), (3, 1), (4, 1)]), ("ii", [(2, 1), (4, 1), (6, 1)]), ("V", [(5, 3)]),
    ("I", [(5, 2), (3, 1)]), ("vi", [(6, 1), (5, 1), (3, 1)]), ("IV", [(4, 2), (6, 1)]), ("V", [(5, 2), (2, 1)]),
    ("I", [(3, 1), (5, 1), (8, 1)]), ("IV", [(6, 2), (4, 1)]), ("ii", [(4, 1), (3, 1), (2, 1)]), ("V", [(2, 2), (4, 1)]),
]


def triad(root_degree):
    return [root_degree, root_degree + 2, root_degree + 4]


def render():
    length = len(BARS) * BAR
    n = samples(length)
    left, right = [0.0] * n, [0.0] * n

    def place(sound, at, pan):
        """pan -1 left .. 1 right, equal power; wraps past the loop end."""
        a = (pan + 1.0) * math.pi / 4.0
        mix(left, sound, at, gain=math.cos(a), wrap=True)
        mix(right, sound, at, gain=math.sin(a), wrap=True)

    for b, (chord, melody) in enumerate(BARS):
        t0 = b * BAR
        root = CHORDS[chord]
        # Bass on the first beat, two octaves down, long and round.
        place(tone(degree(root) / 4.0, BAR * 1.1, 0.30, attack=0.03, decay=1.2, release=0.5, shape="soft"), t0, -0.2)
        # Rocking arpeggio on beats two and three, one octave down.
        chord_tones = [degree(d) / 2.0 for d in triad(root)]
        place(bell(chord_tones[1], 1.6, 0.10, decay=0.6, bright=0.4, attack=0.012), t0 + BEAT, -0.5)
        place(bell(chord_tones[2], 1.6, 0.10, decay=0.6, bright=0.4, attack=0.012), t0 + 2 * BEAT, -0.5)
        # A very soft pad holding the chord through the bar.
        for f in chord_tones:
            place(tone(f, BAR + 0.6, 0.035, attack=0.5, release=0.9, shape="sine", vibrato=(0.3, 0.002)), t0, 0.1)
        # The melody: a music box, doubled softly an octave down for warmth.
        beat = 0
        for d, beats in melody:
            f = degree(d)
            at = t0 + beat * BEAT
            place(bell(f, 2.4, 0.30, decay=0.9, bright=0.55, attack=0.008), at, 0.35)
            place(tone(f / 2.0, beats * BEAT + 0.3, 0.06, attack=0.08, release=0.35, shape="soft"), at, 0.2)
            beat += beats
        assert beat == BEATS_PER_BAR, f"bar {b + 1} has {beat} beats"
    return left, right


def main(argv):
    if len(argv) != 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    left, right = render()
    peak = max(max(abs(v) for v in left), max(abs(v) for v in right))
    g = 0.5 / peak  # headroom for the reverb; the encoder sets the final level
    write_wav(argv[1], [[v * g for v in left], [v * g for v in right]], RATE)
    print(len(left))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
