using System.Collections;
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

// The unit's effect routines. Each runs up to its first wait when started; a new hit of the
// same kind stops the running one and starts another from the unit's state at that moment.
public abstract partial class FieldUnit
{
    /// <summary>Waits <see cref="DelayAttack"/>, then the blow if the attack animation still plays.</summary>
    private IEnumerator Blow()
    {
        yield return Wait(ref _blowWait, DelayAttack);
        if (CurrentAnimation() == animAttack) PlayAttack();
        else AttackReplaced();
    }

    /// <summary>
    /// Full white for <see cref="flashTime"/>, then the blend falls to 0 over <see cref="fadeTime"/>; flash off.
    /// A class rewound by every hit rather than an iterator made per hit: the heavy wave's
    /// benchmark showed the flash as most of what a fight allocated.
    /// </summary>
    private sealed class FlashRoutine : IEnumerator
    {
        private readonly FieldUnit _unit;
        private SkeletonMaterial? _material;
        private float _t;
        private int _step;

        public FlashRoutine(FieldUnit unit) => _unit = unit;

        public object? Current { get; private set; }

        public FlashRoutine Rewind(SkeletonMaterial material)
        {
            _material = material;
            _t = 0f;
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            var u = _unit;
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = Wait(ref u._flashWait, u.flashTime);
                    return true;
                case 1:
                    Current = null;
                    if (_t < u.fadeTime)
                    {
                        _t += Time.deltaTime;
                        _material!.SetFloat(SkeletonMaterial.HitEffectBlend, 1f - Math.Min(1f, _t / u.fadeTime));
                        return true;
                    }
                    _step = 2;
                    _material!.SetFloat(SkeletonMaterial.HitEffectBlend, 0f);
                    _material.SetFloat(SkeletonMaterial.HitEffectOn, 0f);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Frozen, the animation held, for the time.</summary>
    private IEnumerator Freeze(float time)
    {
        HoldFrozen(true);
        yield return Wait(ref _freezeWait, time);
        HoldFrozen(false);
    }

    private void HoldFrozen(bool frozen)
    {
        isFrozen = frozen;
        if (skeletonAnimation != null) skeletonAnimation.timeScale = frozen ? 0f : 1f;
    }

    /// <summary>Ticks 0, 1, 2, … while below the count: each hurts by <see cref="damageFire"/>, then waits the interval.</summary>
    private IEnumerator Burn(float count, float interval)
    {
        for (var tick = 0; tick < count; tick++)
        {
            BurnTick(tick);
            TakeDamage((int)damageFire);
            yield return Wait(ref _burnWait, interval);
        }
    }

    /// <summary>
    /// An arc of <see cref="PunchDuration"/> from where the unit stands to the length along the
    /// direction, landing on the ground line. Rewound by every knock-back, like the flash.
    /// </summary>
    private sealed class PushRoutine : IEnumerator
    {
        private readonly FieldUnit _unit;
        private Vector3 _direction, _start, _goal;
        private float _height, _length, _elapsed;
        private int _step;

        public PushRoutine(FieldUnit unit) => _unit = unit;

        public object? Current => null;

        public PushRoutine Rewind(Vector3 direction, float height, float length)
        {
            _direction = direction;
            _height = height;
            _length = length;
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            var t = _unit.transform;
            switch (_step)
            {
                case 0:
                    // Measured from where the unit stands when the push begins.
                    _start = t.position;
                    _goal = _start + _direction * _length;
                    _elapsed = 0f;
                    _step = 1;
                    goto case 1;
                case 1:
                    var c = _start;
                    if (_elapsed < PunchDuration)
                    {
                        var s = _elapsed / PunchDuration;
                        var sc = Math.Clamp(s, 0f, 1f);
                        var x = c.X + sc * (_goal.X - c.X);
                        var y = (1f - s) * s * 4f * _height + c.Y + sc * (_unit.groundY - c.Y);
                        t.position = new Vector3(x, y, t.position.Z);
                        _elapsed += Time.deltaTime;
                        return true;
                    }
                    _step = 2;
                    t.position = new Vector3(_goal.X, _unit.groundY, t.position.Z);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// Speed at <see cref="SlowFactor"/> of normal, back to normal once the time has passed:
    /// counted in frame time from the frame of the hit, or as a plain wait.
    /// </summary>
    private IEnumerator Slow(float time)
    {
        if (normalMoveSpeed == 0f) normalMoveSpeed = moveSpeed;
        moveSpeed = SlowFactor * normalMoveSpeed;
        if (SlowCountsFrameTime)
        {
            var t = 0f;
            while (t < time)
            {
                t += Time.deltaTime;
                yield return null;
            }
        }
        else
        {
            yield return Wait(ref _slowWait, time);
        }
        moveSpeed = normalMoveSpeed;
    }

    /// <summary>Poisoned for the time.</summary>
    private IEnumerator Poison(float time)
    {
        isPoisoned = true;
        yield return Wait(ref _poisonWait, time);
        isPoisoned = false;
    }
}
