using System.Globalization;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Runs its object's particle bursts (and those of its children) on real time, so they move on
/// while the game's time scale is 0 (a paused game, an ad, a hit-stop).
/// </summary>
public sealed class ParticaleAnimator : Component
{
    public double lastTime;
    public ParticleBurst? particle;
    private readonly List<ParticleBurst> _all = new();

    public override void OnCreate()
    {
        particle = GetComponent<ParticleBurst>();
        Collect();
    }

    public override void BeforeFirstFrame()
    {
        Collect();
        lastTime = Runtime.UnscaledFrameTime;
    }

    /// <summary>Real seconds the bursts were advanced by in the last frame.</summary>
    public float LastStep { get; private set; }

    public override void OnFrame()
    {
        // The bursts step themselves each frame; switched to real time, their step is the real time
        // since the last one, whatever the game's time scale.
        double now = Runtime.UnscaledFrameTime;
        LastStep = (float)(now - lastTime);
        lastTime = now;
    }

    private void Collect()
    {
        _all.Clear();
        Object.GetComponentsInChildren(_all, includeInactive: true);
        for (int i = 0; i < _all.Count; i++) _all[i].UseRealTime = true;
    }

    /// <summary>
    /// Reads "(x, y, z)" (brackets optional) into a vector, in the invariant culture; throws a
    /// <see cref="FormatException"/> naming the text when it has fewer than three numbers.
    /// </summary>
    public static Vector3 Parse(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var parts = name.Replace("(", "").Replace(")", "").Split(',');
        if (parts.Length < 3) throw new FormatException($"'{name}' is not a vector: it needs three numbers separated by commas");
        return new Vector3(Number(parts[0], name), Number(parts[1], name), Number(parts[2], name));
    }

    private static float Number(string s, string whole) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
            ? f : throw new FormatException($"'{whole}' is not a vector: '{s.Trim()}' is not a number");
}
