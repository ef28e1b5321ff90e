using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// A status effect worn by a unit, drawn around the unit's own order: its parts keep the places
/// they were authored at relative to <see cref="EffectTemplates.EffectOrder"/>, so that parts
/// made to sit behind the body (<see cref="EffectTemplates.Behind"/>) stay behind it on every unit.
/// </summary>
public sealed class WornEffect : Behaviour
{
    private Renderer[]? _parts;
    private int[] _offsets = [];

    /// <summary>Draws the effect at the order (one above the unit's), each part at its own offset from it.</summary>
    public void DrawAt(int sortingOrder)
    {
        if (_parts == null)
        {
            // Read before any unit has moved them: where the template put each part.
            _parts = gameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
            _offsets = new int[_parts.Length];
            for (var i = 0; i < _parts.Length; i++) _offsets[i] = _parts[i].sortingOrder - EffectTemplates.EffectOrder;
        }
        for (var i = 0; i < _parts.Length; i++) _parts[i].sortingOrder = sortingOrder + _offsets[i];
    }
}
