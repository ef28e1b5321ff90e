using System.Collections;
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

/// <summary>
/// The battle scene's controller: waves, base life, the enemy counter, the end of the battle,
/// pausing and leaving. Its other parts, each in a file named for what it holds: currency,
/// rewards, hit effects and soldiers beside this one; the board, the gear lookups and the
/// area projectiles in the board folder.
/// </summary>
public partial class GameControl : Behaviour
{
    public static GameControl? Instance;

    public TypeMap typeMap;
    public bool isFigfht;
    public int Life = 12;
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
    public GameObject? PnChoiceItem;
    public GameObject? HousePlayer;
    public GameObject? HouseEnemy;
    public GameObject? panelWin;
    public GameObject? panelLose;
    public GameObject? panelPause;
    public GameObject? panelReward;
    /// <summary>The fight's controls (enemy counter, supports, pause), put away while an end panel shows.</summary>
    public List<GameObject> battleHud = [];
    /// <summary>Said on the end panel when the battle gave nothing.</summary>
    public Text? txtNoReward;
    public const string NoRewardText = "No rewards this time";
    public SkeletonAnimation? skeletonAnimationWin;
    public SkeletonAnimation? skeletonAnimationLose;
    public string animWin = "win";
    public string animLose = "lose";
    public AudioClip? AudWin;
    public AudioClip? AudLose;
    public Animator? AnimNextScene;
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
            OfferTutorialGear();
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
        ApplyTimeScale();
    }

    public override void Update() => AutoRotateConnectGear();

    // After every unit has moved: the health bars of a crowd give way to the ones in front.
    public override void LateUpdate() => UIHealth.ThinCrowd();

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
        ApplyTimeScale();
        energyBonues = GetEnergyBonues();
        Spawner?.ClickNextTurn();
        GearsToFight();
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
        SetInterlude(true);
        StartCoroutine(SlideBackground());
        StartCoroutine(ShowChoiceAfterInterlude());
        HideSupports();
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
        SetInterlude(false);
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
        EndAtNormalSpeed();
        ResetBaseGear();
        AutoReRoll();
        SetSolWin();
        panelWin?.SetActive(true);
        PlayOnce(skeletonAnimationWin, animWin);
        SoundControl.Instance?.PlayOthernt(AudWin);
        CheckRewardMaingame(true);
        ShowEndPanel();
        GoogleSdkRuntime.SaveCloudSaveNow(ReasonWin);
    }

    /// <summary>The base ran out of life.</summary>
    public void ShowLose()
    {
        EndAtNormalSpeed();
        panelLose?.SetActive(true);
        PlayOnce(skeletonAnimationLose, animLose);
        SoundControl.Instance?.PlayOthernt(AudLose);
        CheckRewardMaingame(false);
        ShowEndPanel();
        GoogleSdkRuntime.SaveCloudSaveNow(ReasonLoss);
    }

    /// <summary>The rewards panel, saying so when there are none, with the fight's controls put away.</summary>
    private void ShowEndPanel()
    {
        foreach (var hud in battleHud)
            if (Alive(hud)) hud.SetActive(false);
        if (txtNoReward != null)
        {
            var any = false;
            if (parentRWEnd != null)
                for (var i = 0; i < parentRWEnd.childCount; i++)
                    any |= parentRWEnd.GetChild(i).gameObject.activeSelf;
            txtNoReward.gameObject.SetActive(!any);
        }
        panelReward?.SetActive(true);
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
        isPaused = true;
        ApplyTimeScale();
    }

    /// <summary>Resumes at the speed the battle's state asks for (the chosen one in a fight).</summary>
    public void ContinuesGame()
    {
        panelPause?.SetActive(false);
        isPaused = false;
        ApplyTimeScale();
    }

    /// <summary>Leaves for the menu; the time scale is restored first, so a paused game leaves too.</summary>
    public void BackHome()
    {
        GoogleSdkRuntime.SaveCloudSaveNow(ReasonBackHome);
        isPaused = false;
        Time.timeScale = 1f;
        AnimNextScene?.SetInteger("StatusAnim", 1);
        StartCoroutine(LoadAsync("Menu"));
    }

    public void LoadScene(string sceneName) => StartCoroutine(LoadAsync(sceneName));

    public IEnumerator LoadAsync(string sceneName) => SceneLoad.LoadAsync(sceneName, minLoadingTime);
}
