#!/usr/bin/env python3
"""Writes the numbered frames of the game's movies as SVG stage pictures.

Each frame is built from the views' own pictures (so the movie starts and ends
on what the player sees) plus a few moving parts, placed by a time parameter.
The output is deterministic: run it again and the files come out the same.

    python3 tools/movies/make_frames.py [content-dir]
"""
import math
import os
import re
import sys

W, H = 720, 960
FPS = 15


class Art:
    """Pictures of the content, embeddable with their ids made unique."""

    def __init__(self, content):
        self.content = content
        self.count = 0

    def read(self, path):
        with open(os.path.join(self.content, path + ".svg"), encoding="utf-8") as f:
            text = f.read()
        size = re.search(r'<svg[^>]*\bwidth="([\d.]+)"[^>]*\bheight="([\d.]+)"', text)
        inner = text[text.index(">", text.index("<svg")) + 1:text.rindex("</svg>")]
        return float(size.group(1)), float(size.group(2)), inner

    def parts(self, path, split_at=()):
        """The picture's defs and its body cut at the given comments, ids prefixed."""
        self.count += 1
        prefix = f"p{self.count}_"
        _, _, inner = self.read(path)
        inner = re.sub(r'id="([^"]+)"', lambda m: f'id="{prefix}{m.group(1)}"', inner)
        inner = re.sub(r"url\(#([^)]+)\)", lambda m: f"url(#{prefix}{m.group(1)})", inner)
        inner = re.sub(r'href="#([^"]+)"', lambda m: f'href="#{prefix}{m.group(1)}"', inner)
        defs = "".join(re.findall(r"<defs>(.*?)</defs>", inner, re.S))
        body = re.sub(r"<defs>.*?</defs>", "", inner, flags=re.S)
        pieces, rest = [], body
        for marker in split_at:
            i = rest.index("<!-- " + marker)
            pieces.append(rest[:i])
            rest = rest[i:]
        pieces.append(rest)
        return defs, pieces

    def sprite(self, path, cx, cy, w=None, h=None, extra=""):
        """A whole picture placed by its centre (and size), as defs and a group."""
        nw, nh, _ = self.read(path)
        w, h = w or nw, h or nh
        defs, (body,) = self.parts(path)
        g = (f'<g transform="translate({cx - w / 2:.2f} {cy - h / 2:.2f}) '
             f'scale({w / nw:.4f} {h / nh:.4f}) {extra}">{body}</g>')
        return defs, g


def svg(defs, body):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{W}" height="{H}" '
            f'viewBox="0 0 {W} {H}">\n<defs>{"".join(defs)}</defs>\n{"".join(body)}\n</svg>\n')


def room_light_zero(art, defs, body):
    """The lower area's movies always play before any time of day is set (the socket lies
    behind both of its locks): the grey light its views show at "zero", softened as there."""
    # its ids get their own prefix, so the other pictures' numbering stays as it was
    _, _, inner = art.read("sprites/ui/light_zero")
    inner = re.sub(r'id="([^"]+)"', r'id="veil_\1"', inner)
    inner = re.sub(r"url\(#([^)]+)\)", r"url(#veil_\1)", inner)
    defs.append("".join(re.findall(r"<defs>(.*?)</defs>", inner, re.S)))
    body.append(f'<g opacity="0.690">{re.sub(r"<defs>.*?</defs>", "", inner, flags=re.S)}</g>')


def ease(t):
    t = min(max(t, 0.0), 1.0)
    return t * t * (3 - 2 * t)


def phase(i, start, end):
    return min(max((i - start) / float(end - start), 0.0), 1.0)


def squash(text):
    """Drops indentation and blank lines: the frames are many, keep them small."""
    return "\n".join(line.strip() for line in text.splitlines() if line.strip())


# ---- the lid slides aside: the seven-mark plate with the card in it goes up ----

def lid_slides(art):
    frames = []
    n = 36
    for i in range(n):
        t = ease(phase(i, 6, 30))
        dy = -564 * t
        defs, body = [], []
        d, (bg,) = art.parts("sprites/room_a/scene1/under_close2")
        defs.append(d); body.append(bg)
        d, g = art.sprite("sprites/room_a/scene1/lock_closed", 360, 440, 520, 300)
        defs.append(d); body.append(g)
        d, (panel, lid) = art.parts("sprites/room_a/scene1/under_close1", ["plate shadow and plate"])
        card_d, card = art.sprite("sprites/room_a/scene1/item2", 360, 513, 280, 132)
        defs += [d, card_d]
        # The closed view's plain panel gives way to the groove and the lock as the plate moves.
        panel_left = 1 - phase(i, 4, 16)
        if panel_left > 0:
            body.append(f'<g opacity="{panel_left:.3f}">{panel}</g>')
        # The marks light up as the card clicks home, then the plate rides up its groove.
        glow = 0.35 * math.sin(math.pi * phase(i, 0, 8))
        body.append(f'<g transform="translate(0 {dy:.2f})">{lid}{card}'
                    f'<rect x="66" y="206" width="588" height="452" rx="24" fill="#FFF1B8" opacity="{glow:.3f}"/></g>')
        # The groove's shadow under the plate's moving lower edge.
        body.append(f'<rect x="66" y="{658 + dy:.2f}" width="588" height="14" fill="#3B2A1E" opacity="{0.25 * t:.3f}"/>')
        room_light_zero(art, defs, body)
        frames.append(svg(defs, body))
    return frames


# ---- the compartment opens: the lock drops, the front folds down ----

def compartment_opens(art):
    frames = []
    n = 40
    hinge = 856
    for i in range(n):
        defs, body = [], []
        d, (inside,) = art.parts("sprites/room_a/scene1/under_open")
        defs.append(d); body.append(inside)
        d, (front,) = art.parts("sprites/room_a/scene1/under_close2")
        defs.append(d)
        # The surround of the closed view gives way to the open box's frame.
        surround = 1 - phase(i, 6, 12)
        if surround > 0:
            body.append(f'<g opacity="{surround:.3f}">{front}</g>')
        fold = ease(phase(i, 10, 32))
        sy = math.cos(fold * math.pi / 2)
        cid = f"door{i}"
        defs.append(f'<clipPath id="{cid}"><rect x="30" y="40" width="660" height="{hinge - 40}"/></clipPath>')
        if sy > 0.01:
            shade = 0.55 * fold
            body.append(f'<g transform="translate(0 {hinge}) scale(1 {sy:.4f}) translate(0 {-hinge})">'
                        f'<g clip-path="url(#{cid})">{front}'
                        f'<rect x="30" y="40" width="660" height="{hinge - 40}" fill="#1E140C" opacity="{shade:.3f}"/></g></g>')
        # The lock springs open and falls away before the front moves.
        drop = phase(i, 3, 12)
        if drop < 1:
            ly = 440 - 14 * math.sin(math.pi * min(drop * 3, 1)) + 700 * max(drop - 0.33, 0) ** 2
            lock_d, lock = art.sprite("sprites/room_a/scene1/lock_closed", 360, ly, 520, 300,
                                      f"rotate({8 * drop:.2f} 260 150)")
            defs.append(lock_d)
            body.append(f'<g opacity="{1 - drop ** 3:.3f}">{lock}</g>')
        room_light_zero(art, defs, body)
        frames.append(svg(defs, body))
    return frames


# ---- the gecko climbs to the shelf and knocks the moon piece down ----

def gecko_climbs(art):
    frames = []
    n = 52
    path = [(364, 600), (330, 470), (420, 360), (500, 250), (585, 150), (640, 60)]

    def along(t):
        t = min(max(t, 0.0), 1.0) * (len(path) - 1)
        k = min(int(t), len(path) - 2)
        f = t - k
        (x0, y0), (x1, y1) = path[k], path[k + 1]
        return x0 + (x1 - x0) * f, y0 + (y1 - y0) * f, math.degrees(math.atan2(x1 - x0, -(y1 - y0)))

    for i in range(n):
        defs, body = [], []
        d, (wall,) = art.parts("sprites/room_a/scene3/crack")
        defs.append(d); body.append(wall)
        d, g = art.sprite("sprites/room_a/scene3/spot", 364, 600)
        defs.append(d); body.append(g)
        # The moon piece sits on the shelf's edge until the gecko reaches it.
        fall = phase(i, 34, 48)
        wobble = 10 * math.sin(i * 1.3) * phase(i, 30, 34) if fall == 0 else 0
        mx = 650 - 60 * fall
        my = 8 + 1100 * fall * fall
        d, moon = art.sprite("sprites/room_a/scene3/item10", mx, my, 110, 110,
                             f"rotate({wobble + 320 * fall:.2f} 85 85)")
        defs.append(d)
        if my < H + 80:
            body.append(moon)
        # Out of the hollow, then up the wall in little bursts of steps.
        climb = phase(i, 4, 32)
        step = climb + 0.012 * math.sin(i * 2.1)
        x, y, heading = along(step)
        grow = 0.35 + 0.65 * ease(phase(i, 0, 5))
        sway = 9 * math.sin(i * 1.7) * (1 if 0 < climb < 1 else 0)
        d, gecko = art.sprite("sprites/room_b/gecko", 0, 0, 120, 152)
        defs.append(d)
        body.append(f'<g transform="translate({x:.2f} {y:.2f}) rotate({heading + sway:.2f}) scale({grow:.3f})">{gecko}</g>')
        frames.append(svg(defs, body))
    return frames


# ---- the exit door opens onto the night sky ----

def door_opens(art):
    frames = []
    n = 48
    leaf_d = ('<linearGradient id="closedleaf" x1="0" y1="0" x2="1" y2="0">'
              '<stop offset="0" stop-color="#6E4526"/><stop offset="0.5" stop-color="#8B5A2B"/>'
              '<stop offset="1" stop-color="#6E4526"/></linearGradient>')
    for i in range(n):
        d, (room, sky, frame, leaves, floor) = art.parts(
            "sprites/ending/ending_view",
            ["outside", "arched frame", "the two leaves", "threshold"])
        defs, body = [d, leaf_d], [room, sky]
        swing = ease(phase(i, 8, 40))
        # Closed leaves turn on their hinges: narrower and darker until edge-on...
        closing = max(1 - swing * 2, 0)
        if closing > 0.02:
            for hinge, sign in ((160, 1), (560, -1)):
                w = 200 * closing
                x = hinge if sign > 0 else hinge - w
                cid = f"leaf{i}{sign}"
                defs.append(f'<clipPath id="{cid}"><path d="M160 820 V310 A200 200 0 0 1 560 310 V820 Z"/></clipPath>')
                rings = hinge + sign * (w - 24 * closing)
                body.append(
                    f'<g clip-path="url(#{cid})">'
                    f'<rect x="{x:.2f}" y="100" width="{w:.2f}" height="720" fill="url(#closedleaf)" stroke="#3B2A1E" stroke-width="3"/>'
                    f'<rect x="{x:.2f}" y="100" width="{w:.2f}" height="720" fill="#1E140C" opacity="{0.5 * (1 - closing):.3f}"/>'
                    f'<rect x="{x:.2f}" y="420" width="{w:.2f}" height="16" fill="#3B2A1E" opacity="0.8"/>'
                    f'<rect x="{x:.2f}" y="690" width="{w:.2f}" height="16" fill="#3B2A1E" opacity="0.8"/>'
                    f'<ellipse cx="{rings:.2f}" cy="560" rx="{10 * closing:.2f}" ry="20" fill="none" stroke="#C9A227" stroke-width="5"/>'
                    f'</g>')
            # A thin line of moonlight where the leaves meet.
            if swing == 0:
                body.append('<rect x="358" y="120" width="4" height="700" fill="#F3EFC8" opacity="0.35"/>')
        body.append(frame)
        # ...then come round into the room and open flat against the wall.
        opening = max(swing * 2 - 1, 0)
        if opening > 0:
            body.append(f'<g transform="translate(140 0) scale({opening:.4f} 1) translate(-140 0)">'
                        f'{leaves_left(leaves)}</g>')
            body.append(f'<g transform="translate(580 0) scale({opening:.4f} 1) translate(-580 0)">{leaves_right(leaves)}</g>')
        # Moonlight spills across the threshold as the doorway opens.
        body.append(f'<g opacity="{0.2 + 0.8 * swing:.3f}">{floor}</g>')
        body.append(f'<rect width="720" height="960" fill="#0B1020" opacity="{0.35 * (1 - ease(phase(i, 0, 10))):.3f}"/>')
        frames.append(svg(defs, body))
    return frames


def _leaf_lines(leaves):
    return [l for l in leaves.splitlines() if l.strip()]


def leaves_left(leaves):
    """The open left leaf, its straps and ring, from the ending picture."""
    out = []
    for line in _leaf_lines(leaves):
        s = line.strip()
        if s.startswith("<path") and ("M140 300" in s):
            out.append(s)
        elif 'M70 380' in s:
            out.append('<g fill="#3B2A1E"><path d="M70 380 L140 400 V418 L70 400 Z"/><path d="M70 690 L140 690 V708 L70 712 Z"/></g>')
        elif s.startswith('<ellipse cx="90"'):
            out.append(f'<g fill="none" stroke="#C9A227" stroke-width="5">{s}</g>')
    return "".join(out)


def leaves_right(leaves):
    out = []
    for line in _leaf_lines(leaves):
        s = line.strip()
        if s.startswith("<path") and ("M580 300" in s):
            out.append(s)
        elif 'M650 380' in s:
            out.append('<g fill="#3B2A1E"><path d="M650 380 L580 400 V418 L650 400 Z"/><path d="M650 690 L580 690 V708 L650 712 Z"/></g>')
        elif s.startswith('<ellipse cx="630"'):
            out.append(f'<g fill="none" stroke="#C9A227" stroke-width="5">{s}</g>')
    return "".join(out)


MOVIES = {
    "Scene1Close1Movie": lid_slides,
    "Scene1Close2Movie": compartment_opens,
    "Scene3_GackoMovie": gecko_climbs,
    "Ending": door_opens,
}


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")
    art = Art(content)
    for name, make in MOVIES.items():
        out = os.path.join(content, "movies", name)
        os.makedirs(out, exist_ok=True)
        for old in os.listdir(out):
            if old.endswith(".svg"):
                os.remove(os.path.join(out, old))
        frames = make(art)
        for number, text in enumerate(frames, start=1):
            with open(os.path.join(out, f"{number:04d}.svg"), "w", encoding="utf-8", newline="\n") as f:
                f.write(squash(text) + "\n")
        print(f"{name}: {len(frames)} frames at {FPS} fps")


if __name__ == "__main__":
    main()
