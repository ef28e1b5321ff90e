using Velkorn.Engine;

namespace Velkorn;

/// <summary>A white hit flash for a unit drawn as a single sprite.</summary>
public class WhiteFlashOnHit : Behaviour
{
    public float flashTime = 0.1f;
    public float fadeTime = 0.2f;
    public Coroutine? flashRoutine;

    public void TriggerHitFlash()
    {
    }
}
