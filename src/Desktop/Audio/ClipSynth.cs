/*
 * Computes sound clips from formulas and returns them as 16-bit mono samples. Make picks a recipe
 * by name; the recipe allocates a silent float buffer, lets Tone and Noise add layers to it at
 * given times, and ends with ToPcm, which limits the peak and converts. The music loops share one
 * recipe, Loop, driven by LoopStyle data. Clip lengths are also kept in a table, so LengthOf can
 * answer without synthesising, and that table must agree with what the recipes produce.
 */
namespace Crawlsim.Desktop.Audio;

/// <summary>
/// The game's sounds, synthesised on first use as 16-bit mono PCM: short effects and looping music
/// beds (one for the menus, one per theme). Each effect is built from a few enveloped oscillators;
/// nothing is loaded from disk.
/// </summary>
public static class ClipSynth
{
    /// <summary>
    /// Turns every time in seconds into a sample index: 0.5 seconds is 22050 samples.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>Clip names this synthesiser makes.</summary>
    public static readonly string[] Names =
    {
        "pickup", "hit", "kill", "shot", "button", "victory", "defeat", "music",
        "born", "lost", "warn", "bark", "bite", "door", "alarm", "revive", "upgrade", "unlock",
        "open", "close", "move", "back", "locked", "kill.dog", "kill.insect",
        "music.menu", "music.theme1", "music.theme2", "music.theme3", "music.theme4", "music.theme5",
    };

    /// <summary>Seconds of the clip <paramref name="name"/> makes.</summary>
    public static float LengthOf(string name) => Lengths.TryGetValue(name, out float s)
        ? s : throw new ArgumentException($"no synthesised sound is called \"{name}\"", nameof(name));

    /// <summary>
    /// Synthesises afresh on each call and keeps nothing. A new clip needs an arm here, an entry in
    /// Names and one in Lengths.
    /// </summary>
    public static short[] Make(string name) => name switch
    {
        "born" => Born(),
        "lost" => Lost(),
        "warn" => Warn(),
        "bark" => Bark(),
        "bite" => Bite(),
        "door" => Door(),
        "alarm" => Alarm(),
        "revive" => Revive(),
        "upgrade" => Upgrade(),
        "unlock" => Unlock(),
        "open" => Sweep(0.16f, 500f, 900f),
        "close" => Sweep(0.16f, 900f, 500f),
        "move" => Blip(0.04f, 1600f, 0.18f),
        "back" => Blip(0.1f, 700f, 0.3f),
        "locked" => Locked(),
        "kill.dog" => KillDog(),
        "kill.insect" => KillInsect(),
        "music.menu" => Loop(MenuLoop),
        "music.theme1" => Loop(ThemeLoops[0]),
        "music.theme2" => Loop(ThemeLoops[1]),
        "music.theme3" => Loop(ThemeLoops[2]),
        "music.theme4" => Loop(ThemeLoops[3]),
        "music.theme5" => Loop(ThemeLoops[4]),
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

    /// <summary>
    /// Starts as silence, since new arrays are zeroed; the layers are then added on top.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Equal temperament around A4: 12 gives 880 Hz, -12 gives 220 Hz and 3 gives about 523 Hz.
    /// </summary>
    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Adds a tone from <paramref name="start"/> with a quick attack and an exponential decay.</summary>
    private static void Tone(float[] b, float start, float length, float f0, float f1, float amp, float decay, Func<float, float> wave, float attack = 0.005f)
    {
        // The count is limited to what is left of the buffer. A start beyond the end makes it zero
        // or negative and adds nothing.
        int s0 = (int)(start * SampleRate), n = Math.Min((int)(length * SampleRate), b.Length - s0);
        // Counted in cycles, not radians. Summing it sample by sample keeps the wave continuous
        // while the pitch glides.
        float phase = 0f;
        // A tone running past the buffer is cut short, and still gets its fade.
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The glide is measured against the requested length, so a tone cut short by the
            // buffer stops before it reaches f1.
            float f = f0 + (f1 - f0) * (t / length);
            phase += f / SampleRate;
            // The attack must be above 0: at the first sample an attack of 0 would divide zero by
            // zero and put NaN in the buffer.
            float env = MathF.Min(1f, t / attack) * MathF.Exp(-decay * t);
            // Short fade at the very end so nothing clicks.
            float tail = MathF.Min(1f, (n - i) / (0.004f * SampleRate));
            // Added, not assigned, so overlapping tones mix. The sum may pass 1 here, and ToPcm
            // brings it back down.
            b[s0 + i] += wave(phase) * amp * env * tail;
        }
    }

    /// <summary>
    /// Adds a burst of darkened noise that starts at full level and decays. The seed fixes the
    /// sequence, so a clip sounds the same each time it is made.
    /// </summary>
    private static void Noise(float[] b, float start, float length, float amp, float decay, uint seed)
    {
        int s0 = (int)(start * SampleRate), n = Math.Min((int)(length * SampleRate), b.Length - s0);
        // Forces an odd state, because the generator below would stay at zero for ever. Seeds 2
        // and 3 therefore give the same noise.
        uint x = seed | 1u;
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            // One xorshift step; the three shifts and their order make up the generator.
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            // Maps the low 16 bits to the range from -1 to just below 1: 0 becomes -1 and 32768
            // becomes 0.
            float white = (x & 0xFFFF) / 32768f - 1f;
            lp += (white - lp) * 0.35f; // a little darker than white noise
            float t = i / (float)SampleRate;
            // The last 4 milliseconds, about 176 samples, fade out as in Tone.
            b[s0 + i] += lp * amp * MathF.Exp(-decay * t) * MathF.Min(1f, (n - i) / (0.004f * SampleRate));
        }
    }

    /// <summary>
    /// The wave functions take a phase in cycles, so 1 is a full turn.
    /// </summary>
    private static float Sine(float p) => MathF.Sin(p * MathF.Tau);
    /// <summary>
    /// Runs from 1 at phase 0 down to -1 at 0.5 and back. It starts at its peak, so it relies on
    /// Tone's attack to avoid a click.
    /// </summary>
    private static float Triangle(float p) { float x = p - MathF.Floor(p); return 4f * MathF.Abs(x - 0.5f) - 1f; }
    /// <summary>
    /// Tanh flattens the tops of an amplified sine, giving a square with rounded edges that peaks
    /// just under 0.8.
    /// </summary>
    private static float SoftSquare(float p) => MathF.Tanh(Sine(p) * 3f) * 0.8f;

    /// <summary>
    /// Two notes a fifth apart, the second starting before the first has ended, with a faint octave
    /// above the second for sparkle.
    /// </summary>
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

    /// <summary>
    /// Three layers: a falling square for the voice, a noise burst, and a low sine for weight that
    /// enters 20 milliseconds later.
    /// </summary>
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
        // The 1 millisecond attack keeps the click sharp; with a decay of 60 the default attack
        // would take off much of its start.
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
            // The last note starts at 0.39 seconds and asks for 1.0, which passes the 1.3 second
            // buffer, so Tone cuts it to about 0.91 and fades it there.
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
            // Each note sags by 1.5 percent, for example from 392 to about 386 Hz. The last one
            // also outruns the buffer and is cut with a fade.
            Tone(b, t, len, Note(steps[i]), Note(steps[i]) * 0.985f, 0.34f, i == steps.Length - 1 ? 3f : 7f, SoftSquare);
        }
        return ToPcm(b);
    }

    /// <summary>Four bars of C - G - Am - F at 100 beats a minute: soft pads, a walking bass, a plucked line. Loops cleanly.</summary>
    private static short[] Music()
    {
        // Four bars of four beats at 0.6 seconds make 9.6 seconds, the value Lengths holds for
        // "music"; change both together.
        const float beat = 0.6f;
        const int bars = 4;
        var b = Buffer(beat * 4 * bars);
        // Chords as semitones from A4 (C4 = -9).
        int[][] chords = { new[] { -9, -5, -2 }, new[] { -14, -10, -7 }, new[] { -12, -9, -5 }, new[] { -16, -12, -9 } };
        // One note a beat, four to a bar, in semitones from A4.
        int[] melody = { 3, 7, 10, 7, 2, 5, 10, 5, 0, 3, 7, 3, -2, 0, 3, 5 };
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * beat * 4;
            foreach (int n in chords[bar])
                Tone(b, t0, beat * 4, Note(n), Note(n), 0.07f, 0.4f, Triangle, attack: 0.25f);
            for (int k = 0; k < 4; k++)
            {
                // The bass takes the chord's first note an octave down and alternates it with the
                // fifth above: -21 and -14 in the first bar.
                int root = chords[bar][0] - 12;
                int bass = k % 2 == 0 ? root : root + 7;
                Tone(b, t0 + k * beat, beat * 0.9f, Note(bass), Note(bass), 0.16f, 3.5f, Sine, attack: 0.01f);
                int m = melody[bar * 4 + k];
                // Plucks fall between the beats. The last one would end at 9.78 seconds, so it is
                // cut and faded at 9.6 and leaves no click where the loop restarts.
                Tone(b, t0 + k * beat + beat * 0.5f, beat * 0.8f, Note(m), Note(m), 0.09f, 6f, Triangle);
            }
            // A light tick on every half beat keeps it moving.
            for (int k = 0; k < 8; k++) Noise(b, t0 + k * beat * 0.5f, 0.04f, k % 2 == 0 ? 0.05f : 0.03f, 90f, (uint)(bar * 8 + k + 1));
        }
        return ToPcm(b);
    }

    /// <summary>
    /// Takes the size from the table, so these clips cannot differ from what LengthOf reports. A
    /// name missing there throws.
    /// </summary>
    private static float[] Buffer(string name) => Buffer(Lengths[name]);

    private static short[] Born()
    {
        var b = Buffer("born");
        Tone(b, 0f, 0.1f, Note(7), Note(14), 0.35f, 16f, Sine);
        Tone(b, 0.06f, 0.16f, Note(19), Note(22), 0.25f, 18f, Triangle);
        return ToPcm(b);
    }

    private static short[] Lost()
    {
        var b = Buffer("lost");
        // Slides down a full octave, from 2 to -10 semitones.
        Tone(b, 0f, 0.3f, Note(2), Note(-10), 0.4f, 9f, Triangle);
        Noise(b, 0f, 0.08f, 0.15f, 50f, 17);
        return ToPcm(b);
    }

    private static short[] Warn()
    {
        var b = Buffer("warn");
        Tone(b, 0f, 0.15f, 880f, 880f, 0.3f, 6f, SoftSquare);
        // Starts 0.03 seconds after the first beep ends, so the two are heard apart.
        Tone(b, 0.18f, 0.17f, 880f, 880f, 0.3f, 6f, SoftSquare);
        return ToPcm(b);
    }

    private static short[] Bark()
    {
        var b = Buffer("bark");
        // Two short, falling growls with breath noise: "wuf-wuf".
        for (int k = 0; k < 2; k++)
        {
            float t = k * 0.16f;
            Tone(b, t, 0.13f, 330f, 170f, 0.55f, 14f, SoftSquare, attack: 0.01f);
            // The seeds 23 and 24 stay different after Noise makes them odd, so the two barks do
            // not share the same breath.
            Noise(b, t, 0.1f, 0.3f, 30f, (uint)(23 + k));
        }
        return ToPcm(b);
    }

    private static short[] Bite()
    {
        var b = Buffer("bite");
        // A very short noise snap comes first, and the low thump follows 20 milliseconds later.
        Noise(b, 0f, 0.06f, 0.7f, 60f, 29);
        Tone(b, 0.02f, 0.15f, 200f, 90f, 0.5f, 25f, Sine);
        return ToPcm(b);
    }

    private static short[] Door()
    {
        var b = Buffer("door");
        Tone(b, 0f, 0.5f, 120f, 180f, 0.35f, 4f, SoftSquare, attack: 0.05f);
        Noise(b, 0f, 0.45f, 0.12f, 5f, 31);
        return ToPcm(b);
    }

    private static short[] Alarm()
    {
        var b = Buffer("alarm");
        // Alternates two pitches every 0.2 seconds. Four steps fill the 0.8 second clip, each
        // leaving a 0.02 second gap.
        for (int k = 0; k < 4; k++) Tone(b, k * 0.2f, 0.18f, k % 2 == 0 ? 988f : 740f, k % 2 == 0 ? 988f : 740f, 0.28f, 3f, SoftSquare);
        return ToPcm(b);
    }

    private static short[] Revive()
    {
        var b = Buffer("revive");
        // A rising chord whose notes overlap; the last starts at 0.32 and ends at 0.82 seconds,
        // inside the 0.9 second clip.
        int[] steps = { -9, -5, -2, 3, 7 };
        for (int i = 0; i < steps.Length; i++)
            Tone(b, i * 0.08f, 0.5f, Note(steps[i]), Note(steps[i]), 0.22f, 5f, Sine);
        Tone(b, 0f, 0.9f, Note(-21), Note(-9), 0.12f, 2f, Triangle, attack: 0.2f);
        return ToPcm(b);
    }

    private static short[] Upgrade()
    {
        var b = Buffer("upgrade");
        Tone(b, 0f, 0.2f, Note(3), Note(3), 0.3f, 10f, Triangle);
        // The second note is a fifth above the first and is doubled an octave higher on the next
        // line.
        Tone(b, 0.1f, 0.35f, Note(10), Note(10), 0.3f, 7f, Triangle);
        Tone(b, 0.1f, 0.35f, Note(22), Note(22), 0.08f, 9f, Sine);
        return ToPcm(b);
    }

    private static short[] Unlock()
    {
        var b = Buffer("unlock");
        // Each note starts 0.07 seconds after the one before and is shorter by as much, so all of
        // them end together at 0.6 seconds.
        int[] steps = { 10, 15, 19, 22 };
        for (int i = 0; i < steps.Length; i++)
            Tone(b, i * 0.07f, 0.6f - i * 0.07f, Note(steps[i]), Note(steps[i]), 0.2f, 5f, Sine);
        Noise(b, 0f, 0.8f, 0.04f, 3f, 37);
        return ToPcm(b);
    }

    /// <summary>
    /// One glide over the whole clip; Make swaps the two pitches to tell "open" from "close". The
    /// seconds passed in must match Lengths.
    /// </summary>
    private static short[] Sweep(float seconds, float f0, float f1)
    {
        var b = Buffer(seconds);
        Tone(b, 0f, seconds, f0, f1, 0.3f, 8f, Sine, attack: 0.01f);
        return ToPcm(b);
    }

    private static short[] Blip(float seconds, float f, float amp)
    {
        var b = Buffer(seconds);
        // The pitch drops by 5 percent, and the decay of 40 with a 1 millisecond attack makes it a
        // tap rather than a tone. As with Sweep, the length is repeated in Lengths.
        Tone(b, 0f, seconds, f, f * 0.95f, amp, 40f, Sine, attack: 0.001f);
        return ToPcm(b);
    }

    private static short[] Locked()
    {
        var b = Buffer("locked");
        Tone(b, 0f, 0.07f, 220f, 220f, 0.35f, 20f, SoftSquare, attack: 0.002f);
        Tone(b, 0.08f, 0.08f, 196f, 196f, 0.35f, 20f, SoftSquare, attack: 0.002f);
        return ToPcm(b);
    }

    private static short[] KillDog()
    {
        var b = Buffer("kill.dog");
        Tone(b, 0f, 0.45f, 400f, 120f, 0.45f, 6f, SoftSquare, attack: 0.01f);
        Noise(b, 0f, 0.3f, 0.3f, 10f, 41);
        // The low layer starts at 0.05 and ends at 0.55 seconds, exactly the length of the clip.
        Tone(b, 0.05f, 0.5f, 70f, 40f, 0.5f, 6f, Sine);
        return ToPcm(b);
    }

    private static short[] KillInsect()
    {
        var b = Buffer("kill.insect");
        Noise(b, 0f, 0.12f, 0.45f, 35f, 43);
        Tone(b, 0f, 0.22f, 900f, 300f, 0.3f, 14f, Triangle);
        return ToPcm(b);
    }

    /// <summary>How one music loop goes: key, tempo, chords and the voice of its lead line.</summary>
    private sealed record LoopStyle(int Root, float Beat, int[][] Chords, int[] Melody, bool SquareLead, float Tick)
    {
        /// <summary>
        /// One chord a bar and four beats a bar: the menu loop has 4 chords at 0.75 seconds a beat,
        /// which is 12 seconds.
        /// </summary>
        public float Seconds => Beat * 4 * Chords.Length;
    }

    // Chords as semitones from the loop's root; melodies as semitones from it too (one note a beat).
    private static readonly LoopStyle MenuLoop = new(-9, 0.75f,
        new[] { new[] { 0, 4, 7 }, new[] { -3, 0, 4 }, new[] { -7, -3, 0 }, new[] { -5, -1, 2 } },
        new[] { 12, 11, 7, 4, 9, 7, 4, 0, 5, 4, 0, -3, 7, 5, 2, -1 }, false, 0.02f);

    /// <summary>
    /// Make and Lengths pick these by position, with index 0 as "music.theme1", so their order must
    /// not change. The first number of each chord also serves as its bass note.
    /// </summary>
    private static readonly LoopStyle[] ThemeLoops =
    {
        // 1: bright and walking, C major.
        new(-9, 0.55f, new[] { new[] { 0, 4, 7 }, new[] { -5, -1, 2 }, new[] { -3, 0, 4 }, new[] { -7, -3, 0 } },
            new[] { 12, 16, 19, 16, 11, 14, 19, 14, 9, 12, 16, 12, 7, 9, 12, 14 }, false, 0.05f),
        // 2: cooler, D dorian.
        new(-7, 0.6f, new[] { new[] { 0, 3, 7 }, new[] { 5, 9, 12 }, new[] { 0, 3, 7 }, new[] { -2, 2, 5 } },
            new[] { 12, 15, 17, 19, 17, 15, 12, 10, 12, 15, 19, 22, 19, 17, 14, 10 }, false, 0.04f),
        // 3: driving, A minor with a square lead.
        new(0, 0.5f, new[] { new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -19, -15, -12 }, new[] { -17, -13, -10 } },
            new[] { 0, 3, 7, 3, -2, 2, 5, 2, -5, -2, 3, -2, -4, 0, 3, 7 }, true, 0.06f),
        // 4: wide and slow, F lydian.
        new(-4, 0.7f, new[] { new[] { 0, 4, 7 }, new[] { 2, 6, 9 }, new[] { 0, 4, 7 }, new[] { -3, 0, 4 } },
            new[] { 12, 14, 18, 19, 18, 14, 12, 9, 12, 16, 19, 21, 19, 16, 14, 12 }, false, 0.03f),
        // 5: tense, E phrygian, quicker.
        new(-5, 0.45f, new[] { new[] { 0, 3, 7 }, new[] { 1, 5, 8 }, new[] { 0, 3, 7 }, new[] { -2, 1, 5 } },
            new[] { 12, 13, 15, 13, 12, 10, 8, 7, 12, 13, 15, 17, 15, 13, 12, 8 }, true, 0.07f),
    };

    // Declared after the loop styles it reads (static fields start in order).
    // Seconds of each clip, known without synthesising it (a clip's length is part of its timing).
    private static readonly Dictionary<string, float> Lengths = new(StringComparer.Ordinal)
    {
        ["pickup"] = 0.28f, ["hit"] = 0.2f, ["kill"] = 0.42f, ["shot"] = 0.25f, ["button"] = 0.07f,
        ["victory"] = 1.3f, ["defeat"] = 1.3f, ["music"] = 9.6f,
        ["born"] = 0.22f, ["lost"] = 0.3f, ["warn"] = 0.36f, ["bark"] = 0.32f, ["bite"] = 0.18f,
        ["door"] = 0.5f, ["alarm"] = 0.8f, ["revive"] = 0.9f, ["upgrade"] = 0.45f, ["unlock"] = 0.8f,
        ["open"] = 0.16f, ["close"] = 0.16f, ["move"] = 0.04f, ["back"] = 0.1f, ["locked"] = 0.16f,
        ["kill.dog"] = 0.55f, ["kill.insect"] = 0.24f,
        ["music.menu"] = MenuLoop.Seconds,
        ["music.theme1"] = ThemeLoops[0].Seconds, ["music.theme2"] = ThemeLoops[1].Seconds,
        ["music.theme3"] = ThemeLoops[2].Seconds, ["music.theme4"] = ThemeLoops[3].Seconds,
        ["music.theme5"] = ThemeLoops[4].Seconds,
    };

    /// <summary>Four bars of pads, a walking bass, a plucked lead and a light tick. Loops cleanly.</summary>
    private static short[] Loop(LoopStyle st)
    {
        float beat = st.Beat;
        var b = Buffer(st.Seconds);
        // The square lead is mixed lower further down, since it sounds fuller than a triangle of
        // the same amplitude.
        Func<float, float> lead = st.SquareLead ? SoftSquare : Triangle;
        for (int bar = 0; bar < st.Chords.Length; bar++)
        {
            float t0 = bar * beat * 4;
            var chord = st.Chords[bar];
            foreach (int n in chord)
                Tone(b, t0, beat * 4, Note(st.Root + n), Note(st.Root + n), 0.065f, 0.4f, Triangle, attack: 0.25f);
            for (int k = 0; k < 4; k++)
            {
                // Builds the bass from the chord's first entry: for the menu's first bar -9 + 0 -
                // 12 gives -21, and the odd beats play 7 semitones higher.
                int root = st.Root + chord[0] - 12;
                int bass = k % 2 == 0 ? root : root + 7;
                Tone(b, t0 + k * beat, beat * 0.9f, Note(bass), Note(bass), 0.16f, 3.5f, Sine, attack: 0.01f);
                // Melodies are written an octave above where they sound: the menu's first 12
                // becomes -9 + 12 - 12 = -9. The remainder lets a melody with fewer notes than
                // beats start over.
                int m = st.Root + st.Melody[(bar * 4 + k) % st.Melody.Length] - 12;
                Tone(b, t0 + k * beat + beat * 0.5f, beat * 0.8f, Note(m), Note(m), st.SquareLead ? 0.06f : 0.09f, 6f, lead);
            }
            // Ticks on the beat get full level and those between get 0.6 of it, for example 0.05
            // and 0.03 in the first theme. The seed depends only on bar and step, so the loop
            // comes out the same each time.
            for (int k = 0; k < 8; k++) Noise(b, t0 + k * beat * 0.5f, 0.04f, k % 2 == 0 ? st.Tick : st.Tick * 0.6f, 90f, (uint)(bar * 8 + k + 1));
        }
        return ToPcm(b);
    }

    /// <summary>
    /// Converts the mix to 16-bit samples. Only loud clips are scaled, down to a peak of 0.9: a
    /// peak of 1.5 gives a factor of 0.6, while one of 0.5 keeps its level, so quiet effects stay
    /// quiet beside loud ones.
    /// </summary>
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
