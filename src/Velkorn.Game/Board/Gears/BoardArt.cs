using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The board's own pictures and animator states: the wheel (connected and not), the engine on
/// the root, the lock, the trash with its lid, and the turn and icon-pulse states of a cell.
/// </summary>
public static class BoardArt
{
    public const string StateRotateLeft = "Gear_RotateLeft";
    public const string StateRotateRight = "Gear_RotateRight";
    public const string StateScaleIcon = "ScaleIcon";

    /// <summary>Degrees a wheel turns on one beat.</summary>
    public const float TurnPerBeat = 45f;

    /// <summary>Seconds the turn of one beat takes (shorter than the beat, so the wheel rests between).</summary>
    public const float TurnTime = 0.3f;

    public const int TeethCount = 8;

    public static readonly Color Brass = new(0.86f, 0.66f, 0.28f, 1f);
    public static readonly Color Steel = new(0.46f, 0.48f, 0.54f, 1f);

    public static Sprite Wheel { get; } = new("Board/Wheel", new Vector2(0.86f, 0.86f), SpriteShape.Circle, Brass)
    {
        outline = new Color(0.42f, 0.28f, 0.08f, 1f),
    };

    public static Sprite WheelLocked { get; } = new("Board/WheelLocked", new Vector2(0.86f, 0.86f), SpriteShape.Circle, Steel)
    {
        outline = new Color(0.2f, 0.21f, 0.25f, 1f),
    };

    /// <summary>A wheel sprite shown by no operation; kept for completeness of the cell.</summary>
    public static Sprite WheelNumber { get; } = new("Board/WheelNumber", new Vector2(0.86f, 0.86f), SpriteShape.Circle, new Color(0.3f, 0.32f, 0.4f, 1f));

    /// <summary>An empty cell: a faint socket a card can be dropped into.</summary>
    public static Sprite Slot { get; } = new("Board/Slot", new Vector2(0.8f, 0.8f), SpriteShape.RoundedRect, new Color(0f, 0f, 0f, 0.22f))
    {
        outline = new Color(1f, 0.95f, 0.8f, 0.3f),
    };

    /// <summary>The empty slot under a dragged card, where it would land.</summary>
    public static Sprite SlotLit { get; } = new("Board/SlotLit", new Vector2(0.84f, 0.84f), SpriteShape.RoundedRect, new Color(1f, 0.85f, 0.35f, 0.55f))
    {
        outline = new Color(1f, 0.95f, 0.6f, 1f),
    };

    /// <summary>The energy gauge's track: dark, with a light rim, so it stands out on every wheel colour.</summary>
    public static Sprite GaugeTrack { get; } = new("Board/GaugeTrack", new Vector2(0.44f, 0.13f), SpriteShape.RoundedRect, new Color(0.07f, 0.07f, 0.09f, 1f))
    {
        outline = new Color(0.98f, 0.95f, 0.85f, 1f),
    };

    /// <summary>The gauge's fill on the dark track: a bright colour unlike brass, steel or the highlight.</summary>
    public static Sprite GaugeFill { get; } = new("Board/GaugeFill", new Vector2(0.4f, 0.09f), SpriteShape.RoundedRect, new Color(0.35f, 0.9f, 1f, 1f));

    /// <summary>
    /// A bead of the ring that marks the wheel a held energy gear or card would merge into: light
    /// with a dark rim, so it shows on a gold wheel, a steel one and the dark board alike.
    /// </summary>
    public static Sprite MergeBead { get; } = new("Board/MergeBead", new Vector2(0.2f, 0.2f), SpriteShape.Circle, new Color(0.8f, 1f, 1f, 1f))
    {
        outline = new Color(0.05f, 0.06f, 0.1f, 1f),
    };

    public const int MergeBeads = 14;

    /// <summary>Radius of the merge ring: outside the wheel's teeth and the drag icon over it.</summary>
    public const float MergeRingRadius = 0.62f;

    // Before the arrow sprites: static fields are set in the order written.
    private static readonly Color SwapArrowColor = new(1f, 0.86f, 0.4f, 1f);

    /// <summary>
    /// An arrow of the pair that marks the gear a held board gear would trade places with: warm
    /// and light with a dark rim, so it shows on every wheel and the board, unlike the cool beads
    /// of the merge ring. A shaft and a head pointing along +x.
    /// </summary>
    public static Sprite SwapShaft { get; } = new("Board/SwapShaft", new Vector2(0.34f, 0.12f), SpriteShape.Rect, SwapArrowColor)
    {
        outline = new Color(0.05f, 0.06f, 0.1f, 1f),
    };

    public static Sprite SwapHead { get; } = new("Board/SwapHead", new Vector2(0.28f, 0.26f), SpriteShape.Triangle, SwapArrowColor)
    {
        outline = new Color(0.05f, 0.06f, 0.1f, 1f),
    };

    /// <summary>Distance of the swap arrows above and below the wheel's centre: clear of its teeth and the held gear.</summary>
    public const float SwapArrowOffset = 0.62f;

    /// <summary>
    /// The dark rim around an energy gear's number (on its wheel, card and drag icon): the level
    /// colours keep their hue, and yellow or orange on brass still reads by its rim.
    /// </summary>
    public static readonly Color NumberRim = new(0.08f, 0.06f, 0.05f, 1f);

    public static Sprite Tooth { get; } = new("Board/Tooth", new Vector2(0.2f, 0.22f), SpriteShape.RoundedRect, Color.White);

    public static Sprite Hub { get; } = new("Board/Hub", new Vector2(0.18f, 0.18f), SpriteShape.Circle, new Color(0.25f, 0.2f, 0.14f, 1f));

    public static Sprite Engine { get; } = new("Board/Engine", new Vector2(0.62f, 0.62f), SpriteShape.RoundedRect, new Color(0.85f, 0.2f, 0.18f, 1f))
    {
        outline = new Color(1f, 0.85f, 0.3f, 1f),
        glyph = "E",
    };

    private static readonly Color LockPlate = new(0.15f, 0.15f, 0.18f, 0.85f);
    private static readonly Color LockMetal = new(0.9f, 0.9f, 0.95f, 1f);

    public static Sprite Lock { get; } = new("Board/Lock", new Vector2(0.5f, 0.5f), SpriteShape.RoundedRect, LockPlate)
    {
        outline = LockMetal,
    };

    /// <summary>The padlock drawn on the lock plate, back to front: shackle, its hole, body, keyhole (with offsets from the plate's centre).</summary>
    public static (Sprite sprite, Vector2 offset)[] Padlock { get; } =
    [
        (new Sprite("Board/LockShackle", new Vector2(0.24f, 0.26f), SpriteShape.Circle, LockMetal), new Vector2(0f, 0.06f)),
        (new Sprite("Board/LockShackleHole", new Vector2(0.14f, 0.16f), SpriteShape.Circle, LockPlate.WithAlpha(1f)), new Vector2(0f, 0.06f)),
        (new Sprite("Board/LockBody", new Vector2(0.3f, 0.2f), SpriteShape.RoundedRect, LockMetal), new Vector2(0f, -0.07f)),
        (new Sprite("Board/LockKeyhole", new Vector2(0.06f, 0.06f), SpriteShape.Circle, LockPlate.WithAlpha(1f)), new Vector2(0f, -0.06f)),
    ];

    public static Sprite TrashClose { get; } = new("Board/TrashClose", new Vector2(0.9f, 1f), SpriteShape.RoundedRect, new Color(0.36f, 0.4f, 0.46f, 1f))
    {
        outline = new Color(0.12f, 0.13f, 0.16f, 1f),
        glyph = "X",
    };

    public static Sprite TrashOpen { get; } = new("Board/TrashOpen", new Vector2(0.9f, 1f), SpriteShape.RoundedRect, new Color(0.86f, 0.3f, 0.26f, 1f))
    {
        outline = new Color(1f, 0.85f, 0.3f, 1f),
        glyph = "$",
    };

    /// <summary>The cell's wheel states: each beat turns it a further eighth, left or right.</summary>
    public static AnimatorController WheelController()
    {
        var controller = new AnimatorController("GearWheel");
        // Resting first, so a new wheel does not turn before its first beat.
        controller.AddState(new AnimatorStateData("Gear_Idle", new AnimatorClip("Gear_Idle", 0f)));
        controller.AddState(new AnimatorStateData(StateRotateLeft, Turn(StateRotateLeft, TurnPerBeat)));
        controller.AddState(new AnimatorStateData(StateRotateRight, Turn(StateRotateRight, -TurnPerBeat)));
        return controller;
    }

    /// <summary>The card picture's pulse when an attack starts.</summary>
    public static AnimatorController IconController()
    {
        var controller = new AnimatorController("GearIcon");
        controller.AddState(new AnimatorStateData("Icon_Idle", new AnimatorClip("Icon_Idle", 0f)));
        var clip = new AnimatorClip(StateScaleIcon, 0.25f)
            .Add("", AnimatorProperty.ScaleX, new AnimatorKey(0f, 1f), new AnimatorKey(0.1f, 1.3f), new AnimatorKey(0.25f, 1f))
            .Add("", AnimatorProperty.ScaleY, new AnimatorKey(0f, 1f), new AnimatorKey(0.1f, 1.3f), new AnimatorKey(0.25f, 1f));
        controller.AddState(new AnimatorStateData(StateScaleIcon, clip));
        return controller;
    }

    private static AnimatorClip Turn(string name, float degrees) =>
        new AnimatorClip(name, TurnTime).Add(new AnimatorTrack("", AnimatorProperty.Rotation, additive: true,
            new AnimatorKey(0f, 0f), new AnimatorKey(TurnTime * 0.7f, degrees * 1.08f), new AnimatorKey(TurnTime, degrees)));
}
