using System.Collections;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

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
    public WaveSpawner? Spawner => typeMap == TypeMap.MainGame ? AutoAddEnemy.Instance : AutoAddEnemyForest.Instance;

    public override void Awake() => Instance = this;

    public void NextLevel()
    {
    }

    public void WaveDone()
    {
    }

    public void ShowWin()
    {
    }

    public void ShowLose()
    {
    }

    public void ColWithEnemy(int lifeLost)
    {
    }

    public void CHeckLife()
    {
    }

    public void CHangeCoin(int amount)
    {
    }

    public void CHangeGold(int amount)
    {
    }

    public void CHangeGem(int amount)
    {
    }

    public void GetGold()
    {
    }

    public void GetGem()
    {
    }

    public void SetNumE(int count)
    {
    }

    public void ChangeNumE(int count)
    {
    }

    public void ShowNumE()
    {
    }

    public void HideNumE()
    {
    }

    public void PauseGame()
    {
    }

    public void ContinuesGame()
    {
    }

    public void BackHome()
    {
    }

    public void LoadScene(string sceneName)
    {
    }

    public IEnumerator LoadAsync(string sceneName)
    {
        yield break;
    }

    public void CheckRewardMaingame(bool isWin)
    {
    }

    // ---- effect spawners ----

    public void AddEFTextHit(Vector3 position, int value)
    {
    }

    public void AddEFHitStone(Vector3 position)
    {
    }

    public void AddEFHitSmoke(Vector3 position, float height)
    {
    }

    public void AddEFHitFire(GameObject unit, int sortingOrder)
    {
    }

    public void AddEFHitIce(GameObject unit, int sortingOrder)
    {
    }

    public void AddEFHitPoison(GameObject unit, int sortingOrder)
    {
    }

    public void AddEFHitSlow(GameObject unit, int sortingOrder)
    {
    }

    public void AddEFBossDie(Vector3 position)
    {
    }
}
