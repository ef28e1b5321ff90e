/*
 * Checks the draw commands that a skeleton produces: position, size, order, colour, flip and
 * flash. Most tests build a SkeletonFixture, set an animation or a renderer property, step some
 * 0.1 s frames and then collect the commands with Draw. Expected numbers are worked out from the
 * keys and slots in SkeletonFixture.RigJson, so a change to that rig must be carried over here.
 */
using System.Numerics;

namespace Velkorn.Engine.Tests.Animation;

public class SkeletonDrawTests
{
    /// <summary>
    /// Finds a part by the slot name that ends its sprite's name. Single throws when the part is
    /// missing or drawn twice, so each lookup is also a check.
    /// </summary>
    private static DrawCommand Part(DrawCommand[] commands, string slot) =>
        commands.Single(c => c.sprite!.name.EndsWith("/" + slot, StringComparison.Ordinal));

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keys_interpolate_through_the_bone_tree_and_the_object_pose(bool flip)
    {
        using var f = new SkeletonFixture();
        f.Skeleton.transform.position = new Vector3(10, 0, 0);
        f.Skeleton.flipX = flip;
        f.State.SetAnimation(0, "idle", loop: true);

        f.Run(3); // idle at 0.3 s: the arm turned 27 degrees

        var arm = f.Skeleton.Skeleton!.FindBonePose("arm")!.Value;
        Assert.Equal(27f, arm.Rotation, 3);
        var hand = Part(f.Draw(f.Skeleton), "hand");
        // The body is 1 up, the arm 0.5 to its right and the hand 0.5 further along the turned
        // arm. With cos 27 = 0.891 and sin 27 = 0.454 the hand lands at x = 10 + 0.5 + 0.4455 =
        // 10.9455 and y = 1 + 0.227 = 1.227.
        var (sin, cos) = MathF.SinCos(27f * MathF.PI / 180f);
        // A flip mirrors around the object's own x, not around the world origin: the hand goes to
        // 10 - 0.9455 = 9.0545. Mirroring also reverses the sense of the rotation, hence -27
        // below.
        var side = flip ? -1f : 1f;
        Near(new Vector2(10 + side * (0.5f + 0.5f * cos), 1 + 0.5f * sin), hand.position);
        Assert.Equal(flip, hand.flipX);
        Assert.Equal(flip ? -27f : 27f, hand.rotation, 3);
    }

    [Fact]
    public void Translation_and_scale_keys_move_and_size_the_parts_and_visibility_steps()
    {
        using var f = new SkeletonFixture();
        f.State.SetAnimation(0, "attack", loop: false);
        f.Run(2); // body moved 0.4 right
        Near(new Vector2(0.4f, 1f), Part(f.Draw(f.Skeleton), "torso").position);

        f.State.SetAnimation(0, "walk", loop: true);
        f.Run(1); // scale x 1.25 at 0.1 s; eye still shown
        var draw = f.Draw(f.Skeleton);
        // The scale key gives 1 + 0.1 / 0.4 = 1.25, so the width is 0.4 * 1.25 = 0.5. The y keys
        // stay at 1, which leaves the height at 0.6.
        Assert.Equal(0.5f, Part(draw, "torso").size.X, 4);
        Assert.Equal(0.6f, Part(draw, "torso").size.Y, 4);
        Assert.Contains(draw, c => c.sprite!.name.EndsWith("/eye", StringComparison.Ordinal));

        f.Run(1); // 0.2 s: the eye's visibility key turns it off
        Assert.DoesNotContain(f.Draw(f.Skeleton), c => c.sprite!.name.EndsWith("/eye", StringComparison.Ordinal));
    }

    [Fact]
    public void Parts_draw_in_slot_order_with_the_renderer_sorting_and_the_tint()
    {
        using var f = new SkeletonFixture();
        f.Skeleton.sortingOrder = 7;
        f.Skeleton.color = new Color(1f, 0.5f, 0.5f, 0.8f);
        f.Run(1);

        var draw = f.Draw(f.Skeleton);

        // The rig lists torso, hand, eye, but the hand has order 1, so it moves behind the two
        // without an order, and those keep their listed sequence.
        Assert.Equal(new[] { "torso", "eye", "hand" }, draw.Select(c => c.sprite!.name.Split('/')[1]));
        Assert.All(draw, c => Assert.Equal(7, c.sortOrder));
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.8f), Part(draw, "torso").color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.8f), Part(draw, "eye").color); // untinted part keeps its colour, not its opacity
        // The slot's own colour stays on the sprite, apart from the renderer's tint on the
        // command: #3366CC is 51, 102 and 204 out of 255, or 0.2, 0.4 and 0.8.
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 1f), Part(draw, "torso").sprite!.color);
    }

    /// <summary>
    /// The flash is the blend limited to 1 while the effect is on, and 0 while it is off, whatever
    /// the blend: a blend of 2 draws as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0.4f, 0.4f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(1f, 0f, 0f)]
    public void Hit_effect_parameters_draw_as_a_flash(float on, float blend, float expected)
    {
        using var f = new SkeletonFixture();
        var red = new Color(1, 0, 0, 1);
        f.Skeleton.material.SetFloat(SkeletonMaterial.HitEffectOn, on);
        f.Skeleton.material.SetFloat(SkeletonMaterial.HitEffectBlend, blend);
        f.Skeleton.material.SetColor(SkeletonMaterial.HitEffectColor, red);

        var draw = f.Draw(f.Skeleton);

        Assert.All(draw, c =>
        {
            Assert.Equal(expected, c.flash, 5);
            Assert.Equal(red, c.flashColor);
        });
    }

    [Fact]
    public void Skeletons_of_a_rig_share_its_material_until_one_takes_a_copy()
    {
        using var f = new SkeletonFixture();
        var other = f.Add(new GameObject("other"));
        Assert.Same(f.Skeleton.material, other.material);

        // The copy has to be assigned before the writes below; written to the shared material,
        // they would make both skeletons flash.
        other.material = new SkeletonMaterial(other.material);
        other.material.SetFloat("_HitEffectOn", 1);
        other.material.SetFloat("_HitEffectBlend", 1);

        Assert.All(f.Draw(other), c => Assert.Equal(1f, c.flash));
        Assert.All(f.Draw(f.Skeleton), c => Assert.Equal(0f, c.flash));
    }

    [Fact]
    public void Starting_animation_and_initial_flip_apply_when_the_skeleton_wakes()
    {
        using var f = new SkeletonFixture();
        var go = new GameObject("enemy");
        // The options are set in the initializer because AddComponent wakes the component at once;
        // the asserts below run without a single step.
        var s = go.AddComponent(new SkeletonAnimation { skeletonDataAsset = f.Asset, startingAnimation = "walk", initialFlipX = true });

        Assert.Equal("walk", s.AnimationState.GetCurrent(0)!.AnimationName);
        Assert.True(s.AnimationState.GetCurrent(0)!.Loop);
        Assert.True(s.flipX);
        // Unflipped, the hand sits at x = 0.5 + 0.5 = 1 and the other parts at 0, so mirrored no
        // part may be right of 0.
        Assert.All(f.Draw(s), c => Assert.True(c.position.X <= 0f));
    }
}
