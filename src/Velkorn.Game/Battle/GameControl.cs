using System.Collections;
using System.Globalization;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;

namespace Velkorn;

public enum TypeMap
{
    MainGame = 0,
    Forest = 1,
    Tutorial = 2,
}

/// <summary>Kind of an end-of-battle reward icon; indexes <see cref="IconRewardEndGame.ListSpriteItem"/>.</summary>
public enum typeREndgame
{
    gold = 0,
    gem = 1,
    basebox = 2,
    epicbox = 3,
    specBox = 4,
}

/// <summary>
/// The battle scene's controller: waves, base life, coins, the end of the battle with its
/// rewards, pausing and leaving. The board, soldiers and area projectiles live in the other
/// parts of this class.
/// </summary>
public partial class GameControl : Behaviour
{
    public static GameControl? Instance;

    public TypeMap typeMap;
    public bool isFigfht;
    public int Life = 12;
    public int Coin = 40;
    public int Gold;
    public int Gem;
    public int numEnemy;
    public float energyBonues;
    public PackType packtype;
    public List<DataItemDefault> ListItemDefault = new();
    public List<InforItem> ListItem = new();
    public List<DataSkillGear> ListDataSkillGear = new();
    public float minLoadingTime = 0.5f;

    // Scene references.
    public GameObject? pnNumEnemy;
    public Text? txtNumE;
    public Text? txtLife;
    public Text? txtCoin;
    public GameObject? PnChoiceItem;
    public GameObject? HousePlayer;
    public GameObject? HouseEnemy;
    public GameObject? panelWin;
    public GameObject? panelLose;
    public GameObject? panelPause;
    public GameObject? panelReward;
    public PanelSupport? pnSupport;
    public SkeletonAnimation? skeletonAnimationWin;
    public SkeletonAnimation? skeletonAnimationLose;
    public string animWin = "win";
    public string animLose = "lose";
    public AudioClip? AudWin;
    public AudioClip? AudLose;
    public Animator? AnimNextScene;
    public Template? prRewardEndgame;
    public Transform? parentRWEnd;
    public Template? prEFBossDie;
    public BackgroundControler? bgControl;

    /// <summary>The spawner of this map: the main one on the main map, the forest one otherwise.</summary>
    public WaveSpawner? Spawner => typeMap == TypeMap.MainGame
        ? (Alive(AutoAddEnemy.Instance) ? AutoAddEnemy.Instance : null)
        : (Alive(AutoAddEnemyForest.Instance) ? AutoAddEnemyForest.Instance : null);

    /// <summary>The controller of the battle scene now open, or null (a destroyed one reads as gone).</summary>
    public static GameControl? Current => Alive(Instance) ? Instance : null;

    public const string ReasonWin = "battle_win_reward";
    public const string ReasonLoss = "battle_loss_reward";
    public const string ReasonBackHome = "back_home";
    public const string ReasonGold = "game_gold_changed";
    public const string ReasonGem = "game_diamond_changed";

    private readonly List<DataPack> _packs = new();

    public override void Awake() => Instance = this;

    public override void Start()
    {
        if (PlayerData.ReadOnly(KeySave.DataPackS, _packs)) packtype = PlayerData.CurrentPack(_packs, packtype);
        PlayerData.ReadOnly(KeySave.DataSkillGear, ListDataSkillGear);
        SpawnCenteredGrid();
        PlayerData.LoadItems(ListItem, ListItemDefault);
        if (typeMap == TypeMap.Tutorial)
        {
            SetRoot0();
            LoadRoot();
            if (Alive(PanelChoiceItem.Instance)) PanelChoiceItem.Instance!.SetGearTutorial(typeGear.SolDefense);
        }
        else
        {
            RandomRoot();
            LoadRoot();
            StartCoroutine(delayReroll());
        }
        (Life, Coin) = StartingValues(typeMap);
        CHeckLife();
        ShowCoin();
        LoadGearActive();
        LoadGearConnect();
        if (AnimNextScene != null)
        {
            AnimNextScene.gameObject.SetActive(true);
            AnimNextScene.SetInteger("StatusAnim", 0);
        }
        GetGold();
        GetGem();
    }

    public override void Update() => AutoRotateConnectGear();

    /// <summary>Life and coins a battle starts with on each map kind.</summary>
    public static (int life, int coin) StartingValues(TypeMap map) => map switch
    {
        TypeMap.Forest => (1, 350),
        TypeMap.Tutorial => (5, 100),
        _ => (12, 50),
    };

    /// <summary>Starts the current wave (the start-wave button).</summary>
    public void NextLevel()
    {
        PnChoiceItem?.SetActive(false);
        isFigfht = true;
        energyBonues = GetEnergyBonues();
        Spawner?.ClickNextTurn();
        foreach (var gear in ListGearActive) gear.SetStatusGear(true);
        pnSupport?.ShowPanelSupport();
    }

    /// <summary>A wave that is not the last was cleared: pay, reset the board, deal, and after an interlude show the cards.</summary>
    public void WaveDone()
    {
        CHangeCoin(30);
        isFigfht = false;
        if (typeMap == TypeMap.Forest) CHangeCoin(200);
        ResetBaseGear();
        AutoReRoll();
        SetSolWin();
        StartCoroutine(SlideBackground());
        StartCoroutine(ShowChoiceAfterInterlude());
        pnSupport?.HidePanelSupport();
    }

    private IEnumerator SlideBackground()
    {
        yield return new WaitForSeconds(1.8f);
        bgControl?.StartScroll();
        SetBasesShown(false);
    }

    private IEnumerator ShowChoiceAfterInterlude()
    {
        yield return new WaitForSeconds(2.5f);
        bgControl?.StopScroll();
        SetBasesShown(true);
        PnChoiceItem?.SetActive(true);
        HideNumE();
    }

    private void SetBasesShown(bool shown)
    {
        HousePlayer?.SetActive(shown);
        HouseEnemy?.SetActive(shown);
    }

    /// <summary>The last wave was cleared. Only a battle being fought can be won, so a second signal grants nothing.</summary>
    public void ShowWin()
    {
        if (!isFigfht) return;
        isFigfht = false;
        ResetBaseGear();
        AutoReRoll();
        SetSolWin();
        panelWin?.SetActive(true);
        PlayOnce(skeletonAnimationWin, animWin);
        SoundControl.Instance?.PlayOthernt(AudWin);
        CheckRewardMaingame(true);
        panelReward?.SetActive(true);
        GoogleSdkRuntime.SaveCloudSaveNow(ReasonWin);
    }

    /// <summary>The base ran out of life.</summary>
    public void ShowLose()
    {
        panelLose?.SetActive(true);
        PlayOnce(skeletonAnimationLose, animLose);
        SoundControl.Instance?.PlayOthernt(AudLose);
        CheckRewardMaingame(false);
        panelReward?.SetActive(true);
        GoogleSdkRuntime.SaveCloudSaveNow(ReasonLoss);
    }

    private static void PlayOnce(SkeletonAnimation? skeleton, string animation)
    {
        if (skeleton == null || string.IsNullOrEmpty(animation)) return;
        skeleton.AnimationState.SetAnimation(0, animation, false);
    }

    /// <summary>An enemy reached the base; ignored between waves and after the end.</summary>
    public void ColWithEnemy(int lifeLost)
    {
        if (!isFigfht) return;
        Life -= lifeLost;
        CHeckLife();
        if (Life > 0) return;
        Life = 0;
        isFigfht = false;
        ShowLose();
    }

    public void CHeckLife()
    {
        if (Life < 0) Life = 0;
        if (txtLife != null) txtLife.text = NumberText.Of(Life);
    }

    public void CHangeCoin(int amount)
    {
        Coin = (int)Math.Clamp((long)Coin + amount, 0L, int.MaxValue);
        ShowCoin();
    }

    private void ShowCoin()
    {
        if (txtCoin != null) txtCoin.text = NumberText.Of(Coin);
    }

    /// <summary>Changes the gold owned and stores it; a gain is announced and marks the cloud copy out of date.</summary>
    public void CHangeGold(int amount)
    {
        Gold = Sum(Gold, amount);
        Prefs.SetInt(KeySave.Gold, Gold);
        Prefs.Save();
        if (amount <= 0) return;
        FloatingMessage.ShowCurrencyAdded(true, amount);
        GoogleSdkRuntime.MarkCloudSaveDirty(ReasonGold);
    }

    /// <summary>Changes the diamonds owned and stores them; a gain is announced and marks the cloud copy out of date.</summary>
    public void CHangeGem(int amount)
    {
        Gem = Sum(Gem, amount);
        Prefs.SetInt(KeySave.Gem, Gem);
        Prefs.Save();
        if (amount <= 0) return;
        FloatingMessage.ShowCurrencyAdded(false, amount);
        GoogleSdkRuntime.MarkCloudSaveDirty(ReasonGem);
    }

    // Summed wide: a wrapped sum would store a fortune as a debt.
    private static int Sum(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    public void GetGold() => Gold = Prefs.GetInt(KeySave.Gold, 0);

    public void GetGem() => Gem = Prefs.GetInt(KeySave.Gem, 0);

    public void SetNumE(int count)
    {
        numEnemy = count;
        ShowEnemyCount();
    }

    public void ChangeNumE(int count)
    {
        numEnemy -= count;
        ShowEnemyCount();
    }

    private void ShowEnemyCount()
    {
        if (txtNumE != null) txtNumE.text = NumberText.Of(numEnemy);
    }

    public void ShowNumE() => pnNumEnemy?.SetActive(true);

    public void HideNumE() => pnNumEnemy?.SetActive(false);

    public void PauseGame()
    {
        panelPause?.SetActive(true);
        Time.timeScale = 0f;
    }

    public void ContinuesGame()
    {
        panelPause?.SetActive(false);
        Time.timeScale = 1f;
    }

    /// <summary>Leaves for the menu; the time scale is restored first, so a paused game leaves too.</summary>
    public void BackHome()
    {
        GoogleSdkRuntime.SaveCloudSaveNow(ReasonBackHome);
        Time.timeScale = 1f;
        AnimNextScene?.SetInteger("StatusAnim", 1);
        StartCoroutine(LoadAsync("Menu"));
    }

    public void LoadScene(string sceneName) => StartCoroutine(LoadAsync(sceneName));

    public IEnumerator LoadAsync(string sceneName) => SceneLoad.LoadAsync(sceneName, minLoadingTime);

    /// <summary>Grants and shows the end rewards of the battle.</summary>
    public void CheckRewardMaingame(bool isWin)
    {
        var spawner = Spawner;
        var w = spawner?.turnRun ?? 0;
        if (typeMap == TypeMap.MainGame)
        {
            var m = spawner?.turnMapEnemy ?? 0;
            var n = spawner?.ListTurnEnemy.Count ?? 0;
            var gold = (int)Math.Clamp(1000L + 1000L * m + 100L * w, int.MinValue, int.MaxValue);
            var diamonds = w < 2 ? 0 : w / 2 - 1;
            AddRewardIcon(typeREndgame.gold, gold, 1f);
            if (isWin)
            {
                AddRewardIcon(typeREndgame.epicbox, 1, 1f);
                GrantChestKey(typeBoxGift.Epic);
            }
            else if (w > n / 2)
            {
                AddRewardIcon(typeREndgame.basebox, 1, 1f);
                GrantChestKey(typeBoxGift.Base);
            }
            else
            {
                AddRewardIcon(typeREndgame.basebox, 1, 1f)?.SetActive(false);
            }
            AddRewardIcon(typeREndgame.gem, diamonds, 1f);
            CHangeGold(gold);
            CHangeGem(diamonds);
            return;
        }

        if (w == 0) return;
        var chest = isWin ? typeBoxGift.Special : w switch
        {
            1 => typeBoxGift.Base,
            2 => typeBoxGift.Epic,
            _ => (typeBoxGift?)null,
        };
        var icon = AddRewardIcon(chest switch
        {
            typeBoxGift.Special => typeREndgame.specBox,
            typeBoxGift.Epic => typeREndgame.epicbox,
            _ => typeREndgame.basebox,
        }, 1, 2f);
        // A loss past the third wave has no chest of its own: nothing is granted, and no empty icon is shown.
        if (chest == null)
        {
            icon?.SetActive(false);
            return;
        }
        GrantChestKey(chest.Value);
    }

    private GameObject? AddRewardIcon(typeREndgame kind, int count, float scale)
    {
        if (prRewardEndgame == null) return null;
        var icon = parentRWEnd != null
            ? GameObject.Instantiate(prRewardEndgame, parentRWEnd.position, parentRWEnd)
            : GameObject.Instantiate(prRewardEndgame);
        icon.transform.localScale = new Vector3(scale, scale, scale);
        icon.GetComponent<IconRewardEndGame>()?.SetInforItem(kind, count);
        return icon;
    }

    private static void GrantChestKey(typeBoxGift chest)
    {
        var boxes = BoxGiftControl.instance;
        if (Alive(boxes)) boxes!.ChangeValuesBoxGift(chest, 1);
        else Debug.LogWarning($"GameControl: no chest keeper in the scene; a {chest} key was not granted");
    }

    // ---- effect spawners ----

    /// <summary>A white hit number near the position; nothing for 0.</summary>
    public void AddEFTextHit(Vector3 position, int value)
    {
        if (value == 0) return;
        var x = Rng.Range(-0.5f, 0.5f);
        var y = Rng.Range(0f, 0.5f);
        var go = this.Spawn(PoolType.textHit, position + new Vector3(x, y, 0f));
        go.GetComponent<txtHit>()?.SetVL(NumberText.Of(value), 0);
    }

    public void AddEFHitStone(Vector3 position)
    {
        var x = Rng.Range(-0.2f, 0.2f);
        var y = Rng.Range(-0.2f, 0.2f);
        this.Spawn(PoolType.HitStone, position + new Vector3(x, y, 0f));
    }

    public void AddEFHitSmoke(Vector3 position, float height) =>
        this.Spawn(PoolType.HitSmoke, position + new Vector3(0f, height, 0f));

    public void AddEFHitFire(GameObject unit, int sortingOrder) => AttachParticles(PoolType.EFHitFire, unit, sortingOrder);

    public void AddEFHitIce(GameObject unit, int sortingOrder)
    {
        var go = AttachEffect(PoolType.EFHitIce, unit);
        var sprite = go.GetComponentInChildren<SpriteRenderer>();
        if (sprite != null) sprite.sortingOrder = sortingOrder;
    }

    public void AddEFHitPoison(GameObject unit, int sortingOrder) => AttachParticles(PoolType.EFPoison, unit, sortingOrder);

    public void AddEFHitSlow(GameObject unit, int sortingOrder) => AttachParticles(PoolType.EFSlow, unit, sortingOrder);

    private void AttachParticles(PoolType kind, GameObject unit, int sortingOrder)
    {
        var go = AttachEffect(kind, unit);
        var particles = go.GetComponentInChildren<ParticleEffect>();
        if (particles != null) particles.sortingOrder = sortingOrder;
    }

    private GameObject AttachEffect(PoolType kind, GameObject unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var go = this.Spawn(kind, unit.transform.position);
        go.transform.SetParent(unit.transform);
        return go;
    }

    /// <summary>A one-off boss-death effect (not pooled).</summary>
    public void AddEFBossDie(Vector3 position)
    {
        if (prEFBossDie != null) GameObject.Instantiate(prEFBossDie, position);
    }
}
