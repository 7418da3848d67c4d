#!/usr/bin/env python3
"""Write the pictures of tools/art/ that are put together from Twemoji artwork.

Twemoji has no postman, its dancer is no teddy bear turning round, and its jar is empty; these
pictures place parts of its artwork (CC-BY 4.0, see Content/LICENSES.md) together in one 36 x 36 drawing:

  postman.svg      a man (1f468) in a blue cap (1f9e2) with a letter (2709)
  teddy_turn.svg   a teddy bear (1f9f8) inside the arrows of 1f504, drawn blue: "turn around"
  jam.svg          the jar (1fad9), filled: its glass drawn jam red

Run once after changing a recipe (the outputs are committed and drawn by make_pictures.sh):
    TWEMOJI_SVG=/path/to/@twemoji/svg python3 tools/lib/compose_art.py
"""
import os, re, sys

HERE = os.path.dirname(os.path.abspath(__file__))
ART = os.path.join(os.path.dirname(HERE), 'art')

# name: [(codepoint, x, y, scale, {colour: new colour}, keep only paths numbered (None: all))]
RECIPES = {
    'postman': [('1f468', 3, 7, 0.8, {}, None),
                ('1f9e2', 6.5, 0.5, 0.58, {}, None),
                ('2709', 20.5, 22.5, 0.42, {}, None)],
    'teddy_turn': [('1f504', 0, 0, 1.0, {'#FFF': '#3B88C3'}, [1]),
                   ('1f9f8', 8.5, 8.5, 0.53, {}, None)],
    'jam': [('1fad9', 0, 0, 1.0, {'#C4C9C8': '#C62233', '#AEB3B2': '#9E1B2A'}, None)],
}


def inner(svg):
    body = re.sub(r'^\s*<svg[^>]*>', '', svg.strip())
    return re.sub(r'</svg>\s*$', '', body)


def main():
    src = os.environ.get('TWEMOJI_SVG')
    if not src or not os.path.isdir(src):
        sys.exit('compose_art: set TWEMOJI_SVG to the folder of the @twemoji/svg package')
    for name, parts in RECIPES.items():
        out = ['<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 36 36">',
               f'<!-- {name}: put together from Twemoji artwork (CC-BY 4.0) by tools/lib/compose_art.py -->']
        for cp, x, y, s, recolour, keep in parts:
            body = inner(open(os.path.join(src, cp + '.svg'), encoding='utf-8').read())
            if keep is not None:
                shapes = re.findall(r'<(?:path|ellipse|circle|rect)[^>]*/>', body)
                body = ''.join(shapes[i] for i in keep)
            for old, new in recolour.items():
                body = body.replace(f'fill="{old}"', f'fill="{new}"')
            out.append(f'<g transform="translate({x} {y}) scale({s})">{body}</g>')
        out.append('</svg>')
        with open(os.path.join(ART, name + '.svg'), 'w', encoding='utf-8') as f:
            f.write('\n'.join(out) + '\n')
    print(f'compose_art: {len(RECIPES)} pictures in tools/art/')


if __name__ == '__main__':
    main()
