/*
 * Describes the player's skins as data and turns each description into an insect template. A
 * SkinDef pairs colours and an unlock threshold with a SkinShape, which holds the measurements and
 * an optional Extras callback. RegisterAll wraps each skin in a template that goes through
 * InsectBuilder.BuildPlayerInsect, handing it Build as the body builder unless the skin has no
 * shape. Build lays out head, eyes, antennae, spine and legs from the measurements, then calls
 * Extras, which adds parts to the finished segments by index. A shape's segment count and its
 * Extras must therefore be changed together.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>The build of one skin's insect: how many segments and how they are shaped, its head, legs and antennae.</summary>
public sealed record SkinShape
{
    /// <summary>
    /// An ordinary shape lists just what differs from these defaults; the rest of the values here
    /// fill the gaps.
    /// </summary>
    public int Segments = InsectBuilder.BodySegments;
    /// <summary>Width of each segment (the last repeats); height and length follow as ratios.</summary>
    public float[] Widths = { 0.17f, 0.2f, 0.24f, 0.22f, 0.15f };
    /// <summary>
    /// Both multiply the segment's width: 0.24 wide gives 0.204 high and 0.276 long.
    /// </summary>
    public float HeightRatio = 0.85f, LengthRatio = 1.15f;
    /// <summary>
    /// Handed to the SpineChain as its segment spacing; segments longer than this overlap and so
    /// read as one body.
    /// </summary>
    public float Spacing = 0.17f;
    public MeshKind SegmentMesh = MeshKind.Sphere;
    public MeshKind HeadMesh = MeshKind.Sphere;
    public Vector3 HeadScale = new(0.22f, 0.18f, 0.24f);
    /// <summary>
    /// Measured from the insect's root. X has to stay 0, because Build places eyes and antennae
    /// evenly about the root's middle without reading it.
    /// </summary>
    public Vector3 HeadOffset = new(0f, 0.16f, 0.04f);
    /// <summary>Segments that carry legs, and how many pairs each.</summary>
    public int[] LegSegments = { 0 };
    /// <summary>
    /// Applies to each segment named in LegSegments, so two such segments with 2 pairs make eight
    /// legs.
    /// </summary>
    public int LegPairs = 3;
    /// <summary>
    /// LegSplay is the tilt in degrees of the foremost pair; each pair behind it is tilted 8
    /// degrees less.
    /// </summary>
    public float LegLength = 0.14f, LegThickness = 0.025f, LegSplay = 65f;
    /// <summary>
    /// A length of 0 leaves the antennae out, for a skin that brings its own. Pitch and spread are
    /// in degrees, the spread being mirrored between the two sides.
    /// </summary>
    public float AntennaLength = 0.16f, AntennaPitch = 50f, AntennaSpread = 20f;
    public float EyeSize = 0.06f;
    /// <summary>Parts of its own (spots, horns, wings, a glowing tail): the root and the segments.</summary>
    public Action<SceneObject, IReadOnlyList<Transform>>? Extras;
}

/// <summary>One skin: its name key, its two insect colours, the points that unlock it and its build.</summary>
public sealed record SkinDef(int Id, string NameKey, Color4 Colour1, Color4 Colour2, int MaxSchedule, SkinShape? Shape)
{
    public UiColor UiColour1 => ToUi(Colour1);
    public UiColor UiColour2 => ToUi(Colour2);
    /// <summary>
    /// Channels are expected in 0 to 1. Adding 0.5 before the cast rounds to nearest, since the
    /// cast alone cuts off: 0.36 gives 91.8, which becomes 92 and not 91. Alpha is dropped.
    /// </summary>
    public static UiColor ToUi(Color4 c) => new((byte)(c.R * 255f + 0.5f), (byte)(c.G * 255f + 0.5f), (byte)(c.B * 255f + 0.5f));
}

/// <summary>
/// The skins the player can earn and their insect templates under "SkinMainInsect/Skin" + n. Skin 0
/// is the insect the swarm has always worn; every other skin is an insect of its own build.
/// The body is drawn with the swarm's two shared materials, so the skin's colours recolour every
/// insect at once; details of a skin's own (spots, eyes, a glow) keep their colours.
/// </summary>
public static class SkinCatalogue
{
    public const string TemplatePrefix = "SkinMainInsect/Skin";

    /// <summary>
    /// These materials are separate from the swarm's two, which is what lets details keep their
    /// colour when a skin recolours the body.
    /// </summary>
    private static readonly Material Black = new("skinBlack", new Color4(0.05f, 0.05f, 0.06f));
    private static readonly Material Glow = new("skinGlow", new Color4(1.0f, 0.92f, 0.35f), emissive: 0.9f);
    // Shapes are drawn opaque: a wing reads as clear through a pale smoky tint, a leaf outline and a
    // dark leading vein rather than through blending.
    private static readonly Material Wing = new("skinWing", new Color4(0.60f, 0.67f, 0.76f), emissive: 0.35f);
    private static readonly Material WingVein = new("skinWingVein", new Color4(0.22f, 0.18f, 0.12f));
    private static readonly Material Ivory = new("skinIvory", new Color4(0.95f, 0.90f, 0.75f));

    /// <summary>
    /// Ids run from 0 in list order, so an index into this list is also the skin's Id; keep that
    /// when adding one. Skin 0 copies the colours the two swarm materials have when this class is
    /// initialised, so it has to be initialised before anything recolours them for the copy to hold
    /// the starting colours.
    /// </summary>
    public static readonly IReadOnlyList<SkinDef> Skins = new[]
    {
        new SkinDef(0, "skin.name0", GameMaterials.InsectMa1.Color, GameMaterials.InsectMa2.Color, 9, null),
        new SkinDef(1, "skin.name1", new Color4(0.86f, 0.12f, 0.10f), new Color4(0.10f, 0.09f, 0.10f), 9, Ladybird()),
        new SkinDef(2, "skin.name2", new Color4(0.36f, 0.18f, 0.09f), new Color4(0.62f, 0.30f, 0.12f), 9, StagBeetle()),
        new SkinDef(3, "skin.name3", new Color4(0.22f, 0.22f, 0.26f), new Color4(0.95f, 0.55f, 0.20f), 12, Firefly()),
        new SkinDef(4, "skin.name4", new Color4(0.98f, 0.76f, 0.10f), new Color4(0.12f, 0.10f, 0.08f), 12, Hornet()),
        new SkinDef(5, "skin.name5", new Color4(0.20f, 0.62f, 0.50f), new Color4(0.12f, 0.30f, 0.26f), 15, Weevil()),
        new SkinDef(6, "skin.name6", new Color4(0.62f, 0.16f, 0.08f), new Color4(0.98f, 0.70f, 0.18f), 15, Centipede()),
        new SkinDef(7, "skin.name7", new Color4(0.46f, 0.78f, 0.26f), new Color4(0.76f, 0.92f, 0.42f), 18, Mantis()),
    };

    public static int Count => Skins.Count;

    /// <summary>
    /// The invariant culture keeps the path identical under any system language; skin 3 gives
    /// "SkinMainInsect/Skin3".
    /// </summary>
    public static string TemplatePath(int n) => TemplatePrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Registers every skin's template (safe to call again).</summary>
    public static void RegisterAll()
    {
        foreach (var skin in Skins)
        {
            // Null for skin 0, in which case the lambda passes no body builder on; the other skins
            // pass Build bound to their own shape.
            var shape = skin.Shape;
            Content.Register(TemplatePath(skin.Id), new Template("MainInsect",
                r => InsectBuilder.BuildPlayerInsect(r, leader: true, shape == null ? null : root => Build(root, shape)),
                storedInactive: true));
        }
    }

    /// <summary>Head, eyes, antennae, a spine chain of segments, legs and the skin's own parts.</summary>
    public static SpineChain Build(SceneObject root, SkinShape k)
    {
        // Segments wear the first swarm material; head, antennae and legs wear the second, so a
        // skin's two colours split the insect that way.
        var body = GameMaterials.InsectMa1;
        var head = GameMaterials.InsectMa2;
        var headShape = root.AddComponent<ShapeRenderer>();
        headShape.Set(k.HeadMesh, head, k.HeadScale, k.HeadOffset, castsShadow: true);
        // Eyes are placed as fractions of the head, so they follow its size. The default head
        // gives hx 0.070, hy 0.160 + 0.040 = 0.200 and hz 0.040 + 0.091 = 0.131, which is to the
        // side, above the middle and towards the front.
        float hx = k.HeadScale.X * 0.32f, hy = k.HeadOffset.Y + k.HeadScale.Y * 0.22f, hz = k.HeadOffset.Z + k.HeadScale.Z * 0.38f;
        var eye = new Vector3(k.EyeSize);
        InsectBuilder.AddPart(root, MeshKind.Sphere, GameMaterials.Eye, eye, new Vector3(-hx, hy, hz));
        InsectBuilder.AddPart(root, MeshKind.Sphere, GameMaterials.Eye, eye, new Vector3(hx, hy, hz));
        if (k.AntennaLength > 0f)
        {
            var a = new Vector3(0.02f, k.AntennaLength, 0.02f);
            // Starts at the top of the head and goes up a little over half the antenna's length,
            // because a part is placed by its centre. With the defaults: 0.16 + 0.09 + 0.088 =
            // 0.338.
            float ay = k.HeadOffset.Y + k.HeadScale.Y * 0.5f + k.AntennaLength * 0.55f;
            float az = hz + k.AntennaLength * 0.5f;
            // The pair mirrors across X by negating both the side offset and the yaw.
            InsectBuilder.AddPart(root, MeshKind.Capsule, head, a, new Vector3(-hx * 0.9f, ay, az), Angles.FromEuler(k.AntennaPitch, -k.AntennaSpread, 0));
            InsectBuilder.AddPart(root, MeshKind.Capsule, head, a, new Vector3(hx * 0.9f, ay, az), Angles.FromEuler(k.AntennaPitch, k.AntennaSpread, 0));
        }

        var spineObj = new SceneObject("Spine", root);
        var spine = spineObj.AddComponent<SpineChain>();
        // The chain takes the insect's root as its head, so the segments trail the object that
        // carries the head mesh.
        spine.Head = root.Transform;
        spine.Spacing = k.Spacing;
        var segs = spine.CreateSegments(k.Segments, "Segment");
        for (int i = 0; i < segs.Count; i++)
        {
            var seg = segs[i].Object;
            // A segment past the end of Widths reuses the last entry: two widths on four segments
            // give segments 1 to 3 the second one. Widths needs at least one entry, or the index
            // becomes -1 and throws.
            float w = k.Widths[Math.Min(i, k.Widths.Length - 1)];
            // Besides the head, just the middle segment casts a shadow: index 2 of 5, or 4 of 9.
            // This keeps the number of shadow casters the same for a long body and a short one.
            seg.AddComponent<ShapeRenderer>().Set(k.SegmentMesh, body, new Vector3(w, w * k.HeightRatio, w * k.LengthRatio), new Vector3(0, 0.02f, 0), castsShadow: i == segs.Count / 2);
            if (Array.IndexOf(k.LegSegments, i) < 0) continue;
            for (int p = 0; p < k.LegPairs; p++)
            {
                // Spreads the pairs evenly from 0.06 in front to -0.06 behind; three pairs land on
                // 0.06, 0 and -0.06. A single pair is centred separately, since the formula would
                // divide by zero.
                float z = k.LegPairs == 1 ? 0f : (0.06f - p * 0.12f / (k.LegPairs - 1));
                // Puts the leg's centre outside the body: a little over half the segment's width
                // plus almost half the leg, so the inner end still meets the segment. Width 0.17
                // with length 0.14 gives 0.157.
                float x = w * 0.55f + k.LegLength * 0.45f;
                var leg = new Vector3(k.LegThickness, k.LegLength, k.LegThickness);
                // Later pairs stand steeper: a splay of 65 gives 65, 57 and 49 degrees.
                float tilt = k.LegSplay - p * 8f;
                InsectBuilder.AddPart(seg, MeshKind.Capsule, head, leg, new Vector3(-x, -0.04f, z), Angles.FromEuler(0, 0, -tilt));
                InsectBuilder.AddPart(seg, MeshKind.Capsule, head, leg, new Vector3(x, -0.04f, z), Angles.FromEuler(0, 0, tilt));
            }
        }
        // Runs last because the callbacks pick segments by index and need them created.
        k.Extras?.Invoke(root, segs);
        return spine;
    }

    // A round red dome over a small black head, black spots on the wing cases.
    private static SkinShape Ladybird() => new()
    {
        Segments = 2,
        Widths = new[] { 0.2f, 0.40f },
        HeightRatio = 0.62f, LengthRatio = 1.05f, Spacing = 0.2f,
        HeadScale = new Vector3(0.18f, 0.13f, 0.14f), HeadOffset = new Vector3(0f, 0.1f, 0.08f),
        LegSegments = new[] { 1 }, LegPairs = 3, LegLength = 0.1f, LegSplay = 75f,
        AntennaLength = 0.07f, AntennaPitch = 70f, AntennaSpread = 30f, EyeSize = 0.045f,
        Extras = (root, segs) =>
        {
            // Segment 1 is the broad one. It is 0.40 × 0.62 = 0.248 high around y 0.02, so its top
            // lies near 0.144, and the spots at 0.12 to 0.15 break through the surface. Changing
            // its width or height ratio means moving them too.
            var dome = segs[1].Object;
            var spots = new[] { new Vector3(-0.09f, 0.13f, 0.07f), new Vector3(0.09f, 0.13f, 0.07f), new Vector3(-0.11f, 0.12f, -0.08f), new Vector3(0.11f, 0.12f, -0.08f), new Vector3(0f, 0.15f, -0.01f) };
            foreach (var s in spots) InsectBuilder.AddPart(dome, MeshKind.Sphere, Black, new Vector3(0.075f, 0.04f, 0.075f), s);
            // A thin strip along the middle, drawn as the seam between the wing cases.
            InsectBuilder.AddPart(dome, MeshKind.Box, Black, new Vector3(0.012f, 0.03f, 0.4f), new Vector3(0f, 0.13f, 0f));
            // Pale marks on both sides of the head, in a material the skin's colours don't reach.
            InsectBuilder.AddPart(root, MeshKind.Sphere, Ivory, new Vector3(0.05f, 0.035f, 0.03f), new Vector3(-0.05f, 0.13f, 0.02f));
            InsectBuilder.AddPart(root, MeshKind.Sphere, Ivory, new Vector3(0.05f, 0.035f, 0.03f), new Vector3(0.05f, 0.13f, 0.02f));
        },
    };

    // A flat boxy beetle with two great antler-like jaws.
    private static SkinShape StagBeetle() => new()
    {
        Segments = 3,
        Widths = new[] { 0.22f, 0.28f, 0.26f },
        HeightRatio = 0.45f, LengthRatio = 1.25f, Spacing = 0.21f,
        SegmentMesh = MeshKind.Box,
        HeadMesh = MeshKind.Box, HeadScale = new Vector3(0.26f, 0.1f, 0.16f), HeadOffset = new Vector3(0f, 0.1f, 0.04f),
        LegSegments = new[] { 0, 1 }, LegPairs = 2, LegLength = 0.16f, LegSplay = 70f,
        AntennaLength = 0.08f, AntennaPitch = 80f, AntennaSpread = 45f, EyeSize = 0.05f,
        Extras = (root, segs) =>
        {
            // The jaws use the head's material, so they change colour with it.
            var jaw = GameMaterials.InsectMa2;
            // A pitch of 80 degrees lays the upright capsule almost flat, pointing ahead of the
            // head; the yaws are opposite so the jaws mirror each other.
            InsectBuilder.AddPart(root, MeshKind.Capsule, jaw, new Vector3(0.04f, 0.13f, 0.04f), new Vector3(-0.08f, 0.13f, 0.24f), Angles.FromEuler(80, 25, 0));
            InsectBuilder.AddPart(root, MeshKind.Capsule, jaw, new Vector3(0.04f, 0.13f, 0.04f), new Vector3(0.08f, 0.13f, 0.24f), Angles.FromEuler(80, -25, 0));
            // The tips sit 0.12 further forward and turn the same way as their jaw but more
            // sharply, 60 degrees against 25, which gives the hooked outline.
            InsectBuilder.AddPart(root, MeshKind.Cone, jaw, new Vector3(0.05f, 0.07f, 0.05f), new Vector3(-0.05f, 0.13f, 0.36f), Angles.FromEuler(90, 60, 0));
            InsectBuilder.AddPart(root, MeshKind.Cone, jaw, new Vector3(0.05f, 0.07f, 0.05f), new Vector3(0.05f, 0.13f, 0.36f), Angles.FromEuler(90, -60, 0));
            // The seam runs from z 0.05 to -0.25, past this segment's rear edge at -0.175, so it
            // carries on over the segment behind.
            InsectBuilder.AddPart(segs[1].Object, MeshKind.Box, Black, new Vector3(0.012f, 0.02f, 0.3f), new Vector3(0f, 0.08f, -0.1f));
        },
    };

    // A slim body under wing cases, long feelers and a glowing tail.
    private static SkinShape Firefly() => new()
    {
        Segments = 4,
        Widths = new[] { 0.15f, 0.17f, 0.17f, 0.16f },
        HeightRatio = 0.6f, LengthRatio = 1.5f, Spacing = 0.19f,
        HeadScale = new Vector3(0.14f, 0.12f, 0.14f), HeadOffset = new Vector3(0f, 0.13f, 0.06f),
        LegSegments = new[] { 0 }, LegPairs = 3, LegLength = 0.13f,
        AntennaLength = 0.24f, AntennaPitch = 55f, AntennaSpread = 25f,
        Extras = (root, segs) =>
        {
            // Two flattened capsules laid back along the body as wing cases, in the body material
            // so they take the skin's first colour.
            InsectBuilder.AddPart(segs[1].Object, MeshKind.Capsule, GameMaterials.InsectMa1, new Vector3(0.1f, 0.2f, 0.05f), new Vector3(-0.05f, 0.1f, -0.06f), Angles.FromEuler(95, 8, 0));
            InsectBuilder.AddPart(segs[1].Object, MeshKind.Capsule, GameMaterials.InsectMa1, new Vector3(0.1f, 0.2f, 0.05f), new Vector3(0.05f, 0.1f, -0.06f), Angles.FromEuler(95, -8, 0));
            // Wider and taller than the last segment and shifted back, so the glow covers its rear
            // half instead of being hidden inside it.
            InsectBuilder.AddPart(segs[^1].Object, MeshKind.Sphere, Glow, new Vector3(0.19f, 0.15f, 0.22f), new Vector3(0f, 0.02f, -0.06f));
            // A plate resting on the head, whose top is at 0.13 + 0.06 = 0.19.
            InsectBuilder.AddPart(root, MeshKind.Box, GameMaterials.InsectMa2, new Vector3(0.16f, 0.03f, 0.12f), new Vector3(0f, 0.2f, 0.02f));
        },
    };

    // A narrow waist between thorax and a big striped sting-tipped abdomen; two pairs of clear wings.
    private static SkinShape Hornet() => new()
    {
        Segments = 4,
        Widths = new[] { 0.2f, 0.08f, 0.27f, 0.22f },
        HeightRatio = 0.9f, LengthRatio = 1.3f, Spacing = 0.17f,
        HeadScale = new Vector3(0.22f, 0.2f, 0.18f), HeadOffset = new Vector3(0f, 0.16f, 0.06f),
        LegSegments = new[] { 0 }, LegPairs = 3, LegLength = 0.15f, LegSplay = 58f,
        AntennaLength = 0.13f, AntennaPitch = 40f, AntennaSpread = 28f, EyeSize = 0.08f,
        Extras = (root, segs) =>
        {
            var thorax = segs[0].Object;
            // Runs for side -1 and then 1; multiplying the X offset, yaw and roll by it mirrors
            // the wings from a single set of numbers.
            for (int side = -1; side <= 1; side += 2)
            {
                // Fore and hind wing: flat leaves swept back over the waist, the hind one smaller and lower.
                InsectBuilder.AddPart(thorax, MeshKind.Sphere, Wing, new Vector3(0.36f, 0.012f, 0.12f), new Vector3(0.19f * side, 0.15f, -0.08f), Angles.FromEuler(0, 28 * side, -8 * side));
                InsectBuilder.AddPart(thorax, MeshKind.Sphere, Wing, new Vector3(0.25f, 0.01f, 0.085f), new Vector3(0.15f * side, 0.135f, -0.15f), Angles.FromEuler(0, 42 * side, -6 * side));
                // The right-hand rotation applies first: the roll lays the upright cylinder along
                // X, then the yaw sweeps it to the fore wing's 28 degrees. It sits 0.04 ahead of
                // that wing's centre, along its leading edge.
                InsectBuilder.AddPart(thorax, MeshKind.Cylinder, WingVein, new Vector3(0.012f, 0.3f, 0.012f), new Vector3(0.19f * side, 0.16f, -0.04f), Angles.FromEuler(0, 28 * side, 0) * Angles.FromEuler(0, 0, 90));
            }
            // Turned so its axis follows the body, the short cylinder shows as a stripe. Its 0.28
            // diameter just exceeds the segment's 0.27 width; a smaller one would vanish inside.
            InsectBuilder.AddPart(segs[2].Object, MeshKind.Cylinder, Black, new Vector3(0.28f, 0.05f, 0.28f), new Vector3(0f, 0.02f, 0.02f), Angles.FromEuler(90, 0, 0));
            InsectBuilder.AddPart(segs[3].Object, MeshKind.Cylinder, Black, new Vector3(0.22f, 0.05f, 0.22f), new Vector3(0f, 0.02f, 0.04f), Angles.FromEuler(90, 0, 0));
            // The sting is turned to point backwards, and its centre lies beyond the abdomen's
            // rear edge at about -0.143, leaving its base buried.
            InsectBuilder.AddPart(segs[3].Object, MeshKind.Cone, Black, new Vector3(0.06f, 0.14f, 0.06f), new Vector3(0f, 0.02f, -0.17f), Angles.FromEuler(-90, 0, 0));
        },
    };

    // A round beetle with a long curved snout carrying its feelers.
    private static SkinShape Weevil() => new()
    {
        Segments = 3,
        Widths = new[] { 0.18f, 0.3f, 0.26f },
        HeightRatio = 0.95f, LengthRatio = 1.2f, Spacing = 0.2f,
        HeadScale = new Vector3(0.15f, 0.15f, 0.15f), HeadOffset = new Vector3(0f, 0.14f, 0.02f),
        LegSegments = new[] { 0, 1 }, LegPairs = 2, LegLength = 0.15f, LegThickness = 0.035f, LegSplay = 55f,
        AntennaLength = 0f, EyeSize = 0.045f,
        Extras = (root, segs) =>
        {
            var snout = GameMaterials.InsectMa2;
            // A pitch beyond 90 degrees makes the snout dip below level as it runs forward.
            InsectBuilder.AddPart(root, MeshKind.Capsule, snout, new Vector3(0.05f, 0.12f, 0.05f), new Vector3(0f, 0.1f, 0.2f), Angles.FromEuler(115, 0, 0));
            // These two thin capsules stand in for the antennae that Build skips at length 0; here
            // they sit at the snout's z of 0.2 rather than on top of the head.
            InsectBuilder.AddPart(root, MeshKind.Capsule, snout, new Vector3(0.018f, 0.08f, 0.018f), new Vector3(-0.06f, 0.13f, 0.2f), Angles.FromEuler(30, -60, 0));
            InsectBuilder.AddPart(root, MeshKind.Capsule, snout, new Vector3(0.018f, 0.08f, 0.018f), new Vector3(0.06f, 0.13f, 0.2f), Angles.FromEuler(30, 60, 0));
            // Pale patches centred just below the surface of the widest segment, so only their
            // upper part shows.
            InsectBuilder.AddPart(segs[1].Object, MeshKind.Sphere, Ivory, new Vector3(0.08f, 0.05f, 0.08f), new Vector3(-0.08f, 0.13f, 0f));
            InsectBuilder.AddPart(segs[1].Object, MeshKind.Sphere, Ivory, new Vector3(0.08f, 0.05f, 0.08f), new Vector3(0.08f, 0.13f, 0f));
        },
    };

    // Many flat segments, a pair of legs on each, long feelers and tail prongs.
    private static SkinShape Centipede() => new()
    {
        Segments = 9,
        Widths = new[] { 0.16f, 0.17f, 0.17f, 0.17f, 0.17f, 0.16f, 0.15f, 0.14f, 0.12f },
        HeightRatio = 0.45f, LengthRatio = 0.9f, Spacing = 0.12f,
        SegmentMesh = MeshKind.Box,
        HeadMesh = MeshKind.Box, HeadScale = new Vector3(0.17f, 0.07f, 0.14f), HeadOffset = new Vector3(0f, 0.08f, 0.04f),
        LegSegments = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, LegPairs = 1, LegLength = 0.12f, LegThickness = 0.02f, LegSplay = 72f,
        AntennaLength = 0.22f, AntennaPitch = 78f, AntennaSpread = 35f, EyeSize = 0.035f,
        Extras = (root, segs) =>
        {
            // Counting from the end keeps the prongs on the last segment if the segment count
            // changes.
            var tail = segs[^1].Object;
            // The negative pitch points the prongs backwards, and the opposite yaws spread them.
            InsectBuilder.AddPart(tail, MeshKind.Capsule, GameMaterials.InsectMa2, new Vector3(0.02f, 0.12f, 0.02f), new Vector3(-0.05f, 0.02f, -0.14f), Angles.FromEuler(-80, 20, 0));
            InsectBuilder.AddPart(tail, MeshKind.Capsule, GameMaterials.InsectMa2, new Vector3(0.02f, 0.12f, 0.02f), new Vector3(0.05f, 0.02f, -0.14f), Angles.FromEuler(-80, -20, 0));
        },
    };

    // A long thin body, a triangular head with big eyes, folded grasping forelegs and long hind legs.
    private static SkinShape Mantis() => new()
    {
        Segments = 5,
        Widths = new[] { 0.09f, 0.09f, 0.15f, 0.15f, 0.12f },
        HeightRatio = 0.9f, LengthRatio = 2.0f, Spacing = 0.2f,
        HeadMesh = MeshKind.Cone, HeadScale = new Vector3(0.2f, 0.16f, 0.1f), HeadOffset = new Vector3(0f, 0.22f, 0.06f),
        LegSegments = new[] { 2 }, LegPairs = 2, LegLength = 0.2f, LegThickness = 0.02f, LegSplay = 50f,
        AntennaLength = 0.2f, AntennaPitch = 30f, AntennaSpread = 22f, EyeSize = 0.07f,
        Extras = (root, segs) =>
        {
            var arm = GameMaterials.InsectMa2;
            // The forelegs hang on segment 0, while Build puts the two walking pairs on segment 2,
            // which makes six limbs in all.
            var chest = segs[0].Object;
            // Each foreleg is two capsules, the upper pitched at 60 degrees and the lower one
            // below at -30, so they meet at a right angle and look folded.
            InsectBuilder.AddPart(chest, MeshKind.Capsule, arm, new Vector3(0.035f, 0.1f, 0.035f), new Vector3(-0.07f, 0.1f, 0.1f), Angles.FromEuler(60, 0, 0));
            InsectBuilder.AddPart(chest, MeshKind.Capsule, arm, new Vector3(0.035f, 0.1f, 0.035f), new Vector3(0.07f, 0.1f, 0.1f), Angles.FromEuler(60, 0, 0));
            InsectBuilder.AddPart(chest, MeshKind.Capsule, arm, new Vector3(0.03f, 0.09f, 0.03f), new Vector3(-0.07f, 0.02f, 0.2f), Angles.FromEuler(-30, 0, 0));
            InsectBuilder.AddPart(chest, MeshKind.Capsule, arm, new Vector3(0.03f, 0.09f, 0.03f), new Vector3(0.07f, 0.02f, 0.2f), Angles.FromEuler(-30, 0, 0));
            // A long flat plate on top of segment 3, whose upper surface is near 0.088; at 0.34 it
            // is longer than the segment and covers the joints as a folded wing would.
            InsectBuilder.AddPart(segs[3].Object, MeshKind.Box, GameMaterials.InsectMa1, new Vector3(0.16f, 0.02f, 0.34f), new Vector3(0f, 0.1f, -0.06f));
        },
    };
}
