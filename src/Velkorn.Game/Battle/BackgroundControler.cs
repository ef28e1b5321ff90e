/*
 * Start records the home position and a target SlideLength to its left, so it must run before a
 * scroll. StartScroll snaps home and raises isScrolling; Update then steps toward the target until
 * X arrives, lowers the flag and snaps home again.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>Slides the background one screen to the left between waves, then jumps back.</summary>
public class BackgroundControler : Behaviour
{
    public const float SlideLength = 13.89f;

    public float scrollSpeed = 50f;
    public bool isScrolling;
    public Vector2 savedOffset;
    public Vector2 targetOffset;

    public override void Start()
    {
        var p = transform.position;
        savedOffset = new Vector2(p.X, p.Y);
        targetOffset = savedOffset + new Vector2(-SlideLength, 0f);
    }

    public void StartScroll()
    {
        MoveToSaved();
        isScrolling = true;
    }

    /// <summary>
    /// Leaves the background where it stands; the next StartScroll begins from home, not from here.
    /// </summary>
    public void StopScroll() => isScrolling = false;

    public override void Update()
    {
        if (!isScrolling) return;
        var target = new Vector3(targetOffset.X, targetOffset.Y, 0f);
        transform.position = MoveTowards(transform.position, target, scrollSpeed * Time.deltaTime);
        if (!Approximately(transform.position.X, targetOffset.X)) return;
        isScrolling = false;
        MoveToSaved();
    }

    private void MoveToSaved()
    {
        var z = transform.position.Z;
        transform.position = new Vector3(savedOffset.X, savedOffset.Y, z);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var delta = to - from;
        var length = delta.Length();
        // Lands exactly on the target once the step covers what is left, so a long frame cannot
        // overshoot and Update's X test is met.
        return length <= step || length == 0f ? to : from + delta / length * step;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
