using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// A pooled hit number: shows the damage and drifts sideways at its own random speed. Its rise,
/// fade and return to the pool come from its template. Hits on one unit within
/// <see cref="MergeWindow"/> of the first add up in one number.
/// </summary>
public class txtHit : Behaviour
{
    public static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    /// <summary>Seconds after a number appears during which more hits on its unit join it.</summary>
    public const float MergeWindow = 0.3f;

    public TextMesh? txtvl;
    public float moveSpeed;
    /// <summary>The unit whose hits this number sums, and the sum so far.</summary>
    public GameObject? owner;
    public int total;
    private EffectMotion? _motion;

    /// <summary>Starts a number for the unit's hit.</summary>
    public void Begin(GameObject? unit, int value)
    {
        owner = unit;
        total = value;
        SetVL(NumberText.Of(value), 0);
    }

    /// <summary>Adds the hit to this number when it is still fresh and shows the unit's hits; false otherwise.</summary>
    public bool TryJoin(GameObject unit, int value)
    {
        if (!gameObject.activeInHierarchy || !ReferenceEquals(owner, unit)) return false;
        _motion ??= GetComponentInChildren<EffectMotion>();
        if (_motion == null || _motion.elapsed > MergeWindow) return false;
        total += value;
        if (txtvl != null) txtvl.text = NumberText.Of(total);
        return true;
    }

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
