#!/usr/bin/env python3
"""Lumikin's little synthesiser: background music, rhyme tunes and sound effects.

Python standard library only. Everything is computed from the note lists below, with no
randomness, so a rerun writes the same WAV samples; oggenc with a fixed serial number then
gives the same OGG bytes.

Instruments: a soft bell (sine with two gently decaying partials), a marimba-like pluck,
a warm triangle pad and a round sine bass. Music peaks at -12 dBFS, well below the voice.

Outputs (Content/audio/):
  music/bgm.ogg               48 s calm loop in C major; the end runs straight into the start
  music/rhymes/<rhyme>.ogg    the tune of each rhyme of the Rhymes hub
  sfx/tap.ogg, sfx/yay.ogg, sfx/oops.ogg, sfx/catch.ogg
"""
import array, math, os, shutil, subprocess, sys, tempfile, wave

RATE = 44100
MUSIC_PEAK_DB = -12.0
SFX_PEAK_DB = -12.0
OGG_SERIAL = 20250102
OGG_QUALITY = 4
HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, '..', 'src', 'Lumikin.App', 'Content', 'audio')

NOTE_INDEX = {'C': 0, 'D': 2, 'E': 4, 'F': 5, 'G': 7, 'A': 9, 'B': 11}


def freq(name):
    """'C4', 'F#3', 'Bb4' -> Hz (A4 = 440)."""
    letter, rest = name[0], name[1:]
    semis = NOTE_INDEX[letter]
    while rest and rest[0] in '#b':
        semis += 1 if rest[0] == '#' else -1
        rest = rest[1:]
    midi = 12 * (int(rest) + 1) + semis
    return 440.0 * 2 ** ((midi - 69) / 12)


# ---- instruments: each returns the samples of one note ------------------------------------

def env_adsr(n, attack, decay, sustain, release, total):
    """Linear attack, exponential decay to sustain, sustain, then a smooth release."""
    a = max(1, int(attack * RATE))
    r = max(1, int(release * RATE))
    hold = max(0, total - r)
    out = array.array('d', bytes(8 * n))
    k = math.exp(-1.0 / max(1.0, decay * RATE))
    level = 0.0
    for i in range(n):
        if i < a:
            level = i / a
        elif i < hold:
            level = sustain + (level - sustain) * k
        else:
            level *= math.exp(-5.0 / r)
        out[i] = level
    return out


def bell(f, dur, vel=1.0):
    n = int((dur + 1.6) * RATE)
    out = array.array('d', bytes(8 * n))
    w1, w2, w3 = 2 * math.pi * f / RATE, 2 * math.pi * f * 2.0 / RATE, 2 * math.pi * f * 3.01 / RATE
    d1, d2, d3 = math.exp(-1 / (0.55 * RATE)), math.exp(-1 / (0.18 * RATE)), math.exp(-1 / (0.07 * RATE))
    e1, e2, e3 = vel, 0.35 * vel, 0.12 * vel
    att = int(0.004 * RATE)
    for i in range(n):
        s = e1 * math.sin(w1 * i) + e2 * math.sin(w2 * i) + e3 * math.sin(w3 * i)
        if i < att:
            s *= i / att
        out[i] = s
        e1 *= d1; e2 *= d2; e3 *= d3
    return out


def pluck(f, dur, vel=1.0):
    """A mellow marimba-like note: sine plus a quick fourth harmonic."""
    n = int((dur + 0.5) * RATE)
    out = array.array('d', bytes(8 * n))
    w1, w4 = 2 * math.pi * f / RATE, 2 * math.pi * f * 4.0 / RATE
    d1, d4 = math.exp(-1 / (0.32 * RATE)), math.exp(-1 / (0.03 * RATE))
    e1, e4 = vel, 0.25 * vel
    att = int(0.003 * RATE)
    for i in range(n):
        s = e1 * math.sin(w1 * i) + e4 * math.sin(w4 * i)
        if i < att:
            s *= i / att
        out[i] = s
        e1 *= d1; e4 *= d4
    return out


def triangle(phase):
    p = phase % 1.0
    return 4 * p - 1 if p < 0.5 else 3 - 4 * p


def pad(f, dur, vel=1.0):
    """Soft triangle pair, slightly detuned, slow attack and release."""
    total = int(dur * RATE)
    n = total + int(0.8 * RATE)
    env = env_adsr(n, 0.35, 0.8, 0.8, 0.8, total)
    out = array.array('d', bytes(8 * n))
    s1, s2 = f / RATE, f * 1.003 / RATE
    for i in range(n):
        out[i] = vel * env[i] * 0.5 * (triangle(s1 * i) + triangle(s2 * i))
    return out


def bass(f, dur, vel=1.0):
    total = int(dur * RATE)
    n = total + int(0.25 * RATE)
    env = env_adsr(n, 0.015, 0.4, 0.55, 0.2, total)
    out = array.array('d', bytes(8 * n))
    w = 2 * math.pi * f / RATE
    for i in range(n):
        x = w * i
        out[i] = vel * env[i] * (math.sin(x) + 0.15 * math.sin(2 * x))
    return out


# ---- mixing ------------------------------------------------------------------------------

class Track:
    def __init__(self, seconds, loop=False):
        self.n = int(round(seconds * RATE))
        self.loop = loop
        self.buf = array.array('d', bytes(8 * self.n))

    def add(self, start, samples, gain):
        s = int(round(start * RATE))
        buf, n = self.buf, self.n
        for i, v in enumerate(samples):
            j = s + i
            if j >= n:
                if not self.loop:
                    break
                j %= n          # a looping track wraps its tails round to the start
            buf[j] += gain * v

    def normalise(self, peak_db):
        peak = max(max(self.buf), -min(self.buf))
        target = 10 ** (peak_db / 20)
        g = target / peak
        for i in range(self.n):
            self.buf[i] *= g

    def write_wav(self, path):
        pcm = array.array('h', (int(round(v * 32767)) for v in self.buf))
        if sys.byteorder == 'big':
            pcm.byteswap()
        with wave.open(path, 'wb') as w:
            w.setnchannels(1)
            w.setsampwidth(2)
            w.setframerate(RATE)
            w.writeframes(pcm.tobytes())


def parse_notes(text):
    """'C4:1 D4:0.5 R:1' -> [(name or None, beats)]"""
    out = []
    for tok in text.split():
        if tok == '|':
            continue
        name, beats = tok.split(':')
        out.append((None if name == 'R' else name, float(beats)))
    return out


CHORDS = {
    'C': ['C3', 'E3', 'G3'], 'F': ['F3', 'A3', 'C4'], 'G': ['G2', 'B2', 'D3', 'F3'],
    'Am': ['A2', 'C3', 'E3'], 'Dm': ['D3', 'F3', 'A3'], 'Em': ['E3', 'G3', 'B3'],
    'G7': ['G2', 'B2', 'D3', 'F3'], 'D': ['D3', 'F#3', 'A3'], 'D7': ['D3', 'F#3', 'A3', 'C4'],
}
ROOTS = {'C': 'C2', 'F': 'F2', 'G': 'G2', 'G7': 'G2', 'Am': 'A2', 'Dm': 'D2', 'Em': 'E2', 'D': 'D2', 'D7': 'D2'}


def render_song(melody, chords, bpm, bar_beats, lead_in=0.25, tail=1.6):
    """A rhyme tune: bell melody, pad chords and a bass note on each half bar."""
    beat = 60.0 / bpm
    notes = parse_notes(melody)
    bars = chords.split()
    beats = sum(b for _, b in notes)
    if beats != len(bars) * bar_beats:
        sys.exit(f'make_music: a tune has {beats} beats but {len(bars)} bars of {bar_beats} chords')
    length = beats * beat
    t = Track(lead_in + length + tail)
    pos = lead_in
    for name, beats in notes:
        if name:
            t.add(pos, bell(freq(name), beats * beat, 1.0), 0.55)
        pos += beats * beat
    half = bar_beats / 2
    # second bass note of the bar: the fifth in 4/4, the root again in 6/8
    second = 1.5 if bar_beats == 4 else 1.0
    for k, ch in enumerate(bars):
        start = lead_in + k * bar_beats * beat
        if ch == '-':
            continue
        for nname in CHORDS[ch]:
            t.add(start, pad(freq(nname), bar_beats * beat, 1.0), 0.07)
        t.add(start, bass(freq(ROOTS[ch]), half * beat * 0.9), 0.32)
        t.add(start + half * beat, bass(freq(ROOTS[ch]) * second, half * beat * 0.9), 0.22)
    t.normalise(MUSIC_PEAK_DB)
    return t


# ---- the rhyme tunes (traditional melodies, written out for this app) --------------------
# Durations in beats; "|" marks bars (only for reading). Chords: one per bar.

TWINKLE = ('C4:1 C4:1 G4:1 G4:1 | A4:1 A4:1 G4:2 | F4:1 F4:1 E4:1 E4:1 | D4:1 D4:1 C4:2 | '
           'G4:1 G4:1 F4:1 F4:1 | E4:1 E4:1 D4:2 | G4:1 G4:1 F4:1 F4:1 | E4:1 E4:1 D4:2 | '
           'C4:1 C4:1 G4:1 G4:1 | A4:1 A4:1 G4:2 | F4:1 F4:1 E4:1 E4:1 | D4:1 D4:1 C4:2')

TUNES = {
    # id: (melody, chords, beats per minute, beats per bar)
    'abc': ('C4:1 C4:1 G4:1 G4:1 | A4:1 A4:1 G4:2 | F4:1 F4:1 E4:1 E4:1 | D4:0.5 D4:0.5 D4:0.5 D4:0.5 C4:2 | '
            'G4:1 G4:1 F4:2 | E4:1 E4:1 D4:2 | G4:1 G4:1 F4:2 | E4:1 E4:1 D4:2 | '
            'C4:1 C4:1 G4:1 G4:1 | A4:1 A4:1 G4:2 | F4:1 F4:1 E4:1 E4:1 | D4:1 D4:1 C4:2',
            'C F C G C C G G C F C G', 100, 4),
    'twinkle': (TWINKLE, 'C F C G C C G G C F C G', 96, 4),
    'pat_a_cake': ('C4:2 C4:1 D4:2 E4:1 | E4:2 D4:1 C4:3 | E4:2 E4:1 F4:2 G4:1 | G4:2 F4:1 E4:3 | '
                   'G4:2 G4:1 A4:2 G4:1 | F4:2 E4:1 D4:2 C4:1 | D4:2 D4:1 E4:2 D4:1 | C4:6',
                   'C G C G F C G C', 220, 6),
    'row_row': ('C4:3 C4:3 | C4:2 D4:1 E4:3 | E4:2 D4:1 E4:2 F4:1 | G4:6 | '
                'C5:1 C5:1 C5:1 G4:1 G4:1 G4:1 | E4:1 E4:1 E4:1 C4:1 C4:1 C4:1 | G4:2 F4:1 E4:2 D4:1 | C4:6',
                'C C C C C C G C', 200, 6),
    'teddy_bear': ('G4:1 E4:1 G4:1 E4:1 | G4:1 A4:1 G4:2 | F4:1 D4:1 F4:1 D4:1 | F4:1 G4:1 F4:2 | '
                   'E4:1 C4:1 E4:1 C4:1 | E4:1 F4:1 E4:2 | D4:1 E4:1 F4:1 D4:1 | C4:4',
                   'C C G G C C G C', 112, 4),
    'johny_johny': ('C4:1 C4:1 E4:1 E4:1 | G4:1 G4:1 G4:2 | A4:1 A4:1 G4:1 E4:1 | F4:1 F4:1 E4:2 | '
                    'D4:1 D4:1 F4:1 F4:1 | E4:1 E4:1 D4:2 | C4:1 C4:1 E4:1 G4:1 | G4:1 E4:1 C4:2',
                    'C C F C G C G C', 108, 4),
    'bingo': ('R:3 G4:1 | C5:1 C5:1 G4:1 G4:1 | A4:1 A4:1 G4:1 G4:1 | C5:1 C5:1 D5:1 D5:1 | E5:2 C5:1 E5:1 | '
              'E5:1 E5:1 F5:2 | D5:1 D5:1 E5:2 | C5:1 C5:1 D5:2 | B4:1 G4:1 A4:1 B4:1 | C5:2 C5:2',
              '- C F C C C F G G C', 120, 4),
    'head_shoulders': ('G4:1.5 A4:0.5 G4:1 F4:1 | E4:1 F4:1 G4:2 | D4:1 E4:1 F4:2 | E4:1 F4:1 G4:2 | '
                       'G4:1.5 A4:0.5 G4:1 F4:1 | E4:1 F4:1 G4:2 | D4:2 G4:2 | E4:1 C4:1 C4:2 | '
                       'G4:1.5 A4:0.5 G4:1 F4:1 | E4:1 F4:1 G4:2 | D4:2 G4:2 | E4:1 C4:1 C4:2',
                       'C C G C C C G C C C G C', 112, 4),
    'baa_baa': ('C4:1 C4:1 G4:1 G4:1 | A4:0.5 B4:0.5 C5:0.5 A4:0.5 G4:2 | F4:1 F4:1 E4:1 E4:1 | D4:1 D4:1 C4:2 | '
                'G4:1 G4:0.5 G4:0.5 F4:1 F4:1 | E4:1 E4:0.5 E4:0.5 D4:2 | G4:1 G4:0.5 G4:0.5 F4:0.5 F4:0.5 F4:1 | '
                'E4:0.5 E4:0.5 E4:0.5 E4:0.5 D4:2 | C4:1 C4:1 G4:1 G4:1 | A4:0.5 B4:0.5 C5:0.5 A4:0.5 G4:2 | '
                'F4:1 F4:1 E4:1 E4:1 | D4:1 D4:1 C4:2',
                'C F C G C G C G C F C G', 100, 4),
    'five_little_monkeys': ('C4:1 E4:0.5 E4:0.5 G4:1 G4:1 | A4:0.5 A4:0.5 G4:0.5 E4:0.5 G4:2 | '
                            'F4:1 F4:0.5 F4:0.5 E4:1 E4:1 | D4:0.5 D4:0.5 E4:0.5 D4:0.5 G4:2 | '
                            'C4:1 E4:0.5 E4:0.5 G4:1 G4:1 | A4:0.5 A4:0.5 G4:0.5 E4:0.5 C5:2 | '
                            'B4:0.5 B4:0.5 A4:0.5 A4:0.5 G4:1 F4:1 | E4:1 D4:1 C4:2',
                            'C F G G C F G C', 120, 4),
}


def bgm():
    """48 s at 80 bpm: four rounds of C - Am - F - G, a quiet bell tune over a pad,
    a soft marimba pulse and bass. Tails wrap to the start, so the loop has no seam."""
    bpm = 80
    beat = 60.0 / bpm
    bars = 16
    t = Track(bars * 4 * beat, loop=True)
    prog = ['C', 'Am', 'F', 'G'] * 4
    for k, ch in enumerate(prog):
        start = k * 4 * beat
        for nname in CHORDS[ch]:
            t.add(start, pad(freq(nname), 4 * beat, 1.0), 0.05)
        t.add(start, bass(freq(ROOTS[ch]), 1.8 * beat), 0.28)
        t.add(start + 2 * beat, bass(freq(ROOTS[ch]) * 1.5, 1.8 * beat), 0.18)
        # a gentle broken chord on the off-beats
        tones = CHORDS[ch]
        for j, off in enumerate((0.5, 1.5, 2.5, 3.5)):
            nname = tones[j % len(tones)]
            t.add(start + off * beat, pluck(freq(nname) * 2, 0.4 * beat, 1.0), 0.09)
    # the bell tune: two 8-bar phrases, calm steps within the chords
    tune = ('E5:2 G5:1 E5:1 | C5:2 E5:2 | A4:1 C5:1 F5:2 | D5:3 R:1 | '
            'E5:2 G5:1 A5:1 | G5:2 E5:2 | F5:1 E5:1 D5:1 C5:1 | D5:3 R:1 | '
            'C5:1 D5:1 E5:2 | A4:2 C5:2 | C5:1 A4:1 F4:2 | G4:3 R:1 | '
            'E5:1 D5:1 C5:2 | E5:1 D5:1 C5:2 | A4:1 C5:1 D5:2 | B4:2 D5:1 R:1')
    pos = 0.0
    for name, beats in parse_notes(tune):
        if name:
            t.add(pos, bell(freq(name), beats * beat, 1.0), 0.22)
        pos += beats * beat
    assert abs(pos - bars * 4 * beat) < 1e-6, 'the bgm tune must fill the loop exactly'
    t.normalise(MUSIC_PEAK_DB)
    return t


def sfx_tap():
    """A soft, short wooden tap: a falling sine blip."""
    t = Track(0.12)
    n = t.n
    for i in range(n):
        x = i / RATE
        f = 900 * math.exp(-x * 18) + 420
        env = min(1.0, i / (0.002 * RATE)) * math.exp(-x * 45)
        t.buf[i] = env * math.sin(2 * math.pi * (420 * x + (900 / 18) * (1 - math.exp(-x * 18))))
    t.normalise(SFX_PEAK_DB)
    return t


def sfx_yay():
    """Well done: a quick rising C major arpeggio on the bell, ending on a bright chord."""
    t = Track(1.6)
    for k, nname in enumerate(['C5', 'E5', 'G5']):
        t.add(0.09 * k, bell(freq(nname), 0.1, 1.0), 0.5)
    for nname in ['C6', 'G5', 'E5']:
        t.add(0.27, bell(freq(nname), 0.6, 1.0), 0.35)
    t.add(0.27, pluck(freq('C7'), 0.1, 1.0), 0.12)
    t.normalise(SFX_PEAK_DB)
    return t


def sfx_oops():
    """Try again: two soft falling notes, round and friendly, never a buzzer."""
    t = Track(0.9)
    t.add(0.0, pluck(freq('E4'), 0.2, 1.0), 0.6)
    t.add(0.0, pad(freq('E3'), 0.2, 1.0), 0.15)
    t.add(0.22, pluck(freq('C4'), 0.4, 1.0), 0.6)
    t.add(0.22, pad(freq('C3'), 0.3, 1.0), 0.15)
    t.normalise(SFX_PEAK_DB)
    return t


def sfx_catch():
    """A balloon caught: a bouncy little rise, two quick plucks and a bell sparkle on top."""
    t = Track(0.7)
    t.add(0.0, pluck(freq('G5'), 0.08, 1.0), 0.5)
    t.add(0.07, pluck(freq('C6'), 0.12, 1.0), 0.5)
    t.add(0.07, bell(freq('E6'), 0.35, 1.0), 0.25)
    t.add(0.14, bell(freq('G6'), 0.3, 1.0), 0.15)
    t.normalise(SFX_PEAK_DB)
    return t


def main():
    if shutil.which('oggenc') is None:
        sys.exit('make_music: oggenc missing (apt-get install vorbis-tools)')
    rhymes = [l.split('_title|')[0] for l in open(os.path.join(HERE, 'voice', 'rhymes.txt'), encoding='utf-8')
              if '_title|' in l]
    missing = sorted(set(rhymes) - set(TUNES)) + sorted(set(TUNES) - set(rhymes))
    if missing:
        sys.exit(f'make_music: tunes and rhymes.txt disagree about {missing}')
    jobs = [('music/bgm.ogg', bgm), ('sfx/tap.ogg', sfx_tap), ('sfx/yay.ogg', sfx_yay), ('sfx/oops.ogg', sfx_oops),
            ('sfx/catch.ogg', sfx_catch)]
    for rid in rhymes:
        mel, ch, bpm, bar = TUNES[rid]
        jobs.append((f'music/rhymes/{rid}.ogg', lambda mel=mel, ch=ch, bpm=bpm, bar=bar: render_song(mel, ch, bpm, bar)))
    for d in ('music', 'sfx'):
        shutil.rmtree(os.path.join(OUT, d), ignore_errors=True)
    os.makedirs(os.path.join(OUT, 'music', 'rhymes'))
    os.makedirs(os.path.join(OUT, 'sfx'))
    tmp = tempfile.mkdtemp(prefix='lumikin-music-')
    try:
        for rel, make in jobs:
            wav = os.path.join(tmp, rel.replace('/', '_') + '.wav')
            make().write_wav(wav)
            subprocess.run(['oggenc', '-Q', '-q', str(OGG_QUALITY), '--serial', str(OGG_SERIAL),
                            '-o', os.path.join(OUT, rel), wav], check=True)
        print(f'make_music: {len(jobs)} files in music/ and sfx/')
    finally:
        shutil.rmtree(tmp, ignore_errors=True)


if __name__ == '__main__':
    main()
