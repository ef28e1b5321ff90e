using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>Slides the background one screen to the left between waves, then jumps back.</summary>
public class BackgroundControler : Behaviour
{
    public float scrollSpeed = 50f;
    public bool isScrolling;
    public Vector2 savedOffset;
    public Vector2 targetOffset;

    public void StartScroll()
    {
    }

    public void StopScroll()
    {
    }
}
