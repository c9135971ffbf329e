"""The hand-written descriptions of the levels that scripts/levelgen.py turns into level files.

Each theme's ten levels bring in one new opponent at a time and combine them towards the end;
content/levels/README.md tables the curve. Starts sit 20 units or more inside the back edge.
"""
from levelgen import Level, clutch, trail


def route(lv, n, per, xs, z0=None, z1=None, spread=1.0):
    """n clutches of `per` supplies up the level, swinging between the given x positions."""
    hz = lv.size[1] / 2
    z0 = lv.start[1] + 7 if z0 is None else z0
    z1 = hz - 10 if z1 is None else z1
    for i in range(n):
        z = z0 + (z1 - z0) * i / max(1, n - 1)
        lv.sup(clutch(xs[i % len(xs)], round(z, 1), per, spread))
    return lv


def start(size, back=20):
    return [0, -size[1] / 2 + back]


LEVELS = []


def L(theme, level, size, insects, reward, idea, **kw):
    lv = Level(theme, level, size, start(size, kw.pop("back", 20)), insects, reward, idea, **kw)
    LEVELS.append(lv)
    return lv


# ---------------- Theme 2: the quarry and its canyon roads ----------------

lv = L(2, 1, (68, 100), 4, 60, "The quarry road: two shooters watch the far end of a sandy track lined with cacti; the trail of supplies leads straight past their backs.", relief=0.5)
lv.sup(trail(0, -26, 0, -12, 6))
route(lv, 6, 5, [-8, 8, -4, 10, -10, 4], z0=-6, z1=30)
lv.shooter(-8, 38, 170).shooter(10, 36, 190)
lv.bump(-18, 0, 8, 2.2, 0.6).bump(18, 14, 7, 1.8, 0.6)

lv = L(2, 2, (72, 104), 4, 70, "Boulders in the open: three shooters, each behind rocks that block its sight from one side. Come round the blind side.", relief=0.5)
route(lv, 8, 5, [-10, 10, 0, -14, 14, -6, 6, 0], z0=-28, z1=34)
lv.shooter(-14, 10, 150).shooter(16, 18, 210).shooter(0, 44, 180)
lv.build("Build/Boulder", -14, 5, 20).build("Build/Boulder", 16, 13, 70).build("Build/Boulder", 3, 38, 0)
lv.bump(-22, -20, 8, 2.4, 0.6).bump(22, 30, 7, 2.0, 0.6)

lv = L(2, 3, (74, 108), 5, 80, "A rival swarm: a small swarm of red beetles also hunts the supplies on the mesa. Outgrow it, then eat it; two shooters guard the pass.", relief=0.55)
route(lv, 10, 5, [-12, 12, -4, 8, -16, 16, 0, -8, 10, 0], z0=-30, z1=36)
lv.shooter(-18, 30, 150).shooter(18, 40, 210)
lv.swarm(4, 6, 180, 3)
lv.bump(0, 8, 10, 1.6, 0.7).bump(-24, -10, 7, 2.2, 0.6)

lv = L(2, 4, (78, 112), 5, 90, "Two swarms, one in reserve: a swarm roams from the start, another sleeps in the far pueblo and wakes when the last shooter falls. Keep supplies for the end.", relief=0.55)
route(lv, 12, 5, [-10, 10, -22, 22, -4, 6, -16, 16, 0, -8, 12, 0], z0=-32, z1=42)
lv.shooter(-16, 18, 150).shooter(18, 28, 200).shooter(0, 48, 180)
lv.swarm(-20, 0, 160, 4).swarm(14, 46, 180, 6, active=False)
lv.bump(18, 0, 8, 2.0, 0.6).bump(-20, 34, 8, 2.2, 0.6)

lv = L(2, 5, (78, 114), 5, 100, "The quarry dog: a dog patrols the crossing in the middle of the quarry. It bites a small swarm to pieces; a big one tramples it.", relief=0.5)
route(lv, 12, 5, [-12, 12, -20, 20, -6, 8, -16, 16, 2, -10, 10, 0], z0=-34, z1=44)
lv.shooter(-18, 32, 140).shooter(20, 40, 210)
lv.dog("digger", 0, 6, 90, [[-10, 6], [10, 6], [10, 16], [-10, 16]])
lv.swarm(24, -6, 200, 3)
lv.bump(-22, -16, 8, 2.0, 0.6).bump(24, 24, 7, 2.2, 0.6)

lv = L(2, 6, (80, 116), 6, 110, "The walled pueblo: two shooters wait inside a compound; a dog keeps its door. Fill up outside first.", relief=0.45)
route(lv, 12, 5, [-12, 12, -22, 22, -4, 6, -16, 16, -26, 26, 0, 10], z0=-36, z1=14)
lv.walled(0, 22, 20)
lv.shooter(-6, 34, 180).shooter(6, 34, 180).shooter(-26, 6, 120)
lv.dog("gatekeeper", 0, 16, 90, [[-9, 16], [9, 16]])
lv.sup(clutch(0, 38, 6))

lv = L(2, 7, (84, 120), 6, 120, "The alarm stone: stepping on the marked ground wakes the dog and both shooters at once. A rival swarm is on the move too.", relief=0.5)
route(lv, 13, 5, [-12, 12, -24, 24, -4, 6, -16, 16, -26, 26, 0, -10, 10], z0=-38, z1=48)
lv.shooter(-14, 24, 150, "left").shooter(14, 40, 200, "right").shooter(-22, 50, 160)
lv.dog("hound", -4, 14, 90, [[-12, 14], [4, 14], [4, 24], [-12, 24]])
lv.swarm(28, 6, 200, 4)
lv.detector(0, -8, 16, 6, dogs=["hound"], shooters=["left", "right"])
lv.bump(26, 30, 8, 2.2, 0.6).bump(-28, -20, 8, 2.0, 0.6)

lv = L(2, 8, (86, 124), 6, 130, "Two dogs in the canyon: each guards one side of the quarry, four shooters hold the rims, and a big swarm waits for the last of them.", relief=0.5)
route(lv, 15, 5, [-12, 12, -26, 26, -4, 6, -18, 18, -28, 28, 0, -10, 10, -20, 20], z0=-40, z1=50)
lv.shooter(-24, 8, 120).shooter(24, 20, 230).shooter(-14, 40, 150).shooter(16, 52, 200)
lv.dog("rex", -10, -2, 90, [[-18, -2], [-2, -2], [-2, 8], [-18, 8]])
lv.dog("fang", 12, 30, 270, [[20, 30], [4, 30], [4, 36]])
lv.swarm(-26, -22, 60, 4).swarm(28, 50, 200, 7, active=False)
lv.bump(0, 18, 8, 1.4, 0.7)

lv = L(2, 9, (90, 128), 7, 140, "The foreman's yard: four shooters, two dogs, a detector on the canyon road and the yard behind its door, with a rival swarm in the field.", relief=0.5)
route(lv, 15, 5, [-12, 12, -30, 30, -4, 6, -20, 20, -32, 32, 0, -10, 10, -24, 24], z0=-42, z1=30)
lv.walled(0, 40, 16)
lv.shooter(-26, 6, 120).shooter(24, 20, 230, "east").shooter(-6, 50, 180).shooter(6, 50, 180)
lv.dog("rex", -8, -4, 90, [[-16, -4], [0, -4], [0, 6], [-16, 6]])
lv.dog("fang", 14, 30, 270, [[22, 30], [6, 30], [6, 34]])
lv.swarm(-28, -20, 60, 4).swarm(30, 50, 200, 8, active=False)
lv.detector(14, 22, 10, 6, dogs=["fang"], shooters=["east"])
lv.sup(clutch(0, 52, 5))

lv = L(2, 10, (94, 132), 7, 150, "The last stand of the quarry: five shooters, two dogs, beacons on both roads, the yard behind its door, a rival swarm in the open and a big one in reserve.", relief=0.55)
route(lv, 17, 5, [-12, 12, -32, 32, -4, 6, -22, 22, -34, 34, 0, -14, 14, -26, 26, -6, 6], z0=-44, z1=34)
lv.walled(0, 44, 18)
lv.shooter(-26, 4, 120, "west").shooter(26, 12, 235, "eastfield").shooter(-6, 54, 180).shooter(6, 54, 180).shooter(22, 40, 200, "tower")
lv.dog("rex", -10, 14, 90, [[-20, 14], [-4, 14], [-4, 24], [-20, 24]])
lv.dog("fang", 12, 34, 270, [[20, 34], [4, 34], [4, 38]])
lv.swarm(30, 24, 230, 3).swarm(0, 58, 180, 8, active=False)
lv.detector(-14, 6, 10, 6, dogs=["rex"], shooters=["west"])
lv.detector(14, 26, 10, 6, dogs=["fang"], shooters=["tower", "eastfield"])
lv.sup(clutch(-8, 60, 4)).sup(clutch(30, 56, 4))
