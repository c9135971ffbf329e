namespace Crawlsim.Engine;

/// <summary>
/// The one source of randomness, seedable so runs repeat. Floats are uniform in [min, max],
/// integers in [min, max). A small xoshiro128** generator: the same seed gives the same sequence
/// on every machine and runtime version. Game logic runs on the main thread only, so the state
/// takes no lock (the frame loop draws from it thousands of times when a big swarm re-forms).
/// </summary>
public static class GameRandom
{
    private static uint _s0, _s1, _s2, _s3;

    static GameRandom() { Seed(Environment.TickCount); }

    public static int CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        ulong x = (ulong)(uint)seed;
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x); _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static uint Next()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => (Next() >> 8) / 16777215f;

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max); gives min when max is not above it.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((Next() * span) >> 32));
    }
}
