#!/usr/bin/env python3
"""Writes every picture of an item from its one drawing, so the item looks the same everywhere.

Each item's drawing is `content/sprites/items/itemN.svg` (its `<g id="art">`). The bar
icon, the panel (which shows the icon) and the views' pictures of the item embed that
group unchanged, only placed, scaled and turned, with a shadow or a glow around it
where the view wants one. The output is deterministic.

    python3 tools/items/make_item_pictures.py [content-dir]
"""
import math
import os
import re
import sys

# Drawings whose frame leaves room below what is drawn (the pieces' frames are square
# for their pointer): the shadow goes under the drawing, not under the frame.
EMPTY_BELOW = {9: 32 / 180, 10: 32 / 180}

SHADOW = '<ellipse cx="{cx:.1f}" cy="{cy:.1f}" rx="{rx:.1f}" ry="{ry:.1f}" fill="{fill}" opacity="{op}"/>'


def art(content, n):
    with open(os.path.join(content, f"sprites/items/item{n}.svg"), encoding="utf-8") as f:
        text = f.read()
    vb = [float(v) for v in re.search(r'viewBox="([^"]+)"', text).group(1).split()]
    start = text.index('<g id="art">')
    end = text.rindex("</g>") + len("</g>")
    return vb, text[start:end]


def place(vb, group, box, rot=0.0):
    """The drawing fitted into box (x, y, w, h) keeping its shape, turned rot degrees clockwise on screen."""
    ax, ay, aw, ah = vb
    bx, by, bw, bh = box
    r = math.radians(rot)
    rw = abs(aw * math.cos(r)) + abs(ah * math.sin(r))
    rh = abs(aw * math.sin(r)) + abs(ah * math.cos(r))
    s = min(bw / rw, bh / rh)
    cx, cy = bx + bw / 2, by + bh / 2
    t = (f"translate({cx:.2f} {cy:.2f}) rotate({rot:g}) scale({s:.4f}) "
         f"translate({-(ax + aw / 2):.2f} {-(ay + ah / 2):.2f})")
    return f'<g transform="{t}">\n{group}\n</g>', (cx, cy, rw * s, rh * s)


def svg(w, h, note, parts):
    body = "\n".join(parts)
    return (f'<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n'
            f"<!-- {note}; written by tools/items/make_item_pictures.py from sprites/items -->\n{body}\n</svg>\n")


def icon(content, n, box=(10, 8, 68, 66), rot=0.0, shadow_w=0.62):
    vb, g = art(content, n)
    placed, (cx, cy, pw, ph) = place(vb, g, box, rot)
    shadow = SHADOW.format(cx=cx, cy=min(cy + ph / 2 - EMPTY_BELOW.get(n, 0) * ph + 1, 83), rx=pw * shadow_w / 2, ry=4.5, fill="#1E140C", op="0.28")
    return svg(88, 88, f"item {n} in the bar and its panel", [shadow, placed])


def resting(content, n, w, h, box, rot=0.0, shadow=("#000000", "0.35"), shadow_w=0.8, before=(), after=(), note=""):
    """The item resting on a surface: a soft shadow under the drawing."""
    vb, g = art(content, n)
    placed, (cx, cy, pw, ph) = place(vb, g, box, rot)
    parts = list(before)
    if shadow:
        parts.append(SHADOW.format(cx=cx, cy=cy + ph / 2 - EMPTY_BELOW.get(n, 0) * ph - 3, rx=pw * shadow_w / 2, ry=max(4.0, ph * 0.05),
                                   fill=shadow[0], op=shadow[1]))
    parts.append(placed)
    parts.extend(after)
    return svg(w, h, note or f"item {n}", parts)


def plain(content, n, note):
    """The drawing alone, at its own size: for a view that places it as it is."""
    vb, g = art(content, n)
    w, h = vb[2], vb[3]
    placed, _ = place(vb, g, (0, 0, w, h))
    return svg(f"{w:g}", f"{h:g}", note, [placed])


def pictures(content):
    halo = ('<defs><radialGradient id="halo" cx="0.5" cy="0.5" r="0.5">'
            '<stop offset="0" stop-color="#7F95D1" stop-opacity="0.45"/>'
            '<stop offset="1" stop-color="#7F95D1" stop-opacity="0"/></radialGradient></defs>'
            '<ellipse cx="100" cy="82" rx="98" ry="80" fill="url(#halo)"/>')
    shine = ('<defs><radialGradient id="shine" cx="0.5" cy="0.5" r="0.5">'
             '<stop offset="0" stop-color="#FFF6D0" stop-opacity="0.9"/>'
             '<stop offset="1" stop-color="#FFF6D0" stop-opacity="0"/></radialGradient></defs>'
             '<circle cx="48" cy="48" r="47" fill="url(#shine)"/>')
    glint = '<path d="M80 12 l2 6 6 2 -6 2 -2 6 -2 -6 -6 -2 6 -2 z" fill="#FFFFFF"/>'
    out = {
        # the bar's icons; the panels show these too
        "icons/icon0.svg": icon(content, 0, box=(20, 6, 48, 68)),
        "icons/icon1.svg": icon(content, 1, box=(8, 6, 72, 70), rot=-55),
        "icons/icon2.svg": icon(content, 2, box=(6, 14, 76, 56), rot=-8, shadow_w=0.8),
        "icons/icon4.svg": icon(content, 4, box=(18, 4, 52, 74)),
        "icons/icon5.svg": icon(content, 5, box=(6, 12, 76, 60)),
        "icons/icon6.svg": icon(content, 6, box=(20, 6, 48, 68)),
        "icons/icon7.svg": icon(content, 7, box=(14, 6, 60, 70)),
        "icons/icon9.svg": icon(content, 9, box=(2, -6, 84, 90), shadow_w=0.5),
        "icons/icon10.svg": icon(content, 10, box=(2, -6, 84, 90), shadow_w=0.5),
        # where each is found or placed
        "sprites/room_a/scene4/item0.svg": resting(content, 0, 200, 170, (50, 6, 100, 150), before=[halo],
                                                   shadow=("#000000", "0.4"), note="the night stone behind the right door"),
        "sprites/room_a/scene1/item0.svg": plain(content, 0, "the night stone standing in the socket"),
        "sprites/room_a/scene1/item6.svg": plain(content, 6, "the day stone standing in the socket or the hatch"),
        "sprites/room_a/scene3/item1.svg": resting(content, 1, 336, 168, (20, 20, 296, 128), shadow=("#3B2A1E", "0.28"),
                                                   note="the milk lying in the left drawer"),
        "sprites/room_a/scene3/item2.svg": resting(content, 2, 340, 200, (26, 26, 288, 148), shadow=("#3B2A1E", "0.25"),
                                                   shadow_w=0.9, note="the mark card in the right drawer"),
        "sprites/room_a/scene1/item2.svg": plain(content, 2, "the mark card sitting in its socket"),
        "sprites/room_a/scene1/item2_small.svg": plain(content, 2, "the mark card in the lid, seen from the wall"),
        "sprites/room_a/scene4/item5.svg": resting(content, 5, 300, 180, (14, 20, 272, 150),
                                                   note="the binoculars behind the left door"),
        "sprites/room_a/scene4/item7.svg": resting(content, 7, 110, 130, (6, 4, 98, 124), shadow=("#3B2A1E", "0.3"),
                                                   note="the jar in the niche"),
        "sprites/room_b/item4.svg": resting(content, 4, 96, 96, (18, 2, 60, 96), shadow=("#1E140C", "0.3"),
                                            note="the bulb on the shelf"),
        "sprites/room_b/item9.svg": resting(content, 9, 96, 96, (6, 6, 84, 84), shadow=None, before=[shine], after=[glint],
                                            note="the sun piece resting in the bloom, with a glint so it reads as something to take"),
        "sprites/room_a/scene3/item10.svg": resting(content, 10, 170, 170, (6, 6, 158, 158), shadow=("#1E140C", "0.3"),
                                                    shadow_w=0.6, note="the moon piece on the high shelf and under the chest"),
    }
    return out


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")
    for path, text in pictures(content).items():
        with open(os.path.join(content, path), "w", encoding="utf-8", newline="\n") as f:
            f.write(text)


if __name__ == "__main__":
    main()
