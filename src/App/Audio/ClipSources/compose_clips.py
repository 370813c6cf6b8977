#!/usr/bin/env python3
"""Synthesises the shell's own music and click sound (no samples, no outside material).

Writes WAV files and, where oggenc is present, encodes the two themes as Ogg Vorbis:

    python3 compose_clips.py ../../Resources/Audio

The themes are rendered into a circular buffer (every sample lands at its index modulo the loop
length), so note tails that run past the end come back in at the start and the loop has no seam.
"""
import math
import os
import random
import shutil
import struct
import subprocess
import sys
import wave

RATE = 44100


def midi(note):
    return 440.0 * 2 ** ((note - 69) / 12.0)


class Loop:
    """A stereo circular buffer of a fixed number of samples."""

    def __init__(self, seconds):
        self.n = int(round(seconds * RATE))
        self.left = [0.0] * self.n
        self.right = [0.0] * self.n

    def add(self, start, samples, pan=0.0, gain=1.0):
        lg = gain * math.cos((pan + 1) * math.pi / 4)
        rg = gain * math.sin((pan + 1) * math.pi / 4)
        n = self.n
        i = int(start * RATE)
        for s in samples:
            j = i % n
            self.left[j] += s * lg
            self.right[j] += s * rg
            i += 1

    def normalise(self, peak=0.89):
        top = max(max(abs(v) for v in self.left), max(abs(v) for v in self.right)) or 1.0
        k = peak / top
        self.left = [soft(v * k) for v in self.left]
        self.right = [soft(v * k) for v in self.right]


def soft(x):
    return math.tanh(x * 1.1) / math.tanh(1.1)


def envelope(i, length, attack, release):
    t = i / RATE
    end = length / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (end - t) / release) if release > 0 else 1.0
    return max(0.0, min(a, r))


def lowpass(samples, cutoff):
    k = 1 - math.exp(-2 * math.pi * cutoff / RATE)
    y = 0.0
    out = []
    for s in samples:
        y += k * (s - y)
        out.append(y)
    return out


def saw(freq, seconds, detune=0.0, attack=0.01, release=0.05, cutoff=2400):
    length = int(seconds * RATE)
    out = []
    phases = [0.0, 0.33, 0.66]
    rates = [freq * (1 - detune), freq, freq * (1 + detune)]
    for i in range(length):
        v = 0.0
        for k in range(3):
            phases[k] = (phases[k] + rates[k] / RATE) % 1.0
            v += 2 * phases[k] - 1
        out.append(v / 3 * envelope(i, length, attack, release))
    return lowpass(out, cutoff)


def pulse(freq, seconds, width=0.35, attack=0.005, release=0.08, vibrato=0.0, cutoff=3200):
    length = int(seconds * RATE)
    out = []
    phase = 0.0
    for i in range(length):
        t = i / RATE
        f = freq * (1 + vibrato * math.sin(2 * math.pi * 5.2 * t) * min(1.0, t / 0.25))
        phase = (phase + f / RATE) % 1.0
        v = 1.0 if phase < width else -1.0
        out.append(v * envelope(i, length, attack, release))
    return lowpass(out, cutoff)


def pluck(freq, seconds, decay=6.0):
    length = int(seconds * RATE)
    out = []
    for i in range(length):
        t = i / RATE
        v = math.sin(2 * math.pi * freq * t) + 0.35 * math.sin(4 * math.pi * freq * t) + 0.12 * math.sin(6 * math.pi * freq * t)
        out.append(v * math.exp(-decay * t) * min(1.0, t / 0.003))
    return out


def kick(seconds=0.32):
    length = int(seconds * RATE)
    out = []
    phase = 0.0
    for i in range(length):
        t = i / RATE
        f = 45 + 95 * math.exp(-t * 28)
        phase += 2 * math.pi * f / RATE
        out.append(math.sin(phase) * math.exp(-t * 9) * min(1.0, t / 0.002))
    return out


def noise_hit(seconds, decay, brightness, rng):
    length = int(seconds * RATE)
    out = []
    prev = 0.0
    for i in range(length):
        t = i / RATE
        n = rng.uniform(-1, 1)
        hp = n - prev * brightness
        prev = n
        out.append(hp * math.exp(-t * decay))
    return out


def snare(rng):
    body = [0.5 * math.sin(2 * math.pi * 190 * i / RATE) * math.exp(-i / RATE * 30) for i in range(int(0.18 * RATE))]
    hiss = noise_hit(0.18, 22, 0.6, rng)
    return [a + 0.7 * b for a, b in zip(body, hiss)]


def main_theme():
    bpm = 124
    beat = 60.0 / bpm
    bars = 8
    loop = Loop(bars * 4 * beat)
    rng = random.Random(7)

    # A minor anthem: Am F C G, twice; the second pass lifts the melody.
    chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]] * 2
    roots = [45, 41, 48, 43] * 2

    for bar in range(bars):
        t0 = bar * 4 * beat
        for b in range(4):
            loop.add(t0 + b * beat, kick(), gain=0.9)
            for h in range(2):
                loop.add(t0 + b * beat + h * beat / 2 + beat / 4, noise_hit(0.05, 70, 0.95, rng), pan=0.3, gain=0.16)
        loop.add(t0 + 1 * beat, snare(rng), pan=-0.1, gain=0.45)
        loop.add(t0 + 3 * beat, snare(rng), pan=-0.1, gain=0.45)
        root = roots[bar]
        for e in range(8):
            note = root if e % 2 == 0 else root + 12
            loop.add(t0 + e * beat / 2, saw(midi(note - 12), beat / 2 * 0.9, detune=0.004, cutoff=700, release=0.03), gain=0.34)
        for k, note in enumerate(chords[bar]):
            loop.add(t0, saw(midi(note), 4 * beat, detune=0.006, attack=0.12, release=0.4, cutoff=1500), pan=-0.5 + 0.5 * k, gain=0.12)

    # The chant: quarter and eighth notes, in beats from the start of each four-bar phrase.
    phrase = [
        (0, 1, 69), (1, 0.5, 71), (1.5, 0.5, 72), (2, 1, 76), (3, 1, 72),
        (4, 1, 72), (5, 0.5, 72), (5.5, 0.5, 74), (6, 2, 77),
        (8, 1, 76), (9, 0.5, 74), (9.5, 0.5, 72), (10, 1, 76), (11, 1, 79),
        (12, 1.5, 79), (13.5, 0.5, 77), (14, 2, 74),
    ]
    answer = [
        (0, 1, 76), (1, 0.5, 74), (1.5, 0.5, 72), (2, 1, 74), (3, 1, 76),
        (4, 1.5, 77), (5.5, 0.5, 76), (6, 2, 72),
        (8, 1, 79), (9, 0.5, 77), (9.5, 0.5, 76), (10, 1, 79), (11, 1, 84),
        (12, 1, 83), (13, 1, 79), (14, 2, 74),
    ]
    for start, notes in ((0, phrase), (16, answer)):
        for at, length, note in notes:
            tone = pulse(midi(note), length * beat * 0.92, vibrato=0.006)
            loop.add((start + at) * beat, tone, pan=0.15, gain=0.2)
            # A quiet echo a dotted eighth later gives the lead some room.
            loop.add((start + at + 0.75) * beat, tone, pan=-0.35, gain=0.06)

    loop.normalise()
    return loop


def loading_theme():
    bpm = 90
    beat = 60.0 / bpm
    bars = 4
    loop = Loop(bars * 4 * beat)
    chords = [[57, 60, 64, 67, 71], [53, 57, 60, 64, 67], [48, 52, 55, 59, 62], [52, 55, 59, 62, 66]]
    for bar in range(bars):
        t0 = bar * 4 * beat
        chord = chords[bar]
        for k, note in enumerate(chord[:3]):
            loop.add(t0, saw(midi(note - 12), 4 * beat, detune=0.005, attack=0.8, release=1.2, cutoff=900), pan=-0.4 + 0.4 * k, gain=0.16)
        for s in range(16):
            note = chord[(s * 2 + s // 4) % len(chord)] + 12
            loop.add(t0 + s * beat / 4, pluck(midi(note), 0.9, decay=5.5), pan=0.6 if s % 2 else -0.6, gain=0.11)
        for b in range(4):
            loop.add(t0 + b * beat, [v * 0.5 for v in kick(0.25)], gain=0.5)
    loop.normalise(peak=0.8)
    return loop


def click():
    length = int(0.045 * RATE)
    rng = random.Random(3)
    out = []
    for i in range(length):
        t = i / RATE
        f = 1250 + 900 * math.exp(-t * 90)
        tone = math.sin(2 * math.pi * f * t) * math.exp(-t * 95)
        tick = rng.uniform(-1, 1) * math.exp(-t * 900) * 0.5
        out.append((tone + tick) * 0.8)
    return out


def write_wav(path, left, right=None):
    channels = 1 if right is None else 2
    with wave.open(path, "wb") as w:
        w.setnchannels(channels)
        w.setsampwidth(2)
        w.setframerate(RATE)
        frames = bytearray()
        if right is None:
            for v in left:
                frames += struct.pack("<h", int(max(-1.0, min(1.0, v)) * 32767))
        else:
            for a, b in zip(left, right):
                frames += struct.pack("<hh", int(max(-1.0, min(1.0, a)) * 32767), int(max(-1.0, min(1.0, b)) * 32767))
        w.writeframes(bytes(frames))


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else "."
    os.makedirs(out, exist_ok=True)
    write_wav(os.path.join(out, "button_click.wav"), click())
    for name, make in (("main_theme", main_theme), ("loading_theme", loading_theme)):
        loop = make()
        wav = os.path.join(out, name + ".wav")
        write_wav(wav, loop.left, loop.right)
        if shutil.which("oggenc"):
            subprocess.run(["oggenc", "-Q", "-q", "4", "-o", os.path.join(out, name + ".ogg"), wav], check=True)
            os.remove(wav)


if __name__ == "__main__":
    main()
