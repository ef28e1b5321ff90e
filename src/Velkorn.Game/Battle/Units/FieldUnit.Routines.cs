using System.Collections;
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

// The unit's effect routines, written out by hand: a hit restarts one of them hundreds of
// times a minute, so each kind is one object per unit, rewound and handed to its own slot
// (the only handle that ever runs it). Each does step for step what a routine method would:
// everything up to its first wait runs when it is started. State is moved on before calling
// out, so a call that ends or restarts the routine finds it consistent.
public abstract partial class FieldUnit
{
    private BlowRoutine? _blow;
    private FlashRoutine? _flash;
    private FreezeRoutine? _freeze;
    private BurnRoutine? _burn;
    private PushRoutine? _push;
    private SlowRoutine? _slow;
    private PoisonRoutine? _poison;

    private abstract class UnitRoutine : IEnumerator
    {
        protected readonly FieldUnit Unit;
        protected int Step;

        protected UnitRoutine(FieldUnit unit) => Unit = unit;

        public object? Current { get; protected set; }

        public abstract bool MoveNext();

        public void Reset()
        {
            Step = 0;
            Current = null;
        }

        protected bool Done()
        {
            Step = -1;
            Current = null;
            return false;
        }
    }

    /// <summary>Something set for one wait and undone after it: everything but the wait is the hooks.</summary>
    private abstract class HeldRoutine(FieldUnit unit) : UnitRoutine(unit)
    {
        /// <summary>Sets the state and gives the wait.</summary>
        protected abstract WaitForSeconds Begin();

        /// <summary>After the wait.</summary>
        protected abstract void End();

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Step = 1;
                    Current = Begin();
                    return true;
                case 1:
                    Done();
                    End();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Waits <see cref="DelayAttack"/>, then the blow if the attack animation still plays.</summary>
    private sealed class BlowRoutine(FieldUnit unit) : HeldRoutine(unit)
    {
        protected override WaitForSeconds Begin() => Wait(ref Unit._blowWait, Unit.DelayAttack);

        protected override void End()
        {
            if (Unit.CurrentAnimation() == Unit.animAttack) Unit.PlayAttack();
            else Unit.AttackReplaced();
        }
    }

    /// <summary>Full white for <see cref="flashTime"/>, then the blend falls to 0 over <see cref="fadeTime"/>; flash off.</summary>
    private sealed class FlashRoutine(FieldUnit unit) : UnitRoutine(unit)
    {
        public SkeletonMaterial? Material;
        private float _t;

        public override bool MoveNext()
        {
            var u = Unit;
            var m = Material!;
            switch (Step)
            {
                case 0:
                    Step = 1;
                    Current = Wait(ref u._flashWait, u.flashTime);
                    return true;
                case 1:
                    _t = 0f;
                    Step = 2;
                    goto case 2;
                case 2:
                    if (_t < u.fadeTime)
                    {
                        _t += Time.deltaTime;
                        m.SetFloat(SkeletonMaterial.HitEffectBlend, 1f - Math.Min(1f, _t / u.fadeTime));
                        Current = null;
                        return true;
                    }
                    Done();
                    m.SetFloat(SkeletonMaterial.HitEffectBlend, 0f);
                    m.SetFloat(SkeletonMaterial.HitEffectOn, 0f);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Frozen, the animation held, for the time.</summary>
    private sealed class FreezeRoutine(FieldUnit unit) : HeldRoutine(unit)
    {
        public float Time;

        protected override WaitForSeconds Begin()
        {
            Hold(true);
            return Wait(ref Unit._freezeWait, Time);
        }

        protected override void End() => Hold(false);

        private void Hold(bool frozen)
        {
            Unit.isFrozen = frozen;
            if (Unit.skeletonAnimation != null) Unit.skeletonAnimation.timeScale = frozen ? 0f : 1f;
        }
    }

    /// <summary>Ticks 0, 1, 2, … while below the count: each hurts by <see cref="damageFire"/>, then waits the interval.</summary>
    private sealed class BurnRoutine(FieldUnit unit) : UnitRoutine(unit)
    {
        public float Count;
        public float Interval;
        private int _tick;
        private WaitForSeconds? _wait;

        public override bool MoveNext()
        {
            var u = Unit;
            switch (Step)
            {
                case 0:
                    _wait = Wait(ref u._burnWait, Interval);
                    _tick = 0;
                    goto case 1;
                case 1:
                    if (_tick >= Count) return Done();
                    var tick = _tick;
                    Step = 2;
                    Current = _wait;
                    u.BurnTick(tick);
                    u.TakeDamage((int)u.damageFire);
                    return true;
                case 2:
                    _tick++;
                    goto case 1;
                default:
                    return false;
            }
        }
    }

    /// <summary>An arc of <see cref="PunchDuration"/> from where the unit stands to the length along the direction, landing on the ground line.</summary>
    private sealed class PushRoutine(FieldUnit unit) : UnitRoutine(unit)
    {
        public Vector3 Direction;
        public float Height;
        public float Length;
        private Vector3 _c;
        private Vector3 _goal;
        private float _y0;
        private float _elapsed;

        public override bool MoveNext()
        {
            var u = Unit;
            var t = u.transform;
            switch (Step)
            {
                case 0:
                    _c = t.position;
                    _y0 = _c.Y;
                    _goal = _c + Direction * Length;
                    _elapsed = 0f;
                    Step = 1;
                    goto case 1;
                case 1:
                    if (_elapsed < PunchDuration)
                    {
                        var s = _elapsed / PunchDuration;
                        var sc = Math.Clamp(s, 0f, 1f);
                        var x = _c.X + sc * (_goal.X - _c.X);
                        var y = (1f - s) * s * 4f * Height + _y0 + sc * (u.groundY - _y0);
                        t.position = new Vector3(x, y, t.position.Z);
                        _elapsed += Time.deltaTime;
                        Current = null;
                        return true;
                    }
                    Done();
                    t.position = new Vector3(_goal.X, u.groundY, t.position.Z);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// Speed at <see cref="SlowFactor"/> of normal, back to normal once the time has passed:
    /// counted in frame time from the frame of the hit, or as a plain wait.
    /// </summary>
    private sealed class SlowRoutine(FieldUnit unit) : UnitRoutine(unit)
    {
        public float Time;
        public bool CountFrames;
        private float _t;

        public override bool MoveNext()
        {
            var u = Unit;
            switch (Step)
            {
                case 0:
                    if (u.normalMoveSpeed == 0f) u.normalMoveSpeed = u.moveSpeed;
                    u.moveSpeed = SlowFactor * u.normalMoveSpeed;
                    if (!CountFrames)
                    {
                        Step = 2;
                        Current = Wait(ref u._slowWait, Time);
                        return true;
                    }
                    _t = 0f;
                    Step = 1;
                    goto case 1;
                case 1:
                    if (_t < Time)
                    {
                        _t += Engine.Time.deltaTime;
                        Current = null;
                        return true;
                    }
                    goto case 2;
                case 2:
                    Done();
                    u.moveSpeed = u.normalMoveSpeed;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Poisoned for the time.</summary>
    private sealed class PoisonRoutine(FieldUnit unit) : HeldRoutine(unit)
    {
        public float Time;

        protected override WaitForSeconds Begin()
        {
            Unit.isPoisoned = true;
            return Wait(ref Unit._poisonWait, Time);
        }

        protected override void End() => Unit.isPoisoned = false;
    }

    /// <summary>The unit's routine of that kind, made on first use, rewound to its start.</summary>
    private T Rewound<T>(ref T? routine, Func<FieldUnit, T> make) where T : UnitRoutine
    {
        routine ??= make(this);
        routine.Reset();
        return routine;
    }

    private IEnumerator Blow() => Rewound(ref _blow, static u => new BlowRoutine(u));

    private IEnumerator Flash(SkeletonMaterial m)
    {
        var r = Rewound(ref _flash, static u => new FlashRoutine(u));
        r.Material = m;
        return r;
    }

    private IEnumerator Freeze(float time)
    {
        var r = Rewound(ref _freeze, static u => new FreezeRoutine(u));
        r.Time = time;
        return r;
    }

    private IEnumerator Burn(float count, float interval)
    {
        var r = Rewound(ref _burn, static u => new BurnRoutine(u));
        r.Count = count;
        r.Interval = interval;
        return r;
    }

    private IEnumerator Push(Vector3 direction, float height, float length)
    {
        var r = Rewound(ref _push, static u => new PushRoutine(u));
        r.Direction = direction;
        r.Height = height;
        r.Length = length;
        return r;
    }

    private IEnumerator Slow(float time)
    {
        var r = Rewound(ref _slow, static u => new SlowRoutine(u));
        r.Time = time;
        r.CountFrames = SlowCountsFrameTime;
        return r;
    }

    private IEnumerator Poison(float time)
    {
        var r = Rewound(ref _poison, static u => new PoisonRoutine(u));
        r.Time = time;
        return r;
    }
}
