/*
 * Tests that input recorded frame by frame as text can be replayed exactly. A scripted session
 * drives one Runtime while an Observer copies each frame's input and plays a small game on it; the
 * saved file then drives a second Runtime, whose Observer must end up with equal frames and
 * totals. Further tests fix the text format, the message and position reported for malformed text,
 * the handling of recordings cut short, a failing writer, and the absence of allocations per
 * frame. The files live in a temporary directory made for each test instance and removed on
 * Dispose.
 */
using System.Numerics;
using System.Text;

namespace Crawlsim.Engine.Tests.Input;

public sealed class InputRecordingTests : IDisposable
{
    /// <summary>
    /// The Guid keeps test instances apart, including those running at the same time or left over
    /// from an earlier run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crawlsim-input-tests-" + Guid.NewGuid().ToString("N"));

    public InputRecordingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException, such as a file still being open, must not fail a test that has passed.
        // Other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Keeps a copy of every frame's input and plays a tiny "game" on it.</summary>
    private sealed class Observer : Component
    {
        public readonly List<InputFrame> Frames = new();
        public Vector2 Position;
        public int Presses;
        public readonly StringBuilder Typed = new();
        public float TouchTravel;

        public override void OnFrame()
        {
            var input = Runtime.Input;
            // CaptureFrame fills the object it is given, so each frame needs a new one. A shared
            // instance would make every entry in the list show the last frame.
            var f = new InputFrame();
            input.CaptureFrame(f);
            Frames.Add(f);
            // Scaling by DeltaTime makes the position depend on the frame time as well as the
            // axes, so a replay must reproduce both.
            Position += new Vector2(input.Horizontal, input.Vertical) * Runtime.DeltaTime;
            if (input.WasKeyPressed(Key.Space)) Presses++;
            Typed.Append(input.Text);
            foreach (var t in input.Touches) TouchTravel += t.Delta.Length();
        }
    }

    /// <summary>A live session: a bit of everything, some of it written between frames, some when frames start.</summary>
    private static void Script(Runtime rt, long frame)
    {
        // Everything is computed from the frame number, with no clock or random source, so the
        // same number always makes the same calls. The differing periods make the devices overlap
        // in changing combinations.
        var i = rt.Input;
        // The key goes down and up within one call, so it ends the call released, yet the press
        // must still be counted and recorded.
        if (frame % 7 == 0) { i.SetKey(Key.Space, true); i.SetKey(Key.Space, false); }
        i.SetKey(Key.W, frame % 40 < 25);
        i.SetKey(Key.LeftShift, frame % 13 < 3);
        i.SetKey(Key.D, frame is > 30 and < 60);
        i.SetMouse(new Vector2(100 + frame * 1.25f, 300 - frame * 0.5f), left: frame % 30 < 12, wheel: frame % 17 == 0 ? -1f : 0f);
        // In each run of 50 frames the finger is down for frames 0 to 19, is lifted at 20 and
        // stays away until the next run.
        if (frame % 50 < 20) i.SetTouch(5, new Vector2(400 + MathF.Sin(frame * 0.3f) * 40f, 200), true);
        else if (frame % 50 == 20) i.SetTouch(5, new Vector2(400, 200), false);
        // Touch 5 was lifted at frame 20, so this cancels a finger that is not down.
        if (frame == 44) i.CancelTouch(5);
        // The two texts hold a space, a percent sign and a non-ASCII character, which a format
        // that separates by spaces and escapes with '%' has to handle.
        if (frame % 11 == 0) i.AddText(frame % 22 == 0 ? "go 你" : "%x y");
        // The pad counts as connected from frame 11 on. The trigger steps through 0, 0.125 and so
        // on up to 1, which floats hold exactly.
        i.SetGamepad(frame > 10, new Vector2(MathF.Cos(frame * 0.1f) * 0.7f, 0.2f), new Vector2(0, -0.3f), frame % 9 / 8f);
        i.SetPadButton(PadButton.FaceDown, frame % 5 == 0);
    }

    private static InputRecordingHeader Header()
    {
        // The seed lies outside the 32-bit range, so a reader or writer that narrows it to an int
        // would be caught.
        var h = new InputRecordingHeader { Seed = -9_000_000_000L, Theme = 3, Level = 7 };
        h.Set("created-by", "tests 100% sure");
        h.Set("note", "第一 line\tend");
        return h;
    }

    private (Observer observer, string path) RecordLive(int frames)
    {
        // Nothing here creates the "sub" directory, so InputRecorder.Create has to.
        string path = Path.Combine(_dir, "sub", "live.input");
        using var rt = new Runtime();
        var observer = new SceneObject("observer").AddComponent<Observer>();
        long frame = 0;
        // The lambda shares the loop's counter. Odd frames are scripted here, as the frame starts,
        // and even ones before Step, so input arriving at either moment is recorded.
        rt.OnFrameStarting(() => { if (frame % 2 == 1) Script(rt, frame); });
        // The inner scope closes the recorder before the path is handed back, so the caller loads
        // a finished file.
        using (var rec = InputRecorder.Create(path, Header()))
        {
            rec.Attach(rt);
            for (; frame < frames; frame++)
            {
                if (frame % 2 == 0) Script(rt, frame); // between frames, as a host polling before Tick
                rt.Step();
            }
            Assert.Equal(frames, rec.FrameCount);
        }
        return (observer, path);
    }

    [Fact]
    public void Replay_reproduces_every_frame_and_the_game_it_drove()
    {
        const int frames = 150;
        var (live, path) = RecordLive(frames);

        var replayer = InputReplayer.Load(path);
        Assert.Equal(frames, replayer.FrameCount);
        Assert.False(replayer.IsTruncated);

        using var rt = new Runtime();
        var observer = new SceneObject("observer").AddComponent<Observer>();
        int finished = 0;
        replayer.Finished += _ => finished++;
        replayer.Attach(rt);
        rt.OnFrameStarting(() => rt.Input.SetKey(Key.X, true)); // a live backend left running is ignored
        rt.RunFrames(frames);

        for (int f = 0; f < frames; f++)
            Assert.True(live.Frames[f].Equals(observer.Frames[f]), $"frame {f}: recorded {live.Frames[f]} / replayed {observer.Frames[f]}");
        // No tolerance is given: the same input and frame time through the same arithmetic must
        // give the same floats.
        Assert.Equal(live.Position, observer.Position);
        Assert.Equal(live.Presses, observer.Presses);
        Assert.Equal(live.Typed.ToString(), observer.Typed.ToString());
        Assert.Equal(live.TouchTravel, observer.TouchTravel);
        // Two idle sessions would also match each other, so this makes sure that there was
        // something to compare.
        Assert.True(live.Presses > 5 && live.TouchTravel > 0 && live.Typed.Length > 0, "the session exercised the input");

        // After the last frame the input is left at rest and live writes count again.
        Assert.Equal(0, finished);
        rt.Step();
        Assert.Equal(1, finished);
        Assert.False(replayer.IsAttached);
        Assert.False(rt.Input.IsReplaying);
        Assert.False(rt.Input.IsKeyDown(Key.W));
        rt.Step();
        Assert.True(rt.Input.IsKeyDown(Key.X));
    }

    [Fact]
    public void Header_values_survive_the_round_trip()
    {
        var (_, path) = RecordLive(3);
        var h = InputReplayer.Load(path).Header;
        Assert.Equal(InputRecordingHeader.CurrentVersion, h.Version);
        Assert.Equal(-9_000_000_000L, h.Seed);
        Assert.Equal(3, h.Theme);
        Assert.Equal(7, h.Level);
        // Header() sets no frame time, yet the file must carry the runtime's, because a replay
        // depends on the same time step.
        Assert.Equal(Runtime.HeadlessFrameSeconds, h.FrameTime);
        Assert.Equal(new[] { new KeyValuePair<string, string>("created-by", "tests 100% sure"), new("note", "第一 line\tend") }, h.Extra);
    }

    [Fact]
    public void Recording_writes_only_what_changed_each_frame()
    {
        var sw = new StringWriter();
        // Keeps the mouse from adding touch fields to the expected lines; the only touch is the
        // one set by hand in the last frame.
        var s = new InputState { MouseActsAsTouch = false };
        var rec = new InputRecorder(sw, new InputRecordingHeader { Seed = 1, Theme = 1, Level = 2, FrameTime = 0.02 });
        s.BeginFrame(); s.SetKey(Key.W, true); s.SetMousePosition(new Vector2(1.5f, 2)); rec.Record(s);
        s.BeginFrame(); s.SetKey(Key.W, true); s.SetMousePosition(new Vector2(1.5f, 2)); rec.Record(s);
        s.BeginFrame(); rec.Record(s);
        s.BeginFrame(); s.SetKey(Key.W, false); s.AddText("a b"); s.SetTouch(-1, new Vector2(3, 4), true); rec.Record(s);
        rec.Dispose();

        // Frame 0 writes W as held and pressed, plus the mouse. In frame 1 only the press has
        // ended, so the unchanged mouse is left out. Frame 2 changes nothing and is a bare number.
        // In frame 3 W is released, and the typed space becomes %0020 because a plain one would
        // start a new field. The end line counts the frames, which lets a reader notice a cut.
        Assert.Equal(
            "crawlsim-input 1\nseed 1\ntheme 1\nlevel 2\nframe-time 0.02\nframes\n" +
            "0 k:W=hp m:1.5,2,0,0\n" +
            "1 k:W=h\n" +
            "2\n" +
            "3 k:W=r t:-1,B,3,4,0,0,3,4,0 c:a%0020b\n" +
            "end 4\n",
            sw.ToString());
    }

    private const string Valid =
        "crawlsim-input 1\nseed 5\ntheme 1\nlevel 1\nframe-time 0.016666666666666666\nframes\n" +
        "0 k:W=hp\n1 k:W=h m:1,2,0,0\nend 2\n";

    /// <summary>
    /// Lines and columns count from 1: in "crawlsim-input x" the name takes 14 columns and the
    /// space one, so x is at 16. A file that stops after a newline is reported on the empty line
    /// that follows. The key '5' is listed because enum parsing in .NET accepts numbers as well as
    /// names.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "", "replay.input: the file is empty" },
        { "PK\u0003\u0004\u0000garbage\n", "replay.input: line 1, column 1: not an input recording" },
        { "crawlsim-input x\n", "replay.input: line 1, column 16: 'x' is not a format version" },
        { "crawlsim-input 2\nframes\nend 0\n", "replay.input: line 1, column 16: written in format 2; this build reads formats up to 1" },
        { "crawlsim-input 1\nseed 5\n", "replay.input: line 3: the file ends inside its header" },
        { "crawlsim-input 1\nseed five\nframes\nend 0\n", "replay.input: line 2, column 6: seed 'five' is not a whole number" },
        { "crawlsim-input 1\ntheme 1\ntheme 2\nframes\nend 0\n", "replay.input: line 3, column 1: 'theme' is given twice" },
        { "crawlsim-input 1\nframe-time -1\nframes\nend 0\n", "replay.input: line 2, column 12: frame time '-1' is not a positive number of seconds" },
        { "crawlsim-input 1\nnote 50%zzzz\nframes\nend 0\n", "replay.input: line 2, column 8: '%zzzz' is not '%' and four hexadecimal digits" },
        { "crawlsim-input 1\nnote 50%4\nframes\nend 0\n", "replay.input: line 2, column 8: '%' must be followed by four hexadecimal digits" },
        { "crawlsim-input 1\nframes\n0\n2\nend 2\n", "replay.input: line 4, column 1: expected frame 1, found frame 2" },
        { "crawlsim-input 1\nframes\n0 k:Foo=h\nend 1\n", "replay.input: line 3, column 5: unknown key 'Foo'" },
        { "crawlsim-input 1\nframes\n0 k:W=hx\nend 1\n", "replay.input: line 3, column 7: 'hx' is not a state" },
        { "crawlsim-input 1\nframes\n0 k:5=h\nend 1\n", "replay.input: line 3, column 5: unknown key '5'" },
        { "crawlsim-input 1\nframes\n0 z:1\nend 1\n", "replay.input: line 3, column 3: unknown field 'z:'" },
        { "crawlsim-input 1\nframes\n0 m:1,2,3\nend 1\n", "replay.input: line 3, column 5: mouse '1,2,3' needs 4 numbers" },
        { "crawlsim-input 1\nframes\n0 w:NaN\nend 1\n", "replay.input: line 3, column 5: mouse wheel: 'NaN' is not a finite number" },
        { "crawlsim-input 1\nframes\n0 t:1,X,0,0,0,0,0,0,0\nend 1\n", "replay.input: line 3, column 7: 'X' is not a touch phase" },
        { "crawlsim-input 1\nframes\n0 g:1,2,0,0,0,0,0\nend 1\n", "replay.input: line 3, column 5: gamepad stick value 2 is outside [-1, 1]" },
        { "crawlsim-input 1\nframes\n0\n1\n", "replay.input: line 5: the recording stops after frame 1 without its end line: it was cut short" },
        { "crawlsim-input 1\nframes\n0\n1 k:W=", "replay.input: line 4, column 7: the recording stops in the middle of frame 1" },
        { "crawlsim-input 1\nframes\n0\nend 3\n", "replay.input: line 4, column 5: the end line counts 3 frames but 1 were read" },
        { "crawlsim-input 1\nframes\n0\nend 1\n2 k:W=h\n", "replay.input: line 5, column 1: text after the end line" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_recordings_are_refused_naming_file_line_and_fault(string text, string expected)
    {
        var e = Assert.Throws<InputRecordingException>(() => InputReplayer.Parse(text, "replay.input"));
        // Only the start is compared, so a message may go on after the expected part.
        Assert.StartsWith(expected, e.Message);
        Assert.Equal("replay.input", e.Source);
    }

    [Fact]
    public void Files_that_are_missing_or_binary_are_refused_with_their_path()
    {
        string missing = Path.Combine(_dir, "nope.input");
        var e = Assert.Throws<InputRecordingException>(() => InputReplayer.Load(missing));
        Assert.Equal($"{missing}: no such file", e.Message);

        string binary = Path.Combine(_dir, "noise.input");
        var bytes = new byte[2000];
        new Random(42).NextBytes(bytes);
        File.WriteAllBytes(binary, bytes);
        // TryLoad reports through its result and the error text what Load would throw, and leaves
        // the replayer null.
        Assert.False(InputReplayer.TryLoad(binary, out var r, out var error));
        Assert.Null(r);
        Assert.StartsWith($"{binary}: line 1, column 1: not an input recording", error);
    }

    [Fact]
    public void A_recording_cut_short_can_be_accepted_up_to_its_last_complete_frame()
    {
        // Drops the end line and adds the start of a third frame. The search takes the first
        // "end", so Valid must not contain those letters any earlier.
        string text = Valid[..Valid.IndexOf("end", StringComparison.Ordinal)] + "2 k:W=";
        var r = InputReplayer.Parse(text, "cut.input", allowTruncated: true);
        Assert.True(r.IsTruncated);
        Assert.Equal(2, r.FrameCount);

        var f = new InputFrame();
        Assert.True(r.ReadNext(f));
        Assert.Equal(ButtonState.Held | ButtonState.Pressed, f.GetKey(Key.W));
        Assert.True(r.ReadNext(f));
        Assert.Equal(ButtonState.Held, f.GetKey(Key.W));
        Assert.Equal(new Vector2(1, 2), f.MousePosition);
        // The unfinished frame 2 is not delivered: reading stops after the two complete frames.
        Assert.False(r.ReadNext(f));
    }

    [Fact]
    public void Any_cut_or_damaged_byte_gives_a_recording_error_and_never_another_exception()
    {
        var sw = new StringWriter();
        using (var rt = new Runtime())
        {
            var rec = new InputRecorder(sw, Header());
            rec.Attach(rt);
            // Multiplying by five spreads twelve frames over script frames 0 to 55, which takes in
            // touches, text and the pad connecting. The text stays short, which matters because it
            // is parsed again for every possible cut.
            for (long f = 0; f < 12; f++) { Script(rt, f * 5); rt.Step(); }
            rec.Dispose();
        }
        string good = sw.ToString();
        // The undamaged text has to parse first, or the errors below would say nothing about the
        // damage.
        InputReplayer.Parse(good, "good.input");

        var rng = new Random(7);
        // Mostly the format's own separators, digits and letters, so that damaged text often stays
        // close to valid and gets deeper into the parser.
        const string noise = "x,;:=%- 0\n\r9.e-hpB\u0000é";
        // The first good.Length rounds try each shorter prefix, from empty to one character
        // missing; the last 300 overwrite up to three characters instead.
        for (int n = 0; n < good.Length + 300; n++)
        {
            string bad;
            if (n < good.Length) bad = good[..n];
            else
            {
                var chars = good.ToCharArray();
                for (int k = 0; k < 3; k++) chars[rng.Next(chars.Length)] = noise[rng.Next(noise.Length)];
                bad = new string(chars);
            }
            // Parsing without an error is accepted, since swapping one digit for another can leave
            // a valid recording. An exception of another type is not caught and fails the test.
            try { InputReplayer.Parse(bad, "bad.input"); }
            catch (InputRecordingException e) { Assert.StartsWith("bad.input: ", e.Message); }
        }
    }

    [Fact]
    public void A_recorder_whose_disk_fails_stops_with_a_logged_error()
    {
        using var log = Log.Capture();
        var writer = new FailingWriter();
        // The header is written during construction, so the writer fails here: Failed is already
        // true and the logged count is 0 frames. The later Record and Dispose must not throw.
        var rec = new InputRecorder(writer, new InputRecordingHeader(), "full-disk.input");
        Assert.True(rec.Failed);
        var s = new InputState();
        s.BeginFrame();
        rec.Record(s);
        rec.Dispose();
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("full-disk.input: writing failed after 0 frames, recording stopped"));
    }

    /// <summary>
    /// The base TextWriter passes strings and spans on to these two overloads, so overriding them
    /// makes the usual ways of writing fail.
    /// </summary>
    private sealed class FailingWriter : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(char[] buffer, int index, int count) => throw new IOException("No space left on device");
    }

    [Fact]
    public void Recording_and_replaying_a_frame_allocate_nothing()
    {
        var sw = new StringWriter();
        using (var rt = new Runtime())
        {
            var rec = new InputRecorder(sw, Header());
            rec.Attach(rt);
            for (long f = 0; f < 400; f++) { Script(rt, f); rt.Step(); }
            rec.Dispose();
        }

        var live = new InputState();
        // TextWriter.Null discards the output, so a growing buffer cannot be mistaken for the
        // recorder's own allocations.
        var rec2 = new InputRecorder(TextWriter.Null, Header());
        var target = new InputState();
        // A first pass over the whole recording lets every buffer reach its size and the code its
        // final compiled form; a second replayer over the same frames is then measured.
        var warm = InputReplayer.Parse(sw.ToString(), "mem.input");
        // Each turn takes two frames, one to replay and record and one only to replay. The
        // recording's 400 frames are an even number, so checking IsFinished once per pair is
        // enough.
        while (!warm.IsFinished) { warm.ApplyNext(live); rec2.Record(live); warm.ApplyNext(target); }
        // The runtime itself may allocate once on this thread while it settles its compiled code
        // (tiering is timed, not counted); a steady pass is one that allocates nothing, so up to
        // three passes are measured and the best one counts.
        long best = long.MaxValue;
        for (int attempt = 0; attempt < 3 && best != 0; attempt++)
        {
            var replayer = InputReplayer.Parse(sw.ToString(), "mem.input");
            // Read after Parse, whose allocations are not part of a frame's cost. The counter
            // covers only the current thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (!replayer.IsFinished)
            {
                replayer.ApplyNext(live);
                rec2.Record(live);
                replayer.ApplyNext(target);
            }
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }

    [Fact]
    public void Header_names_are_checked_when_set()
    {
        var h = new InputRecordingHeader();
        // A space would end the name early on its header line, "seed" is already a field of its
        // own, and an empty name leaves nothing to look up.
        Assert.Throws<ArgumentException>(() => h.Set("two words", "x"));
        Assert.Throws<ArgumentException>(() => h.Set("seed", "1"));
        Assert.Throws<ArgumentException>(() => h.Set("", "x"));
        h.Set("build", "a");
        // Setting a name again replaces its value, so Extra still holds a single entry.
        h.Set("build", "b");
        Assert.Equal("b", h.Get("build"));
        Assert.Single(h.Extra);
    }
}
