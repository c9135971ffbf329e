using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// Warns before the edge of the play area kills: the screen's edges glow red as the leader nears a
/// volume outside the area, a warning sound plays on the way in, and a line says to turn back.
/// </summary>
public sealed class EdgeWarning : Component
{
    public UiImage? Glow;
    public SceneObject? Caption;
    /// <summary>Distance from the edge at which the warning starts, in world units.</summary>
    public const float WarnDistance = 3.5f;
    public const float CaptionDistance = 1.5f;
    private bool _inZone;

    /// <summary>How near the leader is to the edge: 0 far away, 1 at the edge (for tests and the tint).</summary>
    public float Level { get; private set; }

    public override void OnActivate()
    {
        _inZone = false;
        Level = 0f;
        Apply();
    }

    public override void OnFrame()
    {
        var gm = GameManager.instance;
        var cur = gm?.level?.currentLevel;
        var leader = cur?.mainInsect;
        float level = 0f;
        if (gm != null && gm.gameStatus == GameStatus.Playing && cur?.Data != null && SceneObject.Alive(leader))
        {
            var origin = cur.Transform.Position;
            var p = leader!.Transform.Position - origin;
            float d = DistanceToEdge(cur.Data.OutOf, p);
            if (d < WarnDistance) level = 1f - Math.Max(0f, d) / WarnDistance;
        }
        bool inZone = level > 0f;
        if (inZone && !_inZone) Sfx.Play(SoundEvents.EdgeWarning);
        _inZone = inZone;
        Level = level;
        Apply();
    }

    /// <summary>Flat distance from a point to the nearest volume outside the area (0 inside one).</summary>
    public static float DistanceToEdge(List<VolumeData> volumes, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            float dx = MathF.Max(0f, MathF.Abs(p.X - v.Center.X) - v.Size.X * 0.5f);
            float dz = MathF.Max(0f, MathF.Abs(p.Z - v.Center.Z) - v.Size.Z * 0.5f);
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d < best) best = d;
        }
        return best;
    }

    private void Apply()
    {
        if (Glow != null)
        {
            bool on = Level > 0f;
            if (Glow.Object.ActiveSelf != on) Glow.Object.SetActive(on);
            Glow.Color = new UiColor(255, 60, 40, (byte)(60 + 170 * Level));
        }
        bool caption = Level >= 1f - CaptionDistance / WarnDistance;
        if (Caption != null && Caption.ActiveSelf != caption) Caption.SetActive(caption);
    }

    public static EdgeWarning Build(SceneObject game)
    {
        var host = ScreenBuild.Stretch(game, "EdgeWarning");
        var warn = host.AddComponent<EdgeWarning>();
        var glow = ScreenBuild.Stretch(host, "Glow", active: false);
        warn.Glow = ScreenBuild.Image(glow, "edge_glow", new UiColor(255, 60, 40, 0));
        var caption = ScreenBuild.Node(host, "Caption", UiAnchor.Top, new Vector2(0, 170), new Vector2(520, 56), active: false);
        ScreenBuild.Image(caption, "pill", new UiColor(150, 20, 10, 220));
        ScreenBuild.Image(caption, "Icon", "warning_red", UiAnchor.Left, new Vector2(12, 0), new Vector2(40, 40), UiColor.White);
        ScreenBuild.Label(caption, "Text", "Turn back: the edge!", TextRole.Body, UiAnchor.Center, new Vector2(20, 0), new Vector2(440, 44), color: UiColor.White, key: "hud.edge");
        warn.Caption = caption;
        return warn;
    }
}
