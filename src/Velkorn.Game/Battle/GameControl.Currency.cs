using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;

namespace Velkorn;

public partial class GameControl
{
    public int Coin = 40;
    public int Gold;
    public int Gem;
    public Text? txtCoin;

    public const string ReasonGold = "game_gold_changed";
    public const string ReasonGem = "game_diamond_changed";

    public void CHangeCoin(int amount)
    {
        Coin = (int)Math.Clamp((long)Coin + amount, 0L, int.MaxValue);
        ShowCoin();
    }

    private void ShowCoin()
    {
        if (txtCoin != null) txtCoin.text = NumberText.Of(Coin);
    }

    /// <summary>Changes the gold owned and stores it; any change marks the cloud copy out of date, a gain is announced.</summary>
    public void CHangeGold(int amount)
    {
        Gold = Sum(Gold, amount);
        Prefs.SetInt(KeySave.Gold, Gold);
        Prefs.Save();
        // Spending marks too: the cloud keeps the larger count, so an unsent spend would come back.
        if (amount != 0) GoogleSdkRuntime.MarkCloudSaveDirty(ReasonGold);
        if (amount > 0) FloatingMessage.ShowCurrencyAdded(true, amount);
    }

    /// <summary>Changes the diamonds owned and stores them; any change marks the cloud copy out of date, a gain is announced.</summary>
    public void CHangeGem(int amount)
    {
        Gem = Sum(Gem, amount);
        Prefs.SetInt(KeySave.Gem, Gem);
        Prefs.Save();
        // Spending marks too: the cloud keeps the larger count, so an unsent spend would come back.
        if (amount != 0) GoogleSdkRuntime.MarkCloudSaveDirty(ReasonGem);
        if (amount > 0) FloatingMessage.ShowCurrencyAdded(false, amount);
    }

    // Summed wide: a wrapped sum would store a fortune as a debt.
    private static int Sum(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    public void GetGold() => Gold = Prefs.GetInt(KeySave.Gold, 0);

    public void GetGem() => Gem = Prefs.GetInt(KeySave.Gem, 0);
}
