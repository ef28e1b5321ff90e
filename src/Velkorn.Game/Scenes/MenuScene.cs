using System.Collections;
using System.Globalization;
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// "Menu" for now: a plain scene that lists the two battle maps as buttons and shows the stored
/// progress, gold and diamonds, with the menu's developer keys. It stands in until the real menu is built.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        new GameObject("Main Camera").AddComponent(new Camera { orthographicSize = 5f, backgroundColor = new Color(0.12f, 0.14f, 0.2f) });
        SoundControl.Create();
        var canvas = UiKit.ScreenCanvas("MenuUI", 10);
        var ui = canvas.transform;
        var centre = new Vector2(0.5f, 0.5f);
        UiKit.Label(ui, "Title", "Velkorn Gears", centre, new Vector2(0, 330), new Vector2(1200, 140), 110, UiKit.Brass);
        var level = UiKit.Label(ui, "TxtLevel", "", centre, new Vector2(0, 200), new Vector2(800, 70), 52);
        var wallet = UiKit.Label(ui, "TxtWallet", "", centre, new Vector2(0, 120), new Vector2(1000, 60), 40);
        var list = new GameObject("MapList").AddComponent(new MapList { txtLevel = level, txtWallet = wallet });
        UiKit.Button(ui, "BtMainGame", "Main map", centre, new Vector2(0, -20), new Vector2(480, 110), list.ClickAttack);
        var forest = UiKit.Button(ui, "BtForest", "Forest", centre, new Vector2(0, -160), new Vector2(480, 110), null);
        forest.gameObject.AddComponent(new ItemForest { btClick = forest });
    }

    /// <summary>Shows what is stored and opens the main map.</summary>
    public sealed class MapList : Behaviour
    {
        public Engine.UI.Text? txtLevel;
        public Engine.UI.Text? txtWallet;
        public float minLoadingTime = 0.5f;

        public override void Start()
        {
            var progress = Prefs.GetInt(KeySave.turnEnemy, 0);
            if (txtLevel != null) txtLevel.text = "Level " + (progress + 1).ToString(CultureInfo.InvariantCulture);
            if (txtWallet != null)
                txtWallet.text = "Gold " + Prefs.GetInt(KeySave.Gold, 0).ToString(CultureInfo.InvariantCulture)
                    + "    Diamonds " + Prefs.GetInt(KeySave.Gem, 0).ToString(CultureInfo.InvariantCulture);
        }

        public override void Update()
        {
            // Developer keys (--dev only): C wipes the saved data, L reloads the scene.
            if (!DevFlags.Enabled) return;
            if (Input.GetKeyDown(Key.C))
            {
                Prefs.DeleteAll();
                Prefs.Save();
            }
            if (Input.GetKeyDown(Key.L)) SceneManager.LoadScene(SceneManager.activeSceneName);
        }

        public void ClickAttack()
        {
            SoundControl.Instance?.PlayClick();
            StartCoroutine(Load(BattleScenes.MainGame));
        }

        private IEnumerator Load(string scene) => SceneLoad.LoadAsync(scene, minLoadingTime);
    }
}
