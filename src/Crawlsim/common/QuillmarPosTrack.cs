using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// A screen-edge pointer towards one of the last opponents: every frame it follows the opponent of
/// index <see cref="PromatNum"/> among the level's shooters and then dogs and, when fewer than four
/// are left and that one is off screen or far from the leader, shows an arrow placed towards the
/// screen edge and turned along its direction. Pointers of higher index sit lower.
/// The placement is computed in a frame with y up, as the pointers' parent (turned half a turn, see
/// <see cref="BuildPointers"/>) shows it; the frame's size is used as an absolute size, so a screen
/// narrower than 0.6 (portrait) does not mirror the pointer.
/// </summary>
public sealed class QuillmarPosTrack : Component
{
    public int PromatNum;
    public Vector3 TargetV3;
    public Vector3 MyPosV3;
    public UiRect? TeammatesObj;
    public Vector2 player2DPosition;
    public Vector2 TeammatesFrame;
    public Transform? rotaTrans;
    public SceneObject? obj;
    public UiRect? UIRect;
    public float ffffff = 50f;
    public Transform? main;
    public Vector3 _forward, _right;
    public SceneObject? targetObj;
    public Vector2 tartgetPointInScreen, mainInsectInScreen;

    /// <summary>The place last computed, in the y-up frame (what the pointer's local position means).</summary>
    public Vector2 LocalPlace { get; private set; }
    /// <summary>The arrow's last z angle in degrees.</summary>
    public float ArrowAngle { get; private set; }
    public bool Showing => obj != null && obj.ActiveSelf;

    /// <summary>The rectangle whose size limits the pointers; the game screen's when unset.</summary>
    public static Func<UiRect?>? ScreenRect;

    public override void OnActivate()
    {
        TeammatesObj = GetComponent<UiRect>();
        obj = Object.Find("Obj");
        rotaTrans = Object.Find("Obj/Pointer")?.Transform;
        UIRect ??= ScreenRect?.Invoke() ?? Transform.Parent?.Object.GetComponent<UiRect>();
        float yaw = GameManager.instance?.level?.currentLevel?.CameraVec.X ?? 0f;
        SetDirections(yaw);
        TeammatesFrame = FrameFor(Runtime.Ui.ScreenSize, ffffff);
    }

    /// <summary>The camera's forward and right on the ground for a yaw in degrees (any yaw, not only the four quarter turns).</summary>
    public void SetDirections(float yaw)
    {
        float r = yaw * Angles.Deg2Rad;
        _forward = Snap(new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)));
        _right = Snap(new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r)));
    }

    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X, 6), 0f, MathF.Round(v.Z, 6));

    /// <summary>Half-size of the pointer frame: (W·f·0.5 − H·0.3·f, H·0.2·f).</summary>
    public static Vector2 FrameFor(Vector2 screen, float f) => new(screen.X * f * 0.5f - screen.Y * 0.3f * f, screen.Y * 0.2f * f);

    public override void OnFrame()
    {
        UpdatePointer();
        if (GameLaunch.DevMode && Runtime.Input.WasKeyPressed(Key.F)) TeammatesFrame = FrameFor(Runtime.Ui.ScreenSize, ffffff);
    }

    public void UpdatePointer()
    {
        var cur = GameManager.instance?.level?.currentLevel;
        if (cur == null) { Hide(); return; }
        int e = cur.allEnemy.Count, d = cur.allDog.Count, k = PromatNum;
        if (!(k < e + d && e + d < 4)) { Hide(); return; }
        var leaderObj = cur.mainInsect;
        var cam = Runtime.MainCamera;
        if (leaderObj == null || cam == null) { Hide(); return; }

        targetObj = k < e ? cur.allEnemy[k].Object : cur.allDog[k - e].Object;
        TargetV3 = targetObj.Transform.Position;
        var screenPoint = cam.WorldToScreen(TargetV3);
        player2DPosition = new Vector2(screenPoint.X, screenPoint.Y);
        main = leaderObj.Transform;
        var leader = main.Position;
        float distance = Vector3.Distance(TargetV3, new Vector3(leader.X, TargetV3.Y, leader.Z));
        if (GameLaunch.DevMode && Runtime.Input.IsKeyDown(Key.B)) Log.Error("Distance:" + distance);

        var screen = Runtime.Ui.ScreenSize;
        float w = screen.X, h = screen.Y;
        // Behind the camera counts as off screen: its projection would land mirrored inside.
        bool offScreen = screenPoint.Z <= 0f || player2DPosition.X < 0f || player2DPosition.X > w || player2DPosition.Y < 0f || player2DPosition.Y > h;
        if (!offScreen && !(distance > 20f)) { Hide(); return; }

        MyPosV3 = new Vector3(leader.X, 10f, leader.Z);
        var v = new Vector3(TargetV3.X, 10f, TargetV3.Z) - MyPosV3;
        var place = Place(v, _forward, _right, screen, TeammatesFrame, UIRect?.LayoutSize ?? screen, k, out float arrow, out mainInsectInScreen, out tartgetPointInScreen);
        obj?.SetActive(true);
        LocalPlace = place;
        ArrowAngle = arrow;
        if (TeammatesObj != null) TeammatesObj.AnchoredPosition = new Vector2(place.X, -place.Y); // the layout's y points down
        if (rotaTrans != null) rotaTrans.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, arrow * Angles.Deg2Rad);
    }

    private void Hide()
    {
        if (obj != null && obj.ActiveSelf) obj.SetActive(false);
    }

    /// <summary>
    /// Where the pointer goes (local, y up) and the arrow's z angle, for a ground direction
    /// <paramref name="v"/> from the leader to the opponent.
    /// </summary>
    public static Vector2 Place(Vector3 v, Vector3 forward, Vector3 right, Vector2 screen, Vector2 frame, Vector2 rectSize, int k,
        out float arrow, out Vector2 mainInScreen, out Vector2 targetInScreen)
    {
        float w = screen.X, h = screen.Y;
        var vn = v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;
        var fn = forward.LengthSquared() > 0f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        float s = Vector3.Dot(right, vn);
        float a = MathF.Acos(Math.Clamp(Vector3.Dot(fn, vn), -1f, 1f));
        float a2 = a * 57.29578f * 3.14f / 180f;

        mainInScreen = new Vector2((int)w / 2, (int)h / 4);
        float dx = MathF.Sin(a2) * 30f * w * 0.05f;
        targetInScreen = new Vector2(s > 0f ? mainInScreen.X + dx : mainInScreen.X - dx, mainInScreen.Y + MathF.Cos(a2) * 30f * h * 0.05f);
        var m = mainInScreen - targetInScreen;

        // The frame's absolute size: below an aspect of 0.6 its x turns negative and would mirror the pointer.
        var f = new Vector2(MathF.Abs(frame.X), MathF.Abs(frame.Y));
        float alpha = AngleDeg(new Vector2(1, 0), new Vector2(MathF.Abs(m.X), MathF.Abs(m.Y)));
        float beta = AngleDeg(new Vector2(1, 0), f);
        float fx, fy;
        if (alpha < beta)
        {
            fx = f.X;
            fy = MathF.Tan(alpha * 3.1415927f / 180f) * f.X;
        }
        else
        {
            fx = MathF.Tan((90f - alpha) * 3.1415927f / 180f) * f.Y;
            fy = f.Y;
        }

        float R = rectSize.X, S = rectSize.Y;
        float px = m.X < 0f ? -fx : fx;
        if (px > 0.5f * R - 0.15f * R) px = 0.5f * R - 0.15f * R;
        else if (px < -0.5f * R) px = -0.5f * R;
        float py = m.Y < 0f ? -fy : fy;
        float top = 0.5f * S - 0.3f * S - 0.1f * S * (k + 1);
        if (py > top) py = top;
        else if (py < 0.1f * S * (k + 1) - 0.5f * S) py = 0.1f * S * (k + 1) - 0.5f * S;

        float gamma = AngleDeg3(new Vector3(0, 1, 0), new Vector3(m.X, m.Y, 0));
        arrow = m.X <= 0f ? gamma : -gamma;
        return new Vector2(px, py);
    }

    private static float AngleDeg(Vector2 a, Vector2 b)
    {
        float d = a.Length() * b.Length();
        return d > 0f ? MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / d, -1f, 1f)) * Angles.Rad2Deg : 0f;
    }

    private static float AngleDeg3(Vector3 a, Vector3 b)
    {
        float d = a.Length() * b.Length();
        return d > 0f ? MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Angles.Rad2Deg : 0f;
    }

    /// <summary>
    /// Three pointers (indices 0 to 2) under a node at the centre of <paramref name="screen"/>, turned
    /// half a turn: the computed places point away from the opponent, the half turn brings them to its side.
    /// </summary>
    public static SceneObject BuildPointers(SceneObject screen, int count = 3)
    {
        var holder = UiBuild.Rect(screen, "OpponentPointers").Object;
        // Inset by about half a pointer: a pointer at the limit of this rectangle still shows whole.
        var area = holder.GetComponent<UiRect>()!;
        area.Stretch(56f, 56f, 56f, 56f);
        var centre = new SceneObject("Centre", holder);
        var c = centre.AddComponent<UiRect>();
        // A little below the middle, so the highest pointer clears the counters along the top edge.
        c.Place(UiAnchor.Center, new Vector2(0f, 40f), Vector2.Zero);
        centre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        for (int i = 0; i < count; i++)
        {
            var p = new SceneObject("Pointer" + i, centre, active: false);
            p.AddComponent<UiRect>().Place(UiAnchor.Center, Vector2.Zero, new Vector2(96, 96));
            var visible = new SceneObject("Obj", p, active: false);
            visible.AddComponent<UiRect>().Stretch();
            var glow = visible.AddComponent<UiImage>();
            glow.Sprite = "glow";
            glow.Color = new UiColor(255, 90, 70, 170);
            glow.RaycastTarget = false;
            var arrow = new SceneObject("Pointer", visible);
            arrow.AddComponent<UiRect>().Place(UiAnchor.Center, Vector2.Zero, new Vector2(64, 64));
            var img = arrow.AddComponent<UiImage>();
            img.Sprite = "arrow";
            img.Color = new UiColor(255, 120, 90);
            img.RaycastTarget = false;
            var track = p.AddComponent<QuillmarPosTrack>();
            track.PromatNum = i;
            track.UIRect = area;
            p.SetActive(true);
        }
        return holder;
    }
}
