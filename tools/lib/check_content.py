#!/usr/bin/env python3
"""Check the generated content: every listed output exists and every clip is sound.

Fails (exit 1) with one line per fault:
- a picture of tools/pictures.txt, an icon or a decoration missing, or not of its size;
- a picture without its spoken word (pics/<name>.png needs voice/words/<name>.ogg);
- a clip of tools/voice/*.txt missing, too short, silent, clipped or too loud/quiet;
- a rhyme without its tune, picture or whole-rhyme clip, a story without its cover;
- a narration clip of the ordering demonstration longer than the gap before the next one;
- music or effects not clearly below the voice, or the whole content over its size budget.
"""
import os, re, struct, subprocess, sys
from concurrent.futures import ThreadPoolExecutor

TOOLS = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CONTENT = os.path.join(TOOLS, '..', 'src', 'Lumikin.App', 'Content')
ICONS = ['home', 'back', 'sound_on', 'sound_off', 'share', 'rate', 'other_apps', 'close',
         'yes', 'no', 'next', 'prev', 'play', 'pause', 'reload', 'info', 'find', 'count', 'letters', 'arrow']
DEMO_TICKS = [1, 3, 10, 15, 24, 27, 36, 39, 42, 45]   # seconds at which clips 1..10 start
BUDGET_MB = 40
faults = []


def fault(msg):
    faults.append(msg)


def png_size(path):
    with open(path, 'rb') as f:
        head = f.read(24)
    if head[:8] != b'\x89PNG\r\n\x1a\n':
        return None
    return struct.unpack('>II', head[16:24])


def listed_pictures():
    names = []
    for line in open(os.path.join(TOOLS, 'pictures.txt'), encoding='utf-8'):
        parts = line.split('#')[0].split()
        if parts:
            names.append(parts[0])
    return names


def voice_lists():
    clips = []
    vdir = os.path.join(TOOLS, 'voice')
    for fn in sorted(os.listdir(vdir)):
        if not fn.endswith('.txt') or fn == 'say_as.txt':
            continue
        folder = None
        for line in open(os.path.join(vdir, fn), encoding='utf-8'):
            m = re.match(r'^# output: ([a-z]+)$', line.strip())
            if m:
                folder = m.group(1)
            elif line.strip() and not line.startswith('#'):
                clips.append((fn, folder, line.split('|', 1)[0]))
    return clips


def measure(path):
    r = subprocess.run(['sox', path, '-n', 'stat'], capture_output=True, text=True)
    stat = {}
    for line in r.stderr.splitlines():
        if ':' in line:
            k, v = line.split(':', 1)
            try:
                stat[k.strip()] = float(v)
            except ValueError:
                pass
    return path, stat


def main():
    pics = os.path.join(CONTENT, 'images', 'pics')
    names = listed_pictures()
    for n in names:
        p = os.path.join(pics, n + '.png')
        if not os.path.exists(p):
            fault(f'missing picture {p}')
        elif png_size(p) != (256, 256):
            fault(f'{p} is {png_size(p)}, not 256 x 256')
    for n in ICONS:
        p = os.path.join(CONTENT, 'images', 'icons', n + '.png')
        if not os.path.exists(p):
            fault(f'missing icon {p}')
        elif png_size(p) != (128, 128):
            fault(f'{p} is {png_size(p)}, not 128 x 128')
    for svg in sorted(os.listdir(os.path.join(TOOLS, 'ui'))):
        p = os.path.join(CONTENT, 'images', 'ui', svg[:-4] + '.png')
        if not os.path.exists(p):
            fault(f'missing decoration {p}')

    voice = os.path.join(CONTENT, 'audio', 'voice')
    for fn, folder, name in voice_lists():
        if not os.path.exists(os.path.join(voice, folder, name + '.ogg')):
            fault(f'missing clip {folder}/{name}.ogg of tools/voice/{fn}')
    for n in names:
        if not os.path.exists(os.path.join(voice, 'words', n + '.ogg')):
            fault(f'picture {n} has no spoken word words/{n}.ogg')
    for c in 'abcdefghijklmnopqrstuvwxyz':
        for folder in ('letters', 'phonics'):
            if not os.path.exists(os.path.join(voice, folder, c + '.ogg')):
                fault(f'missing {folder}/{c}.ogg')
    for k in range(1, 101):
        if not os.path.exists(os.path.join(voice, 'numbers', f'{k}.ogg')):
            fault(f'missing numbers/{k}.ogg')

    rhymes = [l.split('_title|')[0] for l in open(os.path.join(TOOLS, 'voice', 'rhymes.txt'), encoding='utf-8') if '_title|' in l]
    stories = [l.split('_title|')[0] for l in open(os.path.join(TOOLS, 'voice', 'stories.txt'), encoding='utf-8') if '_title|' in l]
    for r in rhymes:
        for p in (os.path.join(CONTENT, 'audio', 'music', 'rhymes', r + '.ogg'),
                  os.path.join(voice, 'lines', r + '_all.ogg'),
                  os.path.join(pics, 'rhyme_' + r + '.png')):
            if not os.path.exists(p):
                fault(f'rhyme {r}: missing {p}')
    for s in stories:
        if not os.path.exists(os.path.join(pics, 'story_' + s + '.png')):
            fault(f'story {s}: missing its cover pics/story_{s}.png')
    for p in ('music/bgm.ogg', 'sfx/tap.ogg', 'sfx/yay.ogg', 'sfx/oops.ogg', 'sfx/catch.ogg'):
        if not os.path.exists(os.path.join(CONTENT, 'audio', p)):
            fault(f'missing {p}')

    oggs = []
    for base, _, files in os.walk(os.path.join(CONTENT, 'audio')):
        oggs += [os.path.join(base, f) for f in files if f.endswith('.ogg')]
    with ThreadPoolExecutor(os.cpu_count() or 1) as ex:
        stats = dict(ex.map(measure, sorted(oggs)))
    for p, st in stats.items():
        rel = os.path.relpath(p, os.path.join(CONTENT, 'audio'))
        length, peak, rms = st.get('Length (seconds)', 0), st.get('Maximum amplitude', 0), st.get('RMS     amplitude', 0)
        peak = max(peak, -st.get('Minimum amplitude', 0))
        if length < 0.1:
            fault(f'{rel}: only {length:.2f} s long')
        if rms < 0.01:
            fault(f'{rel}: nearly silent (RMS {rms:.4f})')
        if rel.startswith('voice/'):
            if not 0.35 <= peak < 0.9:
                fault(f'{rel}: voice peak {peak:.2f}, expected about 0.71 (-3 dBFS)')
        elif peak > 0.32:   # music and effects: -12 dBFS is 0.25; allow the codec a little
            fault(f'{rel}: peak {peak:.2f} is too close to the voice')

    for d in ('ascending', 'descending'):
        for k in range(1, 10):
            p = os.path.join(voice, 'lines', f'{d}_{k}.ogg')
            gap = DEMO_TICKS[k] - DEMO_TICKS[k - 1]
            length = stats.get(p, {}).get('Length (seconds)', 0)
            if length > gap - 0.2:
                fault(f'lines/{d}_{k}.ogg lasts {length:.1f} s but the next clip comes {gap} s later')

    total = 0
    for base, _, files in os.walk(CONTENT):
        if os.sep + 'images' in base or os.sep + 'audio' in base or os.sep + 'fonts' in base:
            total += sum(os.path.getsize(os.path.join(base, f)) for f in files)
    if total > BUDGET_MB * 1024 * 1024:
        fault(f'content is {total / 1048576:.1f} MB, over the {BUDGET_MB} MB budget')

    if faults:
        for f in faults:
            print('check_content: ' + f, file=sys.stderr)
        sys.exit(1)
    print(f'check_content: {len(names)} pictures, {len(ICONS)} icons, {len(oggs)} sound files, '
          f'{total / 1048576:.1f} MB: all present and sound')


if __name__ == '__main__':
    main()
