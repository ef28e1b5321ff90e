using System.Numerics;

namespace Velkorn.Engine;

/// <summary>Particles emitted at once, <see cref="time"/> seconds into each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float time, int count);

public enum ParticleShape : byte
{
    /// <summary>From the emitter's origin.</summary>
    Point,
    /// <summary>From anywhere in a disc of radius <see cref="ParticleEffect.shapeSize"/>.X.</summary>
    Circle,
    /// <summary>From anywhere in a box of <see cref="ParticleEffect.shapeSize"/>, centred.</summary>
    Box,
}

/// <summary>
/// A small emitter drawn as sprites with the renderer's sorting. It emits for
/// <see cref="duration"/> seconds per cycle (again and again with <see cref="loop"/>) at
/// <see cref="rateOverTime"/> plus its <see cref="bursts"/>; each particle lives a random
/// lifetime, starts with a random speed along <see cref="direction"/> ± half the
/// <see cref="spread"/>, size and colour, falls with <see cref="gravity"/> and moves toward
/// <see cref="endColor"/> and <see cref="endSizeFactor"/> over its life. At most
/// <see cref="capacity"/> particles live at once (further emissions are dropped); their array
/// is made once, so running costs no allocation. Scaled time: a pause holds it. Random draws
/// come from the emitter's own generator, never the game's.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    private struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public float spin;
        public Color color;
    }

    private static int _seedCounter;
    private static readonly Sprite DefaultSprite = new("particle", new Vector2(1, 1), SpriteShape.Circle);

    public int capacity = 32;
    public bool loop = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    /// <summary>Starts (from a clean slate) every time the object is enabled.</summary>
    public bool playOnAwake = true;
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];
    public float lifetimeMin = 0.5f, lifetimeMax = 1f;
    public float startSpeedMin = 0.5f, startSpeedMax = 1f;
    public float startSizeMin = 0.1f, startSizeMax = 0.2f;
    /// <summary>Start colours are drawn between these two.</summary>
    public Color startColorA = Color.White, startColorB = Color.White;
    /// <summary>The colour a particle reaches at the end of its life (alpha 0 fades it out).</summary>
    public Color endColor = Color.Clear;
    public float endSizeFactor = 1f;
    /// <summary>World units per second², added to the velocity.</summary>
    public Vector2 gravity;
    /// <summary>Fraction of the velocity lost per second (0 keeps it).</summary>
    public float drag;
    /// <summary>Degrees counter-clockwise from +x; 90 is up.</summary>
    public float direction = 90f;
    /// <summary>Degrees around <see cref="direction"/>; 360 emits every way.</summary>
    public float spread = 30f;
    public float spinMin, spinMax;
    public ParticleShape shape = ParticleShape.Point;
    public Vector2 shapeSize = new(0.1f, 0.1f);
    /// <summary>The picture of one particle, scaled to its size; a circle when unset.</summary>
    public Sprite? sprite;
    /// <summary>Off (the default): particles move with the object (an effect on a walking unit). On: they stay where they were emitted.</summary>
    public bool worldSpace;
    public float simulationSpeed = 1f;
    /// <summary>Non-zero: every Play restarts the generator from this seed, so the effect repeats exactly.</summary>
    public int randomSeed;

    private Particle[] _particles = [];
    private int _count;
    private bool _emitting;
    private bool _freshCycle;
    private double _cycleTime;
    private float _rateCarry;
    private uint _rng = (uint)Interlocked.Increment(ref _seedCounter) * 2654435761u | 1u;

    public bool isEmitting => _emitting;

    /// <summary>True while emitting or while any particle still lives.</summary>
    public bool isPlaying => _emitting || _count > 0;

    public int particleCount => _count;

    public override void OnEnable()
    {
        if (!playOnAwake) return;
        Clear();
        Play();
    }

    public override void OnDisable()
    {
        _emitting = false;
        Clear();
    }

    /// <summary>Starts a new emission cycle; living particles go on.</summary>
    public void Play()
    {
        EnsureCapacity();
        if (randomSeed != 0) _rng = (uint)randomSeed * 2654435761u | 1u;
        _emitting = true;
        _freshCycle = true;
        _cycleTime = 0;
        _rateCarry = 0;
    }

    /// <summary>Stops emitting; living particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now (as far as the capacity allows).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (var i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    private void EnsureCapacity()
    {
        var cap = Math.Max(0, capacity);
        if (_particles.Length == cap) return;
        var next = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    public override void Update()
    {
        var dt = Time.deltaTime * simulationSpeed;
        if (!(dt > 0f)) return;
        Age(dt);
        if (_emitting) RunEmitter(dt);
    }

    private void Age(float dt)
    {
        var keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    private void RunEmitter(float dt)
    {
        var cycle = Math.Max(1e-3, (double)duration);
        var prev = _cycleTime;
        var next = prev + dt;
        var lower = _freshCycle ? double.NegativeInfinity : prev;
        _freshCycle = false;
        for (var guard = 0; guard < 16; guard++)
        {
            var upper = Math.Min(next, cycle);
            foreach (var b in bursts)
                if (b.time > lower && b.time <= upper) Emit(b.count);
            if (rateOverTime > 0f)
            {
                _rateCarry += (float)((upper - Math.Max(0, prev)) * rateOverTime);
                var n = (int)_rateCarry;
                _rateCarry -= n;
                Emit(n);
            }
            if (next < cycle)
            {
                _cycleTime = next;
                return;
            }
            if (!loop)
            {
                _emitting = false;
                _cycleTime = cycle;
                return;
            }
            // A new cycle: bursts at its start fire again.
            next -= cycle;
            prev = 0;
            lower = double.NegativeInfinity;
        }
        _cycleTime = 0;
    }

    private void Spawn()
    {
        ref var p = ref _particles[_count++];
        var offset = shape switch
        {
            ParticleShape.Circle => InDisc(shapeSize.X),
            ParticleShape.Box => new Vector2((Unit() - 0.5f) * shapeSize.X, (Unit() - 0.5f) * shapeSize.Y),
            _ => Vector2.Zero,
        };
        if (worldSpace)
        {
            var o = transform.position;
            offset += new Vector2(o.X, o.Y);
        }
        var angle = (direction + (Unit() - 0.5f) * spread) * MathF.PI / 180f;
        var speed = Between(startSpeedMin, startSpeedMax);
        var (s, c) = MathF.SinCos(angle);
        p.position = offset;
        p.velocity = new Vector2(c * speed, s * speed);
        p.age = 0f;
        p.lifetime = MathF.Max(1e-3f, Between(lifetimeMin, lifetimeMax));
        p.size = Between(startSizeMin, startSizeMax);
        p.rotation = 0f;
        p.spin = Between(spinMin, spinMax);
        p.color = Color.Lerp(startColorA, startColorB, Unit());
    }

    private Vector2 InDisc(float radius)
    {
        var r = radius * MathF.Sqrt(Unit());
        var (s, c) = MathF.SinCos(Unit() * MathF.Tau);
        return new Vector2(c * r, s * r);
    }

    private float Between(float a, float b) => a + (b - a) * Unit();

    private float Unit()
    {
        // xorshift32: fast, deterministic per emitter, and it leaves the game's draws alone.
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public override void Collect(DrawList list)
    {
        if (_count == 0 || color.a <= 0f) return;
        var spr = sprite ?? DefaultSprite;
        var aspect = spr.size.X > 0 && spr.size.Y > 0 ? spr.size / MathF.Max(spr.size.X, spr.size.Y) : Vector2.One;
        var t = transform;
        var origin = t.position;
        var objectRotation = t.rotation;
        var scale = t.lossyScale;
        var (sr, cr) = MathF.SinCos(objectRotation * MathF.PI / 180f);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var f = p.age / p.lifetime;
            Vector2 pos;
            float rot;
            var size = p.size * (1f + (endSizeFactor - 1f) * f);
            if (worldSpace)
            {
                pos = p.position;
                rot = p.rotation;
            }
            else
            {
                var x = p.position.X * scale.X;
                var y = p.position.Y * scale.Y;
                pos = new Vector2(origin.X + cr * x - sr * y, origin.Y + sr * x + cr * y);
                rot = p.rotation + objectRotation;
                size *= MathF.Abs(scale.X);
            }
            var c = Color.Lerp(p.color, endColor, f) * color;
            if (c.a <= 0f || size <= 0f) continue;
            list.Add(new DrawCommand
            {
                kind = DrawKind.Sprite,
                sprite = spr,
                position = pos,
                rotation = rot,
                size = aspect * size,
                pivot = new Vector2(0.5f, 0.5f),
                color = c,
                fill = 1f,
            });
        }
    }
}
