/*
 * Tests how BoxGiftControl keeps the chest keys in the list stored under KeySave.KeyBoxGift. Any
 * starting list is written before the control is added, and one host step runs the control's
 * Start. Key changes are then read back from the stored JSON, and in the theory also through the
 * control.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Meta;

public class BoxGiftKeyTests
{
    /// <summary>
    /// Parses the saved text on each call, so assertions see what was persisted and not the
    /// control's own list.
    /// </summary>
    private static List<InforBoxGift> Stored() => JsonHelper.FromJsontoList<InforBoxGift>(Prefs.GetString(KeySave.KeyBoxGift, "nodata"));

    private static BoxGiftControl KeysOnly() => new GameObject("BoxGiftControl").AddComponent(new BoxGiftControl { isLoadItemUI = false });

    [Theory]
    [InlineData(typeBoxGift.Base, 3, -5, 0)]
    [InlineData(typeBoxGift.Base, 3, 1, 4)]
    [InlineData(typeBoxGift.Epic, 0, -1, 0)]
    [InlineData(typeBoxGift.Special, int.MaxValue, 1, int.MaxValue)]
    public void Keys_change_by_a_signed_amount_and_never_go_below_zero(typeBoxGift type, int start, int change, int expected)
    {
        using var host = new HeadlessHost();
        var boxes = BoxGiftData.DefaultChests();
        // The enum value doubles as the list index, so the order of DefaultChests must match
        // typeBoxGift.
        boxes[(int)type].numBox = start;
        PlayerData.WriteList(KeySave.KeyBoxGift, boxes);
        var keys = KeysOnly();
        host.Step();
        keys.ChangeValuesBoxGift(type, change);
        // The result is held to the int range from zero up: 3 - 5 gives 0, and int.MaxValue + 1
        // stays at int.MaxValue instead of wrapping negative.
        Assert.Equal(expected, keys.KeysOf(type));
        Assert.Equal(expected, Stored()[(int)type].numBox);
    }

    [Fact]
    public void First_run_creates_the_three_chests_and_a_battle_key_is_stored()
    {
        using var host = new HeadlessHost();
        var keys = KeysOnly();
        host.Step();
        keys.ChangeValuesBoxGift(typeBoxGift.Epic, 1);
        var stored = Stored();
        Assert.Equal(["Base Chest", "Epic Chest", "Special Chest"], stored.Select(b => b.Name));
        Assert.Equal([0, 1, 0], stored.Select(b => b.numBox));
    }

    [Fact]
    public void A_key_granted_before_the_first_frame_keeps_the_stored_keys()
    {
        using var host = new HeadlessHost();
        var boxes = BoxGiftData.DefaultChests();
        boxes[0].numBox = 2;
        boxes[2].numBox = 7;
        PlayerData.WriteList(KeySave.KeyBoxGift, boxes);
        var keys = KeysOnly();
        keys.ChangeValuesBoxGift(typeBoxGift.Base, 1); // before its Start
        Assert.Equal([3, 0, 7], Stored().Select(b => b.numBox));
    }

    [Fact]
    public void A_second_copy_destroys_itself()
    {
        using var host = new HeadlessHost();
        var first = KeysOnly();
        var second = KeysOnly();
        host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(first, BoxGiftControl.instance);
    }
}
