using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

public partial class GameControl
{
    public Template? prEFBossDie;

    // The newest hit number of each unit, so quick hits add up in it instead of piling up.
    private readonly Dictionary<GameObject, txtHit> _lastHitNumber = [];

    /// <summary>A white hit number near the position; nothing for 0.</summary>
    public void AddEFTextHit(Vector3 position, int value) => AddEFTextHit(null, position, value);

    /// <summary>
    /// A white hit number near the unit; a hit soon after the unit's last one is added to that
    /// number instead. Nothing for 0.
    /// </summary>
    public void AddEFTextHit(GameObject? unit, Vector3 position, int value)
    {
        if (value == 0) return;
        var x = Rng.Range(-0.5f, 0.5f);
        var y = Rng.Range(0f, 0.5f);
        if (unit != null && _lastHitNumber.TryGetValue(unit, out var last) && last.IsAlive && last.TryJoin(unit, value))
        {
            // The drift a new number would have drawn: how numbers are shown must not change the fight's random draws.
            Rng.Range(-1.5f, 1.5f);
            return;
        }
        var go = this.Spawn(PoolType.textHit, position + new Vector3(x, y, 0f));
        var number = go.GetComponent<txtHit>();
        if (number == null) return;
        number.Begin(unit, value);
        if (unit == null) return;
        if (_lastHitNumber.Count > 256) PruneHitNumbers();
        _lastHitNumber[unit] = number;
    }

    private void PruneHitNumbers()
    {
        foreach (var (unit, number) in _lastHitNumber.ToArray())
            if (!number.IsAlive || !number.gameObject.activeInHierarchy || !ReferenceEquals(number.owner, unit)) _lastHitNumber.Remove(unit);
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
