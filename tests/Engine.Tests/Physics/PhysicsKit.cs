using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Physics;

/// <summary>Records every contact delivered to its object, with the physics step it arrived in.</summary>
internal sealed class ContactProbe : Component
{
    public readonly List<(bool Begin, Collider Other, long Step)> Events = new();
    public Action<Collider>? OnBegin;

    public override void OnContactBegin(Collider other)
    {
        Events.Add((true, other, Runtime.PhysicsStepCount));
        OnBegin?.Invoke(other);
    }

    public override void OnContactEnd(Collider other)
    {
        Events.Add((false, other, Runtime.PhysicsStepCount));
    }

    public int Begins => Events.Count(e => e.Begin);
    public int Ends => Events.Count(e => !e.Begin);
    public int BeginsWith(Collider c) => Events.Count(e => e.Begin && e.Other == c);
    public int EndsWith(Collider c) => Events.Count(e => !e.Begin && e.Other == c);
}

/// <summary>Moves its object by a fixed step every physics step and remembers where it put it.</summary>
internal sealed class StepMover : Component
{
    public Vector3 Velocity;
    public readonly List<(long Step, Vector3 Position)> Trail = new();

    public override void OnPhysicsStep()
    {
        Transform.Position += Velocity * Runtime.PhysicsStepSeconds;
        Trail.Add((Runtime.PhysicsStepCount, Transform.Position));
    }
}

internal static class PhysicsKit
{
    public static SceneObject Box(string name, Vector3 position, Vector3 size, string tag = SceneObject.Untagged, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius, bool body = false, bool trigger = false, int layer = 0, string tag = SceneObject.Untagged)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Position = position;
        if (body) o.AddComponent<Body>();
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return o;
    }

    public static ContactProbe Probe(this SceneObject o) => o.GetComponent<ContactProbe>() ?? o.AddComponent<ContactProbe>();

    /// <summary>Runs frames until at least <paramref name="steps"/> more physics steps have run.</summary>
    public static void RunSteps(this Runtime rt, int steps)
    {
        long target = rt.PhysicsStepCount + steps;
        while (rt.PhysicsStepCount < target) rt.Step();
    }

    /// <summary>A field of <paramref name="n"/> × <paramref name="n"/> samples from a height function of the sample indices.</summary>
    public static HeightFieldCollider Field(SceneObject o, int n, float spacing, Func<int, int, float> height)
    {
        var f = o.AddComponent<HeightFieldCollider>();
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) h[z * n + x] = height(x, z);
        f.SetHeights(n, n, spacing, h);
        return f;
    }
}
