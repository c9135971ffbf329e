using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Builds the segmented insects of both sides: body, colliders, spine, animation and effects.</summary>
public static class InsectBuilder
{
    public const int BodySegments = 5;

    /// <summary>The animation controller every swarm insect carries.</summary>
    public static AnimationController AddAnimator(SceneObject root)
    {
        var ani = root.AddComponent<AnimationController>();
        // Walking, running and dying only pose the insect: play never waits on these states.
        ani.OnlyPosesModel = true;
        ani.AddFloat("AnimationSpeed", 0f);
        ani.AddTrigger("Walk");
        ani.AddTrigger("Die");
        ani.AddTrigger("Attack");
        ani.AddState("Idle", 1.2f, loop: true);
        ani.AddState("Walk", 0.5f, loop: true).WithSpeedParameter("AnimationSpeed");
        ani.AddState("Run", 0.35f, loop: true).WithSpeedParameter("AnimationSpeed");
        ani.AddState("Die", 0.8f, loop: false);
        ani.SetDefaultState("Idle");
        ani.AddAnyStateTransition("Die", 0.1f).WhenTrigger("Die");
        ani.AddTransition("Die", "Walk", 0.2f).WhenTrigger("Walk");
        return ani;
    }

    /// <summary>
    /// Head, antennae and eyes on the root, a spine chain of body segments with legs on the thorax.
    /// Sizes are for scale 1; swarms use 1.7 (1.2 when shrunk). Eyes, antennae and legs are extra
    /// shapes on the head and the thorax rather than objects of their own: they never move on their
    /// own, and every object under an insect is work each time the insect moves.
    /// </summary>
    public static SpineChain AddBody(SceneObject root, Material body, Material head, float size = 1f)
    {
        float s = size;
        var headShape = root.AddComponent<ShapeRenderer>();
        headShape.Set(MeshKind.Sphere, head, new Vector3(0.22f, 0.18f, 0.24f) * s, new Vector3(0, 0.16f * s, 0.04f * s), castsShadow: true);
        AddPart(root, MeshKind.Sphere, GameMaterials.Eye, new Vector3(0.06f, 0.06f, 0.06f) * s, new Vector3(-0.07f, 0.2f, 0.13f) * s);
        AddPart(root, MeshKind.Sphere, GameMaterials.Eye, new Vector3(0.06f, 0.06f, 0.06f) * s, new Vector3(0.07f, 0.2f, 0.13f) * s);
        AddPart(root, MeshKind.Capsule, head, new Vector3(0.02f, 0.16f, 0.02f) * s, new Vector3(-0.06f, 0.3f, 0.16f) * s, Angles.FromEuler(50, -20, 0));
        AddPart(root, MeshKind.Capsule, head, new Vector3(0.02f, 0.16f, 0.02f) * s, new Vector3(0.06f, 0.3f, 0.16f) * s, Angles.FromEuler(50, 20, 0));

        var spineObj = new SceneObject("Spine", root);
        var spine = spineObj.AddComponent<SpineChain>();
        spine.Head = root.Transform;
        spine.Spacing = 0.17f * s;
        // The head walks on the ground, so the path it leaves does too: the segments need no probe of their own.
        var segs = spine.CreateSegments(BodySegments, "Segment");
        for (int i = 0; i < segs.Count; i++)
        {
            var seg = segs[i].Object;
            // Thorax, then a swelling abdomen that tapers to the tail.
            float w = i switch { 0 => 0.17f, 1 => 0.2f, 2 => 0.24f, 3 => 0.22f, _ => 0.15f } * s;
            var r = seg.AddComponent<ShapeRenderer>();
            r.Set(MeshKind.Sphere, body, new Vector3(w, w * 0.85f, w * 1.15f), new Vector3(0, 0.02f * s, 0), castsShadow: i == 2);
            if (i == 0)
            {
                for (int k = 0; k < 3; k++)
                {
                    float z = (0.06f - k * 0.06f) * s;
                    AddPart(seg, MeshKind.Capsule, head, new Vector3(0.025f, 0.14f, 0.025f) * s, new Vector3(-0.13f * s, -0.04f * s, z), Angles.FromEuler(0, 0, -65 + k * 8));
                    AddPart(seg, MeshKind.Capsule, head, new Vector3(0.025f, 0.14f, 0.025f) * s, new Vector3(0.13f * s, -0.04f * s, z), Angles.FromEuler(0, 0, 65 - k * 8));
                }
            }
        }
        return spine;
    }

    /// <summary>A shape drawn at an offset and turn from its object, scaled after turning.</summary>
    public static void AddPart(SceneObject owner, MeshKind mesh, Material m, Vector3 scale, Vector3 offset, Quaternion? rot = null)
    {
        var r = owner.AddComponent<ShapeRenderer>().Set(mesh, m, scale, offset);
        if (rot.HasValue) r.LocalRotation = rot.Value;
    }

    [ThreadStatic] private static HeightFieldCollider? _terrain;

    /// <summary>The level's terrain, which body segments read directly instead of casting a ray each.</summary>
    public static void UseTerrain(HeightFieldCollider? terrain) => _terrain = terrain;

    /// <summary>
    /// Ground under a body segment, for the spine chain: the terrain's surface from 2.5 below to
    /// 1.5 above the segment (the reach of a ray cast from 1.5 above, 4 long), read from the height
    /// field itself; a ray only off the terrain. Insects walk through buildings at ground level, so
    /// their segments follow the terrain too.
    /// </summary>
    public static bool GroundProbe(Vector3 position, out Vector3 point, out Vector3 normal)
    {
        var t = _terrain;
        if (t != null && t.IsRunning && ReferenceEquals(t.Runtime, Runtime.Current) && t.TryGetHeight(position.X, position.Z, out float h, out normal))
        {
            point = new Vector3(position.X, h, position.Z);
            return h <= position.Y + 1.5f && h >= position.Y - 2.5f;
        }
        if (Physics.CastRay(position + new Vector3(0, 1.5f, 0), -Vector3.UnitY, 4f, out var hit, LayerMask.Of(Layers.Ground), ignoreTriggers: true))
        {
            point = hit.Point;
            normal = hit.Normal;
            return true;
        }
        point = position;
        normal = Vector3.UnitY;
        return false;
    }

    public static SphereCollider AddTrigger(SceneObject parent, string name, string tag, float radius, Vector3 center, int layer)
    {
        var o = name.Length == 0 ? parent : new SceneObject(name, parent);
        o.Tag = tag;
        o.Layer = layer;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = center;
        c.IsTrigger = true;
        return c;
    }

    /// <summary>A player insect: the leader (placed by the level) or a follower (made by the registry).</summary>
    public static void BuildPlayerInsect(SceneObject root, bool leader) => BuildPlayerInsect(root, leader, null);

    /// <summary>A player insect whose body (head, segments, legs) <paramref name="body"/> builds; today's body when null.</summary>
    public static void BuildPlayerInsect(SceneObject root, bool leader, Func<SceneObject, SpineChain>? body)
    {
        root.Tag = "Player";
        root.Layer = Layers.Insects;
        root.AddComponent<Body>();
        AddTrigger(root, "", "Player", 0.22f, new Vector3(0, 0.15f, 0), Layers.Insects);
        AddTrigger(root, "Attack", "InsectAttack", 0.2f, new Vector3(0, 0.15f, 0.14f), Layers.InsectSenses);
        AddTrigger(root, "Round", "InsectRound", 0.34f, new Vector3(0, 0.15f, 0), Layers.InsectSenses);
        var mover = root.AddComponent<InsectMover>();
        mover.YOffset = 0f;
        var mi = root.AddComponent<MainInsect>();
        mi.isMain = leader;
        mi.ani = AddAnimator(root);
        mi.fSpineTail = body != null ? body(root) : AddBody(root, GameMaterials.InsectMa1, GameMaterials.InsectMa2);

        // Upgrade effects, hidden until an upgrade shows them; grouped so that an insect's moves
        // pass over one object for all of them.
        var effects = new SceneObject("Effects", root);
        var blood = new SceneObject("EffectBlood", effects, active: false);
        blood.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        blood.AddComponent<Billboard>().Set("heart", new Vector2(0.22f, 0.22f), new Color4(1f, 0.35f, 0.4f));
        mi.EffectBlood = blood;
        for (int i = 0; i < 2; i++)
        {
            var acc = new SceneObject("EffectAccelerate" + i, effects, active: false);
            acc.Transform.LocalPosition = new Vector3(i == 0 ? -0.12f : 0.12f, 0.12f, -0.3f);
            var trail = acc.AddComponent<ParticleBurst>();
            trail.Count = 6; trail.Loop = true; trail.EmitDuration = 0.4f; trail.PlayOnActivate = true;
            trail.MinSpeed = 0.2f; trail.MaxSpeed = 0.6f; trail.StartSize = 0.08f; trail.EndSize = 0.01f;
            trail.StartColor = new Color4(0.55f, 0.85f, 1f, 0.9f); trail.EndColor = new Color4(0.55f, 0.85f, 1f, 0f);
            trail.Gravity = Vector3.Zero; trail.MinLifetime = 0.25f; trail.MaxLifetime = 0.45f;
            mi.EffectAccelerate.Add(acc);
        }
        var narrow = new SceneObject("EffectNarrow", effects, active: false);
        narrow.AddComponent<GroundDecal>().Set(DecalShape.Circle, 0.45f, 360f, new Color4(0.6f, 0.4f, 1f, 0.35f));
        mi.EffectNarrow = narrow;
        var shield = new SceneObject("EffectWudi", effects, active: false);
        shield.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        shield.AddComponent<ShapeRenderer>().Set(MeshKind.Sphere, new Material("shield", new Color4(0.45f, 0.75f, 1f, 0.28f), emissive: 0.6f), new Vector3(0.75f, 0.6f, 0.85f));
        var shieldClips = shield.AddComponent<ClipPlayer>();
        shieldClips.AddClip(new AnimationClip("EffectShieldEnd", 0.3f)
            .ScaleKey("", 0f, Vector3.One).ScaleKey("", 0.3f, Vector3.Zero));
        shieldClips.AddEndCallback("EffectShieldEnd", () => { shield.SetActive(false); shield.Transform.LocalScale = Vector3.One; });
        mi.EffectWudi = shieldClips;

        if (leader)
        {
            var mark = new SceneObject("LeaderMark", root);
            mark.AddComponent<GroundDecal>().Set(DecalShape.Circle, 0.42f, 360f, new Color4(1f, 0.85f, 0.3f, 0.55f), filled: false);
            mark.AddComponent<LeaderMarkSwitch>();
        }
    }
}
