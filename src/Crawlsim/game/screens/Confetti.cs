using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// A burst of confetti over a panel each time it is shown: pieces fly up from the middle, tumble
/// and fall out of sight. The pieces are made once and reused.
/// </summary>
public sealed class Confetti : Component
{
    private readonly List<UiRect> _pieces = new();
    private Vector2[] _vel = Array.Empty<Vector2>();
    private float[] _spin = Array.Empty<float>();
    private float _t = float.MaxValue;
    // Its own random source: a celebration must not shift the game's random draws (replays stay exact).
    private readonly Random _rng = new(12);
    private float R(float a, float b) => a + (b - a) * (float)_rng.NextDouble();
    public float Seconds = 2.2f;
    public bool IsPlaying => _t < Seconds;

    private static readonly UiColor[] Colours =
    {
        new(255, 200, 60), new(120, 220, 110), new(110, 190, 255), new(255, 120, 140), new(200, 150, 255),
    };

    public static Confetti Build(SceneObject parent, int count = 48)
    {
        var host = ScreenBuild.Node(parent, "Confetti", UiAnchor.Center, Vector2.Zero, Vector2.Zero);
        var c = host.AddComponent<Confetti>();
        for (int i = 0; i < count; i++)
        {
            var img = ScreenBuild.Image(host, "Piece" + i, i % 3 == 0 ? "circle" : "rounded", UiAnchor.Center, Vector2.Zero,
                i % 3 == 0 ? new Vector2(12, 12) : new Vector2(10, 20), Colours[i % Colours.Length]);
            c._pieces.Add(img.Rect);
        }
        c._vel = new Vector2[count];
        c._spin = new float[count];
        return c;
    }

    public override void OnActivate()
    {
        _t = 0f;
        for (int i = 0; i < _pieces.Count; i++)
        {
            float a = R(-2.4f, -0.7f);
            float speed = R(420f, 820f);
            _vel[i] = new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed);
            _spin[i] = R(-540f, 540f);
            _pieces[i].AnchoredPosition = new Vector2(R(-60f, 60f), R(-20f, 20f));
            _pieces[i].Transform.LocalEulerAngles = Vector3.Zero;
            _pieces[i].Object.SetActive(true);
        }
    }

    public override void OnFrame()
    {
        if (_t >= Seconds) return;
        float dt = Runtime.UnscaledDeltaTime;
        _t += dt;
        bool done = _t >= Seconds;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var r = _pieces[i];
            if (done) { r.Object.SetActive(false); continue; }
            // Gravity with a little air drag, so pieces flutter down rather than drop.
            _vel[i] = new Vector2(_vel[i].X * (1f - 1.2f * dt), _vel[i].Y + 900f * dt);
            r.AnchoredPosition += _vel[i] * dt;
            var e = r.Transform.LocalEulerAngles;
            r.Transform.LocalEulerAngles = new Vector3(0, 0, e.Z + _spin[i] * dt);
        }
    }
}
