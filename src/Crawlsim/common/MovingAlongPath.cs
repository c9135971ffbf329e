using System.Collections;
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// Moves its object along a list of points at a constant speed, segment by segment, optionally
/// waiting and turning (about z, side-on) at each corner; then loops, closes the path into a ring,
/// runs it there and back, or stops and raises <see cref="eventAtEnd"/>. A turn of exactly 180
/// degrees mirrors the object instead of rotating it.
/// </summary>
public sealed class MovingAlongPath : Component
{
    public bool moveWhenStart;
    public bool localMovement;
    public bool reverse;
    public bool closure = true;
    public bool loop = true;
    public float speed = 3f;
    public float delayAtCorner;
    public bool rotateAtCorner;
    public float rotationTime = 0.3f;
    public UiEvent eventAtEnd { get; } = new();
    public List<Vector3> points = new();
    public readonly List<Vector3> myPoints = new();
    public float tPos;
    public float tAngle;
    public Vector3 originalScale;
    public Vector3 originalRotation;

    /// <summary>Moving routines started so far (a looping path starts one per round).</summary>
    public int Rounds { get; private set; }

    public override void OnActivate()
    {
        myPoints.Clear();
        myPoints.AddRange(points);
        if (reverse)
            for (int i = points.Count - 2; i >= 0; i--) myPoints.Add(points[i]);
        else if (closure && points.Count > 0)
            myPoints.Add(points[0]);
        originalScale = Transform.LocalScale;
        originalRotation = Transform.EulerAngles;
        tPos = 0f;
        tAngle = 0f;
        if (moveWhenStart) StartMove();
    }

    /// <summary>Starts the moving routine (for binding to events).</summary>
    public void StartMove() => StartRoutine(Moving());

    /// <summary>Deactivates the object (for binding to <see cref="eventAtEnd"/>).</summary>
    public void Destroy() => Object.SetActive(false);

    private IEnumerator Moving()
    {
        Rounds++;
        int n = myPoints.Count;
        for (int i = 0; i < n - 1; i++)
        {
            if (i >= 1 && rotateAtCorner)
            {
                var turn = Turn(Transform.EulerAngles.Z, MathUtil.CalculateAngleBetweenTwoVectors(myPoints[i] - myPoints[i - 1], myPoints[i + 1] - myPoints[i]));
                while (turn.MoveNext()) yield return turn.Current;
            }
            var move = Segment(myPoints[i], myPoints[i + 1]);
            while (move.MoveNext()) yield return move.Current;
            if (delayAtCorner > 0f) yield return Wait.Seconds(delayAtCorner);
        }

        if (!loop)
        {
            eventAtEnd.Invoke();
            yield break;
        }
        // A looping path with nothing to move along stays where it is: restarting at once would
        // start round after round within one frame without ever waiting.
        if (n < 2) yield break;
        if (rotateAtCorner && closure && n >= 3)
        {
            var turn = Turn(Transform.EulerAngles.Z, MathUtil.CalculateAngleBetweenTwoVectors(myPoints[n - 1] - myPoints[n - 2], myPoints[1] - myPoints[0]));
            while (turn.MoveNext()) yield return turn.Current;
        }
        else if (rotateAtCorner && !closure)
        {
            Transform.LocalScale = originalScale;
            Transform.EulerAngles = originalRotation;
        }
        StartRoutine(Moving());
    }

    private IEnumerator Segment(Vector3 p, Vector3 q)
    {
        float length = Vector3.Distance(p, q);
        while (true)
        {
            if (tPos >= 1f)
            {
                tPos = 0f;
                yield break;
            }
            // A zero-length segment is done in one frame at its end point; a frame of no time moves nothing.
            if (length <= 0f) tPos = 1f;
            else tPos += Clock.DeltaTime * speed / length;
            if (float.IsNaN(tPos)) tPos = 0f;
            var at = Vector3.Lerp(p, q, MathF.Min(tPos, 1f));
            if (localMovement) Transform.LocalPosition = at;
            else Transform.Position = at;
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator Turn(float z0, float a)
    {
        if (a == 0f) yield break;
        if (a == 180f)
        {
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            yield break;
        }
        while (true)
        {
            if (tAngle >= 1f)
            {
                tAngle = 0f;
                yield break;
            }
            tAngle = rotationTime > 0f ? tAngle + Clock.DeltaTime / rotationTime : 1f; // no turning time: turn at once
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, z0 + a * Math.Clamp(tAngle, 0f, 1f));
            yield return Wait.NextFrame;
        }
    }
}
