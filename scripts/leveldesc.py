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

lv = L(2, 7, (84, 120), 6, 120, "The alarm ground: stepping on the marked ground wakes the dog and both shooters at once. A rival swarm is on the move too.", relief=0.5)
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


# ---------------- Theme 3: the snowfields and their pine groves ----------------

lv = L(3, 1, (72, 104), 4, 70, "Into the snow: three shooters stand among the pine groves; the trees hide the swarm from their sight. Creep from grove to grove.", relief=0.45)
route(lv, 8, 5, [-8, 8, -14, 14, 0, -10, 10, 0], z0=-28, z1=34)
lv.shooter(-12, 14, 160).shooter(14, 26, 200).shooter(0, 42, 180)
lv.bump(-20, -10, 9, -0.8).bump(20, 8, 8, 1.4)

lv = L(3, 2, (74, 108), 5, 80, "Beetles in the snow: a small rival swarm races the player for the supplies; three shooters watch the cabins.", relief=0.45)
route(lv, 10, 5, [-12, 12, -4, 8, -16, 16, 0, -8, 10, 0], z0=-30, z1=38)
lv.shooter(-16, 24, 150).shooter(18, 34, 210).shooter(0, 46, 180)
lv.swarm(-6, 4, 170, 3)
lv.bump(22, -12, 9, 1.4).bump(-22, 30, 8, -0.8)

lv = L(3, 3, (78, 112), 5, 90, "Two packs on the ice: one swarm roams the frozen pond, a bigger one waits up the valley until the shooters are gone.", relief=0.4)
route(lv, 12, 5, [-10, 10, -22, 22, -4, 6, -16, 16, 0, -8, 12, 0], z0=-32, z1=42)
lv.shooter(-18, 20, 150).shooter(18, 30, 200).shooter(2, 48, 180)
lv.swarm(18, 2, 200, 3).swarm(-14, 46, 170, 5, active=False)
lv.bump(0, 6, 10, -0.9, 0.5)

lv = L(3, 4, (78, 114), 5, 100, "The sled dog: a dog runs a loop round the woodpile. A swarm of five can take it; a swarm of two cannot.", relief=0.45)
route(lv, 12, 5, [-12, 12, -20, 20, -6, 8, -16, 16, 2, -10, 10, 0], z0=-34, z1=44)
lv.shooter(-20, 30, 140).shooter(18, 40, 210).shooter(0, 50, 180)
lv.dog("husky", 0, 8, 90, [[-10, 8], [10, 8], [10, 18], [-10, 18]])
lv.bump(-22, -16, 8, 1.6).bump(24, 22, 7, 1.4)

lv = L(3, 5, (82, 118), 6, 110, "The watch post: a marked clearing sets the dog and two shooters on whoever steps in; a rival swarm roams the east woods.", relief=0.45)
route(lv, 13, 5, [-12, 12, -24, 24, -4, 6, -16, 16, -26, 26, 0, -10, 10], z0=-36, z1=46)
lv.shooter(-14, 22, 150, "left").shooter(14, 36, 200, "right").shooter(-20, 48, 160)
lv.dog("husky", -4, 12, 90, [[-12, 12], [4, 12], [4, 22], [-12, 22]])
lv.swarm(26, 4, 200, 4)
lv.detector(0, -6, 16, 6, dogs=["husky"], shooters=["left", "right"])
lv.bump(-26, -20, 8, 1.4)

lv = L(3, 6, (82, 118), 6, 120, "The lodge: two shooters hold a walled lodge, a dog keeps its door, a third shooter watches the road in.", relief=0.4)
route(lv, 12, 5, [-12, 12, -22, 22, -4, 6, -16, 16, -28, 28, 0, 10], z0=-36, z1=14)
lv.walled(0, 22, 20)
lv.shooter(-6, 34, 180).shooter(6, 34, 180).shooter(24, 4, 230)
lv.dog("gatekeeper", 0, 16, 90, [[-9, 16], [9, 16]])
lv.swarm(-26, -6, 120, 3)
lv.sup(clutch(0, 38, 6))

lv = L(3, 7, (86, 124), 6, 130, "Two dogs on the frozen lake: each runs its own loop; four shooters on the shore and a reserve swarm beyond.", relief=0.4)
route(lv, 15, 5, [-12, 12, -26, 26, -4, 6, -18, 18, -28, 28, 0, -10, 10, -20, 20], z0=-40, z1=50)
lv.shooter(-24, 8, 120).shooter(24, 20, 230).shooter(-14, 40, 150).shooter(16, 52, 200)
lv.dog("husky", -10, -2, 90, [[-18, -2], [-2, -2], [-2, 8], [-18, 8]])
lv.dog("wolf", 12, 30, 270, [[20, 30], [4, 30], [4, 36]])
lv.swarm(-26, -22, 60, 4).swarm(28, 50, 200, 7, active=False)
lv.bump(0, 16, 9, -0.8, 0.5)

lv = L(3, 8, (88, 126), 7, 140, "The ranger's yard: the yard behind its door, a beacon on the lake road, a dog, four shooters and two swarms.", relief=0.45)
route(lv, 15, 5, [-12, 12, -30, 30, -4, 6, -20, 20, -32, 32, 0, -10, 10, -24, 24], z0=-42, z1=30)
lv.walled(0, 40, 16)
lv.shooter(-26, 6, 120).shooter(24, 20, 230, "east").shooter(-6, 50, 180).shooter(6, 50, 180)
lv.dog("wolf", 14, 30, 270, [[22, 30], [6, 30], [6, 34]])
lv.swarm(-28, -20, 60, 4).swarm(30, 50, 200, 8, active=False)
lv.detector(14, 22, 10, 6, dogs=["wolf"], shooters=["east"])
lv.sup(clutch(0, 52, 5))

lv = L(3, 9, (92, 130), 7, 150, "The long winter: five shooters, two dogs under two beacons, a swarm in the woods and a big one in reserve.", relief=0.45)
route(lv, 17, 5, [-12, 12, -32, 32, -4, 6, -22, 22, -34, 34, 0, -14, 14, -26, 26, -6, 6], z0=-44, z1=50)
lv.shooter(-26, 4, 120, "west").shooter(26, 12, 235, "eastfield").shooter(-16, 40, 150).shooter(0, 56, 180).shooter(22, 44, 200, "tower")
lv.dog("husky", -10, 16, 90, [[-20, 16], [-4, 16], [-4, 26], [-20, 26]])
lv.dog("wolf", 12, 32, 270, [[20, 32], [4, 32], [4, 38]])
lv.swarm(30, -18, 230, 4).swarm(-28, 54, 160, 8, active=False)
lv.detector(-14, 6, 10, 6, dogs=["husky"], shooters=["west"])
lv.detector(14, 24, 10, 6, dogs=["wolf"], shooters=["tower", "eastfield"])

lv = L(3, 10, (96, 136), 8, 160, "The last stand of the snowfields: six shooters, three dogs, the lodge behind its door, two beacons, a rival swarm and a big one in reserve.", relief=0.45)
route(lv, 19, 5, [-12, 12, -34, 34, -4, 6, -22, 22, -36, 36, 0, -14, 14, -26, 26, -6, 6, -30, 30], z0=-46, z1=36)
lv.walled(0, 46, 14)
lv.shooter(-28, 2, 120, "west").shooter(28, 10, 235, "eastfield").shooter(-6, 52, 180).shooter(6, 52, 180).shooter(24, 42, 200, "tower").shooter(-22, 34, 150)
lv.dog("husky", -10, 14, 90, [[-20, 14], [-4, 14], [-4, 24], [-20, 24]])
lv.dog("wolf", 12, 34, 270, [[20, 34], [4, 34], [4, 40]])
lv.dog("bear", 0, -14, 90, [[-8, -14], [8, -14]])
lv.swarm(32, 26, 230, 4).swarm(0, 60, 180, 9, active=False)
lv.detector(-14, 6, 10, 6, dogs=["husky"], shooters=["west"])
lv.detector(14, 26, 10, 6, dogs=["wolf"], shooters=["tower", "eastfield"])
lv.sup(clutch(-8, 62, 4)).sup(clutch(32, 58, 4))


# ---------------- Theme 4: the town and its streets ----------------
# The avenue runs up the middle (x -8 to 8), blocks stand in rows either side with side streets between.

lv = L(4, 1, (76, 108), 5, 80, "Main street: three shooters watch the avenue from the kerbs; the tower blocks either side hide the swarm until it is close.", relief=0.06)
route(lv, 10, 5, [-3, 3, -5, 5, 0, -20, 20, -4, 4, 0], z0=-30, z1=38)
lv.shooter(-5, 14, 150).shooter(5, 30, 210).shooter(0, 46, 180)

lv = L(4, 2, (78, 112), 5, 90, "Gang of the back streets: a rival swarm comes out of a side street; three shooters hold the crossings.", relief=0.06)
route(lv, 12, 5, [-3, 3, -20, 20, -5, 5, 0, -20, 20, -3, 3, 0], z0=-32, z1=42)
lv.shooter(-5, 18, 150).shooter(5, 34, 210).shooter(20, 48, 200)
lv.swarm(-20, 8, 150, 4)

lv = L(4, 3, (80, 114), 6, 100, "Rush hour: two swarms, one out in the avenue and one waiting behind the market until the shooters are down.", relief=0.06)
route(lv, 13, 5, [-3, 3, -20, 20, -5, 5, 0, -20, 20, -3, 3, 0, -5], z0=-34, z1=44)
lv.shooter(-5, 20, 150).shooter(20, 32, 210).shooter(0, 50, 180)
lv.swarm(4, 4, 180, 4).swarm(-20, 46, 170, 7, active=False)

lv = L(4, 4, (80, 116), 6, 110, "The guard dog of the car park: a dog walks the lot in the middle of town; three shooters and a rival swarm round it.", relief=0.06)
route(lv, 13, 5, [-3, 3, -20, 20, -5, 5, 0, -20, 20, -3, 3, 0, 5], z0=-36, z1=46)
lv.shooter(-20, 30, 140).shooter(20, 40, 210).shooter(0, 52, 180)
lv.dog("spike", 0, 8, 90, [[-6, 8], [6, 8], [6, 18], [-6, 18]])
lv.swarm(20, -6, 200, 3)

lv = L(4, 5, (84, 120), 6, 120, "The alarm on the crossing: the marked crossing sets the dog and two shooters on whoever steps on it; a swarm prowls the side streets.", relief=0.06)
route(lv, 14, 5, [-3, 3, -20, 20, -5, 5, 0, -20, 20, -3, 3, 0, -5, 5], z0=-38, z1=48)
lv.shooter(-5, 24, 150, "left").shooter(5, 38, 200, "right").shooter(-20, 50, 160)
lv.dog("spike", 0, 14, 90, [[-6, 14], [6, 14], [6, 22], [-6, 22]])
lv.swarm(20, 6, 200, 5)
lv.detector(0, -4, 14, 6, dogs=["spike"], shooters=["left", "right"])

lv = L(4, 6, (84, 120), 7, 130, "The courtyard: a walled courtyard at the end of the avenue holds two shooters, a dog keeps its gate and a swarm waits in reserve.", relief=0.06)
route(lv, 13, 5, [-3, 3, -20, 20, -5, 5, 0, -20, 20, -3, 3, 0, 5], z0=-38, z1=14)
lv.walled(0, 24, 20)
lv.shooter(-6, 36, 180).shooter(6, 36, 180).shooter(20, 2, 230)
lv.dog("gatekeeper", 0, 18, 90, [[-9, 18], [9, 18]])
lv.swarm(-20, 6, 120, 4).swarm(-22, 50, 180, 6, active=False)
lv.sup(clutch(0, 40, 6))

lv = L(4, 7, (88, 126), 7, 140, "Two dogs, two streets: a dog on each side street, four shooters at the crossings, a swarm on the loose and one in reserve.", relief=0.06)
route(lv, 16, 5, [-3, 3, -20, 20, -5, 5, 0, -20, 20, -3, 3, 0, -5, 5, -20, 20], z0=-42, z1=52)
lv.shooter(-5, 8, 140).shooter(5, 22, 220).shooter(-20, 40, 150).shooter(20, 52, 200)
lv.dog("spike", -20, -2, 0, [[-20, -10], [-20, 14]])
lv.dog("rocco", 20, 30, 180, [[20, 38], [20, 22]])
lv.swarm(4, -14, 180, 4).swarm(0, 56, 180, 8, active=False)

lv = L(4, 8, (90, 128), 7, 150, "The depot: its yard behind a door, a beacon on the east street, a dog, five shooters and two swarms.", relief=0.06)
route(lv, 16, 5, [-3, 3, -20, 20, -5, 5, 0, -20, 20, -3, 3, 0, -5, 5, -20, 20], z0=-44, z1=30)
lv.walled(0, 40, 16)
lv.shooter(-20, 6, 120).shooter(20, 20, 230, "east").shooter(-6, 50, 180).shooter(6, 50, 180).shooter(-5, 26, 160)
lv.dog("rocco", 20, 30, 180, [[20, 36], [20, 26]])
lv.swarm(4, -10, 180, 5).swarm(-20, 50, 200, 8, active=False)
lv.detector(14, 14, 8, 6, dogs=["rocco"], shooters=["east"])
lv.sup(clutch(0, 52, 5))

lv = L(4, 9, (94, 132), 8, 160, "Downtown: six shooters, two dogs under two beacons, a swarm on the avenue and a big one in reserve.", relief=0.06)
route(lv, 18, 5, [-3, 3, -20, 20, -5, 5, 0, -20, 20, -3, 3, 0, -5, 5, -20, 20, 0, 3], z0=-46, z1=54)
lv.shooter(-20, 4, 120, "west").shooter(20, 12, 235, "eastfield").shooter(-5, 30, 150).shooter(5, 42, 210).shooter(0, 58, 180).shooter(20, 46, 200, "tower")
lv.dog("spike", -20, 18, 0, [[-20, 12], [-20, 30]])
lv.dog("rocco", 12, 30, 270, [[12, 28], [4, 28], [4, 36]])
lv.swarm(4, -16, 180, 4).swarm(-20, 56, 160, 8, active=False)
lv.detector(-14, 0, 8, 6, dogs=["spike"], shooters=["west"])
lv.detector(14, 24, 8, 6, dogs=["rocco"], shooters=["tower", "eastfield"])

lv = L(4, 10, (98, 138), 8, 180, "The town's last stand: seven shooters, three dogs, the town hall behind its door, two beacons, a rival swarm and a big one in reserve.", relief=0.06)
route(lv, 20, 5, [-3, 3, -20, 20, -5, 5, 0, -20, 20, -3, 3, 0, -5, 5, -20, 20, 0, 3, -20, 20], z0=-48, z1=38)
lv.walled(0, 46, 14)
lv.shooter(-20, 2, 120, "west").shooter(20, 10, 235, "eastfield").shooter(-6, 52, 180).shooter(6, 52, 180).shooter(20, 42, 200, "tower").shooter(-20, 34, 150).shooter(0, 24, 180)
lv.dog("spike", -20, 16, 0, [[-20, 10], [-20, 26]])
lv.dog("rocco", 12, 36, 270, [[12, 34], [4, 34], [4, 40]])
lv.dog("brute", 0, -16, 90, [[-6, -16], [6, -16]])
lv.swarm(20, 26, 230, 4).swarm(0, 62, 180, 9, active=False)
lv.detector(-14, 4, 8, 6, dogs=["spike"], shooters=["west"])
lv.detector(14, 28, 8, 6, dogs=["rocco"], shooters=["tower", "eastfield"])
lv.sup(clutch(-8, 64, 4)).sup(clutch(24, 60, 4))


# ---------------- Theme 5: the garden by night (levels 1, 2 and 6 are bonus levels) ----------------

lv = L(5, 1, (60, 84), 6, 120, "Bonus: the moonlit beds. Supplies heaped along every path, one shooter at the far end. Short and rich.", relief=0.12, back=18)
route(lv, 9, 7, [0, -12, 12, 0, -14, 14, -4, 4, 0], z0=-16, z1=26)
lv.shooter(0, 34, 180)

lv = L(5, 2, (62, 88), 6, 130, "Bonus: the lantern walk. Trails of supplies from lantern to lantern; two shooters and a small swarm.", relief=0.12, back=18)
lv.sup(trail(0, -18, 0, 4, 10)).sup(trail(-12, 6, 12, 6, 10))
route(lv, 7, 6, [-13, 13, 0, -14, 14, -4, 4], z0=10, z1=30)
lv.shooter(-12, 34, 170).shooter(12, 34, 190)
lv.swarm(0, 20, 180, 2)

lv = L(5, 3, (84, 120), 7, 150, "The potting yard: four shooters among the beds, a dog on the gravel walk and a rival swarm; a reserve swarm sleeps by the greenhouse.", relief=0.12)
route(lv, 15, 5, [-4, 4, -13, 13, 0, -22, 22, -4, 4, -13, 13, 0, -22, 22, 0], z0=-38, z1=50)
lv.shooter(-13, 14, 150).shooter(13, 26, 210).shooter(-4, 42, 170).shooter(22, 50, 200)
lv.dog("moth", 0, 4, 90, [[-4, 4], [4, 4], [4, 12], [-4, 12]])
lv.swarm(-22, -6, 150, 4).swarm(-20, 48, 180, 7, active=False)

lv = L(5, 4, (86, 122), 7, 160, "The walled kitchen garden: two shooters behind the wall, a dog at its gate, a beacon on the path in, two more shooters outside.", relief=0.12)
route(lv, 14, 5, [-4, 4, -13, 13, 0, -22, 22, -4, 4, -13, 13, 0, -22, 22], z0=-40, z1=16)
lv.walled(0, 26, 20)
lv.shooter(-6, 38, 180).shooter(6, 38, 180).shooter(-22, 8, 130, "west").shooter(22, 12, 230)
lv.dog("gatekeeper", 0, 20, 90, [[-9, 20], [9, 20]])
lv.swarm(24, -10, 200, 4)
lv.detector(-14, 0, 8, 6, dogs=["gatekeeper"], shooters=["west"])
lv.sup(clutch(0, 42, 6))

lv = L(5, 5, (90, 128), 7, 170, "The night watch: five shooters, two dogs, a beacon, a roaming swarm and a big one in reserve among the beds.", relief=0.12)
route(lv, 17, 5, [-4, 4, -13, 13, 0, -24, 24, -4, 4, -13, 13, 0, -24, 24, 0, -4, 4], z0=-44, z1=54)
lv.shooter(-22, 4, 120, "west").shooter(22, 14, 230).shooter(-4, 30, 160).shooter(13, 42, 200).shooter(0, 56, 180)
lv.dog("moth", -13, 18, 0, [[-13, 12], [-13, 26]])
lv.dog("owl", 13, 30, 270, [[13, 28], [4, 28], [4, 34]])
lv.swarm(4, -16, 180, 5).swarm(-22, 54, 160, 8, active=False)
lv.detector(-14, -2, 8, 6, dogs=["moth"], shooters=["west"])

lv = L(5, 6, (62, 86), 6, 140, "Bonus: the glow-worm path. One long trail of supplies round the beds, a dog asleep on its loop and one shooter.", relief=0.12, back=18)
lv.sup(trail(0, -20, 0, -2, 9)).sup(trail(-2, 0, -16, 10, 8)).sup(trail(-16, 14, 16, 14, 14)).sup(trail(16, 18, 4, 30, 8))
lv.sup(clutch(-20, -8, 5)).sup(clutch(20, -6, 5))
lv.shooter(0, 34, 180)
lv.dog("moth", 10, 0, 90, [[6, 0], [16, 0], [16, 6], [6, 6]])

lv = L(5, 7, (90, 128), 8, 170, "The greenhouse rows: five shooters along the glass, two dogs on the walks, two swarms and a reserve.", relief=0.12)
route(lv, 17, 5, [-4, 4, -13, 13, 0, -24, 24, -4, 4, -13, 13, 0, -24, 24, 0, -4, 4], z0=-44, z1=54)
lv.shooter(-13, 6, 130).shooter(13, 16, 220).shooter(-24, 34, 150).shooter(24, 40, 210).shooter(0, 56, 180)
lv.dog("moth", -4, 24, 90, [[-8, 24], [8, 24]])
lv.dog("owl", 24, 4, 0, [[24, -4], [24, 12]])
lv.swarm(-24, -14, 120, 4).swarm(13, -6, 200, 3).swarm(-4, 58, 180, 8, active=False)

lv = L(5, 8, (92, 130), 8, 180, "The gardener's shed: its yard behind a door, two beacons, two dogs, five shooters and a swarm in reserve.", relief=0.12)
route(lv, 17, 5, [-4, 4, -13, 13, 0, -24, 24, -4, 4, -13, 13, 0, -24, 24, 0, -4, 4], z0=-46, z1=32)
lv.walled(0, 42, 16)
lv.shooter(-24, 6, 120, "west").shooter(24, 18, 230, "east").shooter(-6, 52, 180).shooter(6, 52, 180).shooter(-13, 28, 150)
lv.dog("moth", -13, 14, 0, [[-13, 8], [-13, 20]])
lv.dog("owl", 14, 30, 270, [[18, 30], [6, 30], [6, 34]])
lv.swarm(4, -16, 180, 5).swarm(24, 52, 200, 8, active=False)
lv.detector(-18, -2, 8, 6, dogs=["moth"], shooters=["west"])
lv.detector(14, 22, 8, 6, dogs=["owl"], shooters=["east"])
lv.sup(clutch(0, 54, 5))

lv = L(5, 9, (96, 134), 8, 190, "Midnight: six shooters, three dogs, two beacons, two swarms on the loose and a big one in reserve.", relief=0.12)
route(lv, 19, 5, [-4, 4, -13, 13, 0, -26, 26, -4, 4, -13, 13, 0, -26, 26, 0, -4, 4, -13, 13], z0=-48, z1=56)
lv.shooter(-26, 2, 120, "west").shooter(26, 10, 235, "east").shooter(-13, 30, 150).shooter(13, 40, 210).shooter(0, 58, 180).shooter(24, 48, 200)
lv.dog("moth", -13, 16, 0, [[-13, 10], [-13, 24]])
lv.dog("owl", 13, 28, 270, [[13, 26], [4, 26], [4, 32]])
lv.dog("bat", 0, -14, 90, [[-6, -14], [6, -14]])
lv.swarm(26, -18, 230, 4).swarm(-26, -24, 60, 3).swarm(-20, 58, 160, 9, active=False)
lv.detector(-18, -4, 8, 6, dogs=["moth"], shooters=["west"])
lv.detector(18, 20, 8, 6, dogs=["owl"], shooters=["east"])

lv = L(5, 10, (100, 140), 9, 220, "The last stand of the garden: seven shooters, three dogs, the shed behind its door, two beacons, two swarms and a big one in reserve.", relief=0.12)
route(lv, 21, 5, [-4, 4, -13, 13, 0, -28, 28, -4, 4, -13, 13, 0, -28, 28, 0, -4, 4, -13, 13, -28, 28], z0=-50, z1=40)
lv.walled(0, 48, 14)
lv.shooter(-28, 2, 120, "west").shooter(28, 10, 235, "east").shooter(-6, 54, 180).shooter(6, 54, 180).shooter(24, 42, 200).shooter(-22, 34, 150).shooter(0, 26, 180)
lv.dog("moth", -13, 16, 0, [[-13, 10], [-13, 26]])
lv.dog("owl", 12, 36, 270, [[12, 34], [4, 34], [4, 40]])
lv.dog("bat", 0, -16, 90, [[-6, -16], [6, -16]])
lv.swarm(28, 26, 230, 4).swarm(-28, -20, 60, 4).swarm(0, 64, 180, 10, active=False)
lv.detector(-18, 4, 8, 6, dogs=["moth"], shooters=["west"])
lv.detector(18, 28, 8, 6, dogs=["owl"], shooters=["east"])
lv.sup(clutch(-10, 66, 4)).sup(clutch(30, 62, 4))


# ---------------- Theme 1, levels 11 to 15: the meadow's bonus chain at harvest ----------------

lv = L(1, 11, (60, 82), 6, 120, "Bonus: the harvest field. Heaps of supplies between the farm buildings and one shooter at the far end. Short and rich.", relief=0.3, back=18)
route(lv, 9, 7, [0, -12, 12, 0, -14, 14, -4, 4, 0], z0=-16, z1=26)
lv.shooter(0, 33, 180)

lv = L(1, 12, (62, 86), 6, 130, "Bonus: the orchard rows. Trails of supplies along the rows, two shooters at the gate and a small swarm among the trees.", relief=0.3, back=18)
lv.sup(trail(-8, -18, -8, 20, 14)).sup(trail(8, -18, 8, 20, 14))
route(lv, 6, 6, [0, -18, 18, 0, -16, 16], z0=-10, z1=28)
lv.shooter(-10, 34, 170).shooter(10, 34, 190)
lv.swarm(0, 16, 180, 2)

lv = L(1, 13, (62, 86), 6, 140, "Bonus: the sheepdog's paddock. Rich clutches round a paddock where a dog walks its round; one shooter watches the lane.", relief=0.3, back=18)
route(lv, 10, 6, [-14, 14, 0, -18, 18, -6, 6, -16, 16, 0], z0=-18, z1=30)
lv.shooter(0, 35, 180)
lv.dog("shep", 0, 8, 90, [[-6, 8], [6, 8], [6, 14], [-6, 14]])

lv = L(1, 14, (64, 88), 7, 150, "Bonus: the mill pond. Supplies ring the pond; a swarm drinks on the far bank and two shooters guard the mill.", relief=0.3, back=18)
lv.bump(0, 4, 8, -1.0, 0.4)
route(lv, 11, 6, [-14, 14, 0, -20, 20, -12, 12, -20, 20, 0, -6], z0=-18, z1=32)
lv.shooter(-12, 36, 160).shooter(12, 36, 200)
lv.swarm(0, 22, 180, 3)

lv = L(1, 15, (66, 92), 7, 160, "Bonus: the barn dance. The richest field of all; two shooters, a dog in the yard and a swarm kept for the end.", relief=0.3, back=18)
route(lv, 12, 7, [-14, 14, 0, -20, 20, -8, 8, -20, 20, 0, -12, 12], z0=-20, z1=34)
lv.shooter(-14, 38, 160).shooter(14, 38, 200)
lv.dog("shep", 0, 14, 90, [[-8, 14], [8, 14]])
lv.swarm(0, 40, 180, 4, active=False)
