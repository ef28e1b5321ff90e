/*
 * Turns a ParticlePreset value into settings on a ParticleEffect; it only writes fields, and
 * starts or emits nothing itself. Configure is the chaining form: it hands the emitter to Apply
 * and returns the same one. Apply first puts a few optional fields back to neutral, then one
 * switch case writes the rest, so an emitter can go from one preset to another. The sprites are
 * made once with the class and handed out by the cases.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>The look of the battle's status and hit effects.</summary>
public static class ParticlePresets
{
    private static readonly Sprite Puff = new("particle/puff", new Vector2(1, 1), SpriteShape.Circle);
    private static readonly Sprite Flame = new("particle/flame", new Vector2(0.8f, 1f), SpriteShape.Triangle);
    private static readonly Sprite Shard = new("particle/shard", new Vector2(0.6f, 1f), SpriteShape.Diamond);
    private static readonly Sprite Bubble = new("particle/bubble", new Vector2(1, 1), SpriteShape.Circle) { outline = new Color(0.1f, 0.35f, 0.05f, 1f) };
    private static readonly Sprite Mote = new("particle/mote", new Vector2(1, 1), SpriteShape.Diamond);

    /// <summary>Sets the fields of a preset (shape, colours, timing); the caller may adjust them after.</summary>
    public static ParticleEffect Configure(this ParticleEffect e, ParticlePreset preset)
    {
        // A null emitter throws in here, so the return is reached only with a real one.
        Apply(e, preset);
        return e;
    }

    /// <summary>
    /// Writes the emitter in place. Applying a known preset again overwrites whatever the caller
    /// adjusted in these fields, so adjustments must follow the call.
    /// </summary>
    public static void Apply(ParticleEffect e, ParticlePreset preset)
    {
        ArgumentNullException.ThrowIfNull(e);
        // Neutral values for the fields that only some cases set. Without them an emitter changed
        // from Slow to Fire would keep the box shape and the ±90 spin. A field not reset here has
        // to be set in each case.
        e.shape = ParticleShape.Circle;
        e.gravity = Vector2.Zero;
        e.drag = 0f;
        e.spinMin = e.spinMax = 0f;
        e.endSizeFactor = 1f;
        switch (preset)
        {
            case ParticlePreset.Smoke:
                // One grey puff that swells and fades (hits, deaths, launches).
                e.capacity = 12;
                e.loop = false;
                e.duration = 0.1f;
                // With a zero rate, the burst of 10 is the only source of particles; it fits the
                // capacity of 12.
                e.rateOverTime = 0f;
                e.bursts = [new ParticleBurst(0f, 10)];
                e.lifetimeMin = 0.35f; e.lifetimeMax = 0.6f;
                e.startSpeedMin = 0.4f; e.startSpeedMax = 1.2f;
                e.startSizeMin = 0.15f; e.startSizeMax = 0.3f;
                e.startColorA = new Color(0.85f, 0.85f, 0.85f, 0.9f);
                e.startColorB = new Color(0.6f, 0.6f, 0.62f, 0.8f);
                // Alpha ends at 0, as in the other presets, so a particle fades out rather than
                // vanishing at full strength.
                e.endColor = new Color(0.5f, 0.5f, 0.5f, 0f);
                e.endSizeFactor = 2.2f;
                // A full-circle spread leaves the direction without effect: the puffs go every
                // way.
                e.direction = 90f; e.spread = 360f;
                e.drag = 2.5f;
                e.shapeSize = new Vector2(0.1f, 0.1f);
                e.sprite = Puff;
                break;
            case ParticlePreset.Fire:
                // Flames licking upward from a burning unit.
                e.capacity = 24;
                e.loop = true;
                e.duration = 1f;
                // At 22 a second and at most 0.6 s of life, about 13 flames are alive at once,
                // within the capacity of 24.
                e.rateOverTime = 22f;
                // Set empty, not left out, so that a burst from an earlier Smoke or Ice preset
                // does not stay.
                e.bursts = [];
                e.lifetimeMin = 0.3f; e.lifetimeMax = 0.6f;
                e.startSpeedMin = 0.6f; e.startSpeedMax = 1.3f;
                e.startSizeMin = 0.12f; e.startSizeMax = 0.22f;
                e.startColorA = new Color(1f, 0.85f, 0.2f, 1f);
                e.startColorB = new Color(1f, 0.45f, 0.05f, 1f);
                e.endColor = new Color(0.7f, 0.1f, 0.05f, 0f);
                e.endSizeFactor = 0.3f;
                e.direction = 90f; e.spread = 25f;
                // Positive Y speeds the flames upward; Ice uses a negative value to pull its
                // shards down.
                e.gravity = new Vector2(0f, 0.8f);
                e.shapeSize = new Vector2(0.22f, 0.22f);
                e.sprite = Flame;
                break;
            case ParticlePreset.Ice:
                // Shards bursting off a frozen unit, then a few glints.
                e.capacity = 20;
                e.loop = false;
                e.duration = 0.6f;
                // Over the 0.6 s run this adds about 6 shards to the burst of 10: 16 in all, under
                // the capacity of 20.
                e.rateOverTime = 10f;
                e.bursts = [new ParticleBurst(0f, 10)];
                e.lifetimeMin = 0.4f; e.lifetimeMax = 0.8f;
                e.startSpeedMin = 0.8f; e.startSpeedMax = 1.6f;
                e.startSizeMin = 0.08f; e.startSizeMax = 0.16f;
                e.startColorA = new Color(0.85f, 0.97f, 1f, 1f);
                e.startColorB = new Color(0.45f, 0.8f, 1f, 1f);
                e.endColor = new Color(0.6f, 0.85f, 1f, 0f);
                e.direction = 90f; e.spread = 360f;
                e.gravity = new Vector2(0f, -3f);
                e.spinMin = -360f; e.spinMax = 360f;
                e.shapeSize = new Vector2(0.2f, 0.2f);
                e.sprite = Shard;
                break;
            case ParticlePreset.Poison:
                // Green bubbles rising and popping.
                e.capacity = 16;
                e.loop = true;
                e.duration = 1f;
                e.rateOverTime = 9f;
                e.bursts = [];
                e.lifetimeMin = 0.6f; e.lifetimeMax = 1f;
                e.startSpeedMin = 0.3f; e.startSpeedMax = 0.7f;
                e.startSizeMin = 0.08f; e.startSizeMax = 0.15f;
                e.startColorA = new Color(0.5f, 0.95f, 0.25f, 0.95f);
                e.startColorB = new Color(0.3f, 0.75f, 0.1f, 0.9f);
                e.endColor = new Color(0.4f, 0.9f, 0.2f, 0f);
                e.endSizeFactor = 1.5f;
                e.direction = 90f; e.spread = 40f;
                e.shapeSize = new Vector2(0.25f, 0.25f);
                e.sprite = Bubble;
                break;
            case ParticlePreset.Slow:
                // Violet motes drifting down and circling a slowed unit.
                e.capacity = 16;
                e.loop = true;
                e.duration = 1f;
                e.rateOverTime = 10f;
                e.bursts = [];
                e.lifetimeMin = 0.6f; e.lifetimeMax = 1.1f;
                e.startSpeedMin = 0.15f; e.startSpeedMax = 0.4f;
                e.startSizeMin = 0.06f; e.startSizeMax = 0.12f;
                e.startColorA = new Color(0.65f, 0.55f, 1f, 0.95f);
                e.startColorB = new Color(0.35f, 0.45f, 0.95f, 0.9f);
                e.endColor = new Color(0.4f, 0.3f, 0.9f, 0f);
                // 270 degrees points down, opposite to the 90 of the rising presets.
                e.direction = 270f; e.spread = 90f;
                e.spinMin = -90f; e.spinMax = 90f;
                e.shape = ParticleShape.Box;
                e.shapeSize = new Vector2(0.5f, 0.3f);
                e.sprite = Mote;
                break;
            // A value with no case is logged, not thrown: the neutral fields are already written,
            // while sprite, colours and timing stay as they were. A new preset needs its own case.
            default:
                Debug.LogError($"ParticlePresets: unknown preset {preset}");
                break;
        }
    }
}
