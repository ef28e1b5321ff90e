using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

public partial class GameControl
{
    public Template? prEFBossDie;

    // The number each unit's hits go to while it is fresh, and the fresh numbers a crowd's hits may join.
    private readonly Dictionary<GameObject, HitNumberRef> _lastHitNumber = [];
    private readonly List<HitNumberRef> _freshNumbers = [];

    /// <summary>A number of one life of a pooled <see cref="txtHit"/>: stale once the number is reused.</summary>
    private readonly record struct HitNumberRef(txtHit Number, int Serial)
    {
        public bool IsFresh => Number.IsAlive && Number.serial == Serial && Number.IsFresh;
    }

    /// <summary>A white hit number near the position; nothing for 0.</summary>
    public void AddEFTextHit(Vector3 position, int value) => AddEFTextHit(null, position, value);

    /// <summary>
    /// A white hit number near the unit. A hit soon after the unit's last one, or on a unit of
    /// the same layer near a fresh number, is added to that number instead. Nothing for 0.
    /// </summary>
    public void AddEFTextHit(GameObject? unit, Vector3 position, int value)
    {
        if (value == 0) return;
        var x = Rng.Range(-0.5f, 0.5f);
        var y = Rng.Range(0f, 0.5f);
        if (unit != null && FreshNumberFor(unit, position) is { } joined)
        {
            // The drift a new number would have drawn: how numbers are shown must not change the fight's random draws.
            Rng.Range(-1.5f, 1.5f);
            joined.Number.Add(value);
            _lastHitNumber[unit] = joined;
            return;
        }
        var go = this.Spawn(PoolType.textHit, position + new Vector3(x, y, 0f));
        var number = go.GetComponent<txtHit>();
        if (number == null) return;
        number.Begin(unit, position, value);
        if (unit == null) return;
        if (_lastHitNumber.Count > 256) PruneHitNumbers();
        var reference = new HitNumberRef(number, number.serial);
        _lastHitNumber[unit] = reference;
        _freshNumbers.Add(reference);
    }

    /// <summary>The unit's own fresh number, else the fresh number of its crowd (the newest), else none.</summary>
    private HitNumberRef? FreshNumberFor(GameObject unit, Vector3 position)
    {
        if (_lastHitNumber.TryGetValue(unit, out var own) && own.IsFresh) return own;
        var layer = unit.layer;
        for (var i = _freshNumbers.Count - 1; i >= 0; i--)
        {
            var candidate = _freshNumbers[i];
            if (!candidate.IsFresh) _freshNumbers.RemoveAt(i);
            else if (candidate.Number.Near(layer, position)) return candidate;
        }
        return null;
    }

    private void PruneHitNumbers()
    {
        foreach (var (unit, number) in _lastHitNumber.ToArray())
            if (!number.IsFresh) _lastHitNumber.Remove(unit);
    }

    public void AddEFHitStone(Vector3 position)
    {
        var x = Rng.Range(-0.2f, 0.2f);
        var y = Rng.Range(-0.2f, 0.2f);
        this.Spawn(PoolType.HitStone, position + new Vector3(x, y, 0f));
    }

    public void AddEFHitSmoke(Vector3 position, float height) =>
        this.Spawn(PoolType.HitSmoke, position + new Vector3(0f, height, 0f));

    public void AddEFHitFire(GameObject? unit, int sortingOrder) => Wear(PoolType.EFHitFire, unit, sortingOrder);

    public void AddEFHitIce(GameObject? unit, int sortingOrder) => Wear(PoolType.EFHitIce, unit, sortingOrder);

    public void AddEFHitPoison(GameObject? unit, int sortingOrder) => Wear(PoolType.EFPoison, unit, sortingOrder);

    public void AddEFHitSlow(GameObject? unit, int sortingOrder) => Wear(PoolType.EFSlow, unit, sortingOrder);

    /// <summary>A status effect on the unit, drawn at the order; its backdrop parts just behind the unit's body.</summary>
    private void Wear(PoolType kind, GameObject? unit, int sortingOrder)
    {
        var go = AttachEffect(kind, unit);
        if (go == null) return;
        if (go.GetComponent<WornEffect>() is { } worn) worn.DrawAt(sortingOrder);
        else foreach (var part in go.GetComponentsInChildren<Renderer>()) part.sortingOrder = sortingOrder;
    }

    /// <summary>An effect from the pool made a child of the unit; none for a unit that is gone (null or destroyed).</summary>
    private GameObject? AttachEffect(PoolType kind, GameObject? unit)
    {
        if (!Alive(unit)) return null;
        var parent = unit!.transform;
        var go = this.Spawn(kind, parent.position);
        go.transform.SetParent(parent);
        return go;
    }

    /// <summary>A one-off boss-death effect (not pooled).</summary>
    public void AddEFBossDie(Vector3 position)
    {
        if (prEFBossDie != null) GameObject.Instantiate(prEFBossDie, position);
    }
}
