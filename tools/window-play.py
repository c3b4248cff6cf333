#!/usr/bin/python3
"""Plays levels in the real window by sight: screenshots in, arrow keys out.

    tools/window-play.py [--game PATH] [--data DIR] LEVEL [LEVEL ...]

Starts the game (an X server must be there: run it under `xvfb-run -a -s '-screen 0 1280x1024x24'`) in each level in
turn, and steers it with xdotool's key presses as a person at the keyboard would: it looks at the window every 0.2 s,
finds the balls and the holes by their colours on the screenshot, and holds (or taps) the arrow keys that roll a ball
towards a hole that takes it, keeping the coloured balls off the holes while a white ball is left. It reads nothing of
the game's state: only once a level is over is the time of the win read from the records the game keeps, to report it
beside the level's par. Needs xdotool, ImageMagick's import, and python3-numpy (Debian's packages).
"""

import argparse
import json
import math
import os
import subprocess
import sys
import tempfile
import time

import numpy as np

BALL_COLOURS = ("white", "red", "blue", "yellow")
KEYS = {(1, 0): ["Right"], (-1, 0): ["Left"], (0, 1): ["Up"], (0, -1): ["Down"],
        (1, 1): ["Right", "Up"], (1, -1): ["Right", "Down"], (-1, 1): ["Left", "Up"], (-1, -1): ["Left", "Down"]}


def screenshot(wid):
    """The window as an array of rows of RGB pixels (PPM straight from ImageMagick's import)."""
    data = subprocess.run(["import", "-window", wid, "-depth", "8", "ppm:-"], capture_output=True, check=True).stdout
    # P6\n<w> <h>\n255\n<bytes>
    parts = data.split(b"\n", 3)
    w, h = (int(v) for v in parts[1].split())
    return np.frombuffer(parts[3][: w * h * 3], dtype=np.uint8).reshape(h, w, 3).astype(np.int16)


def classify(img):
    """Masks of the pixels that look like each ball colour."""
    r, g, b = img[:, :, 0], img[:, :, 1], img[:, :, 2]
    hi = np.maximum(np.maximum(r, g), b)
    lo = np.minimum(np.minimum(r, g), b)
    return {
        "white": (lo > 165) & (hi - lo < 45),
        "red": (r > 150) & (g < 90) & (b < 90),
        "blue": (b > 150) & (r < 110) & (b - g > 40),
        "yellow": (r > 170) & (g > 140) & (b < 100),
    }


def blobs(mask, step=2):
    """Connected groups of marked pixels (on a grid of every second pixel): centre and size of each."""
    small = mask[::step, ::step]
    seen = np.zeros_like(small, dtype=bool)
    h, w = small.shape
    found = []
    for y, x in zip(*np.nonzero(small)):
        if seen[y, x]:
            continue
        stack = [(y, x)]
        seen[y, x] = True
        xs, ys = [], []
        while stack:
            cy, cx = stack.pop()
            xs.append(cx)
            ys.append(cy)
            for ny, nx in ((cy + 1, cx), (cy - 1, cx), (cy, cx + 1), (cy, cx - 1)):
                if 0 <= ny < h and 0 <= nx < w and small[ny, nx] and not seen[ny, nx]:
                    seen[ny, nx] = True
                    stack.append((ny, nx))
        if len(xs) < 6:
            continue
        width = (max(xs) - min(xs) + 1) * step
        height = (max(ys) - min(ys) + 1) * step
        found.append(((min(xs) + max(xs)) / 2 * step, (min(ys) + max(ys)) / 2 * step, width, height))
    return found


def look(img):
    """The balls and holes on the screen: [(colour, x, y)] each, in window pixels (y down)."""
    scale = img.shape[1] / 540
    balls, holes = [], []
    for colour, mask in classify(img).items():
        for x, y, w, h in blobs(mask):
            size = max(w, h)
            # A hole's rim is a ring about twice a ball's width; a ball is a round patch (not the pause button's
            # bars, nor the symbol on a ball, which is smaller).
            if size > 44 * scale:
                holes.append((colour, x, y))
            elif 20 * scale <= size <= 40 * scale and min(w, h) >= 0.6 * size:
                balls.append((colour, x, y))
    return balls, holes


def takes(ball, hole, any_white, hole_colours):
    """Whether a hole takes a ball now, by the game's rules with white balls first."""
    if ball == "white":
        return True
    if any_white:
        return False
    if hole == "white":
        return ball not in hole_colours
    return hole == ball


class Player:
    def __init__(self, wid):
        self.wid = wid
        self.held = []
        self.last = None

    def press(self, keys):
        for k in self.held:
            if k not in keys:
                subprocess.run(["xdotool", "keyup", "--window", self.wid, k])
        for k in keys:
            if k not in self.held:
                subprocess.run(["xdotool", "keydown", "--window", self.wid, k])
        self.held = list(keys)

    def decide(self, balls, holes):
        """The keys to hold until the next look, and whether to let go after a tap."""
        if not balls or not holes:
            return [], False
        any_white = any(c == "white" for c, _, _ in balls)
        hole_colours = {c for c, _, _ in holes}
        scale_px = 1.0
        best = None
        for bc, bx, by in balls:
            for hc, hx, hy in holes:
                if not takes(bc, hc, any_white, hole_colours):
                    continue
                d = math.hypot(hx - bx, hy - by)
                if best is None or d < best[0]:
                    best = (d, bx, by, hx, hy)
        if best is None:
            return [], False
        d, bx, by, hx, hy = best
        # Screen y runs down; "up" tilts the top edge down.
        dx, dy = hx - bx, by - hy
        # The eight directions and rest, each scored: how much nearer the target comes, less how near any ball comes
        # to a hole that would refuse it.
        options = [(0, 0)] + list(KEYS)
        def score(o):
            if o == (0, 0):
                return -0.3 * d
            n = math.hypot(*o)
            gain = (o[0] * dx + o[1] * dy) / n
            risk = 0.0
            for bc, x, y in balls:
                for hc, px, py in holes:
                    if takes(bc, hc, any_white, hole_colours):
                        continue
                    vx, vy = px - x, y - py
                    along = (o[0] * vx + o[1] * vy) / n
                    if along <= 0:
                        continue
                    off = abs(o[0] * vy - o[1] * vx) / n
                    if off < 45 * scale_px and along < 260:
                        risk += (45 - off) * (260 - along) / 60
            return gain - risk
        o = max(options, key=score)
        return KEYS.get(o, []), d < 70


def play(game, level, data, timeout, shots=None):
    env = dict(os.environ)
    for name in ("CONFIG", "STATE", "DATA", "CACHE"):
        env[f"XDG_{name}_HOME"] = os.path.join(data, name.lower())
    config = os.path.join(data, "config", "tiltfall")
    os.makedirs(config, exist_ok=True)
    prefs = os.path.join(config, "prefs.json")
    if not os.path.exists(prefs):
        # The consent question answered, as a returning player has it.
        with open(prefs, "w") as f:
            json.dump({"version": 1, "int": {"gdprfirst": 0, "gdprconsent": 0}, "float": {}, "string": {}}, f)
        os.chmod(prefs, 0o600)
    proc = subprocess.Popen([game, "--level", level], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        wid = subprocess.run(["xdotool", "search", "--sync", "--name", "Tiltfall"], capture_output=True, text=True,
                             check=True).stdout.split()[0]
        time.sleep(1.5)
        player = Player(wid)
        started = time.monotonic()
        empty_since = None
        seen_balls = False
        while time.monotonic() - started < timeout:
            tick = time.monotonic()
            img = screenshot(wid)
            balls, holes = look(img)
            if shots:
                save(img, os.path.join(shots, f"{level}-{int((tick - started) * 10):04d}.ppm"))
            if not balls and not seen_balls:
                # The level's intro dims the board: its Start button (the one bright orange patch) begins the level.
                r, g, b = img[:, :, 0], img[:, :, 1], img[:, :, 2]
                ys, xs = np.nonzero((r > 200) & (g > 130) & (g < 200) & (b < 110))
                if len(xs) > 500:
                    x, y = int(np.median(xs)), int(np.median(ys))
                    subprocess.run(["xdotool", "mousemove", "--window", wid, str(x), str(y), "mousedown", "1", "mouseup", "1"])
                time.sleep(0.3)
                continue
            seen_balls = True
            if not balls:
                empty_since = empty_since or tick
                if tick - empty_since > 1.5:
                    break
                player.press([])
            else:
                empty_since = None
                keys, tap = player.decide(balls, holes)
                player.press(keys)
                if tap and keys:
                    time.sleep(0.1)
                    player.press([])
            time.sleep(max(0.0, 0.2 - (time.monotonic() - tick)))
        player.press([])
    finally:
        proc.terminate()
        proc.wait(timeout=10)
    records = os.path.join(data, "data", "tiltfall", "records.json")
    try:
        with open(records) as f:
            best = json.load(f)
        return find_time(best, level)
    except (OSError, ValueError):
        return None


def save(img, path):
    h, w, _ = img.shape
    with open(path, "wb") as f:
        f.write(b"P6\n%d %d\n255\n" % (w, h))
        f.write(img.astype(np.uint8).tobytes())


def find_time(node, level):
    """The level's best time in the records, wherever the file keeps it."""
    if isinstance(node, dict):
        for key, value in node.items():
            if key == level:
                if isinstance(value, (int, float)):
                    return float(value)
                if isinstance(value, dict):
                    for k in ("time", "seconds", "best"):
                        if isinstance(value.get(k), (int, float)):
                            return float(value[k])
            found = find_time(value, level)
            if found is not None:
                return found
    return None


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("levels", nargs="+")
    parser.add_argument("--game", default=os.path.join(here, "..", "src", "Desktop", "bin", "Release", "net10.0", "tiltfall"))
    parser.add_argument("--data", default=None, help="the folders the game keeps its files in (a new temporary one)")
    parser.add_argument("--timeout", type=float, default=120)
    parser.add_argument("--shots", default=None, help="a folder to keep every look's screenshot in")
    args = parser.parse_args()
    data = args.data or tempfile.mkdtemp(prefix="tiltfall-window-play-")
    with open(os.path.join(here, "..", "content", "levels", "par.json")) as f:
        pars = json.load(f)["levels"]
    print(f"{'level':6}  {'time':>7}  {'par':>6}  at or under par")
    reached = 0
    for level in args.levels:
        t = play(args.game, level, data, args.timeout, args.shots)
        par = pars.get(level, {}).get("par")
        ok = t is not None and par is not None and t <= par
        reached += ok
        shown = f"{t:6.1f} s" if t is not None else "   lost"
        print(f"{level:6}  {shown:>7}  {par:5.1f} s  {'yes' if ok else 'no'}", flush=True)
    print(f"{reached}/{len(args.levels)} at or under par")


if __name__ == "__main__":
    sys.exit(main())
