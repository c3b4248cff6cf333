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


# The board's physics as a person comes to know it: a held key eases the lean towards 30 degrees (time constant
# 0.12 s); a ball speeds up with the lean's sine (about 133 board units per second squared at a lean of 90 degrees,
# balls of 0.3 mass) and loses 8 per second of its speed to rolling drag. A board unit is about 75 pixels of the
# 540-pixel-wide window.
EASE, FULL, DRAG, PUSH, PX_PER_UNIT = 0.12, 30.0, 7.96, 133.3, 75.0
LOOK_EVERY, TAP = 0.2, 0.1
HORIZON = [0.05 * (i + 1) for i in range(14)]


class Player:
    def __init__(self, wid):
        self.wid = wid
        self.held = []
        self.lean = (0.0, 0.0)
        self.seen = {}
        self.seen_at = None
        self.options = [((0, 0), None)]
        for o in KEYS:
            self.options += [(o, None), (o, TAP)]

    def press(self, keys):
        for k in self.held:
            if k not in keys:
                subprocess.run(["xdotool", "keyup", "--window", self.wid, k])
        for k in keys:
            if k not in self.held:
                subprocess.run(["xdotool", "keydown", "--window", self.wid, k])
        self.held = list(keys)

    def ease(self, keys_dir, dt):
        """The lean after dt seconds of holding keys_dir (a direction, or (0, 0) for none)."""
        n = math.hypot(*keys_dir)
        target = (keys_dir[0] / n * FULL, keys_dir[1] / n * FULL) if n else (0.0, 0.0)
        k = 1 - math.exp(-dt / EASE)
        return (self.lean[0] + (target[0] - self.lean[0]) * k, self.lean[1] + (target[1] - self.lean[1]) * k), target

    def velocities(self, balls, now, scale):
        """Each ball's speed in pixels a second, from its nearest place on the look before (y up)."""
        dt = now - self.seen_at if self.seen_at else None
        out = []
        for c, x, y in balls:
            v = (0.0, 0.0)
            if dt:
                near = [(math.hypot(x - px, y - py), px, py) for px, py in self.seen.get(c, [])]
                if near:
                    d, px, py = min(near)
                    if d < 120 * scale:
                        v = ((x - px) / dt, (py - y) / dt)
            out.append(v)
        self.seen = {}
        for c, x, y in balls:
            self.seen.setdefault(c, []).append((x, y))
        self.seen_at = now
        return out

    def predict(self, x, y, v, option, scale):
        """A ball's places (window pixels, y down) at each moment of the look ahead under one option."""
        direction, tap = option
        lean = self.lean
        n = math.hypot(*direction)
        target = (direction[0] / n * FULL, direction[1] / n * FULL) if n else (0.0, 0.0)
        px, py, vx, vy = x, y, v[0], v[1]
        t, dt, out = 0.0, 1 / 60, []
        gain = PUSH * PX_PER_UNIT * scale
        for stop in HORIZON:
            while t < stop - 1e-9:
                goal = target if tap is None or t < tap else (0.0, 0.0)
                k = 1 - math.exp(-dt / EASE)
                lean = (lean[0] + (goal[0] - lean[0]) * k, lean[1] + (goal[1] - lean[1]) * k)
                keep = math.exp(-DRAG * dt)
                vx = vx * keep + gain * math.sin(math.radians(lean[0])) * dt
                vy = vy * keep + gain * math.sin(math.radians(lean[1])) * dt
                px += vx * dt
                py -= vy * dt
                t += dt
            out.append((px, py))
        return out

    def decide(self, balls, holes, now, scale):
        """The option to act on until the next look: a direction (or none) and how long to keep it down."""
        speeds = self.velocities(balls, now, scale)
        if not balls or not holes:
            return ((0, 0), None)
        any_white = any(c == "white" for c, _, _ in balls)
        hole_colours = {c for c, _, _ in holes}
        best = None
        for i, (bc, bx, by) in enumerate(balls):
            for hc, hx, hy in holes:
                if takes(bc, hc, any_white, hole_colours):
                    d = math.hypot(hx - bx, hy - by)
                    if best is None or d < best[0]:
                        best = (d, i, hx, hy)
        if best is None:
            return ((0, 0), None)
        _, target, tx, ty = best
        catch = 16 * scale
        width, height = 540 * scale, 960 * scale

        def score(option):
            total = 0.0
            for i, (bc, bx, by) in enumerate(balls):
                places = self.predict(bx, by, speeds[i], option, scale)
                nearest = math.hypot(tx - bx, ty - by)
                for j, (px, py) in enumerate(places):
                    px, py = min(max(px, 15 * scale), width - 15 * scale), min(max(py, 15 * scale), height - 15 * scale)
                    refused = False
                    for hc, hx, hy in holes:
                        if math.hypot(hx - px, hy - py) < catch + 12 * scale and not takes(bc, hc, any_white, hole_colours):
                            total -= 300 * (1.5 - j / len(places))
                            refused = True
                            break
                    if refused:
                        break
                    if i == target:
                        nearest = min(nearest, math.hypot(tx - px, ty - py))
                if i == target:
                    total -= 3 * nearest / (PX_PER_UNIT * scale)
                    if nearest < catch:
                        total += 20
            return total

        return max(self.options, key=score)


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
                direction, tap = player.decide(balls, holes, tick, img.shape[1] / 540)
                player.press(KEYS.get(direction, []))
                if tap is not None:
                    time.sleep(tap)
                    player.press([])
                player.lean = player.ease(direction, tap if tap is not None else LOOK_EVERY)[0]
                if tap is not None:
                    player.lean = (player.lean[0] * math.exp(-(LOOK_EVERY - tap) / EASE), player.lean[1] * math.exp(-(LOOK_EVERY - tap) / EASE))
            if os.environ.get("WINDOW_PLAY_DEBUG"):
                print(f"{tick - started:6.2f} {len(balls)} balls {len(holes)} holes, look took {time.monotonic() - tick:.3f} s", file=sys.stderr)
            time.sleep(max(0.0, LOOK_EVERY - (time.monotonic() - tick)))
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
