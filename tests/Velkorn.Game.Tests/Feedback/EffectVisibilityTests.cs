/*
 * Measures how much of a unit's body stays visible under each hit or status effect. For each
 * effect, a fresh game is set up per unit kind and moment, the effect is applied and time runs on.
 * The unit's skeleton is then painted alone and again within the whole collected world, and the
 * two rasters are compared. Failing combinations are gathered into one message, so a single run
 * lists them all.
 */
using System.Numerics;
using System.Text;
using Velkorn.Engine;
using Velkorn.Game.Tests.Units;

namespace Velkorn.Game.Tests.Feedback;

/// <summary>
/// A unit under any hit or status effect must still read: most of its body's pixels look as
/// they would without the effect. Painted headless at the 1280 × 720 scale (72 pixels a unit).
/// </summary>
public class EffectVisibilityTests
{
    private const float PixelsPerUnit = 72f;
    /// <summary>The share of the body that must look as it does bare.</summary>
    private const double MinVisibleShare = 0.75;
    private static readonly Vector3 At = new(0f, -0.85f, 0f);
    /// <summary>
    /// Seconds after the effect is applied, so that its onset and its later look are both sampled.
    /// </summary>
    private static readonly float[] Moments = [0.05f, 0.3f, 1f];

    /// <summary>
    /// The status entries both put the state on the unit and add its visual one order layer above
    /// the unit's own, where it can cover the body.
    /// </summary>
    private static readonly Dictionary<string, Action<GameControl, FieldUnit>> Effects = new()
    {
        ["burn"] = (game, unit) => { unit.HitFire(3f, 1.2f, 0); game.AddEFHitFire(unit.gameObject, unit.oderLayer + 1); },
        ["freeze"] = (game, unit) => { unit.HitIce(1.5f, 0); game.AddEFHitIce(unit.gameObject, unit.oderLayer + 1); },
        ["poison"] = (game, unit) => { unit.HitPoisoned(2f, 0); game.AddEFHitPoison(unit.gameObject, unit.oderLayer + 1); },
        ["slow"] = (game, unit) => { unit.HitSlow(3.5f, 0); game.AddEFHitSlow(unit.gameObject, unit.oderLayer + 1); },
        ["hit smoke and chips"] = (game, unit) => { game.AddEFHitSmoke(unit.transform.position, 0f); game.AddEFHitStone(unit.transform.position); },
        ["explosion"] = (game, unit) => game.AddBoom(unit.transform.position, 0),
        ["lightning"] = (game, unit) => game.AddLightning(unit.transform.position - new Vector3(0.3f, 0f, 0f), 0),
        ["melee blow"] = (_, unit) =>
        {
            // The zone a soldier's or an enemy's blow puts over its target.
            var zone = PoolSpawn.Instance!.Spawn(unit is EnemyAI ? PoolType.DamageP : PoolType.DamageE);
            zone.transform.position = unit.transform.position;
        },
    };

    // In a heavy fight one unit wears them all.
    private const string All = "every status at once";

    /// <summary>
    /// Cases carry the name and not the delegate, which keeps them readable in test output; Apply
    /// looks the action up again. The combined case has no entry in Effects, hence the Append.
    /// </summary>
    public static TheoryData<string> EffectNames() => new(Effects.Keys.Append(All));

    /// <summary>
    /// The combined case stacks the four statuses with the hit smoke and chips; explosion,
    /// lightning and the melee blow are tried only on their own. A new status must be added to this
    /// list as well as to Effects.
    /// </summary>
    private static void Apply(string effect, GameControl game, FieldUnit unit)
    {
        if (effect != All)
        {
            Effects[effect](game, unit);
            return;
        }
        foreach (var name in new[] { "burn", "freeze", "poison", "slow", "hit smoke and chips" }) Effects[name](game, unit);
    }

    /// <summary>
    /// Kinds without an arm of their own, such as "brawler", become an EnemyDefense dummy.
    /// </summary>
    private static FieldUnit Standing(UnitFixture f, string kind)
    {
        FieldUnit unit = kind switch
        {
            "shield soldier" => f.Soldier(SoldierType.Defense, At),
            "flyer" => f.Soldier(SoldierType.Fly, At),
            "iron boss" => f.Dummy(PoolType.BossDefense, At),
            "puncher" => f.Dummy(PoolType.EnemyPunch, At),
            _ => f.Dummy(PoolType.EnemyDefense, At),
        };
        f.Run(0.6f);
        // Speeds are cleared only after the 0.6 s run, so the unit gets its normal start before it
        // is held in place.
        unit.moveSpeed = unit.normalMoveSpeed = 0f;
        return unit;
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void A_unit_under_the_effect_keeps_most_of_its_body_in_sight(string effect)
    {
        var failures = new StringBuilder();
        foreach (var kind in new[] { "brawler", "puncher", "iron boss", "shield soldier", "flyer" })
        {
            foreach (var moment in Moments)
            {
                using var f = new UnitFixture();
                var unit = Standing(f, kind);
                Apply(effect, f.Game, unit);
                f.Run(moment);

                var p = unit.transform.position;
                // The box is 2.6 × 2.9 units, about 187 × 209 pixels, and is placed from the
                // position after the run, so it follows a unit that was moved.
                var min = new Vector2(p.X - 1.3f, p.Y - 0.5f);
                var max = new Vector2(p.X + 1.3f, p.Y + 2.4f);
                // Both paintings are taken at the same instant and over the same box, so the pose
                // matches and differences come from what is drawn around or over the body.
                var bare = new WorldRaster(min, max, PixelsPerUnit).Paint(unit.skeletonAnimation!);
                var frame = new DrawList();
                RenderRegistry.Collect(frame);
                var dressed = new WorldRaster(min, max, PixelsPerUnit).Paint(frame.World);
                var share = WorldRaster.VisibleShare(bare, dressed);
                if (share < MinVisibleShare) failures.AppendLine($"{kind} after {moment} s: {share:P0} of the body in sight");
            }
        }
        Assert.True(failures.Length == 0, $"{effect} hides the unit:\n{failures}");
    }
}
