/*
 * Closes a fraction of the remaining gap to the current goal each frame, and swaps goals on near
 * arrival.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>Pulses its object's scale between two sizes, easing toward each goal.</summary>
public sealed class ScaleObject : Behaviour
{
    public float minScale = 0.5f;
    public float maxScale = 1.5f;
    public float speed = 2f;
    public bool scalingUp = true;

    public override void Update()
    {
        var goal = scalingUp ? maxScale : minScale;
        var scale = transform.localScale;
        // Capped at 1, so a long frame lands on the goal instead of overshooting.
        var step = MathF.Min(1f, Time.deltaTime * speed);
        transform.localScale = scale + (new Vector3(goal) - scale) * step;
        // Steps below 1 only near the goal, hence the margin.
        if (MathF.Abs(transform.localScale.X - goal) < 0.01f) scalingUp = !scalingUp;
    }
}
