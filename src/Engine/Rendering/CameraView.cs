using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// A perspective camera at its object's transform, looking along the object's +Z with +Y up.
/// The host sets the screen size. The first camera activated becomes <see cref="Runtime.MainCamera"/>
/// when none is set. <see cref="Shake"/> adds a small short-lived offset to the view (not to the object).
/// </summary>
/// <remarks>
/// The world frame is left-handed (+X right, +Y up, +Z forward); OpenGL's eye space is right-handed
/// and looks along -Z. <see cref="ViewMatrix"/> is the one place that converts between them, by
/// sending the camera's forward to -Z: everything drawn and every projection here goes through it.
/// </remarks>
public sealed class CameraView : Component
{
    private float _fov = 60f;
    private float _near = 0.1f, _far = 400f;
    private float _shakeAmplitude, _shakeDuration, _shakeLeft, _shakeClock;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _fov;
    }

    public float NearClip
    {
        get => _near;
        set { if (float.IsFinite(value) && value > 0f) _near = value; }
    }

    public float FarClip
    {
        get => _far;
        set { if (float.IsFinite(value) && value > 0f) _far = value; }
    }

    /// <summary>Screen size in pixels, set by the host (1280 x 720 until then).</summary>
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public float Aspect => (float)ScreenWidth / ScreenHeight;

    public void SetScreenSize(int width, int height)
    {
        if (width > 0) ScreenWidth = width;
        if (height > 0) ScreenHeight = height;
    }

    /// <summary>World offset of the view this frame from an ongoing shake.</summary>
    public Vector3 ShakeOffset { get; private set; }

    public bool IsShaking => _shakeLeft > 0f;

    /// <summary>Shakes the view by up to <paramref name="amplitude"/> units, fading over <paramref name="seconds"/> (real time).
    /// A weaker request during a stronger shake does not cut it short.</summary>
    public void Shake(float amplitude, float seconds)
    {
        if (!(amplitude > 0f) || !(seconds > 0f) || !float.IsFinite(amplitude) || !float.IsFinite(seconds)) return;
        float current = _shakeLeft > 0f ? _shakeAmplitude * (_shakeLeft / _shakeDuration) : 0f;
        if (amplitude < current) return;
        _shakeAmplitude = amplitude;
        _shakeDuration = seconds;
        _shakeLeft = seconds;
    }

    /// <summary>Advances the shake by <paramref name="dt"/> real seconds (the frame hook calls this).</summary>
    public void AdvanceShake(float dt)
    {
        if (_shakeLeft <= 0f) { ShakeOffset = Vector3.Zero; return; }
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        _shakeClock += dt;
        float k = _shakeAmplitude * (_shakeLeft / _shakeDuration);
        // Two incommensurate waves per axis: irregular enough, and no draw from the game's random source.
        float t = _shakeClock * 40f;
        float x = MathF.Sin(t * 1.3f) * 0.6f + MathF.Sin(t * 2.9f + 1.7f) * 0.4f;
        float y = MathF.Sin(t * 1.7f + 0.5f) * 0.6f + MathF.Sin(t * 3.1f + 2.3f) * 0.4f;
        var rot = Transform.Rotation;
        ShakeOffset = (Vector3.Transform(Vector3.UnitX, rot) * x + Vector3.Transform(Vector3.UnitY, rot) * y) * k;
    }

    /// <summary>Where the view is taken from: the object's position plus the shake.</summary>
    public Vector3 ViewPosition => Transform.Position + ShakeOffset;

    public Vector3 Forward => Transform.Forward;
    public Vector3 Right => Transform.Right;
    public Vector3 Up => Transform.Up;

    /// <summary>World to OpenGL eye space (row-vector form): right to +X, up to +Y, forward to -Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rot = Transform.Rotation;
            var r = Vector3.Transform(Vector3.UnitX, rot);
            var u = Vector3.Transform(Vector3.UnitY, rot);
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            var e = ViewPosition;
            return new Matrix4x4(
                r.X, u.X, -f.X, 0f,
                r.Y, u.Y, -f.Y, 0f,
                r.Z, u.Z, -f.Z, 0f,
                -Vector3.Dot(r, e), -Vector3.Dot(u, e), Vector3.Dot(f, e), 1f);
        }
    }

    /// <summary>OpenGL perspective projection (row-vector form; depth -1 at the near plane, +1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(_fov * Angles.Deg2Rad * 0.5f);
            float n = _near, fa = MathF.Max(_far, _near * 1.001f);
            return new Matrix4x4(
                f / Aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (fa + n) / (n - fa), -1f,
                0f, 0f, 2f * fa * n / (n - fa), 0f);
        }
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// Screen position in pixels (x from the left, y from the top) of a world point, with z the
    /// distance in front of the camera along its forward; z is negative for points behind it.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0f ? -1e-7f : 1e-7f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * ScreenWidth, (1f - ny) * 0.5f * ScreenHeight, clip.W);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y from the top).</summary>
    public ScreenRay ScreenToWorldRay(Vector2 screen)
    {
        float nx = 2f * screen.X / ScreenWidth - 1f;
        float ny = 1f - 2f * screen.Y / ScreenHeight;
        float t = MathF.Tan(_fov * Angles.Deg2Rad * 0.5f);
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(new Vector3(nx * t * Aspect, ny * t, 1f), rot);
        return new ScreenRay(ViewPosition, Vector3.Normalize(dir));
    }

    /// <summary>World point at <paramref name="distance"/> along the ray through a screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float distance) => ScreenToWorldRay(screen).GetPoint(distance);

    public override void OnActivate()
    {
        if (Runtime.MainCamera == null || !Alive(Runtime.MainCamera) || !Runtime.MainCamera.IsRunning) Runtime.MainCamera = this;
    }

    public override void OnDestroyed()
    {
        if (ReferenceEquals(Runtime.MainCamera, this)) Runtime.MainCamera = null;
    }

    public override void OnFrame() => AdvanceShake(Runtime.UnscaledDeltaTime);
}
