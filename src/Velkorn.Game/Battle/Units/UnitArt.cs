/*
 * Maps unit kinds to their looks, bullet pictures, card icons and attack sounds. The look tables
 * return plain descriptions that UnitRigs turns into rigs, while pictures and sounds are built on
 * first request and kept in two dictionaries for the life of the program. Shape, SoldierIcon and
 * Sound do the caching, each under a lock on its dictionary; the other methods only choose the
 * arguments. Because a cached item is found by its name alone, a name must stand for one fixed set
 * of values.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The looks and sounds of the battle's units, made once and shared: a rig per unit kind,
/// bullet pictures, soldier card icons and synthesized attack sounds.
/// </summary>
internal static class UnitArt
{
    /// <summary>
    /// This dictionary is also the lock object for itself. Shape and SoldierIcon share it, so the
    /// prefix "IconSol" keeps icon keys apart from the shape names used here.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> Sounds = new(StringComparer.Ordinal);

    /// <summary>
    /// The arguments run name, scale, skin, cloth, trim, hat and weapon. The name becomes the cache
    /// key in UnitRigs.Asset, so two looks with the same name would both get the rig of whichever
    /// was asked for first. A kind without a look throws, since a unit cannot be drawn without a
    /// rig, whereas EnemyBullet falls back to a stone.
    /// </summary>
    public static RigLook EnemyLook(PoolType kind) => kind switch
    {
        PoolType.EnemyDefense => new("EnemyDefense", 1f, "#7BBF5A", "#6B4A2E", "#A0A8B0", RigHat.Helmet, RigWeapon.Sword, Shield: true),
        PoolType.EnemyBumerang => new("EnemyBumerang", 0.95f, "#D9A46A", "#3E6E5A", "#D03A3A", RigHat.Bandana, RigWeapon.Boomerang),
        PoolType.EnemyGun => new("EnemyGun", 0.95f, "#A8A8B4", "#4A4A5A", "#C8A040", RigHat.Goggles, RigWeapon.Rifle),
        PoolType.EnemyIce => new("EnemyIce", 1f, "#CFE6F2", "#3A5AA8", "#2E4C96", RigHat.WizardHat, RigWeapon.IceStaff),
        PoolType.EnemyPunch => new("EnemyPunch", 1.1f, "#B07AC8", "#5A2E6E", "#E0C040", RigHat.None, RigWeapon.Fists, Bulky: true, HeadShape: "RoundedRect"),
        PoolType.EnemyPoison => new("EnemyPoison", 0.95f, "#8FB870", "#2E4A2A", "#4A6A30", RigHat.Hood, RigWeapon.Flask),
        PoolType.EnemyFire => new("EnemyFire", 1f, "#E8885A", "#8A2E1E", "#F0B030", RigHat.Headband, RigWeapon.Torch, HeadShape: "Diamond"),
        PoolType.BossDefense => new("BossDefense", 1.65f, "#6E9A50", "#4A4F58", "#8C96A0", RigHat.HornedHelmet, RigWeapon.Hammer, Shield: true, Bulky: true),
        PoolType.BossRocket => new("BossRocket", 1.55f, "#B8A070", "#5A6A2E", "#3A4020", RigHat.Beret, RigWeapon.Rocket, Bulky: true),
        PoolType.BossLightning => new("BossLightning", 1.6f, "#9A8AC8", "#2E2448", "#F2C230", RigHat.Crown, RigWeapon.LightningRod, HeadShape: "RoundedRect"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an enemy kind"),
    };

    // Soldier cloth is light grey so that the pack colour tints it; skin and metal keep their own colours.
    public static RigLook SoldierLook(SoldierType type) => type switch
    {
        SoldierType.Defense => new("SoldierDefense", 1f, "#F2C9A0", "#E6E6EE", "#B8C0CC", RigHat.Helmet, RigWeapon.Sword, Shield: true),
        SoldierType.Gun => new("SoldierGun", 0.95f, "#E8B890", "#E6E6EE", "#6A5030", RigHat.Cap, RigWeapon.Rifle),
        SoldierType.Boomerang => new("SoldierBoomerang", 0.95f, "#D8A070", "#E6E6EE", "#8A5A2A", RigHat.Headband, RigWeapon.Boomerang),
        SoldierType.Fly => new("SoldierFly", 0.85f, "#F2D2B0", "#E6E6EE", "#404A5A", RigHat.Goggles, RigWeapon.Rifle, Wings: true),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a soldier kind"),
    };

    /// <summary>
    /// The picture an enemy kind throws or shoots: at least 0.2 across (14 pixels at 720 lines), dark
    /// shots with a light rim, so each can be followed over the sky, the lane and the crowd.
    /// </summary>
    public static Sprite EnemyBullet(PoolType kind) => kind switch
    {
        PoolType.EnemyBumerang => Shape("BL_Bumerang", 0.42f, 0.26f, SpriteShape.Triangle, "#B5773A", "#4A2A10"),
        PoolType.EnemyGun => Shape("BL_Gun", 0.22f, 0.22f, SpriteShape.Circle, "#2E2E34", "#E8E8F0"),
        PoolType.EnemyIce => Shape("BL_Ice", 0.24f, 0.34f, SpriteShape.Diamond, "#8FE6FF", "#2A6A8A"),
        PoolType.EnemyPunch => Shape("BL_Punch", 0.28f, 0.28f, SpriteShape.Circle, "#D03030", "#5A1010"),
        PoolType.EnemyPoison => Shape("BL_Poison", 0.26f, 0.26f, SpriteShape.Circle, "#7CE04A", "#2A5A10"),
        PoolType.EnemyFire => Shape("BL_Fire", 0.32f, 0.24f, SpriteShape.Triangle, "#FF7A1A", "#A03A00"),
        PoolType.BossRocket => Shape("BL_Rocket", 0.5f, 0.2f, SpriteShape.RoundedRect, "#D04020", "#3A1008"),
        PoolType.BossLightning => Shape("BL_Lightning", 0.24f, 0.5f, SpriteShape.Diamond, "#FFE94A", "#8A6A00"),
        _ => Shape("BL_Stone", 0.22f, 0.22f, SpriteShape.Circle, "#6A6A6A", "#E0E0E0"),
    };

    /// <summary>
    /// Defense has no entry of its own and lands on the Gun picture, as does any value outside the
    /// enum, so a caller gets a sprite for every input.
    /// </summary>
    public static Sprite SoldierBullet(SoldierType type) => type switch
    {
        SoldierType.Boomerang => Shape("BL_SolBumerang", 0.4f, 0.24f, SpriteShape.Triangle, "#C08040", "#4A2A10"),
        SoldierType.Fly => Shape("BL_SolFly", 0.22f, 0.22f, SpriteShape.Circle, "#FFD24A", "#8A6A00"),
        _ => Shape("BL_SolGun", 0.22f, 0.22f, SpriteShape.Circle, "#30343C", "#F0F0F4"),
    };

    /// <summary>The card image of a soldier gear: the kind's letter on the pack colour.</summary>
    public static Sprite SoldierIcon(SoldierType type, Color pack)
    {
        // Shape and mark of the kind, as on its gear picture; the body in the pack's colour.
        var (shape, glyph) = type switch
        {
            SoldierType.Defense => (SpriteShape.RoundedRect, "⚔"),
            SoldierType.Gun => (SpriteShape.Circle, "⊕"),
            SoldierType.Boomerang => (SpriteShape.Triangle, "↻"),
            _ => (SpriteShape.Diamond, "✈"),
        };
        // The colour is part of the key because one kind has a different icon per pack. With a
        // point as decimal mark, Gun in the colour 1, 0.5, 0.25 gives "IconSolGun1.0000.5000.250".
        // Colours that agree to three decimals share one icon.
        var key = $"IconSol{type}{pack.r:F3}{pack.g:F3}{pack.b:F3}";
        lock (Sprites)
        {
            if (Sprites.TryGetValue(key, out var s)) return s;
            // The glyph and outline are set before the sprite enters the dictionary, so another
            // thread cannot find it half prepared.
            s = new Sprite(key, new Vector2(0.8f, 0.8f), shape, pack) { glyph = glyph, outline = Color.Black };
            Sprites[key] = s;
            return s;
        }
    }

    /// <summary>
    /// The two sides need separate names although size and shape agree: under one name, the side
    /// drawn first would lend its colour to the other.
    /// </summary>
    public static Sprite Slash(bool player) => player
        ? Shape("SlashP", 0.12f, 0.95f, SpriteShape.Diamond, "#EEF6FFDD", null)
        : Shape("SlashE", 0.12f, 0.95f, SpriteShape.Diamond, "#FFE0D0DD", null);

    /// <summary>
    /// Returns the cached sprite of that name, or makes and stores it. On a hit the size, shape and
    /// colours passed in are ignored, so changing a look means changing the values at its one call,
    /// and a new look needs a new name.
    /// </summary>
    public static Sprite Shape(string name, float w, float h, SpriteShape shape, string color, string? outline)
    {
        // Lookup and insertion sit under one lock, so two threads asking for the same new name
        // still end up with one sprite.
        lock (Sprites)
        {
            if (Sprites.TryGetValue(name, out var s)) return s;
            Color.TryParseHex(color, out var c);
            s = new Sprite(name, new Vector2(w, h), shape, c);
            // A null outline, as the slashes pass, leaves the sprite's own default in place.
            if (outline != null && Color.TryParseHex(outline, out var o)) s.outline = o;
            Sprites[name] = s;
            return s;
        }
    }

    /// <summary>The sound of one blow of an enemy kind.</summary>
    public static AudioClip EnemyAttackSound(PoolType kind) => kind switch
    {
        PoolType.EnemyDefense => Sound("E_Slash", () => ToneSynth.Noise("E_Slash", 0.12f, 0.4f, smoothing: 0.3f, seed: 3)),
        PoolType.EnemyBumerang => Sound("E_Whirr", () => ToneSynth.Chirp("E_Whirr", 300f, 520f, 0.18f, Waveform.Triangle, 0.35f)),
        PoolType.EnemyGun => Sound("E_Pop", () => ToneSynth.Chirp("E_Pop", 520f, 160f, 0.1f, Waveform.Square, 0.3f, Envelope.Pluck)),
        PoolType.EnemyIce => Sound("E_Chime", () => ToneSynth.Chirp("E_Chime", 1200f, 1600f, 0.2f, Waveform.Sine, 0.35f, Envelope.Soft)),
        PoolType.EnemyPunch => Sound("E_Thud", () => ToneSynth.Noise("E_Thud", 0.14f, 0.5f, smoothing: 0.85f, seed: 5)),
        PoolType.EnemyPoison => Sound("E_Bubble", () => ToneSynth.Chirp("E_Bubble", 220f, 660f, 0.16f, Waveform.Sine, 0.35f, Envelope.Pluck)),
        PoolType.EnemyFire => Sound("E_Whoosh", () => ToneSynth.Noise("E_Whoosh", 0.22f, 0.35f, Envelope.Soft, smoothing: 0.6f, seed: 7)),
        PoolType.BossDefense => Sound("B_Smash", () => ToneSynth.Noise("B_Smash", 0.25f, 0.6f, smoothing: 0.9f, seed: 11)),
        PoolType.BossRocket => Sound("B_Rocket", () => ToneSynth.Chirp("B_Rocket", 180f, 60f, 0.3f, Waveform.Saw, 0.35f)),
        PoolType.BossLightning => Sound("B_Zap", () => ToneSynth.Chirp("B_Zap", 1800f, 200f, 0.22f, Waveform.Noise, 0.4f, Envelope.Pluck)),
        _ => Sound("E_Slash", () => ToneSynth.Noise("E_Slash", 0.12f, 0.4f, smoothing: 0.3f, seed: 3)),
    };

    /// <summary>
    /// Gun has no line of its own and takes the last entry. The name given to Sound is the cache
    /// key, and the same name is repeated inside the factory for the clip itself; keep the two
    /// equal when adding a sound.
    /// </summary>
    public static AudioClip SoldierAttackSound(SoldierType type) => type switch
    {
        SoldierType.Defense => Sound("S_Clang", () => ToneSynth.Chirp("S_Clang", 900f, 700f, 0.12f, Waveform.Triangle, 0.35f, Envelope.Pluck)),
        SoldierType.Boomerang => Sound("S_Whirr", () => ToneSynth.Chirp("S_Whirr", 360f, 620f, 0.16f, Waveform.Triangle, 0.3f)),
        SoldierType.Fly => Sound("S_Pew", () => ToneSynth.Chirp("S_Pew", 1400f, 500f, 0.1f, Waveform.Square, 0.25f, Envelope.Pluck)),
        _ => Sound("S_Pop", () => ToneSynth.Chirp("S_Pop", 700f, 220f, 0.09f, Waveform.Square, 0.3f, Envelope.Pluck)),
    };

    /// <summary>
    /// Takes a factory instead of a finished clip so that the samples are synthesized only on a
    /// miss. Calls that share a name must describe the same sound: EnemyDefense and the fallback of
    /// EnemyAttackSound both use "E_Slash" with equal values, so it does not matter which comes
    /// first.
    /// </summary>
    private static AudioClip Sound(string name, Func<AudioClip> make)
    {
        lock (Sounds)
        {
            if (Sounds.TryGetValue(name, out var clip)) return clip;
            // The factory runs while the lock is held, so it must not wait for another thread that
            // needs a sound. If it throws, nothing is stored and the next request tries again.
            clip = make();
            Sounds[name] = clip;
            return clip;
        }
    }
}
