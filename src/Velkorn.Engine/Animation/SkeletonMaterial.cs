namespace Velkorn.Engine;

/// <summary>
/// Named drawing parameters of a skeleton. The hit-effect ones are drawn as a flash toward a
/// colour: flash = "_HitEffectBlend" while "_HitEffectOn" &gt; 0, else none; other names are
/// kept for the caller. Skeletons of one rig share a material until given a copy.
/// </summary>
public sealed class SkeletonMaterial
{
    public const string HitEffectOn = "_HitEffectOn";
    public const string HitEffectBlend = "_HitEffectBlend";
    public const string HitEffectColor = "_HitEffectColor";

    private float _hitOn;
    private float _hitBlend;
    private Color _hitColor = Color.White;
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Color>? _colors;

    public SkeletonMaterial() { }

    /// <summary>A copy with the same parameter values.</summary>
    public SkeletonMaterial(SkeletonMaterial source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _hitOn = source._hitOn;
        _hitBlend = source._hitBlend;
        _hitColor = source._hitColor;
        if (source._floats != null) _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        if (source._colors != null) _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
    }

    public void SetFloat(string name, float value)
    {
        switch (name)
        {
            case HitEffectOn: _hitOn = value; break;
            case HitEffectBlend: _hitBlend = value; break;
            default: (_floats ??= new(StringComparer.Ordinal))[name] = value; break;
        }
    }

    public float GetFloat(string name) => name switch
    {
        HitEffectOn => _hitOn,
        HitEffectBlend => _hitBlend,
        _ => _floats != null && _floats.TryGetValue(name, out var v) ? v : 0f,
    };

    public void SetColor(string name, Color value)
    {
        if (name == HitEffectColor) _hitColor = value;
        else (_colors ??= new(StringComparer.Ordinal))[name] = value;
    }

    public Color GetColor(string name) =>
        name == HitEffectColor ? _hitColor : _colors != null && _colors.TryGetValue(name, out var c) ? c : Color.White;

    /// <summary>True for the hit-effect parameters and every name set on this material.</summary>
    public bool HasProperty(string name) =>
        name is HitEffectOn or HitEffectBlend or HitEffectColor
        || (_floats?.ContainsKey(name) ?? false) || (_colors?.ContainsKey(name) ?? false);

    /// <summary>Blend 0..1 toward <see cref="FlashColor"/> as drawn.</summary>
    public float Flash => _hitOn > 0f ? Math.Clamp(float.IsNaN(_hitBlend) ? 0f : _hitBlend, 0f, 1f) : 0f;

    public Color FlashColor => _hitColor;
}
