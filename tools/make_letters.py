#!/usr/bin/env python3
"""Write the letter-tracing screens from the strokes of tools/letters.txt.

Each letter is set in Andika Regular (fontconfig's "Andika", the typeface the app carries in
Content/fonts/) in the 36 x 36 box of tools/letters.txt, rasterised with rsvg-convert, and
thinned to its centre line. A stroke written with "~" follows that centre line between its
points, and a straight stroke's ends are taken to it where they lie near it; every stroke's open ends are carried on to about a unit short of the letter's edge, and
a dot is the middle of the ink under its point. The strokes are written, in canvas units from
the middle of the tracing pad (11 to a unit of the box, y up; the pad's middle is the box's),
into

    src/Lumikin.App/Lessons/LetterTracing/L_E_Trace_Capitals.yaml
    src/Lumikin.App/Lessons/LetterTracing/L_E_Trace_Small.yaml

with the pad's writing lines (cap height, x-height and baseline, from the font's own measures),
and a picture of every letter with its strokes, numbered from their start dots, into
tools/letters/preview.png. Needs rsvg-convert (librsvg2-bin), convert (imagemagick) and the
Andika typeface (fonts-sil-andika). The same inputs give the same files.
"""
import heapq, math, os, struct, subprocess, sys

TOOLS = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(TOOLS)
LESSON = os.path.join(ROOT, 'src', 'Lumikin.App', 'Lessons', 'LetterTracing')
FONT = os.path.join(ROOT, 'src', 'Lumikin.App', 'Content', 'fonts', 'Andika-Regular.ttf')
PREVIEW = os.path.join(TOOLS, 'letters', 'preview.png')

BOX = 36            # the box of tools/letters.txt
EM = 32             # units to the em
BASELINE = 27       # y of the baseline in the box
CENTRE = 18         # x of the advance's middle, and the box's middle both ways: the pad's middle
SCALE = 11          # canvas units to a unit of the box
PX = 5              # raster pixels to a unit of the box
EDGE = 0.8          # how far short of the letter's edge an end stops
REACH = 2.5         # how far an end may be carried on
SNAP = 2.0          # how far a point of a "~" stroke may lie from the centre line
SNAP_END = 1.2      # how near the centre line an end of a straight stroke is taken to it
SIMPLIFY = 0.12     # the largest step off a stroke that simplifying its path may take
SMOOTH = 3          # pixels either side that a centre line's point is averaged with

# The picture and word of each letter's card, as the flash cards and the phonics clips
# (tools/voice/phonics.txt: "A for apple") have them.
PICTURES = dict(a='apple', b='ball', c='cat', d='dog', e='elephant', f='fish', g='grapes', h='hat',
                i='ice_cream', j='juice', k='kite', l='lion', m='monkey', n='nest', o='orange',
                p='parrot', q='queen', r='rabbit', s='sun', t='tiger', u='umbrella', v='violin',
                w='watch', x='xylophone', y='yoyo', z='zebra')
WORDS = dict(ice_cream='ice cream', yoyo='yo-yo')


def fail(msg):
    sys.exit('make_letters: ' + msg)


def run(cmd, data=None):
    r = subprocess.run(cmd, input=data, capture_output=True)
    if r.returncode != 0:
        fail(' '.join(cmd) + ': ' + r.stderr.decode(errors='replace'))
    return r.stdout


# ---------------- the source ----------------

def read_letters():
    letters = []
    for n, line in enumerate(open(os.path.join(TOOLS, 'letters.txt'), encoding='utf-8'), 1):
        line = line.split('#')[0].strip()
        if not line:
            continue
        letter, rest = line[0], line[1:]
        strokes = []
        for part in rest.split('|'):
            part = part.strip()
            follow = part.startswith('~')
            try:
                points = [tuple(float(v) for v in p.split(',')) for p in part.lstrip('~').split()]
            except ValueError:
                fail(f'letters.txt:{n}: a point is written x,y: {part!r}')
            if not points or any(len(p) != 2 for p in points):
                fail(f'letters.txt:{n}: a stroke needs points x,y: {part!r}')
            strokes.append((follow, points))
        letters.append((n, letter, strokes))
    return letters


# ---------------- the letter's picture and its centre line ----------------

def raster(letter):
    """The letter's ink in the box, PX pixels to a unit: rows of 0 and 1."""
    size = BOX * PX
    svg = (f'<svg xmlns="http://www.w3.org/2000/svg" width="{size}" height="{size}" viewBox="0 0 {BOX} {BOX}">'
           f'<rect width="{BOX}" height="{BOX}" fill="#fff"/><text x="{CENTRE}" y="{BASELINE}" font-family="Andika" '
           f'font-size="{EM}" text-anchor="middle" fill="#000">{letter}</text></svg>')
    png = run(['rsvg-convert', '--format=png'], svg.encode())
    gray = run(['convert', 'png:-', '-alpha', 'off', '-colorspace', 'gray', '-depth', '8', 'gray:-'], png)
    if len(gray) != size * size:
        fail(f'the picture of {letter} came out {len(gray)} bytes, not {size * size}')
    return [[1 if gray[y * size + x] < 128 else 0 for x in range(size)] for y in range(size)]


def thin(ink):
    """The centre line of the ink (Zhang and Suen's thinning), as a set of (x, y) pixels."""
    img = [row[:] for row in ink]
    h, w = len(img), len(img[0])
    changed = True
    while changed:
        changed = False
        for step in (0, 1):
            gone = []
            for y in range(1, h - 1):
                up, row, down = img[y - 1], img[y], img[y + 1]
                for x in range(1, w - 1):
                    if not row[x]:
                        continue
                    p = [up[x], up[x + 1], row[x + 1], down[x + 1], down[x], down[x - 1], row[x - 1], up[x - 1]]
                    if not 2 <= sum(p) <= 6:
                        continue
                    if sum(1 for i in range(8) if p[i] == 0 and p[(i + 1) % 8] == 1) != 1:
                        continue
                    n, e, s, west = p[0], p[2], p[4], p[6]
                    if step == 0 and (n * e * s or e * s * west):
                        continue
                    if step == 1 and (n * e * west or n * s * west):
                        continue
                    gone.append((x, y))
            for x, y in gone:
                img[y][x] = 0
            changed |= bool(gone)
    return {(x, y) for y in range(h) for x in range(w) if img[y][x]}


def centre(px):
    """A pixel's middle in units of the box."""
    return ((px[0] + 0.5) / PX, (px[1] + 0.5) / PX)


def nearest(pixels, point):
    return min(pixels, key=lambda p: (centre(p)[0] - point[0]) ** 2 + (centre(p)[1] - point[1]) ** 2)


def path_along(line, a, b):
    """The shortest way from pixel a to pixel b along the centre line (8 neighbours)."""
    best = {a: 0.0}
    came = {}
    queue = [(0.0, a)]
    while queue:
        d, p = heapq.heappop(queue)
        if p == b:
            break
        if d > best[p]:
            continue
        for dx in (-1, 0, 1):
            for dy in (-1, 0, 1):
                q = (p[0] + dx, p[1] + dy)
                if q == p or q not in line:
                    continue
                nd = d + math.hypot(dx, dy)
                if nd < best.get(q, math.inf):
                    best[q] = nd
                    came[q] = p
                    heapq.heappush(queue, (nd, q))
    if b not in best:
        return None
    way = [b]
    while way[-1] != a:
        way.append(came[way[-1]])
    return [centre(p) for p in reversed(way)]


def inked(ink, point):
    x, y = int(point[0] * PX), int(point[1] * PX)
    return 0 <= y < len(ink) and 0 <= x < len(ink[0]) and ink[y][x] == 1


def carry_on(ink, end, before):
    """The end carried on along the stroke's last direction, stopping EDGE short of the ink's edge."""
    dx, dy = end[0] - before[0], end[1] - before[1]
    length = math.hypot(dx, dy)
    if length < 1e-6 or not inked(ink, end):
        return end
    dx, dy = dx / length, dy / length
    t = 0.0
    while t + 0.1 <= REACH and inked(ink, (end[0] + (t + 0.1 + EDGE) * dx, end[1] + (t + 0.1 + EDGE) * dy)):
        t += 0.1
    return (end[0] + t * dx, end[1] + t * dy)


def direction_from(points, i, step, reach=1.5):
    """A point about 'reach' along the path from points[i] (step +1 or -1), for an end's direction."""
    j = i
    while 0 <= j + step < len(points) and math.dist(points[i], points[j]) < reach:
        j += step
    return points[j]


def smooth(points, reach):
    """The path's stair steps of whole pixels evened out: each point the mean of its neighbours, the ends kept."""
    out = [points[0]]
    for i in range(1, len(points) - 1):
        r = min(reach, i, len(points) - 1 - i)
        near = points[i - r:i + r + 1]
        out.append((sum(p[0] for p in near) / len(near), sum(p[1] for p in near) / len(near)))
    return out + [points[-1]] if len(points) > 1 else out


def simplify(points, tolerance):
    """Ramer, Douglas and Peucker: the fewest points keeping the path within the tolerance."""
    if len(points) < 3:
        return points
    a, b = points[0], points[-1]
    far, at = -1.0, 0
    for i in range(1, len(points) - 1):
        d = off_segment(points[i], a, b)
        if d > far:
            far, at = d, i
    if far <= tolerance:
        return [a, b]
    return simplify(points[:at + 1], tolerance)[:-1] + simplify(points[at:], tolerance)


def off_segment(p, a, b):
    ax, ay = b[0] - a[0], b[1] - a[1]
    length = ax * ax + ay * ay
    t = 0 if length == 0 else max(0.0, min(1.0, ((p[0] - a[0]) * ax + (p[1] - a[1]) * ay) / length))
    return math.dist(p, (a[0] + t * ax, a[1] + t * ay))


def dot(ink, point, n, letter):
    """The middle of the piece of ink under the point."""
    start = (int(point[0] * PX), int(point[1] * PX))
    if not inked(ink, point):
        fail(f'letters.txt:{n}: the dot of {letter} at {point} is not on the letter')
    seen, todo = {start}, [start]
    while todo:
        x, y = todo.pop()
        for q in ((x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1)):
            if q not in seen and 0 <= q[1] < len(ink) and 0 <= q[0] < len(ink[0]) and ink[q[1]][q[0]]:
                seen.add(q)
                todo.append(q)
    if len(seen) > (4 * PX) ** 2:
        fail(f'letters.txt:{n}: the dot of {letter} at {point} lies on a stroke, not on a dot')
    return (sum(centre(p)[0] for p in seen) / len(seen), sum(centre(p)[1] for p in seen) / len(seen))


def strokes_of(n, letter, source):
    ink = raster(letter)
    line = thin(ink)
    strokes = []
    for follow, points in source:
        if len(points) == 1:
            strokes.append([dot(ink, points[0], n, letter)])
            continue
        if follow:
            pixels = []
            for p in points:
                q = nearest(line, p)
                if math.dist(centre(q), p) > SNAP:
                    fail(f'letters.txt:{n}: the point {p} of {letter} is {math.dist(centre(q), p):.1f} units from the letter\'s centre line')
                pixels.append(q)
            way = [centre(pixels[0])]
            for a, b in zip(pixels, pixels[1:]):
                piece = path_along(line, a, b)
                if piece is None:
                    fail(f'letters.txt:{n}: the centre line of {letter} does not join {centre(a)} to {centre(b)}')
                way += piece[1:]
            way = smooth(way, SMOOTH)
        else:
            way = list(points)
            for i in (0, len(way) - 1):
                q = centre(nearest(line, way[i]))
                if math.dist(q, way[i]) <= SNAP_END:
                    way[i] = q
        way[0] = carry_on(ink, way[0], direction_from(way, 0, 1))
        way[-1] = carry_on(ink, way[-1], direction_from(way, len(way) - 1, -1))
        strokes.append(simplify(way, SIMPLIFY))
    return strokes


# ---------------- the font's measures ----------------

def metrics():
    """Cap height and x-height above the baseline, in units of the box, from the font's OS/2 table."""
    data = open(FONT, 'rb').read()
    tables = {}
    for i in range(struct.unpack('>H', data[4:6])[0]):
        rec = data[12 + 16 * i:28 + 16 * i]
        tables[rec[:4].decode('latin-1')] = struct.unpack('>I', rec[8:12])[0]
    em = struct.unpack('>H', data[tables['head'] + 18:tables['head'] + 20])[0]
    x_height, cap = struct.unpack('>hh', data[tables['OS/2'] + 86:tables['OS/2'] + 90])
    return cap / em * EM, x_height / em * EM


# ---------------- what is written ----------------

def canvas(p):
    return (round((p[0] - CENTRE) * SCALE), round((CENTRE - p[1]) * SCALE))


def scene(name, title, letters, lines):
    out = [f'scene: {name}',
           '# Made by tools/make_letters.py from tools/letters.txt: change the strokes there and run it again.',
           '# Each stroke is a path in canvas units from the middle of the tracing pad, from its start; a',
           '# stroke of one point is a dot.',
           'objects:',
           '  - use: trace_letters',
           '    params:',
           f'      title: {title}',
           f'      lines: [{", ".join(str(v) for v in lines)}]',
           '      letters:']
    for letter, strokes in letters:
        pic = PICTURES[letter.lower()]
        out.append(f'        - letter: {letter}')
        out.append(f'          sound: {letter.lower()}')
        out.append(f'          pic: {pic}')
        out.append(f'          word: {WORDS.get(pic, pic)}')
        out.append('          strokes:')
        for s in strokes:
            out.append('            - [' + ', '.join(f'[{x}, {y}]' for x, y in map(canvas, s)) + ']')
    return '\n'.join(out) + '\n'


def preview(letters, path):
    cols, cell = 13, 40
    rows = (len(letters) + cols - 1) // cols
    colours = ['#3D8FE0', '#E0603D', '#3FAE49', '#A855C8']
    parts = []
    for i, (letter, strokes) in enumerate(letters):
        x0, y0 = (i % cols) * cell + 2, (i // cols) * cell + 2
        g = [f'<g transform="translate({x0},{y0})"><rect width="{BOX}" height="{BOX}" fill="#fff"/>',
             f'<text x="{CENTRE}" y="{BASELINE}" font-family="Andika" font-size="{EM}" text-anchor="middle" fill="#ddd">{letter}</text>']
        for k, s in enumerate(strokes):
            c = colours[k % len(colours)]
            if len(s) > 1:
                g.append(f'<polyline points="{" ".join(f"{x:.1f},{y:.1f}" for x, y in s)}" fill="none" stroke="{c}" '
                         'stroke-width="0.7" stroke-linecap="round" stroke-linejoin="round"/>')
            g.append(f'<circle cx="{s[0][0]:.1f}" cy="{s[0][1]:.1f}" r="1.3" fill="{c}"/>')
            g.append(f'<text x="{s[0][0]:.1f}" y="{s[0][1] + 0.9:.1f}" font-family="Andika" font-size="2.4" '
                     f'text-anchor="middle" fill="#fff">{k + 1}</text>')
        parts.append(''.join(g) + '</g>')
    w, h = cols * cell, rows * cell
    svg = (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w * 4}" height="{h * 4}" viewBox="0 0 {w} {h}">'
           f'<rect width="{w}" height="{h}" fill="#eee"/>' + ''.join(parts) + '</svg>')
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, 'wb') as f:
        f.write(run(['rsvg-convert', '--format=png'], svg.encode()))


def main():
    for tool in ('rsvg-convert', 'convert'):
        if subprocess.run(['which', tool], capture_output=True).returncode != 0:
            fail(f'{tool} missing (apt-get install librsvg2-bin imagemagick)')
    if b'Andika' not in run(['fc-list', ':family=Andika', 'family']):
        fail('the Andika typeface is missing (apt-get install fonts-sil-andika)')
    source = read_letters()
    wanted = [chr(c) for c in range(ord('A'), ord('Z') + 1)] + [chr(c) for c in range(ord('a'), ord('z') + 1)]
    if sorted(l for _, l, _ in source) != sorted(wanted) or len(source) != len(wanted):
        fail('letters.txt must give every letter A to Z and a to z once')
    made = [(letter, strokes_of(n, letter, strokes)) for n, letter, strokes in source]
    cap, x_height = metrics()
    lines = [round((CENTRE - (BASELINE - cap)) * SCALE), round((CENTRE - (BASELINE - x_height)) * SCALE),
             round((CENTRE - BASELINE) * SCALE)]
    capitals = [m for m in made if m[0].isupper()]
    small = [m for m in made if m[0].islower()]
    for name, title, letters in (('L_E_Trace_Capitals', 'Capital letters', capitals), ('L_E_Trace_Small', 'Small letters', small)):
        with open(os.path.join(LESSON, name + '.yaml'), 'w', encoding='utf-8') as f:
            f.write(scene(name, title, letters, lines))
    preview(made, PREVIEW)
    print(f'make_letters: {len(made)} letters, {sum(len(s) for _, s in made)} strokes; preview in {os.path.relpath(PREVIEW, ROOT)}')


if __name__ == '__main__':
    main()
