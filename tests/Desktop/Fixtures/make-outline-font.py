#!/usr/bin/python3
# Writes outline-font.otf, a small font of CFF outlines (space, A and B as boxes), for the
# font checks: the Japanese font the tests use has TrueType outlines. Needs Debian's
# python3-fonttools; run from this folder.
from fontTools.fontBuilder import FontBuilder
from fontTools.pens.t2CharStringPen import T2CharStringPen

def box(width, inset):
    pen = T2CharStringPen(width, None)
    pen.moveTo((inset, 0)); pen.lineTo((width - inset, 0)); pen.lineTo((width - inset, 700)); pen.lineTo((inset, 700)); pen.closePath()
    return pen.getCharString()

names = [".notdef", "space", "A", "B"]
fb = FontBuilder(1000, isTTF=False)
fb.setupGlyphOrder(names)
fb.setupCharacterMap({32: "space", 65: "A", 66: "B"})
strings = {".notdef": box(500, 50), "space": T2CharStringPen(250, None).getCharString(), "A": box(600, 40), "B": box(600, 80)}
fb.setupCFF("OutlineTest", {"FullName": "Outline Test"}, strings, {})
fb.setupHorizontalMetrics({".notdef": (500, 50), "space": (250, 0), "A": (600, 40), "B": (600, 80)})
fb.setupHorizontalHeader(ascent=800, descent=-200)
fb.setupNameTable({"familyName": "Outline Test", "styleName": "Regular"})
fb.setupOS2(sTypoAscender=800, usWinAscent=800, usWinDescent=200)
fb.setupPost()
fb.save("outline-font.otf")
