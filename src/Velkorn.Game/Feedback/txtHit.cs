using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// A pooled hit number: shows the damage and drifts sideways at its own random speed. Its rise,
/// fade and return to the pool come from its template.
/// </summary>
public class txtHit : Behaviour
{
    public static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public TextMesh? txtvl;
    public float moveSpeed;

    /// <summary>Code 0 white, 1 yellow, anything else red.</summary>
    public static Color ColorOf(int colorCode) => colorCode switch
    {
        0 => Color.White,
        1 => Yellow,
        _ => Red,
    };

    public void SetVL(string text, int colorCode)
    {
        moveSpeed = Rng.Range(-1.5f, 1.5f);
        if (txtvl == null) return;
        txtvl.text = text;
        txtvl.color = ColorOf(colorCode);
    }

    public void SetVLHealth(string text, Color color)
    {
        if (txtvl == null) return;
        txtvl.text = text;
        txtvl.color = color;
    }

    public override void Update()
    {
        var p = transform.position;
        p.X += -moveSpeed * Time.deltaTime;
        transform.position = p;
    }
}
