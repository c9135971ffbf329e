using System.Globalization;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The four control tuning values and the ranges they may take: outside them the swarm would stop
/// (a dead zone the joystick never leaves, no speed, no turning) or spin. Typed text is read in the
/// invariant form ("0.25") or the desktop's number format ("0,25").
/// </summary>
public static class Tuning
{
    public readonly record struct Range(string Key, float Default, float Min, float Max);

    public static readonly Range Sensitivity = new("Sensitivity", 0.1f, 0f, 0.9f);
    public static readonly Range RotateSpeed = new("RotateSpeed", 100f, 10f, 720f);
    public static readonly Range InsectRotateSpeed = new("InsectRotateSpeed", 1000f, 60f, 5000f);
    public static readonly Range InsectMoveSpeed = new("InsectMoveSpeed", 5f, 0.5f, 20f);

    public static bool InRange(Range r, float v) => float.IsFinite(v) && v >= r.Min && v <= r.Max;

    /// <summary>The stored value, or the default for this run when it is missing, not a number or out of range (the key is left alone).</summary>
    public static float ReadStored(Range r)
    {
        float v = StoredSettings.GetFloat(r.Key, r.Default);
        if (InRange(r, v)) return v;
        Log.Warning($"stored {r.Key} {v.ToString(CultureInfo.InvariantCulture)} is outside {Format(r.Min)}..{Format(r.Max)}; using {Format(r.Default)} for this run");
        return r.Default;
    }

    /// <summary>Reads typed text as a number: the invariant form first, then the desktop's format; no thousands separators.</summary>
    public static bool TryParse(string? text, out float value)
    {
        value = 0f;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        const NumberStyles style = NumberStyles.Float;
        return float.TryParse(s, style, CultureInfo.InvariantCulture, out value)
            || float.TryParse(s, style, CultureInfo.CurrentCulture, out value);
    }

    public static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
