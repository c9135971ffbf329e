namespace Crawlsim.Desktop.Audio;

/// <summary>
/// The game's sounds, synthesised at start as 16-bit mono PCM: short effects and a looping music
/// bed. Each effect is built from a few enveloped oscillators; nothing is loaded from disk.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>Clip names this synthesiser makes.</summary>
    public static readonly string[] Names = { "pickup", "hit", "kill", "shot", "button", "victory", "defeat", "music" };

    public static short[] Make(string name) => name switch
    {
        "pickup" => Pickup(),
        "hit" => Hit(),
        "kill" => Kill(),
        "shot" => Shot(),
        "button" => Button(),
        "victory" => Victory(),
        "defeat" => Defeat(),
        "music" => Music(),
        _ => throw new ArgumentException($"no synthesised sound is called \"{name}\"", nameof(name)),
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Adds a tone from <paramref name="start"/> with a quick attack and an exponential decay.</summary>
    private static void Tone(float[] b, float start, float length, float f0, float f1, float amp, float decay, Func<float, float> wave, float attack = 0.005f)
    {
        int s0 = (int)(start * SampleRate), n = Math.Min((int)(length * SampleRate), b.Length - s0);
        float phase = 0f;
        // A tone running past the buffer is cut short, and still gets its fade.
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = f0 + (f1 - f0) * (t / length);
            phase += f / SampleRate;
            float env = MathF.Min(1f, t / attack) * MathF.Exp(-decay * t);
            // Short fade at the very end so nothing clicks.
            float tail = MathF.Min(1f, (n - i) / (0.004f * SampleRate));
            b[s0 + i] += wave(phase) * amp * env * tail;
        }
    }

    private static void Noise(float[] b, float start, float length, float amp, float decay, uint seed)
    {
        int s0 = (int)(start * SampleRate), n = Math.Min((int)(length * SampleRate), b.Length - s0);
        uint x = seed | 1u;
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x & 0xFFFF) / 32768f - 1f;
            lp += (white - lp) * 0.35f; // a little darker than white noise
            float t = i / (float)SampleRate;
            b[s0 + i] += lp * amp * MathF.Exp(-decay * t) * MathF.Min(1f, (n - i) / (0.004f * SampleRate));
        }
    }

    private static float Sine(float p) => MathF.Sin(p * MathF.Tau);
    private static float Triangle(float p) { float x = p - MathF.Floor(p); return 4f * MathF.Abs(x - 0.5f) - 1f; }
    private static float SoftSquare(float p) => MathF.Tanh(Sine(p) * 3f) * 0.8f;

    private static short[] Pickup()
    {
        var b = Buffer(0.28f);
        Tone(b, 0f, 0.12f, Note(12), Note(12), 0.45f, 18f, Triangle);
        Tone(b, 0.07f, 0.2f, Note(19), Note(19), 0.45f, 14f, Triangle);
        Tone(b, 0.07f, 0.2f, Note(31), Note(31), 0.12f, 20f, Sine);
        return ToPcm(b);
    }

    private static short[] Hit()
    {
        var b = Buffer(0.2f);
        Tone(b, 0f, 0.18f, 160f, 70f, 0.7f, 22f, Sine);
        Noise(b, 0f, 0.09f, 0.5f, 40f, 7);
        return ToPcm(b);
    }

    private static short[] Kill()
    {
        var b = Buffer(0.42f);
        Tone(b, 0f, 0.35f, 620f, 180f, 0.4f, 7f, SoftSquare);
        Noise(b, 0f, 0.25f, 0.35f, 14f, 11);
        Tone(b, 0.02f, 0.3f, 90f, 50f, 0.5f, 10f, Sine);
        return ToPcm(b);
    }

    private static short[] Shot()
    {
        var b = Buffer(0.25f);
        Noise(b, 0f, 0.22f, 0.7f, 24f, 3);
        Tone(b, 0f, 0.2f, 420f, 90f, 0.45f, 18f, Sine);
        return ToPcm(b);
    }

    private static short[] Button()
    {
        var b = Buffer(0.07f);
        Tone(b, 0f, 0.06f, 1250f, 1100f, 0.35f, 60f, Sine, attack: 0.001f);
        Tone(b, 0f, 0.05f, 2500f, 2400f, 0.1f, 80f, Sine, attack: 0.001f);
        return ToPcm(b);
    }

    private static short[] Victory()
    {
        var b = Buffer(1.3f);
        int[] steps = { 3, 7, 10, 15 }; // C5 E5 G5 C6
        for (int i = 0; i < steps.Length; i++)
        {
            float t = i * 0.13f, len = i == steps.Length - 1 ? 1.0f : 0.3f;
            Tone(b, t, len, Note(steps[i]), Note(steps[i]), 0.32f, i == steps.Length - 1 ? 3f : 9f, Triangle);
            Tone(b, t, len, Note(steps[i] + 12), Note(steps[i] + 12), 0.07f, 8f, Sine);
        }
        return ToPcm(b);
    }

    private static short[] Defeat()
    {
        var b = Buffer(1.3f);
        int[] steps = { -2, -6, -9, -14 }; // G4 Eb4 C4 G3
        for (int i = 0; i < steps.Length; i++)
        {
            float t = i * 0.22f, len = i == steps.Length - 1 ? 0.9f : 0.32f;
            Tone(b, t, len, Note(steps[i]), Note(steps[i]) * 0.985f, 0.34f, i == steps.Length - 1 ? 3f : 7f, SoftSquare);
        }
        return ToPcm(b);
    }

    /// <summary>Four bars of C - G - Am - F at 100 beats a minute: soft pads, a walking bass, a plucked line. Loops cleanly.</summary>
    private static short[] Music()
    {
        const float beat = 0.6f;
        const int bars = 4;
        var b = Buffer(beat * 4 * bars);
        // Chords as semitones from A4 (C4 = -9).
        int[][] chords = { new[] { -9, -5, -2 }, new[] { -14, -10, -7 }, new[] { -12, -9, -5 }, new[] { -16, -12, -9 } };
        int[] melody = { 3, 7, 10, 7, 2, 5, 10, 5, 0, 3, 7, 3, -2, 0, 3, 5 };
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * beat * 4;
            foreach (int n in chords[bar])
                Tone(b, t0, beat * 4, Note(n), Note(n), 0.07f, 0.4f, Triangle, attack: 0.25f);
            for (int k = 0; k < 4; k++)
            {
                int root = chords[bar][0] - 12;
                int bass = k % 2 == 0 ? root : root + 7;
                Tone(b, t0 + k * beat, beat * 0.9f, Note(bass), Note(bass), 0.16f, 3.5f, Sine, attack: 0.01f);
                int m = melody[bar * 4 + k];
                Tone(b, t0 + k * beat + beat * 0.5f, beat * 0.8f, Note(m), Note(m), 0.09f, 6f, Triangle);
            }
            // A light tick on every half beat keeps it moving.
            for (int k = 0; k < 8; k++) Noise(b, t0 + k * beat * 0.5f, 0.04f, k % 2 == 0 ? 0.05f : 0.03f, 90f, (uint)(bar * 8 + k + 1));
        }
        return ToPcm(b);
    }

    private static short[] ToPcm(float[] b)
    {
        float peak = 0f;
        foreach (var v in b) peak = MathF.Max(peak, MathF.Abs(v));
        float k = peak > 0.9f ? 0.9f / peak : 1f;
        var pcm = new short[b.Length];
        for (int i = 0; i < b.Length; i++) pcm[i] = (short)Math.Clamp((int)(b[i] * k * 32767f), short.MinValue, short.MaxValue);
        return pcm;
    }
}
