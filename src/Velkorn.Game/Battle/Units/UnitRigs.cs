/*
 * Generates the jointed figure of a unit as JSON text from a short description of its look. Asset
 * is the cached way in: it calls Json once per look name and parses the text into a shared
 * skeleton asset. Json lays out bones, then slots, with Hat and Weapon adding the parts that
 * differ, and then writes the five clips. RigText gathers the pieces and Clip the key frames of
 * one animation. The order matters, because the death clip fades the slots registered up to that
 * point, and the attack clip refers to slots by the names Weapon gave them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>What a unit holds in its front hand; it decides the attack pose too.</summary>
internal enum RigWeapon { Sword, Hammer, Boomerang, Rifle, IceStaff, Fists, Flask, Torch, Rocket, LightningRod }

/// <summary>Head gear drawn over the head.</summary>
internal enum RigHat { None, Helmet, Bandana, Goggles, WizardHat, Hood, Cap, HornedHelmet, Crown, Beret, Headband }

/// <summary>The look of one unit kind; every kind differs in colours, size, hat and weapon.</summary>
internal sealed record RigLook(
    string Name,
    float Scale,
    string Skin,
    string Cloth,
    string Trim,
    RigHat Hat,
    RigWeapon Weapon,
    bool Shield = false,
    bool Wings = false,
    bool Bulky = false,
    string HeadShape = "Circle");

/// <summary>
/// Builds the rig text of a unit: a small jointed figure of flat shapes facing +x, with the
/// clips "idle", "run", "attack", "die" and "win". The attack clip raises "Attack" at the blow;
/// clip events named in <paramref name="extraEvents"/> are added to the attack clip as well.
/// Cloth parts take the skeleton's tint (soldier pack colours), skin, eyes and metal do not.
/// </summary>
internal static class UnitRigs
{
    public const string Idle = "idle";
    public const string Run = "run";
    public const string AttackClip = "attack";
    public const string Die = "die";
    public const string Win = "win";
    /// <summary>
    /// The moment of the hit in seconds. The attack poses and the "Attack" event both use it, so
    /// moving it shifts picture and effect together; it must stay above the wind-up keys at 0.1 and
    /// 0.12 and below the recoil key at 0.26.
    /// </summary>
    public const float BlowTime = 0.2f;
    public const float AttackLength = 0.6f;

    private static readonly Dictionary<string, SkeletonDataAsset> Assets = new(StringComparer.Ordinal);

    /// <summary>The shared rig asset of a look, made once.</summary>
    public static SkeletonDataAsset Asset(RigLook look, params (string name, float time)[] extraEvents)
    {
        // Building happens inside the lock, so a look is generated and parsed once even when two
        // threads ask for it together.
        lock (Assets)
        {
            var key = "Units/" + look.Name;
            // Only the name is compared. The extra events of the first call are baked into the
            // asset, and different ones passed later for the same look are ignored.
            if (Assets.TryGetValue(key, out var found)) return found;
            var asset = SkeletonDataAsset.FromJson(key, Json(look, extraEvents));
            Assets[key] = asset;
            return asset;
        }
    }

    public static string Json(RigLook look, params (string name, float time)[] extraEvents)
    {
        // Every length below is multiplied by the scale, so proportions stay the same from the
        // smallest soldier to a boss, while angles and times are left unscaled. At scale 1 the
        // legs are 0.4 long, the body 0.44 high and the arms 0.32 long.
        var s = look.Scale;
        var b = new RigText();
        var legLen = 0.4f * s;
        // A bulky figure gets a wider body, 0.44 instead of 0.32 at scale 1, and a slightly
        // smaller head, which makes it look heavier without being taller.
        var bodyW = (look.Bulky ? 0.44f : 0.32f) * s;
        var bodyH = 0.44f * s;
        var armLen = 0.32f * s;
        var headR = (look.Bulky ? 0.3f : 0.32f) * s;

        b.Bone("root", null, 0, 0);
        // The hip sits one leg length above the root, which puts the feet at height 0. Wings lift
        // it further: at scale 0.85 the hip is at 0.34 + 0.2975 = 0.6375, so the feet hover about
        // 0.3 above the ground.
        b.Bone("hip", "root", 0, legLen + (look.Wings ? 0.35f * s : 0));
        b.Bone("body", "hip", 0, 0);
        b.Bone("head", "body", 0.02f * s, bodyH * 0.92f);
        b.Bone("armB", "body", -0.05f * s, bodyH * 0.8f);
        b.Bone("armF", "body", 0.06f * s, bodyH * 0.8f);
        // The hands hang one arm length below the shoulders and are children of the arm bones, so
        // whatever they hold follows the arm's swing.
        b.Bone("hand", "armF", 0, -armLen);
        b.Bone("handB", "armB", 0, -armLen);
        b.Bone("legB", "hip", -0.07f * s, 0);
        b.Bone("legF", "hip", 0.07f * s, 0);
        // The bone exists only for winged looks; the wing slots and the wing keys in the clips
        // test the same flag, so they do not name a missing bone.
        if (look.Wings) b.Bone("wing", "body", -0.1f * s, bodyH * 0.7f);

        // Draw order: back limbs, body, front leg, head, hat, front arm, weapon.
        var order = 0;
        if (look.Wings)
        {
            b.Slot("wingB", "wing", "Diamond", 0.5f * s, 0.22f * s, "#DDEEFFCC", order++, x: -0.18f * s, y: 0.05f * s, rotation: 35, tinted: false);
            // The near wing must cover the figure but is added early, so it takes a number ahead
            // of the counter: order is 1 here, which gives 21. The counter is not advanced by it.
            // A winged look must keep its other slots below 21 or they would be drawn over the
            // wing.
            b.Slot("wingF", "wing", "Diamond", 0.55f * s, 0.24f * s, "#F4FAFFDD", order + 20, x: -0.12f * s, y: 0.02f * s, rotation: 15, tinted: false);
        }
        // A pivotY of 1 places the top edge of the limb at its bone, so it hangs down and turns
        // about the hip or shoulder. The far limbs are darkened to set them apart from the near
        // ones.
        b.Slot("legB", "legB", "RoundedRect", 0.11f * s, legLen, Darken(look.Cloth), order++, pivotY: 1);
        b.Slot("armB", "armB", "RoundedRect", 0.1f * s, armLen, Darken(look.Skin), order++, pivotY: 1, tinted: false);
        // The shield belongs to the far hand and is numbered before the body, so the body covers
        // part of it.
        if (look.Shield)
            b.Slot("shield", "handB", "RoundedRect", 0.2f * s, 0.34f * s, look.Trim, order++, x: 0.1f * s, y: 0.02f * s, outline: "#2A2A2A", tinted: false);
        // A pivotY of 0 lets the body grow upward from the hip. It keeps the default tinting, so
        // the pack colour shows on it.
        b.Slot("body", "body", "RoundedRect", bodyW, bodyH, look.Cloth, order++, pivotY: 0, outline: "#1E1E28");
        b.Slot("belt", "body", "Rect", bodyW * 1.02f, 0.06f * s, look.Trim, order++, y: bodyH * 0.22f, tinted: false);
        b.Slot("legF", "legF", "RoundedRect", 0.11f * s, legLen, look.Cloth, order++, pivotY: 1);
        b.Slot("bootF", "legF", "RoundedRect", 0.16f * s, 0.07f * s, "#2B2320", order++, x: 0.03f * s, y: -legLen + 0.03f * s, tinted: false);
        // With pivotY 0.1 the head reaches from 0.1 of its size below the neck to 0.9 above it;
        // Hat places its pieces by that upper edge.
        b.Slot("head", "head", look.HeadShape, headR, headR, look.Skin, order++, pivotY: 0.1f, outline: "#1E1E28", tinted: false);
        b.Slot("eye", "head", "Circle", 0.09f * s, 0.09f * s, "#FFFFFF", order++, x: 0.07f * s, y: headR * 0.5f, tinted: false);
        b.Slot("pupil", "head", "Circle", 0.045f * s, 0.045f * s, "#101010", order++, x: 0.09f * s, y: headR * 0.5f, tinted: false);
        // The counter goes by reference, so however many pieces the hat adds, the front arm and
        // weapon get higher numbers and are drawn over it.
        Hat(b, look, headR, ref order);
        b.Slot("armF", "armF", "RoundedRect", 0.1f * s, armLen, look.Skin, order++, pivotY: 1, tinted: false);
        // Covers the upper 45 percent of the bare arm with tinted cloth; it needs the number after
        // the arm to lie on top of it.
        b.Slot("sleeve", "armF", "RoundedRect", 0.12f * s, armLen * 0.45f, look.Cloth, order++, pivotY: 1);
        Weapon(b, look, ref order);

        // First and last keys are equal on every track, so the looping clip has no jump. A winged
        // figure beats its wings twice per cycle while the hip rises and sinks once.
        b.Animation(Idle, 1.2f, a =>
        {
            a.Translate("body", (0, 0, 0), (0.6f, 0, -0.015f * s), (1.2f, 0, 0));
            a.Rotate("head", (0, 0), (0.6f, 4), (1.2f, 0));
            a.Rotate("armF", (0, 8), (0.6f, 14), (1.2f, 8));
            a.Rotate("armB", (0, -6), (0.6f, -12), (1.2f, -6));
            if (look.Wings) a.Rotate("wing", (0, 0), (0.3f, 25), (0.6f, 0), (0.9f, 25), (1.2f, 0));
            if (look.Wings) a.Translate("hip", (0, 0, 0), (0.6f, 0, 0.06f * s), (1.2f, 0, 0));
        });
        b.Animation(Run, 0.5f, a =>
        {
            // The legs swing in opposite phase, and each arm goes against the leg of its own side,
            // as in a natural run.
            a.Rotate("legF", (0, 32), (0.25f, -32), (0.5f, 32));
            a.Rotate("legB", (0, -32), (0.25f, 32), (0.5f, -32));
            a.Rotate("armF", (0, -28), (0.25f, 30), (0.5f, -28));
            a.Rotate("armB", (0, 28), (0.25f, -30), (0.5f, 28));
            // The hip rises twice per cycle, at 0.125 and 0.375, just when the swinging legs pass
            // each other.
            a.Translate("hip", (0, 0, 0), (0.125f, 0, 0.045f * s), (0.25f, 0, 0), (0.375f, 0, 0.045f * s), (0.5f, 0, 0));
            // Two equal keys hold the lean for the whole clip.
            a.Rotate("body", (0, -7), (0.5f, -7));
            if (look.Wings) a.Rotate("wing", (0, 0), (0.125f, 40), (0.25f, 0), (0.375f, 40), (0.5f, 0));
        });
        b.Animation(AttackClip, AttackLength, a =>
        {
            // The weapon picks the pose. In each case one key falls on BlowTime, so the arm
            // reaches its strike position as the event is raised.
            switch (look.Weapon)
            {
                case RigWeapon.Sword or RigWeapon.Hammer or RigWeapon.Torch or RigWeapon.LightningRod:
                    // A slow lift and a fast strike: the arm takes 0.12 seconds to reach 160
                    // degrees, then drops 120 degrees in the remaining 0.08.
                    a.Rotate("armF", (0, 0), (0.12f, 160), (BlowTime, 40), (0.35f, 30), (AttackLength, 0));
                    a.Rotate("body", (0, 0), (0.12f, 10), (BlowTime, -14), (AttackLength, 0));
                    break;
                case RigWeapon.Boomerang:
                    a.Rotate("armF", (0, 0), (0.12f, 170), (BlowTime, 70), (0.4f, 20), (AttackLength, 0));
                    a.Rotate("body", (0, 0), (0.12f, 12), (BlowTime, -10), (AttackLength, 0));
                    // The boomerang vanishes from the hand at the throw and is back at 0.5, so it
                    // is not seen in the hand and in flight at once, and the clip ends with the
                    // weapon in place.
                    a.Visible("weapon", (0, true), (BlowTime, false), (0.5f, true));
                    break;
                case RigWeapon.Fists:
                    a.Rotate("armF", (0, 0), (0.1f, 60), (BlowTime, 95), (0.35f, 90), (AttackLength, 0));
                    // The hand is first drawn in and then pushed out along the arm. Hanging at
                    // -0.32 at scale 1, it reaches -0.44 at the blow, which makes the arm's reach
                    // longer for the punch.
                    a.Translate("hand", (0, 0, 0), (0.1f, 0, 0.05f * s), (BlowTime, 0, -0.12f * s), (AttackLength, 0, 0));
                    a.Translate("body", (0, 0, 0), (0.1f, -0.04f * s, 0), (BlowTime, 0.08f * s, 0), (AttackLength, 0, 0));
                    break;
                case RigWeapon.Flask:
                    a.Rotate("armF", (0, 0), (0.12f, 150), (BlowTime, 60), (AttackLength, 0));
                    a.Visible("weapon", (0, true), (BlowTime, false), (0.45f, true));
                    break;
                // Rifle, ice staff and rocket come here, and these are the weapons for which
                // Weapon adds a "flash" slot. A new weapon without its own case needs that slot
                // too, as the last track below refers to it by name.
                default:
                    // Aimed weapons: point, recoil at the blow, lower.
                    a.Rotate("armF", (0, 0), (0.1f, 90), (BlowTime, 90), (0.26f, 104), (0.45f, 90), (AttackLength, 0));
                    a.Translate("body", (0, 0, 0), (BlowTime, 0, 0), (0.26f, -0.04f * s, 0), (AttackLength, 0, 0));
                    // The flash shows for 0.08 seconds, from 0.2 to 0.28.
                    a.Visible("flash", (0, false), (BlowTime, true), (0.28f, false));
                    break;
            }
            a.Event("Attack", BlowTime);
            // Extra events are appended after "Attack" whatever their time, so the event list is
            // not sorted by time.
            foreach (var (name, time) in extraEvents) a.Event(name, time);
        });
        b.Animation(Die, 0.7f, a =>
        {
            // A small tilt the other way precedes the fall; most of the turn is done by 0.45, and
            // the last two degrees let the figure settle.
            a.Rotate("root", (0, 0), (0.1f, -8), (0.45f, 88), (0.7f, 90));
            a.Translate("root", (0, 0, 0), (0.1f, 0, 0.12f * s), (0.45f, -0.1f * s, 0), (0.7f, -0.1f * s, 0));
            a.Rotate("armF", (0, 0), (0.45f, 120));
            a.Rotate("armB", (0, 0), (0.45f, 100));
            // Passes the rig for its list of slot names. The fade covers hat, weapon and wings
            // only because they were added before this clip is built.
            a.FadeAll(b, 0.4f, 0.7f);
        });
        b.Animation(Win, 0.8f, a =>
        {
            // One hop in the first 0.4 seconds, then a rest until 0.8, so the looping clip reads
            // as separate jumps rather than a constant bounce.
            a.Translate("hip", (0, 0, 0), (0.2f, 0, 0.22f * s), (0.4f, 0, 0), (0.8f, 0, 0));
            a.Rotate("armF", (0, 150), (0.2f, 170), (0.4f, 150), (0.8f, 150));
            a.Rotate("armB", (0, -150), (0.2f, -170), (0.4f, -150), (0.8f, -150));
            a.Rotate("legF", (0, 0), (0.2f, 20), (0.4f, 0));
            a.Rotate("legB", (0, 0), (0.2f, -20), (0.4f, 0));
        });
        return b.ToJson(look.Name);
    }

    /// <summary>
    /// Adds the head gear of the look and moves the counter on for the slots that follow; None
    /// matches no case and adds nothing. Sizes derive from the head's size, so a hat fits normal
    /// and bulky heads alike.
    /// </summary>
    private static void Hat(RigText b, RigLook look, float headR, ref int order)
    {
        var s = look.Scale;
        // Lies just under the head's upper edge at 0.9 of its size, so hats overlap the head a
        // little and leave no gap. A head of 0.32 gives 0.272.
        var top = headR * 0.85f;
        switch (look.Hat)
        {
            case RigHat.Helmet:
                b.Slot("hat", "head", "RoundedRect", headR * 1.1f, headR * 0.45f, "#8C96A0", order++, y: top, outline: "#2A2A2A", tinted: false);
                b.Slot("visor", "head", "Rect", headR * 0.6f, 0.04f * s, "#3A3F46", order++, x: 0.05f * s, y: top - 0.08f * s, tinted: false);
                break;
            case RigHat.HornedHelmet:
                b.Slot("hat", "head", "RoundedRect", headR * 1.15f, headR * 0.5f, "#5A5F68", order++, y: top, outline: "#1A1A1A", tinted: false);
                b.Slot("hornF", "head", "Triangle", 0.12f * s, 0.22f * s, "#EFE6D0", order++, x: 0.13f * s, y: top + 0.12f * s, rotation: -25, tinted: false);
                b.Slot("hornB", "head", "Triangle", 0.12f * s, 0.22f * s, "#EFE6D0", order++, x: -0.13f * s, y: top + 0.12f * s, rotation: 25, tinted: false);
                break;
            case RigHat.Crown:
                b.Slot("hat", "head", "Rect", headR * 0.9f, headR * 0.22f, "#F2C230", order++, y: top + 0.02f * s, outline: "#8A6A10", tinted: false);
                // Runs over -1, 0 and 1, which puts three spikes at -0.09, 0 and 0.09 times the
                // scale, named "spike0" to "spike2".
                for (var i = -1; i <= 1; i++)
                    b.Slot("spike" + (i + 1), "head", "Triangle", 0.08f * s, 0.14f * s, "#F2C230", order++, x: i * 0.09f * s, y: top + 0.12f * s, tinted: false);
                b.Slot("gem", "head", "Diamond", 0.06f * s, 0.08f * s, "#D02A6A", order++, y: top + 0.02f * s, tinted: false);
                break;
            case RigHat.Bandana:
                b.Slot("hat", "head", "Rect", headR * 1.02f, 0.09f * s, look.Trim, order++, y: top - 0.04f * s, tinted: false);
                b.Slot("knot", "head", "Triangle", 0.12f * s, 0.1f * s, look.Trim, order++, x: -headR * 0.55f, y: top - 0.06f * s, rotation: 90, tinted: false);
                break;
            case RigHat.Goggles:
                b.Slot("hat", "head", "Rect", headR * 1.04f, 0.05f * s, "#3A2E24", order++, y: headR * 0.52f, tinted: false);
                b.Slot("lens", "head", "Circle", 0.13f * s, 0.13f * s, "#9AE0FF", order++, x: 0.09f * s, y: headR * 0.52f, outline: "#3A2E24", tinted: false);
                break;
            case RigHat.WizardHat:
                b.Slot("hat", "head", "Triangle", headR * 1.05f, headR * 1.1f, look.Trim, order++, y: top + headR * 0.4f, rotation: -8, outline: "#1E1E28", tinted: false);
                b.Slot("brim", "head", "RoundedRect", headR * 1.3f, 0.06f * s, look.Trim, order++, y: top - 0.03f * s, tinted: false);
                break;
            case RigHat.Hood:
                b.Slot("hat", "head", "Circle", headR * 1.2f, headR * 1.15f, look.Trim, order - 2, x: -0.03f * s, y: headR * 0.45f, tinted: false);
                break;
            case RigHat.Cap:
                // Caps, berets and headbands use the cloth colour and leave tinting on, so they
                // change with the pack; the other head gear switches it off and keeps its own
                // colour.
                b.Slot("hat", "head", "RoundedRect", headR * 1.0f, headR * 0.35f, look.Cloth, order++, y: top, outline: "#1E1E28");
                b.Slot("peak", "head", "Rect", headR * 0.5f, 0.04f * s, look.Cloth, order++, x: headR * 0.45f, y: top - 0.06f * s);
                break;
            case RigHat.Beret:
                b.Slot("hat", "head", "Circle", headR * 1.05f, headR * 0.4f, look.Cloth, order++, x: -0.03f * s, y: top, rotation: 10, outline: "#1E1E28");
                break;
            case RigHat.Headband:
                b.Slot("hat", "head", "Rect", headR * 1.02f, 0.06f * s, look.Cloth, order++, y: top - 0.05f * s);
                b.Slot("tail", "head", "Rect", 0.16f * s, 0.04f * s, look.Cloth, order++, x: -headR * 0.6f, y: top - 0.08f * s, rotation: -20);
                break;
        }
    }

    /// <summary>
    /// Adds the weapon to the front hand as the topmost parts. The slot named "weapon" is the piece
    /// the throwing clips hide, and "flash" the one the aiming clip shows, so these names must stay
    /// the same here and in the attack clip.
    /// </summary>
    private static void Weapon(RigText b, RigLook look, ref int order)
    {
        var s = look.Scale;
        switch (look.Weapon)
        {
            case RigWeapon.Sword:
                b.Slot("weapon", "hand", "Rect", 0.06f * s, 0.42f * s, "#D8DEE6", order++, y: 0.02f * s, pivotY: 0, outline: "#4A4F56", tinted: false);
                b.Slot("guard", "hand", "Rect", 0.16f * s, 0.04f * s, "#8A6A30", order++, y: 0.02f * s, tinted: false);
                break;
            case RigWeapon.Hammer:
                b.Slot("handle", "hand", "Rect", 0.05f * s, 0.5f * s, "#6A4A2A", order++, pivotY: 0, tinted: false);
                // The hammer's head sits at the end of its handle: the handle grows 0.5 upward
                // from the hand, and the head is centred at that same height.
                b.Slot("weapon", "hand", "RoundedRect", 0.3f * s, 0.18f * s, "#6E7680", order++, y: 0.5f * s, outline: "#2A2A2A", tinted: false);
                break;
            case RigWeapon.Boomerang:
                b.Slot("weapon", "hand", "Triangle", 0.28f * s, 0.16f * s, "#B5773A", order++, y: 0.04f * s, rotation: 90, outline: "#4A2A10", tinted: false);
                break;
            case RigWeapon.Rifle:
                b.Slot("weapon", "hand", "Rect", 0.08f * s, 0.44f * s, "#3C3C44", order++, y: 0.05f * s, pivotY: 0.1f, outline: "#111111", tinted: false);
                b.Slot("stock", "hand", "RoundedRect", 0.1f * s, 0.12f * s, "#7A5230", order++, y: -0.02f * s, tinted: false);
                // Hidden in the resting figure, so it appears only while the attack clip turns it
                // on; the staff and the rocket do the same.
                b.Slot("flash", "hand", "Diamond", 0.16f * s, 0.2f * s, "#FFE36A", order++, y: 0.5f * s, visible: false, tinted: false);
                break;
            case RigWeapon.IceStaff:
                b.Slot("handle", "hand", "Rect", 0.04f * s, 0.5f * s, "#DCE8F0", order++, y: -0.15f * s, pivotY: 0, tinted: false);
                b.Slot("weapon", "hand", "Diamond", 0.16f * s, 0.22f * s, "#7FDBFF", order++, y: 0.38f * s, outline: "#2A6A8A", tinted: false);
                b.Slot("flash", "hand", "Circle", 0.22f * s, 0.22f * s, "#CFF4FFAA", order++, y: 0.38f * s, visible: false, tinted: false);
                break;
            case RigWeapon.Fists:
                b.Slot("weapon", "hand", "Circle", 0.2f * s, 0.2f * s, "#D03030", order++, outline: "#5A1010", tinted: false);
                // The second glove goes on the back hand, so both hands are covered although only
                // the front one has a punching track.
                b.Slot("gloveB", "handB", "Circle", 0.18f * s, 0.18f * s, "#B02828", order++, tinted: false);
                break;
            case RigWeapon.Flask:
                b.Slot("weapon", "hand", "Circle", 0.16f * s, 0.16f * s, "#7CE04A", order++, y: 0.02f * s, outline: "#2A5A10", tinted: false);
                b.Slot("neck", "hand", "Rect", 0.05f * s, 0.08f * s, "#C8E0C0", order++, y: 0.11f * s, tinted: false);
                break;
            case RigWeapon.Torch:
                b.Slot("handle", "hand", "Rect", 0.05f * s, 0.32f * s, "#6A4A2A", order++, y: -0.08f * s, pivotY: 0, tinted: false);
                b.Slot("weapon", "hand", "Triangle", 0.16f * s, 0.22f * s, "#FF7A1A", order++, y: 0.32f * s, tinted: false);
                b.Slot("flame", "hand", "Triangle", 0.09f * s, 0.13f * s, "#FFE05A", order++, y: 0.3f * s, tinted: false);
                break;
            case RigWeapon.Rocket:
                b.Slot("weapon", "hand", "RoundedRect", 0.16f * s, 0.5f * s, "#556B2F", order++, y: 0.02f * s, pivotY: 0.2f, outline: "#1E2A10", tinted: false);
                b.Slot("tip", "hand", "Triangle", 0.16f * s, 0.12f * s, "#D04020", order++, y: 0.46f * s, tinted: false);
                b.Slot("flash", "hand", "Circle", 0.24f * s, 0.24f * s, "#FFB040", order++, y: 0.56f * s, visible: false, tinted: false);
                break;
            case RigWeapon.LightningRod:
                b.Slot("handle", "hand", "Rect", 0.05f * s, 0.55f * s, "#3A3050", order++, y: -0.1f * s, pivotY: 0, tinted: false);
                b.Slot("weapon", "hand", "Diamond", 0.14f * s, 0.3f * s, "#FFE94A", order++, y: 0.5f * s, rotation: 15, outline: "#8A6A00", tinted: false);
                break;
        }
    }

    /// <summary>
    /// Lowers red, green and blue to three quarters and keeps the alpha: "#D8A070" becomes
    /// "#A27854FF". Text that is not a colour comes back unchanged.
    /// </summary>
    private static string Darken(string hex)
    {
        if (!Color.TryParseHex(hex, out var c)) return hex;
        return Hex(new Color(c.r * 0.75f, c.g * 0.75f, c.b * 0.75f, c.a));
    }

    /// <summary>
    /// Writes red, green, blue and alpha as two hex digits each. Clamping comes first because a
    /// value above 1 would need three digits and shift the rest; 0.5 gives 127.5, rounded to 128,
    /// which is "80".
    /// </summary>
    private static string Hex(Color c) => "#" + string.Concat(new[] { c.r, c.g, c.b, c.a }.Select(v => ((int)MathF.Round(Math.Clamp(v, 0, 1) * 255)).ToString("X2", CultureInfo.InvariantCulture)));

    private sealed class RigText
    {
        private readonly JsonArray _bones = new();
        private readonly JsonArray _slots = new();
        private readonly JsonObject _animations = new();
        /// <summary>
        /// Kept beside the JSON so that FadeAll can list the slots without reading them back.
        /// </summary>
        internal readonly List<string> SlotNames = new();

        public void Bone(string name, string? parent, float x, float y)
        {
            var o = new JsonObject { ["name"] = name, ["x"] = x, ["y"] = y };
            // The root has no parent, and the member is then left out rather than written as null.
            if (parent != null) o["parent"] = parent;
            _bones.Add(o);
        }

        /// <summary>
        /// The defaults describe the common part: centred on its bone, unrotated, visible and
        /// tinted. Parts that must keep their own colour have to pass tinted: false.
        /// </summary>
        public void Slot(string name, string bone, string shape, float width, float height, string color, int order,
            float x = 0, float y = 0, float rotation = 0, float pivotY = 0.5f, string? outline = null, bool visible = true, bool tinted = true)
        {
            var o = new JsonObject
            {
                ["name"] = name, ["bone"] = bone, ["shape"] = shape, ["width"] = width, ["height"] = height,
                ["color"] = color, ["order"] = order, ["x"] = x, ["y"] = y, ["rotation"] = rotation, ["pivotY"] = pivotY,
                ["visible"] = visible, ["tinted"] = tinted,
            };
            if (outline != null) o["outline"] = outline;
            _slots.Add(o);
            SlotNames.Add(name);
        }

        public void Animation(string name, float duration, Action<Clip> keys)
        {
            var clip = new Clip();
            // The callback runs at once, not when the text is written, so it sees just the slots
            // added so far.
            keys(clip);
            _animations[name] = clip.ToJson(duration);
        }

        /// <summary>
        /// Call it once per rig: a JSON node can have only one parent, so placing the same arrays
        /// in a second object would throw.
        /// </summary>
        public string ToJson(string name) => new JsonObject
        {
            ["name"] = name, ["bones"] = _bones, ["slots"] = _slots, ["animations"] = _animations,
        }.ToJsonString();
    }

    private sealed class Clip
    {
        private readonly JsonObject _bones = new();
        private readonly JsonObject _slots = new();
        private readonly JsonArray _events = new();

        /// <summary>
        /// Creates the bone's object on first use and returns the same one afterwards, so rotation
        /// and translation of one bone end up side by side.
        /// </summary>
        private JsonObject BoneTimelines(string bone) => (JsonObject)(_bones[bone] ??= new JsonObject());
        private JsonObject SlotTimelines(string slot) => (JsonObject)(_slots[slot] ??= new JsonObject());

        /// <summary>
        /// Assigns the whole track, so a second Rotate for the same bone in one clip replaces the
        /// first instead of adding keys. Translate and Visible behave alike.
        /// </summary>
        public void Rotate(string bone, params (float time, float value)[] keys) =>
            BoneTimelines(bone)["rotate"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["time"] = k.time, ["value"] = k.value }).ToArray());

        public void Translate(string bone, params (float time, float x, float y)[] keys) =>
            BoneTimelines(bone)["translate"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["time"] = k.time, ["x"] = k.x, ["y"] = k.y }).ToArray());

        public void Visible(string slot, params (float time, bool value)[] keys) =>
            SlotTimelines(slot)["visible"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["time"] = k.time, ["value"] = k.value }).ToArray());

        /// <summary>
        /// Gives every registered slot the same colour track: full alpha from 0 to the first time,
        /// then down to zero at the second. For the death clip that is 0.4 and 0.7, the latter
        /// being the end of the clip.
        /// </summary>
        public void FadeAll(RigText rig, float from, float to)
        {
            foreach (var slot in rig.SlotNames)
                SlotTimelines(slot)["color"] = new JsonArray(
                    new JsonObject { ["time"] = 0f, ["color"] = "#FFFFFFFF" },
                    new JsonObject { ["time"] = from, ["color"] = "#FFFFFFFF" },
                    new JsonObject { ["time"] = to, ["color"] = "#FFFFFF00" });
        }

        public void Event(string name, float time) => _events.Add(new JsonObject { ["name"] = name, ["time"] = time });

        public JsonObject ToJson(float duration)
        {
            var o = new JsonObject { ["duration"] = duration };
            // Groups without entries are left out of the text; of the clips built here only the
            // attack clip has events.
            if (_bones.Count > 0) o["bones"] = _bones;
            if (_slots.Count > 0) o["slots"] = _slots;
            if (_events.Count > 0) o["events"] = _events;
            return o;
        }
    }
}
