#!/usr/bin/env python3
"""Speak every clip of tools/voice/*.txt with one voice and write OGG Vorbis files.

Each list starts with a line "# output: <folder>" naming its folder under
Content/audio/voice/; every other line is "name|text" (blank lines and # comments are skipped).
tools/voice/say_as.txt gives spoken forms for texts the voice would misread.

Pipeline per clip (sox runs with -R, its repeatable dither): festival (voice cmu_us_slt_arctic_hts, a little slower than its default)
-> sox: trim leading and trailing silence, 44100 Hz mono, short fades, peak -3 dBFS
-> oggenc with a fixed serial number, so that a rerun gives the same bytes.
"""
import os, re, shutil, subprocess, sys, tempfile
from concurrent.futures import ThreadPoolExecutor

HERE = os.path.dirname(os.path.abspath(__file__))
TOOLS = os.path.dirname(HERE)
LISTS = os.path.join(TOOLS, 'voice')
OUT = os.path.join(TOOLS, '..', 'src', 'Lumikin.App', 'Content', 'audio', 'voice')
VOICE = 'voice_cmu_us_slt_arctic_hts'
SPEED = 0.9          # hts_engine speaking rate: below 1 is slower, easier for small ears
PEAK_DB = -3
OGG_SERIAL = 20250101
OGG_QUALITY = 3
GAP_BETWEEN_LINES = 0.6   # seconds of quiet between lines in <rhyme>_all clips
NAME = re.compile(r'^[a-z0-9_]+$')


def fail(msg):
    sys.exit('make_voice: ' + msg)


def read_say_as():
    whole, parts = {}, []
    for n, line in enumerate(open(os.path.join(LISTS, 'say_as.txt'), encoding='utf-8'), 1):
        line = line.rstrip('\n')
        if not line.strip() or line.startswith('#'):
            continue
        if '|' not in line:
            fail(f'say_as.txt:{n}: expected written|spoken')
        written, spoken = line.split('|', 1)
        if written.startswith('='):
            whole[written[1:]] = spoken
        else:
            parts.append((written, spoken))
    return whole, parts


def read_lists():
    clips = []   # (folder, name, text)
    seen = {}
    for fn in sorted(os.listdir(LISTS)):
        if not fn.endswith('.txt') or fn == 'say_as.txt':
            continue
        folder = None
        for n, line in enumerate(open(os.path.join(LISTS, fn), encoding='utf-8'), 1):
            line = line.rstrip('\n')
            m = re.match(r'^# output: ([a-z]+)$', line)
            if m:
                folder = m.group(1)
                continue
            if not line.strip() or line.startswith('#'):
                continue
            if folder is None:
                fail(f'{fn}:{n}: the list has no "# output: <folder>" line before its first clip')
            if '|' not in line:
                fail(f'{fn}:{n}: expected name|text')
            name, text = line.split('|', 1)
            if not NAME.match(name) or not text.strip():
                fail(f'{fn}:{n}: bad name or empty text: {line!r}')
            key = (folder, name)
            if key in seen:
                fail(f'{fn}:{n}: {folder}/{name} is already listed at {seen[key]}')
            seen[key] = f'{fn}:{n}'
            clips.append((folder, name, text.strip()))
    return clips


def spoken(text, whole, parts):
    if text in whole:
        return whole[text]
    for written, say in parts:
        text = text.replace(written, say)
    return text


def scheme_string(s):
    return '"' + s.replace('\\', '\\\\').replace('"', '\\"') + '"'


def run(cmd):
    r = subprocess.run(cmd, capture_output=True, text=True)
    if r.returncode != 0:
        fail(' '.join(cmd) + '\n' + r.stderr)
    return r


def synthesise(jobs, tmp):
    """jobs: list of (wav_path, spoken_text). One festival process per chunk, chunks in parallel."""
    workers = max(1, min(8, os.cpu_count() or 1))
    chunks = [jobs[i::workers] for i in range(workers)]

    def one(idx_chunk):
        idx, chunk = idx_chunk
        if not chunk:
            return
        script = os.path.join(tmp, f'speak_{idx}.scm')
        with open(script, 'w', encoding='utf-8') as f:
            f.write(f'({VOICE})\n')
            f.write(f"(set! hts_engine_params (append hts_engine_params (list '(\"-r\" {SPEED}))))\n")
            for wav, say in chunk:
                f.write(f"(utt.save.wave (utt.synth (Utterance Text {scheme_string(say)})) {scheme_string(wav)} 'riff)\n")
        run(['festival', '-b', script])

    with ThreadPoolExecutor(workers) as ex:
        list(ex.map(one, enumerate(chunks)))
    for wav, say in jobs:
        if not os.path.exists(wav) or os.path.getsize(wav) < 1000:
            fail(f'festival gave no sound for {say!r}')


def finish(raw, out_ogg, tmp):
    """Trim, resample, even out and encode one clip."""
    clean = raw[:-4] + '.clean.wav'
    run(['sox', '-R', raw, '-b', '16', clean,
         # trim the start, turn round, trim the end (now at the front) and fade it, turn back
         'silence', '1', '0.02', '0.3%', 'reverse', 'silence', '1', '0.02', '0.3%',
         'fade', 't', '0.03', 'reverse', 'fade', 't', '0.01',
         'rate', '-v', '44100', 'channels', '1', 'pad', '0.04', '0.08',
         # a gentle compressor, so that quiet lines and loud lines sound about as strong
         'compand', '0.01,0.20', '6:-70,-70,-40,-28,-20,-14,0,-6', '0', '-90', '0.01',
         'norm', str(PEAK_DB)])
    encode(clean, out_ogg)
    return clean


def encode(wav, out_ogg):
    run(['oggenc', '-Q', '-q', str(OGG_QUALITY), '--serial', str(OGG_SERIAL), '-o', out_ogg, wav])


def main():
    for tool in ('festival', 'sox', 'oggenc'):
        if shutil.which(tool) is None:
            fail(f'{tool} missing')
    whole, parts = read_say_as()
    clips = read_lists()
    tmp = tempfile.mkdtemp(prefix='lumikin-voice-')
    try:
        jobs, plan = [], []
        for i, (folder, name, text) in enumerate(clips):
            wav = os.path.join(tmp, f'{i:05d}.wav')
            jobs.append((wav, spoken(text, whole, parts)))
            plan.append((wav, folder, name))
        synthesise(jobs, tmp)

        shutil.rmtree(OUT, ignore_errors=True)
        for folder in sorted({f for _, f, _ in plan}):
            os.makedirs(os.path.join(OUT, folder))

        with ThreadPoolExecutor(os.cpu_count() or 1) as ex:
            cleaned = list(ex.map(lambda p: finish(p[0], os.path.join(OUT, p[1], p[2] + '.ogg'), tmp), plan))

        # <rhyme>_all: the numbered lines of a rhyme in turn (rhymes.txt only).
        lines = {}
        for (folder, name, _), clean in zip(clips, cleaned):
            m = re.match(r'^(.*)_(\d+)$', name)
            if folder == 'lines' and m and m.group(1) in RHYMES:
                lines.setdefault(m.group(1), []).append((int(m.group(2)), clean))
        gap = os.path.join(tmp, 'gap.wav')
        run(['sox', '-R', '-n', '-r', '44100', '-c', '1', '-b', '16', gap, 'trim', '0', str(GAP_BETWEEN_LINES)])
        for rhyme, parts_ in sorted(lines.items()):
            seq = []
            for _, clean in sorted(parts_):
                seq += [clean, gap]
            joined = os.path.join(tmp, f'all_{rhyme}.wav')
            run(['sox', '-R'] + seq[:-1] + [joined, 'norm', str(PEAK_DB)])
            encode(joined, os.path.join(OUT, 'lines', rhyme + '_all.ogg'))
        total = len(clips) + len(lines)
        print(f'make_voice: {total} clips in {", ".join(sorted({f for _, f, _ in plan}))}')
    finally:
        shutil.rmtree(tmp, ignore_errors=True)


def rhyme_ids():
    ids = []
    for line in open(os.path.join(LISTS, 'rhymes.txt'), encoding='utf-8'):
        m = re.match(r'^([a-z0-9_]+)_title\|', line)
        if m:
            ids.append(m.group(1))
    return ids


RHYMES = set(rhyme_ids())

if __name__ == '__main__':
    main()
