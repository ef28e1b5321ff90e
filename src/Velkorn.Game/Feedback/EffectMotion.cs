using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The short life of a pooled or one-off effect, replayed from each enable: its body grows from
/// <see cref="startScale"/> to <see cref="endScale"/>, rises by <see cref="rise"/>, spins, and
/// fades over the end of its life, optionally flickering. Draws no random numbers from the game.
/// </summary>
public sealed class EffectMotion : Behaviour
{
    /// <summary>What moves and scales; the object itself when unset.</summary>
    public Transform? body;
    public float life = 0.5f;
    public float startScale = 1f;
    public float endScale = 1f;
    /// <summary>World units risen over the life.</summary>
    public float rise;
    /// <summary>Degrees per second.</summary>
    public float spin;
    /// <summary>Part of the life after which the fade starts (1: no fade).</summary>
    public float fadeFrom = 0.6f;
    /// <summary>0..1: how deep the random dips of a flickering light go.</summary>
    public float flicker;

    private Renderer[] _renderers = [];
    private float[] _alphas = [];
    private float _t;
    private float _risen;
    private uint _noise = 0x9E3779B9u;

    public float elapsed => _t;

    public override void Awake()
    {
        body ??= transform;
        _renderers = body.gameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        _alphas = new float[_renderers.Length];
        for (var i = 0; i < _renderers.Length; i++) _alphas[i] = _renderers[i].color.a;
    }

    public override void OnEnable()
    {
        _t = 0f;
        if (body != null && _risen != 0f)
        {
            body.localPosition -= new Vector3(0f, _risen, 0f);
            _risen = 0f;
        }
        Apply(0f, 0f);
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        _t += dt;
        Apply(life > 0f ? MathF.Min(1f, _t / life) : 1f, dt);
    }

    private void Apply(float f, float dt)
    {
        if (body == null) return;
        var s = startScale + (endScale - startScale) * f;
        var scale = body.localScale;
        body.localScale = new Vector3(MathF.Sign(scale.X == 0 ? 1 : scale.X) * s, s, scale.Z);
        var goal = rise * (1f - (1f - f) * (1f - f));
        if (goal != _risen)
        {
            body.localPosition += new Vector3(0f, goal - _risen, 0f);
            _risen = goal;
        }
        if (spin != 0f) body.localRotation += spin * dt;
        var a = f < fadeFrom || fadeFrom >= 1f ? 1f : MathF.Max(0f, 1f - (f - fadeFrom) / (1f - fadeFrom));
        if (flicker > 0f) a *= 1f - flicker * Noise();
        for (var i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            if (!r.IsAlive) continue;
            r.color.a = _alphas[i] * a;
        }
    }

    private float Noise()
    {
        var x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
