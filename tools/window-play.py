#!/usr/bin/python3
"""Plays levels in the real window by sight: screenshots in, arrow keys out.

    xvfb-run -a -s '-screen 0 1280x1024x24' tools/window-play.py [--runs N] LEVEL [LEVEL ...]

Starts the game in each level in turn (as a player does: `tiltfall --level LEVEL`, then a click on the intro's Start
button), and steers it with xdotool's arrow keys. It reads nothing of the game's state: it grabs the window's pixels,
finds the balls, the holes and the walls on them by their colours, and plans as a person at the keyboard would.

- Hands: eight directions or none, held or tapped (0.1 s or 0.05 s), a new decision every 0.2 s (`--decide-every`).
- Eyes: a look at the window every few frames (a grab of the window with Xlib's XGetImage, a few milliseconds); each
  ball is followed from look to look, its speed corrected by how far it is from where it should be. A decision is
  made on the look just taken, counting the time it takes to make in the delay before the keys act.
- Mind: the ball and hole to bring together are the nearest pair the game's rules allow (white balls first, a
  coloured ball in its own colour's hole, or in a white one when the board has none of its colour), distance being
  the way round the walls (a distance field over a grid of tenths of a board unit, built from the first look). Each
  option of the hands is foreseen over the next 0.7 s with the board's easing, tilt and rolling drag; the option that
  brings the ball nearest its hole without rolling any ball near a hole that would refuse it is taken.

Once a level is over (no ball seen for a second), the game is ended and the time of the win is read from the records
the game keeps in its data folder (a fresh one per run), to print beside the level's par. Needs xdotool, libX11 and
Debian's python3-numpy and python3-scipy (hence /usr/bin/python3). `--shots DIR` keeps every look as a PPM file, and
`--marks` draws on each what was found (balls, holes, blocked cells), for checking the eyes.
"""

import argparse
import ctypes
import json
import math
import os
import shutil
import signal
import statistics
import subprocess
import sys
import tempfile
import time

import numpy as np
from scipy import ndimage
from scipy.optimize import linear_sum_assignment
from scipy.sparse import csr_matrix
from scipy.sparse.csgraph import dijkstra

# ---- the board as the game draws it (portrait): the game area is 540 x 960 at scale 1, ten board units high.

AREA_W, AREA_H, UNITS_HIGH = 540, 960, 10.0
BALL_R = 0.175  # board units
HOLE_R = 0.31
LIP = 0.12  # how far the frame reaches into the field
CATCH = math.sqrt((BALL_R + 0.06) ** 2 - 0.075 ** 2)  # a ball's centre this near a hole's centre is caught
DANGER = 0.15  # how near a hole that would refuse it a ball may be foreseen to pass

# ---- the board's physics as a player comes to know it: a held key eases the lean towards 30 degrees with a time
# constant of 0.12 s; a ball is pushed by 40 times the lean's sine over its mass (0.3), and rolling drag takes 8.5
# per second of its speed (applied every frame of 1/60 s).

FULL_LEAN, EASE = 30.0, 0.12
PUSH = 40.0 / 0.3
FRAME = 1 / 60
KEEP = 1 / (1 + 8.5 * FRAME)
SAMPLE, SAMPLES = 0.05, 14  # the look ahead: every 0.05 s for 0.7 s
TAPS = (6, 3)  # frames a tapped key stays down
# From a look to the keys reaching the game: the frame on screen is about a frame old, and the keys are read at the
# game's next frame (xdotool, already running, sends them at once).
SCREEN_LATE = 2 * FRAME

KEYS = {(1, 0): ["Right"], (-1, 0): ["Left"], (0, 1): ["Up"], (0, -1): ["Down"],
        (1, 1): ["Right", "Up"], (1, -1): ["Right", "Down"], (-1, 1): ["Left", "Up"], (-1, -1): ["Left", "Down"],
        (0, 0): []}


# ---- eyes: the window's pixels

class XImage(ctypes.Structure):
    _fields_ = [("width", ctypes.c_int), ("height", ctypes.c_int), ("xoffset", ctypes.c_int),
                ("format", ctypes.c_int), ("data", ctypes.c_void_p), ("byte_order", ctypes.c_int),
                ("bitmap_unit", ctypes.c_int), ("bitmap_bit_order", ctypes.c_int), ("bitmap_pad", ctypes.c_int),
                ("depth", ctypes.c_int), ("bytes_per_line", ctypes.c_int), ("bits_per_pixel", ctypes.c_int),
                ("red_mask", ctypes.c_ulong), ("green_mask", ctypes.c_ulong), ("blue_mask", ctypes.c_ulong),
                ("obdata", ctypes.c_void_p), ("create_image", ctypes.c_void_p), ("destroy_image", ctypes.c_void_p)]


class Window:
    """One X window's pixels, grabbed with XGetImage (ImageMagick's import takes 50-100 ms a grab, this a few)."""

    def __init__(self, wid):
        self.x = ctypes.CDLL("libX11.so.6")
        self.x.XOpenDisplay.restype = ctypes.c_void_p
        self.x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        self.x.XGetImage.restype = ctypes.POINTER(XImage)
        self.x.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint,
                                     ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
        self.x.XGetGeometry.argtypes = [ctypes.c_void_p, ctypes.c_ulong] + [ctypes.c_void_p] * 7
        self.x.XCloseDisplay.argtypes = [ctypes.c_void_p]
        self.display = self.x.XOpenDisplay(None)
        if not self.display:
            raise SystemExit("window-play: no X display (run it under xvfb-run)")
        self.wid = int(wid)

    def size(self):
        root, x, y = ctypes.c_ulong(), ctypes.c_int(), ctypes.c_int()
        w, h, border, depth = ctypes.c_uint(), ctypes.c_uint(), ctypes.c_uint(), ctypes.c_uint()
        if not self.x.XGetGeometry(self.display, self.wid, *(ctypes.byref(v) for v in (root, x, y, w, h, border, depth))):
            return None
        return w.value, h.value

    def grab(self):
        """The window as rows of RGB pixels (int16, so that differences do not wrap), or None when it is gone."""
        size = self.size()
        if not size:
            return None
        w, h = size
        ZPIXMAP, ALL_PLANES = 2, 0xFFFFFFFF
        p = self.x.XGetImage(self.display, self.wid, 0, 0, w, h, ALL_PLANES, ZPIXMAP)
        if not p:
            return None
        image = p.contents
        try:
            if image.bits_per_pixel != 32:
                raise SystemExit(f"window-play: a {image.bits_per_pixel}-bit screen; run Xvfb at depth 24")
            raw = ctypes.string_at(image.data, image.bytes_per_line * h)
        finally:
            ctypes.CFUNCTYPE(ctypes.c_int, ctypes.POINTER(XImage))(image.destroy_image)(p)
        bgrx = np.frombuffer(raw, dtype=np.uint8).reshape(h, image.bytes_per_line // 4, 4)[:, :w]
        return bgrx[:, :, 2::-1].astype(np.int16)

    def close(self):
        self.x.XCloseDisplay(self.display)


class Board:
    """Where the game area lies in a window of a given size, and the change between pixels and board units."""

    def __init__(self, w, h):
        s = min(w / AREA_W, h / AREA_H)
        self.ppu = AREA_H * s / UNITS_HIGH
        self.cx, self.cy = w / 2, h / 2
        self.half_w = AREA_W * s / 2 / self.ppu
        self.half_h = UNITS_HIGH / 2
        self.s = s
        # Where a ball's centre can be: inside the frame's lip.
        self.max_x = self.half_w - LIP - BALL_R
        self.max_y = self.half_h - LIP - BALL_R

    def units(self, px, py):
        return (px - self.cx) / self.ppu, (self.cy - py) / self.ppu

    def pixels(self, x, y):
        return self.cx + x * self.ppu, self.cy - y * self.ppu

    def covered(self):
        """The boxes (pixels: x0, y0, x1, y1) of the in-level overlays: the time and balls panel, the pause button."""
        s = self.s
        ox, oy = self.cx - AREA_W * s / 2, self.cy - AREA_H * s / 2
        return [self.panel or (ox + 12 * s, oy + 12 * s, ox + 252 * s, oy + 80 * s),
                (ox + 452 * s, oy + 14 * s, ox + 526 * s, oy + 88 * s)]

    panel = None

    def find_panel(self, img):
        """Where the time and balls panel is (the game puts it in a corner the level leaves free): the one wide
        rectangle of board dimmed by its translucent backing."""
        q = 2
        small = img[::q, ::q].sum(axis=2)
        floor = np.median(small)
        dim = (small > 0.55 * floor) & (small < 0.79 * floor)
        labels, _ = ndimage.label(ndimage.binary_closing(dim, iterations=2))
        best = None
        for i, sl in enumerate(ndimage.find_objects(labels)):
            h, w = (sl[0].stop - sl[0].start) * q, (sl[1].stop - sl[1].start) * q
            if not (140 * self.s <= w <= 260 * self.s and 28 * self.s <= h <= 80 * self.s):
                continue
            fill = (labels[sl] == i + 1).mean()
            if fill > 0.7 and (best is None or fill > best[0]):
                best = (fill, sl)
        if best:
            sl = best[1]
            self.panel = (sl[1].start * q, sl[0].start * q, sl[1].stop * q, sl[0].stop * q)
        # The panel and the pause button are translucent: a ball under them shows through, mixed with their colour.
        # Their colour is worked out from how they dim the board.
        floor = np.median(img.reshape(-1, 3), axis=0)
        self.overlays = []
        for box, alpha in zip(self.covered(), (0.55, 0.45)):
            x0, y0, x1, y1 = (int(v) for v in box)
            region = img[max(0, y0):y1, max(0, x0):x1].reshape(-1, 3)
            dim = region[region.sum(axis=1) < 0.9 * floor.sum()]
            if len(dim):
                self.overlays.append((box, alpha, (np.median(dim, axis=0) - (1 - alpha) * floor) / alpha, floor))
        return self.panel

    overlays = ()

    def unveil(self, small, q):
        """The board as it would look without the panel and the pause button (their own text and icon left out)."""
        out = small.astype(np.float32)
        for n, ((x0, y0, x1, y1), alpha, colour, floor) in enumerate(self.overlays):
            x0, y0, x1, y1 = max(0, int(x0 / q)), max(0, int(y0 / q)), int(x1 / q), int(y1 / q)
            region = out[y0:y1, x0:x1]
            h, w = region.shape[:2]
            yy, xx = np.mgrid[0:h, 0:w] + 0.5
            # The panel is a rectangle with rounded corners (12 pixels at scale 1), the button a disc.
            r = 12 * self.s / q if n == 0 else min(w, h) / 2
            dx = np.maximum(0, np.maximum(r - xx, xx - (w - r)))
            dy = np.maximum(0, np.maximum(r - yy, yy - (h - r)))
            inside = dx * dx + dy * dy <= r * r
            # The panel's own text and the button's bars, with their soft edges.
            drawn = ndimage.binary_dilation(region.min(axis=2) > 120, iterations=2)
            region[inside] = (region[inside] - alpha * colour) / (1 - alpha)
            region[inside & drawn] = floor
        return out


def ring(img, x, y, r, n=24):
    """The pixels on a circle of radius r around (x, y), those inside the image."""
    a = np.linspace(0, 2 * math.pi, n, endpoint=False)
    xs = np.round(x + r * np.cos(a)).astype(int)
    ys = np.round(y + r * np.sin(a)).astype(int)
    ok = (xs >= 0) & (ys >= 0) & (xs < img.shape[1]) & (ys < img.shape[0])
    return img[ys[ok], xs[ok]]


def colour_of(rgb):
    """The name of a ball's or hole's colour for one pixel colour, or None."""
    r, g, b = (int(v) for v in rgb)
    hi, lo = max(r, g, b), min(r, g, b)
    if lo > 95 and hi - lo < 40:
        return "white"
    if r > 140 and g < 100 and b < 100:
        return "red"
    if b > 120 and b - r > 60:
        return "blue"
    if r > 140 and g > 110 and b < 120 and g > 0.8 * r:
        return "yellow"
    return None


def ball_masks(img):
    """Per colour, the pixels that look like part of a ball of that colour (shaded, so the darker sides miss)."""
    r, g, b = img[:, :, 0], img[:, :, 1], img[:, :, 2]
    hi = np.maximum(np.maximum(r, g), b)
    lo = np.minimum(np.minimum(r, g), b)
    return {
        "white": (lo > 95) & (hi - lo < 32),
        "red": (r > 110) & (g < 0.5 * r) & (b < 0.5 * r),
        "blue": (b > 90) & (b - r > 50),
        "yellow": (r > 110) & (g > 0.8 * r) & (b < 0.55 * r),
    }


def find_holes(img, board):
    """The holes [(colour, x, y)] whose pits show whole on a screenshot, in board units (y up)."""
    q = 2  # every second pixel is enough to find them
    hi = img[::q, ::q].max(axis=2)
    # A hole is a round dark pit inside a ring of its colour.
    holes = []
    labels, _ = ndimage.label(hi < 45)
    pit = CATCH * board.ppu / q
    for i, sl in enumerate(ndimage.find_objects(labels)):
        h, w = sl[0].stop - sl[0].start, sl[1].stop - sl[1].start
        if not (1.5 * pit <= h <= 2.4 * pit and 1.5 * pit <= w <= 2.4 * pit):
            continue
        y, x = (sl[0].start + sl[0].stop - 1) / 2, (sl[1].start + sl[1].stop - 1) / 2
        around = ring(img, x * q, y * q, 0.235 * board.ppu)
        names = [colour_of(p) for p in around]
        best = max(("white", "red", "blue", "yellow"), key=names.count)
        if names.count(best) >= len(names) // 3:
            holes.append((best, *board.units(x * q, y * q)))
    return holes


class Holes:
    """The holes as known from all looks so far: a ball rolling over a hole hides its pit, but the hole is still
    there. Each keeps the picture it had when first seen clear, so that a ball over it shows as what differs."""

    def __init__(self, img, board, holes):
        self.board = board
        self.known = []  # [colour, x, y, picture]
        for c, x, y in holes:
            self.known.append([c, x, y, self.picture(img, x, y)])

    def picture(self, img, x, y):
        q = 2
        px, py = self.board.pixels(x, y)
        r = int(HOLE_R * self.board.ppu / q) + 2
        cx, cy = int(round(px / q)), int(round(py / q))
        small = img[::q, ::q]
        if cy - r < 0 or cx - r < 0 or cy + r + 1 > small.shape[0] or cx + r + 1 > small.shape[1]:
            return None
        return small[cy - r:cy + r + 1, cx - r:cx + r + 1].copy()

    def update(self, seen):
        """Moves the known holes to where they are seen now; those hidden stay where they were last seen."""
        for c, x, y in seen:
            near = [h for h in self.known if h[0] == c and math.hypot(h[1] - x, h[2] - y) < 0.5]
            if near:
                h = min(near, key=lambda h: math.hypot(h[1] - x, h[2] - y))
                h[1], h[2] = x, y
            elif not any(math.hypot(h[1] - x, h[2] - y) < 2 * HOLE_R for h in self.known):
                self.known.append([c, x, y, None])  # its picture is taken at the next look
        return [(c, x, y) for c, x, y, _ in self.known]

    def hidden(self, img, shape):
        """The pixels (of the half-size picture) that show a hole as it was first seen: a ball is none of them."""
        q = 2
        hide = np.zeros(shape, dtype=bool)
        small = img[::q, ::q]
        for known in self.known:
            c, x, y, picture = known
            px, py = self.board.pixels(x, y)
            r = int(HOLE_R * self.board.ppu / q) + 2
            cx, cy = int(round(px / q)), int(round(py / q))
            yy, xx = np.mgrid[-r:r + 1, -r:r + 1]
            disc = xx * xx + yy * yy <= r * r
            now = small[max(0, cy - r):cy + r + 1, max(0, cx - r):cx + r + 1]
            if picture is None or now.shape != picture.shape:
                same = disc
                if picture is None:
                    known[3] = self.picture(img, x, y)
            else:
                # What is darker or lighter than the hole's own picture anywhere within a pixel is something on it:
                # the board's lean moves the picture by a pixel or so, which shifts the edges of the rim and pit but
                # leaves each pixel within the range of its neighbours. (A white ball over a white hole's rim is
                # only 30-40 lighter than the rim, too little to tell by the difference alone.)
                lo = ndimage.minimum_filter(picture, size=(3, 3, 1))
                hi = ndimage.maximum_filter(picture, size=(3, 3, 1))
                differs = ((now < lo - 20) | (now > hi + 20)).any(axis=2)
                same = disc & ~ndimage.binary_opening(differs, iterations=1)
            region = hide[max(0, cy - r):cy + r + 1, max(0, cx - r):cx + r + 1]
            region |= same[:region.shape[0], :region.shape[1]]
        return hide


def look(img, board, holes=None):
    """The holes [(colour, x, y)] and balls [(colour, x, y)] on a screenshot, in board units (y up), the holes whose
    pits show, and the colours of the balls going down pits. With the holes known from earlier looks, those hidden
    by a ball are still there, and a ball over a hole is seen."""
    q = 2
    small = img[::q, ::q]
    ppu = board.ppu / q
    hi = small.max(axis=2)
    seen = find_holes(img, board)
    # A ball is a round patch of its colour (not a ring of a hole, nor the panels over the board).
    masks = ball_masks(board.unveil(small, q))
    if holes is not None:
        found_holes = holes.update(seen)
        hide = holes.hidden(img, hi.shape)
    else:
        found_holes = seen
        hide = np.zeros(hi.shape, dtype=bool)
        yy, xx = np.mgrid[0:hi.shape[0], 0:hi.shape[1]]
        for _, hx, hy in seen:
            px, py = board.pixels(hx, hy)
            hide |= (xx - px / q) ** 2 + (yy - py / q) ** 2 < (HOLE_R * ppu + 3) ** 2
    any_ball = np.zeros(hi.shape, dtype=bool)
    for colour in masks:
        masks[colour] &= ~hide
        any_ball |= masks[colour]
    br = BALL_R * ppu
    side = max(3, int(round(br)))
    need = 0.5 * side * side
    count = ndimage.uniform_filter(any_ball.astype(np.float32), size=side, mode="constant") * side * side
    peaks = (count >= need) & (count == ndimage.maximum_filter(count, size=int(br) | 1))
    balls = []
    sinking = []  # the colours of balls in pits
    found = []
    for y, x in sorted(zip(*np.nonzero(peaks)), key=lambda p: -count[p]):
        if any((x - fx) ** 2 + (y - fy) ** 2 < (1.3 * br) ** 2 for fx, fy in found):
            continue
        # The patch's own centre, from its marked pixels within a ball's radius.
        y0, y1 = max(0, int(y - br)), int(y + br) + 1
        x0, x1 = max(0, int(x - br)), int(x + br) + 1
        sy, sx = np.nonzero(any_ball[y0:y1, x0:x1])
        cx, cy = x0 + sx.mean(), y0 + sy.mean()
        # Its colour by a vote of its pixels: a coloured ball carries a pale symbol, so white wins only alone.
        y0, y1 = max(0, int(cy - br)), int(cy + br) + 1
        x0, x1 = max(0, int(cx - br)), int(cx + br) + 1
        votes = {c: int(m[y0:y1, x0:x1].sum()) for c, m in masks.items()}
        colour = max(("red", "blue", "yellow"), key=votes.get)
        if votes[colour] < 0.25 * sum(votes.values()):
            colour = "white"
        if colour == "yellow":
            # A yellow ball stands alone; a gold wall or post goes on past a ball's size.
            r, g, b = ring(small, cx, cy, 1.5 * br).T
            if np.mean((r - b > 60) & (r > 100)) > 0.5:
                continue
        found.append((cx, cy))
        bx, by = board.units(cx * q, cy * q)
        # A ball in a hole's pit is being caught (or refused, and about to jump away): it is no longer in play.
        if any(math.hypot(bx - hx, by - hy) < 0.7 * CATCH for _, hx, hy in found_holes):
            sinking.append(colour)
        else:
            balls.append((colour, bx, by))
    return found_holes, balls, seen, sinking


def walls_of(img, board, holes, balls):
    """The walls on a screenshot: warm (wood or gold) pixels inside the frame that are no hole's rim and no ball."""
    q = 2
    small = img[::q, ::q]
    r, g, b = small[:, :, 0], small[:, :, 1], small[:, :, 2]
    warm = (r - b > 45) & (r > 80)
    h, w = warm.shape
    yy, xx = np.mgrid[0:h, 0:w]
    ppu = board.ppu / q
    for _, hx, hy in holes:
        px, py = board.pixels(hx, hy)
        warm &= (xx - px / q) ** 2 + (yy - py / q) ** 2 > (HOLE_R * ppu + 3) ** 2
    for _, bx, by in balls:
        px, py = board.pixels(bx, by)
        warm &= (xx - px / q) ** 2 + (yy - py / q) ** 2 > (BALL_R * ppu + 3) ** 2
    # The frame around the field is no obstacle of the plan's: the field's bounds keep balls in.
    x0, y0 = board.pixels(-board.half_w + LIP, board.half_h - LIP)
    x1, y1 = board.pixels(board.half_w - LIP, -board.half_h + LIP)
    inside = (xx > x0 / q + 2) & (xx < x1 / q - 2) & (yy > y0 / q + 2) & (yy < y1 / q - 2)
    warm &= inside
    # A speck (a highlight on a red or yellow ball half hidden) is no wall.
    warm = ndimage.binary_opening(warm, iterations=1)
    return warm


class Grid:
    """Cells a tenth of a unit apart over where a ball's centre can be; blocked where a ball would touch a wall."""

    CELL = 0.1

    def __init__(self, board, warm):
        self.board = board
        self.cols = int(math.ceil(2 * board.max_x / self.CELL)) + 1
        self.rows = int(math.ceil(2 * board.max_y / self.CELL)) + 1
        q = 2
        far = ndimage.distance_transform_edt(~warm) * q / board.ppu  # units to the nearest wall pixel
        cx = -board.max_x + np.arange(self.cols) * self.CELL
        cy = -board.max_y + np.arange(self.rows) * self.CELL
        px = np.clip(np.round((board.cx + cx * board.ppu) / q).astype(int), 0, warm.shape[1] - 1)
        py = np.clip(np.round((board.cy - cy * board.ppu) / q).astype(int), 0, warm.shape[0] - 1)
        self.blocked = far[py[:, None], px[None, :]] < BALL_R + 0.03
        self.any = bool(self.blocked.any())
        # A ball seen in a blocked cell (squeezed into a gap, or a cell's rounding) counts from the nearest free one.
        _, (self.free_row, self.free_col) = ndimage.distance_transform_edt(self.blocked, return_indices=True)
        self.fields = {}
        if self.any:
            self.graph = self._graph()

    def cell(self, x, y):
        col = np.clip(np.round((np.asarray(x) + self.board.max_x) / self.CELL).astype(int), 0, self.cols - 1)
        row = np.clip(np.round((np.asarray(y) + self.board.max_y) / self.CELL).astype(int), 0, self.rows - 1)
        return row, col

    def free_place(self, x, y):
        """(x, y) itself when a ball's centre may be there, else the middle of the nearest cell where it may."""
        if not self.any:
            return x, y
        row, col = self.cell(x, y)
        if not self.blocked[row, col]:
            return x, y
        row, col = self.free_row[row, col], self.free_col[row, col]
        return -self.board.max_x + col * self.CELL, -self.board.max_y + row * self.CELL

    def is_blocked(self, x, y):
        if not self.any:
            return np.zeros(np.shape(x), dtype=bool)
        row, col = self.cell(x, y)
        return self.blocked[row, col]

    def _graph(self):
        n = self.rows * self.cols
        free = ~self.blocked.ravel()
        ids = np.arange(n).reshape(self.rows, self.cols)
        src, dst, cost = [], [], []
        for dr, dc in ((0, 1), (1, 0), (1, 1), (1, -1)):
            c0, c1 = max(0, -dc), self.cols - max(0, dc)
            a = ids[:self.rows - dr, c0:c1].ravel()
            b = ids[dr:, c0 + dc:c1 + dc].ravel()
            ok = free[a] & free[b]
            src.append(a[ok])
            dst.append(b[ok])
            cost.append(np.full(ok.sum(), self.CELL * (1.41421 if dr and dc else 1.0)))
        src, dst, cost = np.concatenate(src), np.concatenate(dst), np.concatenate(cost)
        return csr_matrix((cost, (src, dst)), shape=(n, n))

    def field(self, x, y):
        """Distances (units, around the walls) from every cell to the cell of (x, y)."""
        row, col = self.cell(x, y)
        key = int(row) * self.cols + int(col)
        if key not in self.fields:
            # Start from the free cells near the goal (a hole by a wall may sit in a blocked cell itself).
            rr, cc = np.nonzero(~self.blocked)
            d = np.hypot((rr - row) * self.CELL, (cc - col) * self.CELL)
            near = d <= max(0.15, d.min() + 1e-6) if len(d) else d
            starts = rr[near] * self.cols + cc[near]
            dist, _, sources = dijkstra(self.graph, directed=False, indices=starts, min_only=True, return_predecessors=True)
            start_cost = dict(zip(starts.tolist(), d[near].tolist()))
            dist = dist + np.array([start_cost.get(int(s), 0.0) for s in sources]) * (sources >= 0)
            dist[~np.isfinite(dist)] = 50.0
            self.fields[key] = dist.reshape(self.rows, self.cols)
            if len(self.fields) > 400:
                self.fields.pop(next(iter(self.fields)))
        return self.fields[key]

    def distance(self, hx, hy, x, y):
        """How far balls at (x, y) (arrays) have to roll to a hole at (hx, hy)."""
        if not self.any:
            return np.hypot(np.asarray(x) - hx, np.asarray(y) - hy)
        row, col = self.cell(x, y)
        return self.field(hx, hy)[self.free_row[row, col], self.free_col[row, col]]


# ---- the rules of catching, as a player learns them

def takes(ball, hole, any_white, hole_colours):
    """Whether a hole takes a ball now: white balls first, a coloured ball in its colour's hole or else a white one."""
    if ball == "white":
        return True
    if any_white:
        return False
    if hole == "white":
        return ball not in hole_colours
    return hole == ball


# ---- hands

def lean_target(direction):
    n = math.hypot(*direction)
    return (direction[0] / n * FULL_LEAN, direction[1] / n * FULL_LEAN) if n else (0.0, 0.0)


def eased(lean, target, dt):
    k = 1 - math.exp(-max(0.0, dt) / EASE)
    return lean[0] + (target[0] - lean[0]) * k, lean[1] + (target[1] - lean[1]) * k


def push_of(lean):
    """The acceleration (units/s², before a ball's mass) a lean (degrees, as a vector) gives a ball."""
    n = math.hypot(*lean)
    if n < 1e-6:
        return 0.0, 0.0
    s = math.sin(math.radians(n))
    return lean[0] / n * s, lean[1] / n * s


class Hands:
    """The arrow keys, held through xdotool, and the lean of the board they bring about as time goes. One xdotool
    reads its commands line by line from a pipe: starting one for every change of keys costs about 16 ms."""

    def __init__(self, wid):
        self.wid = wid
        self.xdotool = subprocess.Popen(["xdotool", "-"], stdin=subprocess.PIPE, text=True, bufsize=1,
                                        stdout=subprocess.DEVNULL)
        self.held = (0, 0)
        self.release_at = None
        self.lean = (0.0, 0.0)
        self.lean_at = time.monotonic()

    def lean_now(self, now):
        return eased(self.lean, lean_target(self.held), now - self.lean_at)

    def hold(self, direction, tap=None):
        now = time.monotonic()
        if direction != self.held:
            old, new = KEYS[self.held], KEYS[direction]
            up = [k for k in old if k not in new]
            down = [k for k in new if k not in old]
            command = []
            if up:
                command += ["keyup", "--window", self.wid, *up]
            if down:
                command += ["keydown", "--window", self.wid, *down]
            self.xdotool.stdin.write(" ".join(command) + "\n")
            self.lean = self.lean_now(now)
            self.lean_at = now
            self.held = direction
        self.release_at = now + tap * FRAME if tap else None

    def tick(self):
        if self.release_at is not None and time.monotonic() >= self.release_at:
            self.hold((0, 0))

    def close(self):
        """Lets go of every key and ends the xdotool."""
        try:
            self.hold((0, 0))
            self.xdotool.stdin.close()
        except (BrokenPipeError, OSError):
            pass
        try:
            self.xdotool.wait(timeout=5)
        except subprocess.TimeoutExpired:
            self.xdotool.kill()
            self.xdotool.wait()


# ---- mind

class Player:
    def __init__(self, board, grid):
        self.board = board
        self.grid = grid
        self.options = [((0, 0), None)]
        for d in KEYS:
            if d != (0, 0):
                self.options += [(d, None)] + [(d, t) for t in TAPS]
        self.target = None  # the pair being brought together: ball colour, x, y, hole index, x, y
        self.best = math.inf
        self.since = 0.0
        self.banned = []  # (ball x, y, hole x, y, until)
        self.white_going_until = 0.0  # until when a white ball seen going down its pit may still be on the board
        self.thinking = 0.02  # seconds a decision takes, from the look to the keys (a running mean)

    def foresee(self, lean, held, held_left, late):
        """Each option's displacement at each sample for a ball at rest with unit push, and the part of a ball's
        speed carried to each sample: positions are p + v * carry + push * moved[option]."""
        late_frames = max(0, int(round(late / FRAME)))
        frames = late_frames + SAMPLES * int(round(SAMPLE / FRAME))
        every = int(round(SAMPLE / FRAME))
        moved = np.zeros((len(self.options), SAMPLES, 2))
        carry = np.zeros(SAMPLES)
        for o, (direction, tap) in enumerate(self.options):
            ln = lean
            v, p, c, pc = np.zeros(2), np.zeros(2), 1.0, 0.0
            for f in range(frames):
                if f < late_frames:
                    keys = held if held_left is None or f < held_left else (0, 0)
                else:
                    keys = direction if tap is None or f - late_frames < tap else (0, 0)
                ln = eased(ln, lean_target(keys), FRAME)
                a = push_of(ln)
                v = v * KEEP + np.array(a) * FRAME
                p = p + v * FRAME
                c *= KEEP
                pc += c * FRAME
                after = f + 1 - late_frames
                if after > 0 and after % every == 0:
                    moved[o, after // every - 1] = p
                    carry[after // every - 1] = pc
        return moved, carry

    def any_white(self, balls, now):
        """Whether the white-first rule still holds: a white ball in play, or one still going down its pit."""
        return now < self.white_going_until or any(c == "white" for c, *_ in balls)

    def walk(self, p, at):
        """The foreseen places `at` (options, balls, samples, 2) walked sample by sample from the balls' places p
        within the frame and around the walls: a step into a wall slides along it (the part of the step along one
        axis that is free) or else stays put, and the steps after it go on from there. So a ball pressed against a
        wall by the keys held now is still foreseen to leave it when a later choice pulls it away."""
        board = self.board
        lim = np.array([board.max_x, board.max_y])
        steps = np.diff(at, axis=2, prepend=np.broadcast_to(p[None, :, None, :], at[:, :, :1].shape))
        here = np.broadcast_to(p[None, :, :], at[:, :, 0].shape).copy()
        out = np.empty_like(at)
        for j in range(at.shape[2]):
            step = steps[:, :, j]
            best = here.copy()
            # The whole step, else its part across, else its part along.
            for part in (step, step * [0, 1], step * [1, 0]):
                there = np.clip(here + part, -lim, lim)
                free = ~self.grid.is_blocked(there[..., 0], there[..., 1])
                moved = (best == here).all(axis=-1) & free
                best = np.where(moved[..., None], there, best)
            here = best
            out[:, :, j] = here
        return out

    def in_hand(self, bc, bx, by, hx, hy):
        """Whether a ball and a hole are the pair being brought together (as far as places seen a moment apart tell)."""
        t = self.target
        return t is not None and bc == t[0] and math.hypot(bx - t[1], by - t[2]) < 0.6 and math.hypot(hx - t[4], hy - t[5]) < 0.6

    def choose_target(self, balls, holes, now):
        """The ball and hole to bring together: the nearest pair the rules allow, the pair in hand kept unless
        another is clearly nearer; a pair that has come no nearer for four seconds is left alone for six."""
        any_white = self.any_white(balls, now)
        colours = {c for c, *_ in holes}
        self.banned = [b for b in self.banned if b[4] > now]
        best = None
        for bc, bx, by, *_ in balls:
            for h, (hc, hx, hy, *_) in enumerate(holes):
                if not takes(bc, hc, any_white, colours):
                    continue
                if any(math.hypot(bx - b[0], by - b[1]) < 0.4 and math.hypot(hx - b[2], hy - b[3]) < 0.4 for b in self.banned):
                    continue
                d = float(self.grid.distance(hx, hy, bx, by))
                held = self.in_hand(bc, bx, by, hx, hy)
                if best is None or d - 0.3 * held < best[0] - 0.3 * best[1]:
                    best = (d, held, bc, bx, by, h, hx, hy)
        if best is None:
            self.target = None
            return None
        d, held, bc, bx, by, h, hx, hy = best
        if not held or d < self.best - 0.3:
            self.best, self.since = d, now
        elif now - self.since > 4.0:
            self.banned.append((bx, by, hx, hy, now + 6.0))
        self.target = (bc, bx, by, h, hx, hy)
        return self.target

    def decide(self, balls, holes, hands, seen_at, now):
        """The option to act on: a direction (or none) and for how many frames to keep it down (None: until the next).
        balls and holes are [(colour, x, y, vx, vy)] as seen at seen_at."""
        choice = self.choose(balls, holes, hands, seen_at, now)
        self.thinking += 0.3 * (time.monotonic() - now - self.thinking)
        return choice

    def choose(self, balls, holes, hands, seen_at, now):
        if not balls or not holes:
            return (0, 0), None
        target = self.choose_target(balls, holes, now)
        if target is None:
            return (0, 0), None
        # The keys chosen now reach the game once this decision is made, and a frame or two after that.
        late = now + self.thinking - seen_at + SCREEN_LATE
        held_left = None
        if hands.release_at is not None:
            held_left = max(0, int((hands.release_at - seen_at + SCREEN_LATE) / FRAME))
        # What the look shows was made under the lean of a moment before (the keys' delay to the screen).
        moved, carry = self.foresee(hands.lean_now(seen_at - SCREEN_LATE), hands.held, held_left, late)
        board = self.board
        any_white = self.any_white(balls, now)
        colours = {c for c, *_ in holes}
        # A ball seen against a wall (its centre in a blocked cell) is foreseen from the nearest free cell: from
        # inside the blocked cells, a push into the wall would carry it through to the far side.
        p = np.array([self.grid.free_place(b[1], b[2]) for b in balls])
        v = np.array([[b[3], b[4]] for b in balls])
        # (options, balls, samples, 2)
        gain = np.array([b[5] for b in balls])
        at = (p[None, :, None, :] + v[None, :, None, :] * carry[None, None, :, None]
              + PUSH * gain[None, :, None, None] * moved[:, None, :, :])
        at = self.walk(p, at)
        idx = np.arange(SAMPLES)
        end = np.full((len(self.options), len(balls)), SAMPLES - 1)  # the sample each ball's foresight ends at
        t = (idx + 1) * SAMPLE
        hole_at = np.array([[h[1] + h[3] * (late + tt), h[2] + h[4] * (late + tt)] for h in holes for tt in t]).reshape(len(holes), SAMPLES, 2)
        score = np.zeros(len(self.options))
        bc_target, _, _, th, thx, thy = target
        ti = min(range(len(balls)), key=lambda i: (balls[i][0] != bc_target, math.hypot(balls[i][1] - target[1], balls[i][2] - target[2])))
        for i, (bc, *_rest) in enumerate(balls):
            d = np.linalg.norm(at[:, i, None, :, :] - hole_at[None, :, :, :], axis=3)  # (options, holes, samples)
            refuse = np.array([not takes(bc, hc, any_white, colours) for hc, *_ in holes])
            near_bad = ((d <= CATCH + DANGER) & refuse[None, :, None]).any(axis=1)  # (options, samples)
            caught_other = ((d < CATCH) & ~refuse[None, :, None]).any(axis=1) if i != ti else np.zeros_like(near_bad)
            event = near_bad | caught_other
            first = np.where(event.any(axis=1), event.argmax(axis=1), SAMPLES)
            bad = near_bad[np.arange(len(self.options)), np.minimum(first, SAMPLES - 1)] & (first < SAMPLES)
            score -= np.where(bad, 300 * (1.5 - (np.minimum(first, SAMPLES - 1) + 1) * SAMPLE / (SAMPLES * SAMPLE)), 0)
            score += np.where(~bad & (first < SAMPLES), 2.0, 0.0)
            if i == ti:
                until = np.minimum(first, end[:, i])
                dist = np.stack([self.grid.distance(hole_at[th, j, 0], hole_at[th, j, 1], at[:, i, j, 0], at[:, i, j, 1])
                                 for j in range(SAMPLES)], axis=1)
                dist = np.where(idx[None, :] <= until[:, None], dist, np.inf)
                nearest = dist.min(axis=1)
                score -= 3 * nearest
                score += np.where(nearest < CATCH, 20.0, 0.0)
        # A small preference for leaving the keys as they are, as the par player has.
        for o, (direction, tap) in enumerate(self.options):
            if direction != hands.held:
                score[o] -= 0.05
        return self.options[int(np.argmax(score))]


def roll(x, y, vx, vy, ax, ay, dt):
    """Where a ball is, and how fast, dt seconds on under a steady push (units/s²), the rolling drag taking its toll:
    the drag of 8.5 a frame is a decay of ln(1 + 8.5 / 60) * 60 (about 7.95) per second."""
    k = math.log(1 + 8.5 * FRAME) / FRAME
    e = math.exp(-k * dt)
    gone = (1 - e) / k
    return (x + vx * gone + ax * (dt - gone) / k, y + vy * gone + ay * (dt - gone) / k,
            vx * e + ax * gone, vy * e + ay * gone)


class Tracker:
    """Each ball followed from look to look: where it should be now (its last place and speed, rolled on under the
    push of the board's lean) is matched with what is seen, and the difference corrects both its place and its
    speed (an alpha-beta filter). Speeds so found are steadier than those of two looks apart, whose few pixels of
    error become a unit a second or more, and balls in a huddle keep their own speeds. A ball that is not where it
    should be (it struck a wall or another ball) starts again from what is seen.

    Balls differ in weight (by up to 15 % either way), and a heavier one answers the lean more slowly: while the
    board leans hard, how far a ball runs ahead of or behind where it should be tells how readily it answers (its
    gain, 1 for a ball of the usual weight), as a player comes to know which balls are sluggish."""

    ALPHA, BETA = 0.7, 0.35
    GAIN_STEP, GAINS = 0.1, (0.8, 1.25)
    GATE = 0.5  # how far from where a ball should be a seen ball may be and still be it
    BUMP = 0.2  # how far off a ball may be before it is taken to have struck something
    KEEP_UNSEEN = 0.2  # seconds a ball not seen is still remembered (hidden for a moment by another, or by a pit)

    def __init__(self, board):
        self.board = board
        self.balls = []  # [colour, x, y, vx, vy, gain, when last seen, x and y as last seen]
        self.hole_history = []  # (time, holes), oldest first

    def inside(self, x, y, vx, vy):
        """A ball rolled on no further than the frame: one pressed against it stops there."""
        mx, my = self.board.max_x, self.board.max_y
        if abs(x) > mx:
            x, vx = math.copysign(mx, x), 0.0
        if abs(y) > my:
            y, vy = math.copysign(my, y), 0.0
        return x, y, vx, vy

    def rolled(self, ball, push, at):
        """Where a followed ball should be at `at`, and how fast."""
        _, x, y, vx, vy, gain, last, *_ = ball
        return self.inside(*roll(x, y, vx, vy, PUSH * gain * push[0], PUSH * gain * push[1], at - last))

    def correct(self, ball, should, x, y, push, at):
        """Brings a followed ball to what a look at `at` shows of it (x, y), from where it should have been."""
        px, py, vx, vy = should
        gain, last = ball[5], ball[6]
        dt = max(at - last, FRAME)
        rx, ry = x - px, y - py
        # A look's frame is up to a frame old, so a fast ball may be off by its travel in a frame.
        if math.hypot(rx, ry) > self.BUMP + math.hypot(vx, vy) * FRAME:
            # A knock: the speed before it says little; the travel since the last look is all there is.
            ball[1:10] = [x, y, (x - ball[7]) / dt, (y - ball[8]) / dt, gain, at, x, y]
            return
        a = PUSH * math.hypot(*push)
        free = abs(px) < self.board.max_x - 0.05 and abs(py) < self.board.max_y - 0.05
        if a > 0.3 * PUSH * 0.5 and free:
            # How much of the push's own share of the travel was missing (or too much) along the push.
            k = math.log(1 + 8.5 * FRAME) / FRAME
            share = a * (dt - (1 - math.exp(-k * dt)) / k) / k
            along = (rx * push[0] + ry * push[1]) / math.hypot(*push)
            gain = min(max(gain + self.GAIN_STEP * along / share, self.GAINS[0]), self.GAINS[1])
        ball[1:10] = [px + self.ALPHA * rx, py + self.ALPHA * ry, vx + self.BETA * rx / dt, vy + self.BETA * ry / dt,
                      gain, at, x, y]

    def follow(self, at, seen, push):
        for colour in {c for c, *_ in seen} | {b[0] for b in self.balls}:
            mine = [b for b in self.balls if b[0] == colour]
            looks = [(x, y) for c, x, y in seen if c == colour]
            should = [self.rolled(b, push, at) for b in mine]
            pairs = []
            if mine and looks:
                cost = np.array([[math.hypot(px - x, py - y) for x, y in looks] for px, py, _, _ in should])
                pairs = [(i, j) for i, j in zip(*linear_sum_assignment(cost))
                         if cost[i, j] < self.GATE + 0.05 * math.hypot(should[i][2], should[i][3])]
            for i, j in pairs:
                self.correct(mine[i], should[i], *looks[j], push, at)
            matched = {j for _, j in pairs}
            for j, (x, y) in enumerate(looks):
                if j not in matched:
                    self.balls.append([colour, x, y, 0.0, 0.0, 1.0, at, x, y])
        self.balls = [b for b in self.balls if at - b[6] <= self.KEEP_UNSEEN]

    def update(self, at, balls, holes, push):
        """The balls [(colour, x, y, vx, vy, gain)] and holes [(colour, x, y, vx, vy)] seen at `at` (balls as they
        are believed to be then)."""
        self.follow(at, balls, push)
        out = []
        for ball in self.balls:
            if ball[6] == at:
                out.append(tuple(ball[:6]))
                continue
            # Not seen this time: where it should be by now, unless that is in a pit (then it was caught).
            x, y, vx, vy = self.rolled(ball, push, at)
            if not any(math.hypot(x - hx, y - hy) < CATCH for _, hx, hy in holes):
                out.append((ball[0], x, y, vx, vy, ball[5]))
        return out, self.hole_speeds(at, holes)

    def hole_speeds(self, at, holes):
        """A gliding hole's speed from where it is now and about a tenth of a second before (holes move slowly and
        steadily, so two places are enough)."""
        self.hole_history = [h for h in self.hole_history if at - h[0] < 0.3]
        before = [h for h in self.hole_history if at - h[0] >= 0.09]
        self.hole_history.append((at, holes))
        if not before:
            return [h + (0.0, 0.0) for h in holes]
        then_at, then = before[-1]
        dt = at - then_at
        out = []
        for c, x, y in holes:
            near = [(math.hypot(x - x2, y - y2), x2, y2) for c2, x2, y2 in then if c2 == c]
            d, x2, y2 = min(near) if near else (math.inf, x, y)
            out.append((c, x, y, (x - x2) / dt, (y - y2) / dt) if d < 0.5 else (c, x, y, 0.0, 0.0))
        return out


# ---- one level

def save(img, path, board=None, holes=(), balls=(), grid=None):
    img = img.astype(np.uint8).copy()
    if board is not None:
        def dot(x, y, colour, r):
            px, py = board.pixels(x, y)
            y0, y1 = max(0, int(py - r)), min(img.shape[0], int(py + r) + 1)
            x0, x1 = max(0, int(px - r)), min(img.shape[1], int(px + r) + 1)
            img[y0:y1, x0:x1] = colour
        if grid is not None and grid.any:
            for row, col in zip(*np.nonzero(grid.blocked)):
                dot(-board.max_x + col * grid.CELL, -board.max_y + row * grid.CELL, (120, 0, 120), 1)
        for _, x, y, *_ in holes:
            dot(x, y, (255, 0, 255), 4)
        for _, x, y, *_ in balls:
            dot(x, y, (0, 255, 0), 3)
    h, w, _ = img.shape
    with open(path, "wb") as f:
        f.write(b"P6\n%d %d\n255\n" % (w, h))
        f.write(img.tobytes())


def start_button(img):
    """The intro's Start button (a wide bar of one flat orange), as the place to click, or None when it is not up."""
    r, g, b = img[:, :, 0], img[:, :, 1], img[:, :, 2]
    ys, xs = np.nonzero((abs(r - 240) < 16) & (abs(g - 165) < 16) & (abs(b - 70) < 25))
    if len(xs) < 0.5 * img.shape[1] * img.shape[1] / AREA_W * 40:
        return None
    # The bar's middle: half the orange lies on either side of it.
    return int(np.median(xs)), int(np.median(ys))


def game_environment(data):
    """The game's environment for one run: its settings, records and caches in fresh folders under `data`, with the
    consent question already answered, as a returning player has it."""
    env = dict(os.environ)
    for name in ("CONFIG", "STATE", "DATA", "CACHE"):
        env[f"XDG_{name}_HOME"] = os.path.join(data, name.lower())
    config = os.path.join(data, "config", "tiltfall")
    os.makedirs(config, exist_ok=True)
    prefs = os.path.join(config, "prefs.json")
    if not os.path.exists(prefs):
        with open(prefs, "w") as f:
            json.dump({"version": 1, "int": {"gdprfirst": 0, "gdprconsent": 0}, "float": {}, "string": {}}, f)
        os.chmod(prefs, 0o600)
    return env


def wait_for_board(window, level):
    """The first look at the level in play. Levels that bring something new open with an intro: its Start button is
    clicked and its going waited for. Without one, play begins as soon as the board shows (the game may show its
    menu for a moment before it)."""
    deadline = time.monotonic() + 30
    clicked = False
    while time.monotonic() < deadline:
        img = window.grab()
        if img is None:
            time.sleep(0.02)
            continue
        at = start_button(img)
        if at is not None:
            if not clicked:
                subprocess.run(["xdotool", "mousemove", "--window", str(window.wid), str(at[0]), str(at[1]),
                                "click", "1"])
                clicked = True
        elif all(look(img, Board(img.shape[1], img.shape[0]))[:2]):
            return img  # holes and balls: the level
        time.sleep(0.01)
    raise RuntimeError(f"{level}: no board came up on the window")


def play_board(window, hands, img, level, timeout, decide_every, shots=None, marks=False, debug=False):
    """Plays the level from its first look `img` until the win panel is up (True) or `timeout` seconds have gone
    (False): look, follow the balls, and every `decide_every` seconds choose the keys."""
    started = time.monotonic()
    board = Board(img.shape[1], img.shape[0])
    board.find_panel(img)
    holes, balls, _, _ = look(img, board)
    known = Holes(img, board, holes)
    grid = Grid(board, walls_of(img, board, holes, balls))
    player = Player(board, grid)
    tracker = Tracker(board)
    next_decision = time.monotonic()
    holes_seen = time.monotonic()
    looks = 0
    try:
        while time.monotonic() - started < timeout:
            hands.tick()
            seen_at = time.monotonic()
            img = window.grab()
            if img is None:
                return False
            holes, balls, seen, sinking = look(img, board, known)
            looks += 1
            if "white" in sinking:
                # A white ball shrinks into its pit for half a second and is still on the board until it is gone
                # (it is lost to sight before that): a coloured ball reaching its hole meanwhile is refused, as if
                # a white one were left.
                player.white_going_until = seen_at + 0.4
            # The balls moved since the last look under the lean the keys had brought about a moment before.
            lean = hands.lean_now(seen_at - SCREEN_LATE - 1.5 * FRAME)
            balls, holes = tracker.update(seen_at, balls, holes, push_of(lean))
            now = time.monotonic()
            if shots:
                save(img, os.path.join(shots, f"{level}-{int((seen_at - started) * 100):05d}.ppm"),
                     *((board, holes, balls, grid) if marks else ()))
            # The level is over when the win panel is up: it dims the board, and the holes' pits no longer show.
            if seen:
                holes_seen = now
            elif now - holes_seen > 0.3:
                return True
            if now >= next_decision:
                direction, tap = player.decide(balls, holes, hands, seen_at, now)
                hands.hold(direction, tap)
                next_decision += decide_every
                if next_decision < now:
                    next_decision = now + decide_every
                if debug:
                    print(f"{seen_at - started:6.2f} {len(balls):2} balls {len(holes)} holes look+plan "
                          f"{time.monotonic() - seen_at:.3f} s -> {KEYS[direction]} {tap or ''}", file=sys.stderr)
            # Look again in a few frames, or at a tap's end, or at the next decision.
            wake = min(next_decision, time.monotonic() + 3 * FRAME)
            if hands.release_at is not None:
                wake = min(wake, hands.release_at)
            time.sleep(max(0.0, wake - time.monotonic()))
        return False
    finally:
        if debug:
            print(f"{looks} looks in {time.monotonic() - started:.1f} s", file=sys.stderr)


def records_of(data):
    return os.path.join(data, "data", "tiltfall", "records.json")


def wait_for_records(data):
    """Gives the game a moment to keep a win in its records (in `data`) before it is ended."""
    until = time.monotonic() + 5
    while not os.path.exists(records_of(data)) and time.monotonic() < until:
        time.sleep(0.05)


def win_time(data, level):
    """The time of the level's win in the records the game kept in `data` (None when there is none). Read once the
    game has ended, only to report the time, never to steer."""
    try:
        with open(records_of(data)) as f:
            t = json.load(f).get("best", {}).get(level)
        return float(t) if isinstance(t, (int, float)) else None
    except (OSError, ValueError):
        return None


def play(game, level, data, timeout, decide_every, shots=None, marks=False, debug=False):
    """One run of a level in a fresh game (its folders under `data`): the time of the win, or None."""
    proc = subprocess.Popen([game, "--level", level], env=game_environment(data),
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    hands = window = None
    try:
        wid = subprocess.run(["xdotool", "search", "--sync", "--pid", str(proc.pid), "--name", "Tiltfall"],
                             capture_output=True, text=True, check=True, timeout=60).stdout.split()[0]
        window = Window(wid)
        hands = Hands(wid)
        img = wait_for_board(window, level)
        if play_board(window, hands, img, level, timeout, decide_every, shots, marks, debug):
            wait_for_records(data)
    finally:
        if hands is not None:
            hands.close()
        if window is not None:
            window.close()
        proc.send_signal(signal.SIGTERM)
        try:
            proc.wait(timeout=15)
        except subprocess.TimeoutExpired:
            proc.kill()
            proc.wait()
    return win_time(data, level)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("levels", nargs="+")
    parser.add_argument("--game", default=os.path.join(here, "..", "src", "Desktop", "bin", "Release", "net10.0", "tiltfall"),
                        help="the game's program (default: the Release build, `dotnet build -c Release src/Desktop`)")
    parser.add_argument("--runs", type=int, default=1, help="plays of each level, each with fresh data folders")
    parser.add_argument("--timeout", type=float, default=60, help="seconds of play before a level is given up")
    parser.add_argument("--decide-every", type=float, default=0.2, help="seconds between the hands' decisions")
    parser.add_argument("--shots", default=None, help="a folder to keep every look's screenshot in")
    parser.add_argument("--marks", action="store_true", help="draw the balls, holes and blocked cells found on the shots")
    parser.add_argument("--debug", action="store_true", help="print every decision on stderr")
    args = parser.parse_args()
    if not os.path.exists(args.game):
        raise SystemExit(f"window-play: no game at {args.game}: build it with `dotnet build -c Release src/Desktop`")
    if args.shots:
        os.makedirs(args.shots, exist_ok=True)
    with open(os.path.join(here, "..", "content", "levels", "par.json")) as f:
        pars = json.load(f)["levels"]
    print(f"{'level':6}  {'par':>5}  {'times (s) and stars':<{12 * args.runs}}  {'median':>7}  at or under par",
          flush=True)
    reached = 0
    for level in args.levels:
        times = []
        for _ in range(args.runs):
            data = tempfile.mkdtemp(prefix="tiltfall-window-play-")
            try:
                times.append(play(args.game, level, data, args.timeout, args.decide_every, args.shots, args.marks, args.debug))
            except (RuntimeError, subprocess.SubprocessError) as e:
                print(f"window-play: {level}: {e}", file=sys.stderr)
                times.append(None)
            finally:
                shutil.rmtree(data, ignore_errors=True)
        par = pars.get(level, {}).get("par")
        line, ok = row(level, par, times)
        reached += ok
        print(line, flush=True)
    print(f"{reached}/{len(args.levels)} at or under par (by the median of {args.runs} run{'s' * (args.runs > 1)})")


def stars(seconds, par):
    """The stars the win screen gives a win: three at or under par, two within twice the par, else one."""
    if par is None or par <= 0:
        return 1
    return 3 if seconds <= par else 2 if seconds <= 2 * par else 1


def row(level, par, times):
    """One level's line of the table (each run's time and stars, `lost` for a run not won; the median, a lost run
    counting as slower than any win; whether that median is at or under par), and that verdict."""
    median = statistics.median([t if t is not None else math.inf for t in times])
    ok = par is not None and median <= par
    # Three decimals: a win in 3.5004 s shows as 3.50 s on the win screen, with two stars under a par of 3.5.
    shown = " ".join(f"{t:7.3f} {'*' * stars(t, par):<3}" if t is not None else "   lost    " for t in times)
    med = f"{median:7.3f}" if math.isfinite(median) else "   lost"
    lost = sum(t is None for t in times)
    return (f"{level:6}  {par if par is not None else float('nan'):5.1f}  {shown:<{12 * len(times)}}  {med}  "
            f"{'yes' if ok else 'no'}{f' ({lost} lost)' if lost else ''}"), ok


if __name__ == "__main__":
    sys.exit(main())
