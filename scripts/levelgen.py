#!/usr/bin/env python3
"""Writes the level files of themes 2 to 5 and the meadow's bonus levels (Theme1Level11-15).

Each level is described by hand in LEVELS below: its size, where the swarm starts, its opponents,
its doors and detectors, and where its supplies lie (clutches as rewards, trails as paths). The
script adds what follows from that: the "OutOf" edges, the terrain's relief, and the theme's props
laid out in its own style (desert pueblos and mesas, winter groves, city blocks along streets,
garden beds along paths, meadow farms), kept clear of everything the level plays with. The JSON
files it writes are what ships; run it again after editing a description:

    python3 scripts/levelgen.py            # writes content/levels/ThemeT/ThemeTLevelL.json
    dotnet run --project src/Desktop -- --check-levels
"""
import json
import math
import os
import random

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "levels")

# Solid ground plan of each template (width along its own X, depth along Z), as the templates build them.
FOOT = {
    "Build/House": (6, 5), "Build/Barn": (9, 6), "Build/Shed": (3.2, 3), "Build/Tower": (4, 4),
    "Build/Tree": (0.8, 0.8), "Build/Fence": (8, 0.3), "Build/Rock": (2.2, 1.8), "Build/Wall": (10, 0.8),
    "Build/Cactus": (0.9, 0.9), "Build/Boulder": (3.4, 2.8), "Build/Pine": (0.9, 0.9), "Build/Snowman": (1.6, 1.6),
    "Build/Lamp": (0.5, 0.5), "Build/Car": (2, 4.2), "Build/Block": (10, 8), "Build/Bed": (6, 2.4),
    "Build/Hedge": (8, 1.2), "Build/Crate": (1.8, 1.8),
}
# How much room a prop's looks take beyond its solid part (canopies, roofs), for spacing props apart.
LOOK = {"Build/Tree": 1.4, "Build/Pine": 1.4, "Build/House": 0.5, "Build/Barn": 0.5, "Build/Block": 0.3}


def r2(v):
    return round(v, 2)


def clutch(cx, cz, n, spread=1.0):
    """A reward: n supplies in a tight ring round a point."""
    pts = [[r2(cx), r2(cz)]]
    for i in range(n - 1):
        a = i * 2 * math.pi / max(1, n - 1) + 0.3
        pts.append([r2(cx + math.sin(a) * spread), r2(cz + math.cos(a) * spread)])
    return pts


def trail(ax, az, bx, bz, n):
    """A path of supplies that leads the swarm from one place to another."""
    return [[r2(ax + (bx - ax) * i / (n - 1)), r2(az + (bz - az) * i / (n - 1))] for i in range(n)]


def yard(cx, front, depth, width=30, door=8):
    """A walled yard entered through one door in its front (south) wall: walls and the door."""
    walls = []
    half = width / 2
    # Front wall: a segment either side of the door gap.
    gap = door / 2 + 0.5
    walls.append({"template": "Build/Wall", "position": [r2(cx - gap - 5), front]})
    walls.append({"template": "Build/Wall", "position": [r2(cx + gap + 5), front]})
    n_side = max(1, round(depth / 10))
    for i in range(n_side):
        z = front + 5 + i * 10
        walls.append({"template": "Build/Wall", "position": [r2(cx - half), z], "yaw": 90})
        walls.append({"template": "Build/Wall", "position": [r2(cx + half), z], "yaw": 90})
    back = front + n_side * 10
    for x in range(int(-half + 5), int(half), 10):
        walls.append({"template": "Build/Wall", "position": [r2(cx + x), back]})
    return walls, {"position": [cx, front], "yaw": 0, "width": door}, back


class Level:
    def __init__(self, theme, level, size, start, insects, reward, idea, seed=None, relief=0.35, scale=13):
        self.theme, self.level = theme, level
        self.size = size
        self.start = start
        self.insects = insects
        self.reward = reward
        self.idea = idea
        self.seed = seed if seed is not None else theme * 100 + level
        self.relief, self.scale = relief, scale
        self.supplies, self.shooters, self.dogs, self.swarms = [], [], [], []
        self.doors, self.detectors, self.buildings, self.bumps = [], [], [], []
        self.props = 1.0

    def sup(self, pts):
        self.supplies.extend(pts)
        return self

    def shooter(self, x, z, yaw, id=None):
        e = {"position": [x, z], "yaw": yaw}
        if id:
            e = {"id": id, **e}
        self.shooters.append(e)
        return self

    def dog(self, id, x, z, yaw, patrol):
        self.dogs.append({"id": id, "position": [x, z], "yaw": yaw, "patrol": patrol})
        return self

    def swarm(self, x, z, yaw, members, active=True):
        s = {"position": [x, z], "yaw": yaw, "members": members}
        if not active:
            s["active"] = False
        self.swarms.append(s)
        return self

    def walled(self, cx, front, depth, width=30, door=8):
        walls, d, back = yard(cx, front, depth, width, door)
        self.buildings.extend(walls)
        self.doors.append(d)
        return self

    def detector(self, cx, cz, w, d, dogs=(), shooters=()):
        self.detectors.append({"zones": [{"center": [cx, 1, cz], "size": [w, 2, d]}], "dogs": list(dogs), "shooters": list(shooters)})
        return self

    def bump(self, x, z, radius, height, flat=0.0):
        b = {"center": [x, z], "radius": radius, "height": height}
        if flat:
            b["flatness"] = flat
        self.bumps.append(b)
        return self

    def build(self, template, x, z, yaw=0):
        b = {"template": template, "position": [r2(x), r2(z)]}
        if yaw:
            b["yaw"] = yaw
        self.buildings.append(b)
        return self

    # ----- the theme's props, kept clear of the play -----

    def keep_clear(self):
        """Points and segments the props must stay away from, with how far."""
        pts = [(self.start[0], self.start[1], 6.0)]
        pts += [(p[0], p[1], 2.2) for p in self.supplies]
        pts += [(e["position"][0], e["position"][1], 4.5) for e in self.shooters]
        pts += [(s["position"][0], s["position"][1], 3.5 + 0.35 * s["members"]) for s in self.swarms]
        segs = []
        for dg in self.dogs:
            path = dg["patrol"] + [dg["patrol"][0]]
            for a, b in zip(path, path[1:]):
                segs.append((a, b, 2.8))
            pts.append((dg["position"][0], dg["position"][1], 3.0))
        for d in self.doors:
            pts.append((d["position"][0], d["position"][1] - 2, 6.0))
            pts.append((d["position"][0], d["position"][1] + 2, 6.0))
        rects = []
        for det in self.detectors:
            for z in det["zones"]:
                rects.append((z["center"][0], z["center"][2], z["size"][0] / 2 + 1, z["size"][2] / 2 + 1))
        return pts, segs, rects

    def fits(self, template, x, z, yaw, placed, clear):
        hx, hz = self.size[0] / 2 - 3.5, self.size[1] / 2 - 3.5
        w, d = FOOT[template]
        look = LOOK.get(template, 0.0)
        a = math.radians(yaw)
        # Half extents of the turned footprint on the world axes.
        ex = abs(math.cos(a)) * w / 2 + abs(math.sin(a)) * d / 2 + look
        ez = abs(math.sin(a)) * w / 2 + abs(math.cos(a)) * d / 2 + look
        if abs(x) + ex > hx or abs(z) + ez > hz:
            return False
        pts, segs, rects = clear
        for (px, pz, r) in pts:
            if abs(px - x) < ex + r and abs(pz - z) < ez + r:
                return False
        for (a_, b_, r) in segs:
            if seg_rect_dist(a_, b_, x, z, ex, ez) < r:
                return False
        for (cx, cz, rx, rz) in rects:
            if abs(cx - x) < ex + rx and abs(cz - z) < ez + rz:
                return False
        for (bx, bz, bex, bez) in placed:
            if abs(bx - x) < ex + bex + 0.8 and abs(bz - z) < ez + bez + 0.8:
                return False
        return True

    def place_props(self):
        rnd = random.Random(self.seed * 7919)
        clear = self.keep_clear()
        placed = []
        for b in self.buildings:
            w, d = FOOT[b["template"]]
            a = math.radians(b.get("yaw", 0))
            placed.append((b["position"][0], b["position"][1], abs(math.cos(a)) * w / 2 + abs(math.sin(a)) * d / 2, abs(math.sin(a)) * w / 2 + abs(math.cos(a)) * d / 2))
        # A wall's yard interior counts as placed, so props never fill it.
        for dr in self.doors:
            placed.append((dr["position"][0], dr["position"][1] + 8, 13, 7))

        def add(template, x, z, yaw=0, tries=1):
            for _ in range(tries):
                if self.fits(template, x, z, yaw, placed, clear):
                    w, d = FOOT[template]
                    a = math.radians(yaw)
                    placed.append((x, z, abs(math.cos(a)) * w / 2 + abs(math.sin(a)) * d / 2 + LOOK.get(template, 0), abs(math.sin(a)) * w / 2 + abs(math.cos(a)) * d / 2 + LOOK.get(template, 0)))
                    self.build(template, x, z, yaw)
                    return True
                x += rnd.uniform(-2.5, 2.5)
                z += rnd.uniform(-2.5, 2.5)
            return False

        hx, hz = self.size[0] / 2, self.size[1] / 2
        style = {1: self.meadow, 2: self.desert, 3: self.winter, 4: self.city, 5: self.garden}[self.theme]
        style(add, rnd, hx, hz)

    def meadow(self, add, rnd, hx, hz):
        for _ in range(int(6 * self.props)):
            t = rnd.choice(["Build/House", "Build/House", "Build/Barn", "Build/Shed"])
            add(t, rnd.uniform(-hx + 8, hx - 8), rnd.uniform(-hz + 10, hz - 8), rnd.choice([0, 90, 180, 270]) + rnd.uniform(-15, 15), tries=6)
        for _ in range(int(16 * self.props)):
            add("Build/Tree", rnd.uniform(-hx + 4, hx - 4), rnd.uniform(-hz + 4, hz - 4), tries=4)
        for _ in range(int(4 * self.props)):
            add("Build/Fence", rnd.uniform(-hx + 8, hx - 8), rnd.uniform(-hz + 8, hz - 8), rnd.choice([0, 90]), tries=4)
        for _ in range(int(4 * self.props)):
            add("Build/Rock", rnd.uniform(-hx + 4, hx - 4), rnd.uniform(-hz + 4, hz - 4), tries=4)

    def desert(self, add, rnd, hx, hz):
        # Pueblos: a few flat-roofed houses huddled round a yard, cacti and boulders scattered on the sand.
        for _ in range(int(3 * self.props)):
            cx, cz = rnd.uniform(-hx + 12, hx - 12), rnd.uniform(-hz + 14, hz - 10)
            for k in range(4):
                t = rnd.choice(["Build/House", "Build/Shed", "Build/Shed"])
                add(t, cx + rnd.uniform(-7, 7), cz + rnd.uniform(-6, 6), rnd.choice([0, 90]), tries=5)
        for _ in range(int(18 * self.props)):
            add("Build/Cactus", rnd.uniform(-hx + 4, hx - 4), rnd.uniform(-hz + 4, hz - 4), tries=3)
        for _ in range(int(9 * self.props)):
            add("Build/Boulder", rnd.uniform(-hx + 5, hx - 5), rnd.uniform(-hz + 5, hz - 5), rnd.uniform(0, 180), tries=4)
        for _ in range(int(5 * self.props)):
            add("Build/Rock", rnd.uniform(-hx + 4, hx - 4), rnd.uniform(-hz + 4, hz - 4), tries=3)

    def winter(self, add, rnd, hx, hz):
        # Groves of pines, log cabins in clearings, snowmen and snow-capped boulders.
        for _ in range(int(6 * self.props)):
            cx, cz = rnd.uniform(-hx + 6, hx - 6), rnd.uniform(-hz + 6, hz - 6)
            for k in range(7):
                add("Build/Pine", cx + rnd.uniform(-5, 5), cz + rnd.uniform(-5, 5), tries=2)
        for _ in range(int(4 * self.props)):
            add(rnd.choice(["Build/House", "Build/Barn", "Build/Shed"]), rnd.uniform(-hx + 9, hx - 9), rnd.uniform(-hz + 10, hz - 9), rnd.choice([0, 90, 180]), tries=6)
        for _ in range(int(5 * self.props)):
            add("Build/Snowman", rnd.uniform(-hx + 4, hx - 4), rnd.uniform(-hz + 4, hz - 4), rnd.uniform(150, 210), tries=4)
        for _ in range(int(5 * self.props)):
            add("Build/Boulder", rnd.uniform(-hx + 5, hx - 5), rnd.uniform(-hz + 5, hz - 5), rnd.uniform(0, 180), tries=4)

    def city(self, add, rnd, hx, hz):
        # Blocks in rows along the streets that run up the level, lamps on the kerbs, parked cars.
        # Low shops front the avenue and the tall blocks stand behind them: the follow camera looks
        # down the swarm's own column from behind, so nothing tall may stand where the swarm walks.
        for side in (-1, 1):
            for x in (13, 27):
                if x + 6 > hx:
                    continue
                z = -hz + 12
                while z < hz - 8:
                    if rnd.random() < 0.8 * self.props:
                        t = rnd.choice(["Build/House", "Build/House", "Build/Shed"]) if x == 13 else rnd.choice(["Build/Block", "Build/Block", "Build/Tower"])
                        add(t, side * x, z, 0, tries=2)
                    z += 12 if x == 13 else 14
        for side in (-1, 1):
            z = -hz + 8
            while z < hz - 4:
                add("Build/Lamp", side * 8, z, 0)
                z += 9
        for _ in range(int(8 * self.props)):
            add("Build/Car", rnd.choice([-1, 1]) * rnd.uniform(5, 7), rnd.uniform(-hz + 8, hz - 8), rnd.choice([0, 180]), tries=3)
        for _ in range(int(4 * self.props)):
            add("Build/Crate", rnd.uniform(-hx + 4, hx - 4), rnd.uniform(-hz + 4, hz - 4), rnd.uniform(0, 90), tries=3)

    def garden(self, add, rnd, hx, hz):
        # Raised beds in rows with gravel paths between, hedges, potting crates and lanterns.
        for x in (-18, -9, 9, 18):
            if abs(x) + 4 > hx:
                continue
            z = -hz + 14
            while z < hz - 8:
                if rnd.random() < 0.75 * self.props:
                    add("Build/Bed", x, z, 0, tries=1)
                z += 7
        for _ in range(int(4 * self.props)):
            add("Build/Hedge", rnd.choice([-1, 1]) * rnd.uniform(hx - 8, hx - 5), rnd.uniform(-hz + 8, hz - 8), 90, tries=3)
        for _ in range(int(8 * self.props)):
            add("Build/Lamp", rnd.uniform(-hx + 4, hx - 4), rnd.uniform(-hz + 4, hz - 4), tries=3)
        for _ in range(int(6 * self.props)):
            add("Build/Crate", rnd.uniform(-hx + 4, hx - 4), rnd.uniform(-hz + 4, hz - 4), rnd.uniform(0, 90), tries=3)
        for _ in range(int(7 * self.props)):
            add("Build/Tree", rnd.uniform(-hx + 4, hx - 4), rnd.uniform(-hz + 4, hz - 4), tries=3)

    def json(self):
        self.place_props()
        hx, hz = self.size[0] / 2, self.size[1] / 2
        out = [
            {"center": [0, 0, -hz + 1], "size": [self.size[0], 12, 2]},
            {"center": [0, 0, hz - 1], "size": [self.size[0], 12, 2]},
            {"center": [-hx + 1, 0, 0], "size": [2, 12, self.size[1]]},
            {"center": [hx - 1, 0, 0], "size": [2, 12, self.size[1]]},
        ]
        d = {
            "version": 1,
            "levelId": self.level,
            "notes": self.idea,
            "reward": self.reward,
            "insectNum": self.insects,
            "cameraVec": [0, 35],
            "terrain": {"size": list(self.size), "spacing": 1, "relief": self.relief, "reliefScale": self.scale, "seed": self.seed, "bumps": self.bumps},
            "leader": {"position": list(self.start), "yaw": 0},
            "supplies": self.supplies,
            "enemyPoints": self.shooters,
            "buildings": self.buildings,
        }
        for key, val in (("dogs", self.dogs), ("swarms", self.swarms), ("doors", self.doors), ("detectors", self.detectors)):
            if val:
                d[key] = val
        d["outOf"] = out
        return d


def seg_rect_dist(a, b, x, z, ex, ez):
    """Distance from a segment to an axis-aligned rectangle (0 when they touch)."""
    best = 1e9
    for i in range(11):
        t = i / 10
        px, pz = a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t
        dx, dz = max(abs(px - x) - ex, 0), max(abs(pz - z) - ez, 0)
        best = min(best, math.hypot(dx, dz))
    return best


def write(levels):
    for lv in levels:
        folder = os.path.join(ROOT, f"Theme{lv.theme}")
        os.makedirs(folder, exist_ok=True)
        path = os.path.join(folder, f"Theme{lv.theme}Level{lv.level}.json")
        with open(path, "w") as f:
            f.write(dump(lv.json()))
            f.write("\n")


def dump(d):
    """JSON with one entry of each list on a line, so diffs of a level stay readable."""
    lines = ["{"]
    keys = list(d.keys())
    for i, k in enumerate(keys):
        v = d[k]
        comma = "," if i < len(keys) - 1 else ""
        if isinstance(v, list) and v and k != "cameraVec":
            lines.append(f'  "{k}": [')
            for j, e in enumerate(v):
                lines.append("    " + json.dumps(e, ensure_ascii=False) + ("," if j < len(v) - 1 else ""))
            lines.append("  ]" + comma)
        else:
            lines.append(f'  "{k}": ' + json.dumps(v, ensure_ascii=False) + comma)
    lines.append("}")
    return "\n".join(lines)


THEMES = {
    1: ("The meadow", "farms, cottages and fences on rolling grass; the bonus levels 11-15 are its harvest fields"),
    2: ("The quarry", "sandstone mesas, boulders, cacti and flat-roofed pueblos under a hot sun"),
    3: ("The snowfields", "pine groves, log cabins and snowmen on white ground under a pale winter sun"),
    4: ("The town", "an avenue between rows of blocks and towers, lamps on the kerbs, parked cars, side streets"),
    5: ("The garden by night", "raised flower beds along gravel paths, hedges, lanterns, crates, moon and stars"),
}
BONUS = {(5, 1), (5, 2), (5, 6), (1, 11), (1, 12), (1, 13), (1, 14), (1, 15)}


def readme():
    """The difficulty table of content/levels/README.md, from the shipped files."""
    out = ["# Levels", "",
           "One file per level: `ThemeT/ThemeTLevelL.json` (format read by `LevelFile`, checked by",
           "`crawlsim --check-levels`). Themes 2 to 5 and the meadow's levels 11 to 15 are written by",
           "`scripts/levelgen.py` from the descriptions in `scripts/leveldesc.py`; edit those and run it",
           "again. Every level is won by a recorded replay in `tests/Crawlsim.Tests/Fixtures/replays`",
           "(record anew with `CRAWLSIM_RECORD_REPLAYS=1 dotnet test --filter LevelReplayTests` or",
           "`Theme1ReplayTests`) and lost by walking off its back edge. The level panel's pictures in",
           "`content/previews` are drawn from the levels by `crawlsim --render-previews content/previews`",
           "(under `xvfb-run -a` without a desktop); draw them again after editing a level.", "",
           "A file lists at most what `LevelLimits` allows (5,000 supplies, 500 enemy points, 2,000",
           "buildings, 200 dogs, 50 swarms, 200 doors, 200 detectors, 200 out-of-play volumes, 1,000 terrain",
           "bumps; 16 MiB in all), and a building names one of the `Build/…` templates; past a limit, or with",
           "another template, the file is refused with the field named.", "",
           "Within a theme a new opponent comes one at a time (shooters, then a rival swarm, a swarm kept",
           "in reserve until the last shooter or dog falls, a dog, a walled yard behind a door, a detector",
           "that sets dogs and shooters on the swarm), and the last levels combine them. Each theme starts",
           "a step above the one before. Bonus levels (the chain theme 5 levels 1, 2, 1/11, 1/12, 1/13,",
           "5/6, 1/14, 1/15) are short and rich in supplies.", ""]
    for t in range(1, 6):
        name, look = THEMES[t]
        out += [f"## Theme {t}: {name}", "", look + ".", "",
                "| level | shooters | dogs | swarms (reserve) | doors | detectors | supplies | start | idea |",
                "|---|---|---|---|---|---|---|---|---|"]
        folder = os.path.join(ROOT, f"Theme{t}")
        levels = sorted(int(f[len(f"Theme{t}Level"):-5]) for f in os.listdir(folder) if f.endswith(".json"))
        for l in levels:
            d = json.load(open(os.path.join(folder, f"Theme{t}Level{l}.json")))
            sw = d.get("swarms", [])
            res = sum(1 for s in sw if s.get("active") is False)
            sizes = "+".join(str(s["members"] + 1) for s in sw) or "0"
            swarms = f"{len(sw)} ({sizes} insects" + (f", {res} in reserve)" if res else ")") if sw else "-"
            tag = " (bonus)" if (t, l) in BONUS else ""
            out.append(f"| {l}{tag} | {len(d.get('enemyPoints', []))} | {len(d.get('dogs', []))} | {swarms} | {len(d.get('doors', []))} | "
                       f"{len(d.get('detectors', []))} | {len(d['supplies'])} | {d['insectNum'] + 1} insects | {d.get('notes', '')} |")
        out.append("")
    with open(os.path.join(ROOT, "README.md"), "w") as f:
        f.write("\n".join(out))


if __name__ == "__main__":
    import sys
    sys.modules.setdefault("levelgen", sys.modules[__name__])
    from leveldesc import LEVELS  # the hand-written descriptions
    write(LEVELS)
    readme()
    print(f"wrote {len(LEVELS)} levels and the README's table")
