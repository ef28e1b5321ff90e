using Velkorn.Engine;

namespace Velkorn;

/// <summary>A pooled hit number that drifts sideways.</summary>
public class txtHit : Behaviour
{
    public TextMesh? txtvl;
    public float moveSpeed;

    public void SetVL(string text, int colorCode)
    {
        if (txtvl != null) txtvl.text = text;
    }

    public void SetVLHealth(string text, Color color)
    {
        if (txtvl == null) return;
        txtvl.text = text;
        txtvl.color = color;
    }
}
