/*
 * Fills the menu's rows for soldier packs, soldier kinds and gear skills, and turns their button
 * presses into purchases, upgrades and info panels. A caller hands a row its record through
 * SetInfor, which copies the values into public fields and paints the labels, while Awake wires
 * the buttons. The click handlers work from those copied fields: they compare the balance stored
 * in Prefs with the copied price, then ask the current MenuControl to make the change and take the
 * payment. A row is therefore as fresh as its last SetInfor, and has to be filled before its
 * prices mean anything.
 */
using System.Globalization;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>One soldier pack of the menu: buy it with diamonds, put it in use, read about it.</summary>
public class ItemPackControl : Behaviour
{
    /// <summary>
    /// Null until SetInfor runs; until then buying and selecting do nothing beyond the click sound.
    /// </summary>
    public DataPack? packParent;
    public bool islock;
    public bool isUsed;
    public int costGem;
    public string packName = "";
    public string inforPack = "";

    public Image? imIcon;
    public Text? txtName;
    public Text? txtCost;
    public Text? txtState;
    public Button? btBuy;
    public Button? btSelect;
    public Button? btInfor;
    public List<Image> ListEF = new();

    public override void Awake()
    {
        btBuy?.onClick.AddListener(ClickBuy);
        btSelect?.onClick.AddListener(ClickSelect);
        btInfor?.onClick.AddListener(ClickInfor);
    }

    /// <summary>
    /// Copies the pack's state instead of reading it later, so after a purchase or a change of pack
    /// the row shows the old state until this is called again.
    /// </summary>
    public void SetInfor(DataPack pack, InforPack? template)
    {
        ArgumentNullException.ThrowIfNull(pack);
        packParent = pack;
        islock = pack.isLock;
        isUsed = pack.isUsed;
        // A pack without a template gets cost 0, an empty info text and no icon.
        costGem = template?.GemUnlock ?? 0;
        packName = pack.packName;
        inforPack = template?.Infor ?? "";
        if (imIcon != null) imIcon.sprite = template?.imICon;
        if (txtName != null) txtName.text = packName;
        if (txtCost != null) txtCost.text = AmountText.Of(costGem);
        // Use is tested before the lock, so "Locked" appears only on a pack that is not in use.
        if (txtState != null) txtState.text = isUsed ? "In use" : islock ? "Locked" : "Owned";
        btBuy?.gameObject.SetActive(islock);
        // The buy button stands over the select one while the pack is locked.
        btSelect?.gameObject.SetActive(!isUsed && !islock);
        foreach (var image in ListEF)
            if (image != null) image.color = pack.ColorSol;
    }

    public void ClickBuy()
    {
        var menu = MenuControl.Current;
        SoundControl.Instance?.PlayClick();
        if (menu == null || packParent == null) return;
        // The balance is read from storage at the moment of the click, and an exact match is
        // enough: with costGem 500, a balance of 500 passes and 499 returns without a message.
        if (Prefs.GetInt(KeySave.Gem, 0) < costGem) return;
        var type = packParent.typePack;
        menu.BuyPack(type);
        menu.CHangeGem(-costGem);
    }

    public void ClickSelect()
    {
        SoundControl.Instance?.PlayClick();
        if (packParent != null) MenuControl.Current?.UsedPack(packParent.typePack);
    }

    public void ClickInfor()
    {
        SoundControl.Instance?.PlayClick();
        MenuControl.Current?.ShowPanelInforPack(packName, inforPack);
    }
}

/// <summary>One soldier kind of the menu: its level, stars, stats in the selected pack, and its gold upgrade.</summary>
public class ItemSolControl : Behaviour
{
    public const int MaxStars = 5;

    public SoldierType soldierType;
    public int Level;
    public int GoldUpgrade;

    public Image? imIcon;
    public Text? txtName;
    public Text? txtLevel;
    public Text? txtDamage;
    public Text? txtHealth;
    public Text? txtCost;
    public Button? btUpgrade;
    public List<GameObject> ListStar = new();

    public override void Awake() => btUpgrade?.onClick.AddListener(ClickUpgrade);

    /// <summary>Stars shown for a level: one per twenty levels begun, from one to five.</summary>
    public static int Stars(int level) => (int)Math.Clamp(Math.Ceiling(((long)level + 1) / 20.0), 1, MaxStars);

    /// <summary>
    /// Health and damage are looked up for the given pack, so the row has to be filled again when
    /// the selected pack changes as well as when the level does.
    /// </summary>
    public void SetInfor(DataSol sol, PackType pack)
    {
        ArgumentNullException.ThrowIfNull(sol);
        soldierType = sol.soldierType;
        Level = sol.Level;
        var manager = SoldierManager.Instance;
        // With no SoldierManager the price falls back to 100 gold per level, 700 at level 7;
        // unchecked lets a huge level wrap instead of throwing.
        GoldUpgrade = manager?.GetGoldUpgrade(Level) ?? unchecked(100 * Level);
        if (imIcon != null) imIcon.sprite = manager?.GetIMItem(pack, soldierType);
        if (txtName != null) txtName.text = Title(soldierType);
        if (txtHealth != null) txtHealth.text = AmountText.Of(manager?.GetHealth(pack, soldierType, Level) ?? 0);
        if (txtDamage != null) txtDamage.text = AmountText.Of(manager?.GetDamage(pack, soldierType, Level) ?? 0);
        if (txtLevel != null) txtLevel.text = "Level " + Level.ToString(CultureInfo.InvariantCulture);
        if (txtCost != null) txtCost.text = AmountText.Of(GoldUpgrade);
        // The loop below only switches stars on, so clearing them first is what lets a row be
        // refilled with a lower level.
        foreach (var star in ListStar) star?.SetActive(false);
        // Level 19 gives 20 / 20 = 1 star, level 20 gives 1.05 rounded up to 2, and from level 80
        // (4.05 rounded up) the count stays at 5.
        var shown = Stars(Level);
        for (var i = 0; i < shown && i < ListStar.Count; i++) ListStar[i]?.SetActive(true);
    }

    /// <summary>
    /// A kind without an arm of its own falls through to "Gunner", so a new SoldierType needs an
    /// arm here to get its own title.
    /// </summary>
    public static string Title(SoldierType type) => type switch
    {
        SoldierType.Defense => "Shield",
        SoldierType.Fly => "Flyer",
        SoldierType.Boomerang => "Boomerang",
        _ => "Gunner",
    };

    public void ClickUpgrade()
    {
        SoundControl.Instance?.PlayClick();
        var menu = MenuControl.Current;
        if (menu == null || Prefs.GetInt(KeySave.Gold, 0) < GoldUpgrade) return;
        // SetInfor overwrites GoldUpgrade, so the price is copied before the upgrade: if the row
        // is refilled during UpgradeSol, level 3 is still charged 300 by the fallback formula, not
        // the 400 of level 4.
        var cost = GoldUpgrade;
        menu.UpgradeSol(soldierType);
        menu.CHangeGold(-cost);
        MissionsLoginControl.ReportProcess(typeMission.UpgradeSol, 1);
    }
}

/// <summary>One gear skill of the menu: level, damage, cards gathered and the diamond upgrade.</summary>
public class ItemSkillControl : Behaviour
{
    public typeGear TypeGear;
    public int Level;
    public int numCard;
    public int CardUpgrade;
    public int GemUpgrade;
    public string skillName = "";
    public string inforSkill = "";

    public Image? imIcon;
    public Text? txtName;
    public Text? txtLevel;
    public Text? txtDamage;
    public Text? txtCard;
    public Text? txtCost;
    public Slider? sliderCard;
    public Button? btUpgrade;
    public Button? btInfor;

    public override void Awake()
    {
        btUpgrade?.onClick.AddListener(ClickUpgrade);
        btInfor?.onClick.AddListener(ClickInfor);
    }

    public void SetInfor(DataSkillGear skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        var menu = MenuControl.Current;
        TypeGear = skill.TypeGear;
        Level = skill.Level;
        numCard = skill.numCard;
        CardUpgrade = skill.CardUpgrade;
        // The diamond price is worked out here at ten per level, 40 at level 4, while the card
        // goal comes from the record.
        GemUpgrade = unchecked(10 * Level);
        skillName = skill.Name;
        inforSkill = menu?.GetNoteSkillGear(TypeGear) ?? "";
        if (imIcon != null) imIcon.sprite = menu?.GetSpriteSkillGear(TypeGear);
        // With no menu open the title falls back to the enum's name, and the damage below to 0.
        if (txtName != null) txtName.text = menu?.GetTitleSkillGear(TypeGear) ?? TypeGear.ToString();
        if (txtDamage != null) txtDamage.text = AmountText.Of(menu?.GetDamageSkillGear(TypeGear, Level) ?? 0);
        if (txtCard != null) txtCard.text = numCard.ToString(CultureInfo.InvariantCulture) + "/" + CardUpgrade.ToString(CultureInfo.InvariantCulture);
        if (txtLevel != null) txtLevel.text = "Level " + Level.ToString(CultureInfo.InvariantCulture);
        if (txtCost != null) txtCost.text = AmountText.Of(GemUpgrade);
        // The slider takes a fraction: 3 cards of 12 give 0.25. The test for a goal of zero or
        // less avoids a division that would yield NaN or infinity.
        sliderCard?.SetValueWithoutNotify(CardUpgrade <= 0 ? 0f : (float)numCard / CardUpgrade);
    }

    public void ClickUpgrade()
    {
        SoundControl.Instance?.PlayClick();
        var menu = MenuControl.Current;
        if (menu == null) return;
        // Both conditions must hold, but the diamonds are read fresh from storage while the cards
        // are the count copied at the last SetInfor.
        if (Prefs.GetInt(KeySave.Gem, 0) < GemUpgrade || numCard < CardUpgrade) return;
        // Copied first for the same reason as in the soldier row: a refill during UpgradeSkill
        // would raise GemUpgrade before the charge.
        var cost = GemUpgrade;
        menu.UpgradeSkill(TypeGear);
        menu.CHangeGem(-cost);
        MissionsLoginControl.ReportProcess(typeMission.UpgradeGearSkill, 1);
    }

    public void ClickInfor()
    {
        SoundControl.Instance?.PlayClick();
        Debug.Log("ItemSkillControl: ShowInfor GearSkill");
        MenuControl.Current?.ShowPanelInforPack(skillName, inforSkill);
    }
}
