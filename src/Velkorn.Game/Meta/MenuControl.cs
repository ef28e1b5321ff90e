using System.Collections;
using System.Globalization;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;

namespace Velkorn;

/// <summary>
/// The menu scene's controller: gold, diamonds and level; the five tabs; the soldier packs,
/// soldier and gear-skill upgrades; the card draw used by the wheel and the chests; the shop's
/// scroll to a section; and leaving for a battle. While the menu is open every menu feature adds
/// or spends currency through <see cref="CHangeGold"/> and <see cref="CHangeGem"/>.
/// </summary>
public class MenuControl : Behaviour
{
    public static MenuControl? Instance;

    public const string ReasonGold = "gold_changed";
    public const string ReasonGem = "diamond_changed";
    public const string StatusAnim = "StatusAnim";
    public const int ShopTab = 0;
    public const int HomeTab = 2;

    public static readonly Color TabOff = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color TabOn = new(1f, 1f, 1f, 1f);

    public int Gold;
    public int Gem;
    public PackType packType;
    public float minLoadingTime = 0.5f;

    public List<InforPack> ListPackDefault = new();
    public List<DataItemDefault> ListSkillDefault = new();
    public List<DataPack> ListDataPack = new();
    public List<DataSol> ListDataSol = new();
    public List<DataSkillGear> ListDataSkillGear = new();
    public List<ItemPackControl> ListItemPack = new();
    public List<ItemSolControl> ListItemSol = new();
    public List<ItemSkillControl> ListItemSkill = new();

    // Scene references.
    public List<Button> listBt = new();
    public List<GameObject> ListPanelBt = new();
    public List<GameObject> ListSolDeco = new();
    public Template? itemPack;
    public Transform? parentPack;
    public Template? itemSol;
    public Transform? parentSol;
    public Template? itemSkill;
    public Transform? parentSkill;
    public GameObject? panelInforPack;
    public Text? txtInforNamePack;
    public Text? txtInforPack;
    public Text? txtGold;
    public Text? txtGem;
    public Text? txtLevel;
    public Button? btAttack;
    public Button? btSpin;
    public Button? btCloseSpin;
    public Button? btBossForest;
    public Button? btGiftCode;
    public GameObject? panelSpin;
    public GameObject? panelBoss;
    public GameObject? panelSettings;
    /// <summary>Asks before the stored progress is wiped.</summary>
    public GameObject? panelClearCache;
    public ScrollRect? shopScrollRect;
    public RectTransform? goldShopSection;
    public RectTransform? diamondShopSection;
    public Animator? AnimNextScene;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The menu now open, or null.</summary>
    public static MenuControl? Current => Alive(Instance) ? Instance : null;

    public override void Start()
    {
        btAttack?.onClick.AddListener(ClickAttack);
        btSpin?.onClick.AddListener(ClickShowSpin);
        btCloseSpin?.onClick.AddListener(ClickHideSpin);
        btBossForest?.onClick.AddListener(ClickShowpnBoss);
        btGiftCode?.onClick.AddListener(GoogleSdkRuntime.OpenGiftCode);
        for (var i = 0; i < listBt.Count && i < 5; i++)
        {
            var tab = i;
            listBt[i].onClick.AddListener(() => ClickTab(tab));
        }
        if (AnimNextScene != null)
        {
            AnimNextScene.gameObject.SetActive(true);
            AnimNextScene.SetInteger(StatusAnim, 0);
        }
        Click3();
        LoadAllDataPack();
        LoadAllDataSol();
        GetGold();
        GetGem();
        LoadAllDataSkillGear();
        if (txtLevel != null)
            txtLevel.text = "Level " + ((long)Prefs.GetInt(KeySave.turnEnemy, 0) + 1).ToString(CultureInfo.InvariantCulture);
    }

    public override void Update()
    {
        // Developer keys (--dev only): C wipes the saved data (a new player starts), L reloads the scene.
        // A letter typed into a text field (a gift or transfer code) is not a key of theirs.
        if (!DevFlags.Enabled || EventSystem.TextFieldFocused) return;
        if (Input.GetKeyDown(Key.C)) DeleteEverything();
        if (Input.GetKeyDown(Key.L)) SceneManager.LoadScene(SceneManager.activeSceneName);
    }

    // ---- currency ----

    public void CHangeGold(int g)
    {
        Gold = Sum(Gold, g);
        ShowGold();
        Prefs.SetInt(KeySave.Gold, Gold);
        Prefs.Save();
        // Spending marks too: the cloud keeps the larger count, so an unsent spend would come back.
        if (g != 0) GoogleSdkRuntime.MarkCloudSaveDirty(ReasonGold);
        if (g > 0) FloatingMessage.ShowCurrencyAdded(true, g);
    }

    public void CHangeGem(int g)
    {
        Gem = Sum(Gem, g);
        ShowGem();
        Prefs.SetInt(KeySave.Gem, Gem);
        Prefs.Save();
        // Spending marks too: the cloud keeps the larger count, so an unsent spend would come back.
        if (g != 0) GoogleSdkRuntime.MarkCloudSaveDirty(ReasonGem);
        if (g > 0) FloatingMessage.ShowCurrencyAdded(false, g);
    }

    // Summed wide: a wrapped sum would store a fortune as a debt.
    private static int Sum(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    /// <summary>Re-reads the stored gold and diamonds (after something wrote them directly).</summary>
    public void RefreshCurrencyFromSave()
    {
        GetGold();
        GetGem();
    }

    public void GetGold()
    {
        Gold = Prefs.GetInt(KeySave.Gold, 0);
        ShowGold();
    }

    public void GetGem()
    {
        Gem = Prefs.GetInt(KeySave.Gem, 0);
        ShowGem();
    }

    private void ShowGold()
    {
        if (txtGold != null) txtGold.text = AmountText.Of(Gold);
    }

    private void ShowGem()
    {
        if (txtGem != null) txtGem.text = AmountText.Of(Gem);
    }

    // ---- packs ----

    public void LoadAllDataPack()
    {
        LoadList(KeySave.DataPackS, () => PlayerData.LoadPacks(ListDataPack, ListPackDefault));
        packType = PlayerData.CurrentPack(ListDataPack, packType);
        ShowDecoSol(packType);
        if (ListItemPack.Count < ListDataPack.Count)
            MakeRows(ListItemPack, itemPack, parentPack, ListDataPack.Count);
        for (var i = 0; i < ListItemPack.Count && i < ListDataPack.Count; i++)
            ListItemPack[i].SetInfor(ListDataPack[i], i < ListPackDefault.Count ? ListPackDefault[i] : null);
    }

    public void ShowDecoSol(PackType type)
    {
        for (var i = 0; i < ListSolDeco.Count; i++) ListSolDeco[i]?.SetActive(i == (int)type);
    }

    /// <summary>Unlocks the first pack of the kind; buying does not select it.</summary>
    public void BuyPack(PackType type)
    {
        var pack = ListDataPack.FirstOrDefault(p => p != null && p.typePack == type);
        if (pack != null) pack.isLock = false;
        PlayerData.WriteList(KeySave.DataPackS, ListDataPack);
        LoadAllDataPack();
    }

    /// <summary>Puts the kind in use (and every other pack out of use); the soldiers' stats follow the pack.</summary>
    public void UsedPack(PackType type)
    {
        foreach (var pack in ListDataPack)
            if (pack != null) pack.isUsed = pack.typePack == type;
        PlayerData.WriteList(KeySave.DataPackS, ListDataPack);
        LoadAllDataPack();
        LoadAllDataSol();
    }

    // ---- soldiers ----

    public void LoadAllDataSol()
    {
        LoadList(KeySave.DataSoldier, () => PlayerData.LoadSoldiers(ListDataSol));
        if (ListItemSol.Count < ListDataSol.Count)
            MakeRows(ListItemSol, itemSol, parentSol, ListDataSol.Count);
        for (var i = 0; i < ListItemSol.Count && i < ListDataSol.Count; i++)
            ListItemSol[i].SetInfor(ListDataSol[i], packType);
    }

    /// <summary>One level more for the first soldier record of the kind.</summary>
    public void UpgradeSol(SoldierType type)
    {
        var sol = ListDataSol.FirstOrDefault(s => s != null && s.soldierType == type);
        if (sol != null) sol.Level = (int)Math.Min((long)sol.Level + 1, int.MaxValue);
        PlayerData.WriteList(KeySave.DataSoldier, ListDataSol);
        LoadAllDataPack();
        LoadAllDataSol();
    }

    // ---- gear skills ----

    public void LoadAllDataSkillGear()
    {
        LoadList(KeySave.DataSkillGear, () => PlayerData.LoadSkillGears(ListDataSkillGear, ListSkillDefault));
        ReLoadSkillRows();
    }

    private void ReLoadSkillRows()
    {
        if (ListItemSkill.Count < ListDataSkillGear.Count)
            MakeRows(ListItemSkill, itemSkill, parentSkill, ListDataSkillGear.Count);
        for (var i = 0; i < ListItemSkill.Count && i < ListDataSkillGear.Count; i++)
            ListItemSkill[i].SetInfor(ListDataSkillGear[i]);
    }

    /// <summary>Raises the first skill record of the kind when it holds the cards for it.</summary>
    public void UpgradeSkill(typeGear type)
    {
        var skill = ListDataSkillGear.FirstOrDefault(s => s != null && s.TypeGear == type);
        if (skill != null && skill.numCard >= skill.CardUpgrade)
        {
            skill.numCard -= skill.CardUpgrade;
            skill.Level = (int)Math.Min((long)skill.Level + 1, int.MaxValue);
            skill.CardUpgrade = skill.GetCardUpgrade(skill.Level);
        }
        StoreSkills();
    }

    /// <summary>Grants cards of a gear kind (no level-up by itself) and reports them to the missions.</summary>
    public void BonuesCardSkill(typeGear type, int num)
    {
        var skill = ListDataSkillGear.FirstOrDefault(s => s != null && s.TypeGear == type);
        if (skill != null) skill.numCard = (int)Math.Clamp((long)skill.numCard + num, 0L, int.MaxValue);
        MissionsLoginControl.ReportProcess(typeMission.OpenSkillCard, num);
        StoreSkills();
    }

    private void StoreSkills()
    {
        PlayerData.WriteList(KeySave.DataSkillGear, ListDataSkillGear);
        PlayerData.LoadSkillGears(ListDataSkillGear, ListSkillDefault);
        ReLoadSkillRows();
    }

    /// <summary>
    /// Draws <paramref name="numCard"/> cards over up to <paramref name="numType"/> distinct
    /// skill kinds, each at least one; grants nothing.
    /// </summary>
    public List<(typeGear type, int count)> RandomCardSkill(int numCard, int numType)
    {
        var n = ListSkillDefault.Count;
        var order = new int[n];
        for (var i = 0; i < n; i++) order[i] = i;
        for (var i = 0; i < n; i++)
        {
            var j = Rng.Range(i, n);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var k = Math.Clamp(numType, 0, n);
        var counts = new int[k];
        for (var i = 0; i < k; i++) counts[i] = 1;
        for (var c = k; c < numCard && k > 0; c++) counts[Rng.Range(0, k)]++;
        var result = new List<(typeGear, int)>(k);
        Debug.Log("MenuControl: === Random Cards with Count ===");
        for (var i = 0; i < k; i++)
        {
            var type = ListSkillDefault[order[i]].TypeGear;
            result.Add((type, counts[i]));
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "MenuControl: {0} x {1}", type, counts[i]));
        }
        return result;
    }

    private DataItemDefault? SkillDefault(typeGear type) => ListSkillDefault.FirstOrDefault(d => d != null && d.TypeGear == type);

    public Sprite? GetSpriteSkillGear(typeGear type) => SkillDefault(type)?.ImItem;

    public string GetNoteSkillGear(typeGear type) => SkillDefault(type)?.information ?? "";

    /// <summary>The name a player reads for a gear kind's skill.</summary>
    public string GetTitleSkillGear(typeGear type) => SkillDefault(type)?.itemName is { Length: > 0 } name ? name : type.ToString();

    /// <summary>The default's damage plus 10 % of it per level (integer product, float division).</summary>
    public int GetDamageSkillGear(typeGear type, int level)
    {
        var d = SkillDefault(type)?.Damage ?? 0;
        return unchecked(d + (int)((float)(level * d * 10) / 100f));
    }

    // ---- information panel ----

    public void ShowPanelInforPack(string name, string text)
    {
        if (txtInforNamePack != null) txtInforNamePack.text = name;
        if (txtInforPack != null) txtInforPack.text = text;
        panelInforPack?.SetActive(true);
    }

    public void HidePanelInforPack() => panelInforPack?.SetActive(false);

    // ---- tabs and panels ----

    public void HideAllButton()
    {
        foreach (var bt in listBt)
            if (bt?.targetGraphic != null) bt.targetGraphic.color = TabOff;
        foreach (var panel in ListPanelBt) panel?.SetActive(false);
    }

    public void Click1() => ClickTab(0);
    public void Click2() => ClickTab(1);
    public void Click3() => ClickTab(2);
    public void Click4() => ClickTab(3);
    public void Click5() => ClickTab(4);

    /// <summary>The tab now shown, or -1.</summary>
    public int CurrentTab => ListPanelBt.FindIndex(p => p != null && p.activeSelf);

    private void ClickTab(int index)
    {
        HideAllButton();
        if (index < listBt.Count && listBt[index]?.targetGraphic != null) listBt[index].targetGraphic!.color = TabOn;
        if (index < ListPanelBt.Count) ListPanelBt[index]?.SetActive(true);
        SoundControl.Instance?.PlayClick();
    }

    public void OpenGoldShop() => OpenShopAt(goldShopSection);

    public void OpenDiamondShop() => OpenShopAt(diamondShopSection);

    public void OpenShopAt(RectTransform? section)
    {
        Click1();
        if (shopScrollRect == null || section == null)
        {
            Debug.LogWarning("MenuControl: Shop navigation references are not assigned.");
            return;
        }
        StartCoroutine(ScrollToSection(shopScrollRect, section));
    }

    private static IEnumerator ScrollToSection(ScrollRect scroll, RectTransform section)
    {
        yield return null;
        Canvas.ForceUpdateCanvases();
        var content = scroll.content;
        var viewport = scroll.viewport ?? scroll.GetComponent<RectTransform>();
        if (content == null || viewport == null) yield break;
        var corners = new Vector3[4];
        section.GetWorldCorners(corners);
        // Corner 1 is the top-left one.
        var y = content.InverseTransformPoint(corners[1]).Y;
        var h = content.rect.height - viewport.rect.height;
        scroll.verticalNormalizedPosition = h <= 0f ? 1f : Math.Clamp(1f + y / h, 0f, 1f);
    }

    public void ShowSettings()
    {
        SoundControl.Instance?.PlayClick();
        panelSettings?.SetActive(true);
    }

    public void ClickShowSpin() => ShowPanel(panelSpin, true);
    public void ClickHideSpin() => ShowPanel(panelSpin, false);
    public void ClickShowpnBoss() => ShowPanel(panelBoss, true);
    public void ClickHidepnBoss() => ShowPanel(panelBoss, false);

    private static void ShowPanel(GameObject? panel, bool shown)
    {
        SoundControl.Instance?.PlayClick();
        panel?.SetActive(shown);
    }

    // ---- leaving ----

    public void ClickAttack() => Leave(BattleScenes.MainGame);

    public void ClickForest() => Leave(BattleScenes.MainForest);

    private void Leave(string scene)
    {
        SoundControl.Instance?.PlayClick();
        AnimNextScene?.SetInteger(StatusAnim, 1);
        LoadScene(scene);
    }

    public void LoadScene(string name) => StartCoroutine(SceneLoad.LoadAsync(name, minLoadingTime));

    // ---- wiping the store ----

    /// <summary>The clear-cache button: asks first, since the wipe cannot be undone.</summary>
    public void ClearCache()
    {
        SoundControl.Instance?.PlayClick();
        if (panelClearCache == null)
        {
            DeleteEverything();
            return;
        }
        panelClearCache.SetActive(true);
    }

    /// <summary>The confirmation's yes: every stored value (and the installation's sign-in) goes; the game starts as a new player.</summary>
    public void ConfirmClearCache()
    {
        panelClearCache?.SetActive(false);
        DeleteEverything();
    }

    public void CancelClearCache()
    {
        SoundControl.Instance?.PlayClick();
        panelClearCache?.SetActive(false);
    }

    private static void DeleteEverything() => FreshStart.Begin("MenuControl");

    // ---- helpers ----

    private static void LoadList(string key, Action load)
    {
        if (PlayerData.IsSentinel(Prefs.GetString(key, PlayerData.NoData), PlayerData.NoData))
            Debug.Log("MenuControl: CreateNewDataPack");
        load();
        Debug.Log("MenuControl: Read Data :" + Prefs.GetString(key, PlayerData.NoData));
    }

    private static void MakeRows<T>(List<T> rows, Template? template, Transform? parent, int count) where T : Behaviour
    {
        rows.Clear();
        if (template == null) return;
        for (var i = 0; i < count; i++)
        {
            var go = GameObject.Instantiate(template, Vector3.Zero, parent);
            go.transform.localScale = Vector3.One;
            var row = go.GetComponent<T>();
            if (row != null) rows.Add(row);
        }
    }
}
