using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// A pooled hit number: shows the damage and drifts sideways at its own random speed. Its rise,
/// fade and return to the pool come from its template. While it is fresh (<see cref="MergeWindow"/>
/// after it appeared) more hits join it: hits on its unit, and hits on units of the same layer
/// standing within <see cref="CrowdArea"/> of where it started, so a crowd shows a few sums, not a heap.
/// </summary>
public class txtHit : Behaviour
{
    public static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    /// <summary>Seconds after a number appears during which more hits join it.</summary>
    public const float MergeWindow = 0.3f;
    /// <summary>Half width and half height, world units, of the area around a number's first unit whose hits it takes.</summary>
    public static readonly Vector2 CrowdArea = new(0.6f, 0.6f);

    public TextMesh? txtvl;
    public float moveSpeed;
    /// <summary>The unit of the first hit, its layer, where it stood, and the sum so far.</summary>
    public GameObject? owner;
    public int ownerLayer = -1;
    public Vector3 anchor;
    public int total;
    /// <summary>Counts the starts of this pooled number, so a reference to an earlier life reads as stale.</summary>
    public int serial;
    private EffectMotion? _motion;

    /// <summary>Starts a number for the unit's hit, the unit standing at the position.</summary>
    public void Begin(GameObject? unit, Vector3 position, int value)
    {
        serial++;
        owner = unit;
        ownerLayer = unit != null ? unit.layer : -1;
        anchor = position;
        total = value;
        SetVL(NumberText.Of(value), 0);
    }

    /// <summary>Shown and young enough to take more hits.</summary>
    public bool IsFresh
    {
        get
        {
            if (!gameObject.activeInHierarchy) return false;
            _motion ??= GetComponentInChildren<EffectMotion>();
            return _motion != null && _motion.elapsed <= MergeWindow;
        }
    }

    /// <summary>Whether a hit on a unit of the layer at the position belongs to this number's crowd.</summary>
    public bool Near(int layer, Vector3 position) =>
        ownerLayer == layer && MathF.Abs(position.X - anchor.X) <= CrowdArea.X &&
        MathF.Abs(position.Y - anchor.Y) <= CrowdArea.Y;

    /// <summary>Adds a hit to the number shown.</summary>
    public void Add(int value)
    {
        total += value;
        if (txtvl != null) txtvl.text = NumberText.Of(total);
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
