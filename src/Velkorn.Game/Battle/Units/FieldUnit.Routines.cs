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

    /// <summary>Full white for <see cref="flashTime"/>, then the blend falls to 0 over <see cref="fadeTime"/>; flash off.</summary>
    private IEnumerator Flash(SkeletonMaterial m)
    {
        yield return Wait(ref _flashWait, flashTime);
        var t = 0f;
        while (t < fadeTime)
        {
            t += Time.deltaTime;
            m.SetFloat(SkeletonMaterial.HitEffectBlend, 1f - Math.Min(1f, t / fadeTime));
            yield return null;
        }
        m.SetFloat(SkeletonMaterial.HitEffectBlend, 0f);
        m.SetFloat(SkeletonMaterial.HitEffectOn, 0f);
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

    /// <summary>An arc of <see cref="PunchDuration"/> from where the unit stands to the length along the direction, landing on the ground line.</summary>
    private IEnumerator Push(Vector3 direction, float height, float length)
    {
        var t = transform;
        var c = t.position;
        var y0 = c.Y;
        var goal = c + direction * length;
        var elapsed = 0f;
        while (elapsed < PunchDuration)
        {
            var s = elapsed / PunchDuration;
            var sc = Math.Clamp(s, 0f, 1f);
            var x = c.X + sc * (goal.X - c.X);
            var y = (1f - s) * s * 4f * height + y0 + sc * (groundY - y0);
            t.position = new Vector3(x, y, t.position.Z);
            elapsed += Time.deltaTime;
            yield return null;
        }
        t.position = new Vector3(goal.X, groundY, t.position.Z);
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
