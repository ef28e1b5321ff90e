/*
 * Assembles a whole battle scene from code each time one is asked for. Register gives the scene
 * manager one builder per scene name, and each builder calls Build for its map kind. Build makes
 * the camera, backdrop and houses first, because the controller and spawner are given references
 * to them, then the pools, the controller and the spawner. BuildUi runs last and writes the
 * screen's labels, panels and buttons into the fields of that controller and spawner. The class
 * keeps no mutable state of its own; the GameControl passed along and returned is what ties the
 * pieces together.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>What a battle scene may be built with in place of its authored content (tests, tools).</summary>
public sealed class BattleSceneOptions
{
    /// <summary>Map tables for the spawner; null reads the map kind's authored tables.</summary>
    public List<ListTurninMap>? Waves;
    /// <summary>Pool templates by kind; null (or a null answer) takes the owners' factories.</summary>
    public Func<PoolType, Template?>? PoolTemplate;
    /// <summary>Gear templates of the controller; null reads the authored gear table.</summary>
    public List<DataItemDefault>? Gears;
}

/// <summary>
/// Builds the three battle scenes in code. Each hosts the battle controller with its map kind,
/// the spawner of its map, the pools of every kind the battle asks for, the soldier manager,
/// the card panel, the sound service, a chest keeper without rows (for the chest keys of the
/// end rewards), the support panel and the battle's screen UI.
/// </summary>
public static class BattleScenes
{
    /// <summary>
    /// These names are the keys for both registering and loading: Register and SceneName must use
    /// the same ones, or the end panel's Play button would ask for a scene with no builder.
    /// </summary>
    public const string MainGame = "MainGame";
    public const string MainForest = "MainForest";
    public const string MainTutorial = "MainTutorial";

    // The lane runs across the middle of the screen; the board sits on the ground below it, left of
    // the card panel, so the cards are dropped a short way from where they are dealt.
    public static readonly Vector3 PlayerBase = new(-7.6f, -0.85f, 0f);
    /// <summary>
    /// Mirrors PlayerBase in x at the same height. The enemy house and the spawner object both
    /// stand here, so moving it moves both.
    /// </summary>
    public static readonly Vector3 EnemyBase = new(7.6f, -0.85f, 0f);
    /// <summary>
    /// Both the controller's object and the separate board plate are placed here; neither is a
    /// child of the other, so this shared value is what keeps them aligned.
    /// </summary>
    public static readonly Vector3 BoardCentre = new(-4.2f, -3.05f, 0f);
    /// <summary>
    /// In world units, unlike the card panel's position, although both go to the same
    /// BoardSceneKit.Build call.
    /// </summary>
    public static readonly Vector3 TrashPosition = new(-7.75f, -2.85f, 0f);
    /// <summary>Where the card panel sits (canvas units from the bottom centre): right of the board.</summary>
    public static readonly Vector2 CardPanelPosition = new(250f, 24f);
    /// <summary>
    /// Raises the backdrop. Sky, hills, path and verge move up by all of it, but the ground's
    /// centre moves by half while its height grows by the whole. Its top edge thus rises from -1.85
    /// to -0.9 and its bottom edge stays at -5.35.
    /// </summary>
    private const float Lift = 0.95f;
    /// <summary>Letter size of the enemy count at full size (canvas units).</summary>
    public const float EnemyCountSize = 40f;

    /// <summary>
    /// Only stores the builders. Nothing is built until one is run, and each run builds a fresh
    /// scene with no options, so with the authored content.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(MainGame, () => Build(TypeMap.MainGame));
        SceneManager.Register(MainForest, () => Build(TypeMap.Forest));
        SceneManager.Register(MainTutorial, () => Build(TypeMap.Tutorial));
    }

    /// <summary>
    /// The reverse of the pairing in Register. A kind without its own arm gets the main scene, just
    /// as Look.For gives it the main colours.
    /// </summary>
    public static string SceneName(TypeMap map) => map switch
    {
        TypeMap.Forest => MainForest,
        TypeMap.Tutorial => MainTutorial,
        _ => MainGame,
    };

    /// <summary>Every pool kind that battle code asks for.</summary>
    public static IEnumerable<PoolType> PoolKinds() =>
        UnitTemplates.Kinds.Concat(ProjectileTemplates.Kinds).Concat(EffectTemplates.Kinds).Distinct();

    /// <summary>
    /// Returns the controller once every part is linked. Each null field of the options falls back
    /// on its own, so a test can replace the waves alone and keep the authored gear and pools.
    /// </summary>
    public static GameControl Build(TypeMap map, BattleSceneOptions? options = null)
    {
        options ??= new BattleSceneOptions();
        var look = Look.For(map);

        // The clear colour equals the sky tile's, so a strip the tiles do not cover still looks
        // like sky.
        var camera = new GameObject("Main Camera").AddComponent(new Camera { orthographicSize = 5f, backgroundColor = look.Sky });
        camera.gameObject.AddComponent<CameraControl>();
        var background = BuildBackground(look);

        var housePlayer = House("HousePlayer", PlayerBase, look.PlayerHouse, flip: false);
        housePlayer.AddComponent<ColHousePlayer>();
        var houseEnemy = House("HouseEnemy", EnemyBase, look.EnemyHouse, flip: true);
        houseEnemy.AddComponent<ColHouseEnemy>();

        // The registry is filled with one pool per kind. This creates no copies: an MPool only
        // keeps its template until the first Spawn. A kind missing here makes PoolSpawn.Spawn
        // throw in the middle of a battle.
        var pools = new GameObject("PoolSpawn").AddComponent<PoolSpawn>();
        foreach (var kind in PoolKinds())
        {
            // The first non-null source wins: the caller's template, then the tutorial version for
            // enemy kinds on the tutorial map, then the default. On the tutorial map a soldier
            // kind therefore still takes the default template.
            var template = options.PoolTemplate?.Invoke(kind)
                ?? (map == TypeMap.Tutorial && UnitTemplates.IsEnemyKind(kind) ? UnitTemplates.ForTutorial(kind) : DefaultTemplate(kind));
            pools.pools.Add(new MPool(kind, template));
        }

        new GameObject("SoldierManager").AddComponent(new SoldierManager { soldierPrefabs = UnitTemplates.SoldierSets() });
        SoundControl.Create();
        new GameObject("BoxGiftControl").AddComponent(new BoxGiftControl { isLoadItemUI = false });

        var controlObject = new GameObject("GameControl");
        controlObject.transform.position = BoardCentre;
        // Filled before it is added to its object, so code that runs on adding already finds the
        // houses, background and gear. The text and panel fields are different: BuildUi sets them
        // later.
        var control = new GameControl
        {
            typeMap = map,
            HousePlayer = housePlayer,
            HouseEnemy = houseEnemy,
            bgControl = background,
            prEFBossDie = EffectTemplates.BossDie(),
            AudWin = GameSounds.Win,
            AudLose = GameSounds.Lose,
            ListItemDefault = options.Gears ?? GearContent.LoadTemplates(),
        };
        controlObject.AddComponent(control);
        // Must follow the controller's creation, since the plate's size is read from its columns,
        // rows and spacing.
        BoardPlate(control, look);

        var spawnerObject = new GameObject("EnemySpawner");
        spawnerObject.transform.position = EnemyBase;
        // The tutorial shares the forest's spawner class and differs from it only in the wave
        // tables chosen below.
        WaveSpawner spawner = map == TypeMap.MainGame ? new AutoAddEnemy() : new AutoAddEnemyForest();
        spawner.HouseEnemy = houseEnemy;
        spawner.ListTurninMap = options.Waves ?? WaveContent.Load(map switch
        {
            TypeMap.Forest => WaveContent.ForestPath,
            TypeMap.Tutorial => WaveContent.TutorialPath,
            _ => WaveContent.MainPath,
        });
        spawnerObject.AddComponent(spawner);

        // Needs both finished objects: the buttons call the controller, and the wave timer is
        // handed to the spawner.
        BuildUi(control, spawner, map);
        return control;
    }

    /// <summary>
    /// Tries the unit list, then the projectile list, and treats whatever is left as an effect. A
    /// new kind must therefore be listed with its own family, or it is looked up among the effects.
    /// </summary>
    private static Template DefaultTemplate(PoolType kind)
    {
        // IndexOf gives -1 for a missing kind and 0 for the first one, hence the test for zero or
        // more.
        if (Array.IndexOf(UnitTemplates.Kinds, kind) >= 0) return UnitTemplates.For(kind);
        if (Array.IndexOf(ProjectileTemplates.Kinds, kind) >= 0) return ProjectileTemplates.For(kind);
        return EffectTemplates.For(kind);
    }

    // ---- world ----

    private static BackgroundControler BuildBackground(Look look)
    {
        var root = new GameObject("Background");
        // Four tiles one slide apart, so the slide between waves never shows an edge.
        for (var i = -1; i <= 2; i++)
        {
            var tile = new GameObject("Tile" + (i + 1));
            tile.transform.SetParent(root.transform, false);
            // With i from -1 to 2 the centres lie at -1, 0, 1 and 2 slide lengths, so the backdrop
            // reaches from -1.5 to 2.5 slides.
            tile.transform.localPosition = new Vector3(i * BackgroundControler.SlideLength, 0f, 0f);
            // The extra 0.05 of width makes neighbouring tiles overlap, which hides the seam. The
            // orders from -300 to -278 keep the whole backdrop behind the board plate at 2 and the
            // houses from 40 up.
            Block(tile.transform, "Sky", new Vector3(0f, 1.2f + Lift, 0f), new Vector2(BackgroundControler.SlideLength + 0.05f, 8f), SpriteShape.Rect, look.Sky, -300);
            Block(tile.transform, "Hill", new Vector3(-3.2f, -0.6f + Lift, 0f), new Vector2(7.5f, 3.6f), SpriteShape.Circle, look.Hill, -290);
            Block(tile.transform, "Hill2", new Vector3(3.6f, -0.9f + Lift, 0f), new Vector2(6f, 2.8f), SpriteShape.Circle, look.Hill * new Color(0.9f, 0.9f, 0.9f, 1f), -289);
            // The ground reaches the bottom of the screen: the board stands on it.
            Block(tile.transform, "Ground", new Vector3(0f, -3.6f + Lift / 2f, 0f), new Vector2(BackgroundControler.SlideLength + 0.05f, 3.4f + Lift + 0.1f), SpriteShape.Rect, look.Ground, -280);
            // Spans -1.45 to -0.55 in height, so it covers the ground's top edge at -0.9. The
            // verge below it begins exactly at -1.45; change the two together.
            Block(tile.transform, "Path", new Vector3(0f, -1.95f + Lift, 0f), new Vector2(BackgroundControler.SlideLength + 0.05f, 0.9f), SpriteShape.Rect, look.Path, -279);
            Block(tile.transform, "Verge", new Vector3(0f, -2.44f + Lift, 0f), new Vector2(BackgroundControler.SlideLength + 0.05f, 0.08f), SpriteShape.Rect, look.Path * new Color(0.7f, 0.7f, 0.7f, 1f), -278);
        }
        return root.AddComponent<BackgroundControler>();
    }

    /// <summary>The workbench under the gear cells: a plate a little larger than the grid.</summary>
    private static void BoardPlate(GameControl control, Look look)
    {
        var plate = new GameObject("BoardPlate");
        plate.transform.position = BoardCentre;
        // Adds 0.2 on each side of the grid: four columns at a spacing of 1 would give a plate 4.4
        // wide.
        var size = new Vector2(control.columns * control.spacing + 0.4f, control.rows * control.spacing + 0.4f);
        // Derived from the path colour so the bench suits each map. On the main map 0.62, 0.52,
        // 0.36 becomes about 0.34, 0.26, 0.16.
        var wood = look.Path * new Color(0.55f, 0.5f, 0.45f, 1f);
        Block(plate.transform, "Plate", Vector3.Zero, size, SpriteShape.RoundedRect, wood.WithAlpha(0.92f), 2, UiKit.Ink);
    }

    /// <summary>
    /// Builds what both sides share; Build then adds the side's own collision component to the
    /// returned object. The parts are placed relative to the house, so only the position differs
    /// between sides.
    /// </summary>
    private static GameObject House(string name, Vector3 position, Color color, bool flip)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        Block(go.transform, "Wall", new Vector3(0f, 0.3f, 0f), new Vector2(1.3f, 2.2f), SpriteShape.RoundedRect, color, 40, UiKit.Ink);
        Block(go.transform, "Roof", new Vector3(0f, 1.75f, 0f), new Vector2(1.7f, 0.9f), SpriteShape.Triangle, color * new Color(0.7f, 0.7f, 0.7f, 1f), 41, UiKit.Ink);
        // Flip moves only the door, a quarter unit toward the middle of the lane: right on the
        // player's house, left on the enemy's.
        Block(go.transform, "Door", new Vector3(flip ? -0.25f : 0.25f, -0.35f, 0f), new Vector2(0.45f, 0.8f), SpriteShape.RoundedRect, UiKit.Ink, 42);
        // A trigger reports overlaps without pushing bodies away, so units can reach the house
        // without being physically stopped by it.
        go.AddComponent(new BoxCollider2D { size = new Vector2(1.2f, 3f), isTrigger = true });
        // The developer's T key flashes the wall.
        go.AddComponent<WhiteFlashOnHit>();
        return go;
    }

    /// <summary>
    /// The size goes into the sprite and not the object's scale. The sprite's name joins parent and
    /// part, such as HousePlayer/Wall, and a null outline leaves the shape without one.
    /// </summary>
    private static SpriteRenderer Block(Transform parent, string name, Vector3 local, Vector2 size, SpriteShape shape, Color color, int order, Color? outline = null)
    {
        return parent.gameObject.AddChild(name, local).AddComponent(new SpriteRenderer
        {
            sprite = new Sprite(parent.name + "/" + name, size, shape, color) { outline = outline },
            sortingOrder = order,
        });
    }

    // ---- screen ----

    private static void BuildUi(GameControl control, WaveSpawner spawner, TypeMap map)
    {
        var canvas = UiKit.ScreenCanvas("BattleUI", 10);
        var ui = canvas.transform;
        // Anchors on the screen's edges. Offsets from them point inward, so y is negative along
        // the top and x is negative at the right.
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        var top = new Vector2(0.5f, 1f);

        var life = UiKit.Panel(ui, "PnLife", topLeft, new Vector2(24, -24), new Vector2(230, 84), blocks: false);
        UiKit.Label(life.transform, "Caption", "Life", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(100, 70), 36, new Color(1f, 0.5f, 0.5f, 1f), TextAnchor.MiddleLeft);
        control.txtLife = UiKit.Label(life.transform, "TxtLife", "", new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(110, 70), 48, alignment: TextAnchor.MiddleRight);

        // The life panel ends at 24 + 230 = 254, so starting at 270 leaves a gap of 16. Widening
        // one means shifting the other.
        var coins = UiKit.Panel(ui, "PnCoin", topLeft, new Vector2(270, -24), new Vector2(260, 84), blocks: false);
        UiKit.Label(coins.transform, "Caption", "Coins", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(120, 70), 36, UiKit.Brass, TextAnchor.MiddleLeft);
        control.txtCoin = UiKit.Label(coins.transform, "TxtCoin", "", new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(120, 70), 48, alignment: TextAnchor.MiddleRight);

        var wave = UiKit.Panel(ui, "PnWave", top, new Vector2(0, -24), new Vector2(420, 84), blocks: false);
        var timer = wave.gameObject.AddComponent(new TimerEnemy
        {
            txtInfor = UiKit.Label(wave.transform, "TxtWave", "", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(400, 46), 36),
            slLeft = Bar(wave.transform, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(380, 18)),
        });
        // The spawner was added to its object before the screen existed, so it receives its timer
        // only here.
        spawner.Timer = timer;

        // The count has room for five digits beside its caption; more shrink to fit, never wrap.
        var enemies = UiKit.Panel(ui, "PnNumEnemy", top, new Vector2(0, -120), new Vector2(380, 64), new Color(0.35f, 0.1f, 0.1f, 0.85f), blocks: false);
        UiKit.Label(enemies.transform, "Caption", "Enemies", new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(170, 56), 32, alignment: TextAnchor.MiddleLeft);
        control.txtNumE = UiKit.Label(enemies.transform, "TxtNumE", "", new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(150, 56), EnemyCountSize, alignment: TextAnchor.MiddleRight);
        control.txtNumE.enableWordWrapping = false;
        // The label was created at this same size; keep the two equal so a short count is shown at
        // full size.
        enemies.gameObject.AddComponent(new FitToWidth { label = control.txtNumE, fullSize = EnemyCountSize });
        control.pnNumEnemy = enemies.gameObject;
        WavePreview.Create(ui, control);

        var pauseButton = UiKit.Button(ui, "BtPause", "II", topRight, new Vector2(-24, -24), new Vector2(96, 84), () => control.PauseGame());
        // The pause button takes 24 + 96 = 120 units from the right edge, so 132 leaves 12 between
        // them.
        var speed = BattleSpeedBar.Create(ui, control, new Vector2(-132, -24));

        var panel = BoardSceneKit.Build(control, canvas, TrashPosition, CardPanelPosition);
        // A child of the card panel, so it moves and hides with it. Measured from the panel's
        // right edge it covers 16 to 256, just outside the cards.
        var fight = UiKit.Button(panel.transform, "BtFight", "Fight!", new Vector2(1f, 0.5f), new Vector2(256, 0), new Vector2(240, 110), () => control.NextLevel(), new Color(0.9f, 0.35f, 0.25f, 1f));
        // The reroll button may be absent, in which case the tutorial receives null for it.
        if (map == TypeMap.Tutorial) Tutorial.Create(fight.gameObject, panel.btReroll?.gameObject);

        // Under the life panel, clear of the board and of the base.
        var supports = PanelSupport.Create(ui, new Vector2(24, 300));
        control.pnSupport = supports;
        // The life, coin and wave panels are not in this list, so whatever is done to the list's
        // objects leaves them alone.
        control.battleHud.AddRange([enemies.gameObject, supports.gameObject, pauseButton.gameObject, speed.gameObject]);

        // End panels: the title of the outcome, then the rewards with the ways out above it.
        control.panelWin = Outcome(ui, "PanelWin", "Victory!", new Color(1f, 0.85f, 0.35f, 1f));
        control.panelLose = Outcome(ui, "PanelLose", "Defeat", new Color(1f, 0.45f, 0.4f, 1f));
        // Takes the finished outcome panels, so both Outcome calls must come first.
        control.skeletonAnimationWin = EndStage.Attach(control.panelWin);
        control.skeletonAnimationLose = EndStage.Attach(control.panelLose);
        control.animWin = EndStage.Win;
        control.animLose = EndStage.Lose;
        // Opaque, and below the middle of the screen, where the gold and diamond notices rise.
        var reward = UiKit.Panel(ui, "PanelReward", new Vector2(0.5f, 0.5f), new Vector2(0, -295), new Vector2(900, 400), UiKit.PanelColor.WithAlpha(1f));
        UiKit.Label(reward.transform, "Title", "Rewards", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(600, 60), 44, UiKit.Brass);
        control.txtNoReward = UiKit.Label(reward.transform, "TxtNoReward", GameControl.NoRewardText, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(820, 100), 44);
        // Shares its centre with the icon row below, so it starts hidden to keep text and icons
        // from overlapping.
        control.txtNoReward.gameObject.SetActive(false);
        var row = UiKit.Rect(reward.transform, "ParentRWEnd", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(820, 200));
        // Icons keep their own size and are only spaced and centred. Five icons 140 wide would
        // fill the row exactly: 700 plus four gaps of 30 is 820.
        row.gameObject.AddComponent(new HorizontalLayoutGroup
        {
            spacing = 30,
            childAlignment = TextAnchor.MiddleCenter,
            childControlWidth = false,
            childControlHeight = false,
            childForceExpandWidth = false,
            childForceExpandHeight = false,
        });
        control.parentRWEnd = row.transform;
        control.prRewardEndgame = RewardIcon.Template();
        UiKit.Button(reward.transform, "BtHome", "Home", new Vector2(0.5f, 0f), new Vector2(-150, 30), new Vector2(260, 86), () => control.BackHome());
        // Replays by scene name, so it goes through the registered builder, and options given to
        // this Build do not carry over.
        UiKit.Button(reward.transform, "BtAgain", "Play", new Vector2(0.5f, 0f), new Vector2(150, 30), new Vector2(260, 86), () => control.LoadScene(SceneName(map)));
        control.panelReward = reward.gameObject;
        reward.gameObject.SetActive(false);

        // Made after the other panels so that it is drawn over them while the game is paused.
        var pause = UiKit.FullScreen(ui, "PanelPause", new Color(0f, 0f, 0f, 0.6f));
        UiKit.Label(pause.transform, "Title", "Paused", new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(600, 100), 72);
        var resume = UiKit.Button(pause.transform, "BtContinue", "Continue", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(320, 96), () => control.ContinuesGame());
        UiKit.Button(pause.transform, "BtHome", "Home", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(320, 96), () => control.BackHome());
        control.panelPause = pause.gameObject;
        pause.gameObject.SetActive(false);

        control.AnimNextScene = ScreenFade.Create();
        TooltipPanel.Create(control);

        // Each key is bound to a function that finds its button at the time of the press. Escape
        // depends on this: it picks Continue while the pause panel is open and the pause button
        // otherwise, so one key does both.
        var keys = canvas.gameObject.AddComponent<KeyBindings>()
            .Bind(Key.Space, () => fight)
            .Bind(Key.R, () => panel.btReroll)
            .Bind(Key.Escape, () => pause.gameObject.activeSelf ? resume : pauseButton)
            .Bind(Key.F, speed.NextButton);
        // The first support gets key 1, the third key 3. This relies on the digit keys being
        // consecutive in Key, covers nine supports at most, and binds only those in the list at
        // this moment.
        foreach (var (support, i) in supports.ListButtonSupport.Select((b, i) => (b, i)))
            keys.Bind(Key.Alpha1 + i, () => support.btClick);
    }

    /// <summary>
    /// Returned hidden, with only its title inside; the rewards and the exit buttons belong to the
    /// separate reward panel.
    /// </summary>
    private static GameObject Outcome(Transform ui, string name, string title, Color color)
    {
        // Clear, yet it takes the clicks: the field is dimmed in the world, under the hero (see EndStage).
        var dim = UiKit.FullScreen(ui, name, new Color(0f, 0f, 0f, 0f));
        UiKit.Label(dim.transform, "Title", title, new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(900, 140), 110, color);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>
    /// A display-only slider: it ignores input, and its fill starts stretched over the backing. No
    /// value is set here, which leaves that to the timer that receives it.
    /// </summary>
    private static Slider Bar(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var back = UiKit.Panel(parent, "Bar", anchor, position, size, new Color(0f, 0f, 0f, 0.5f), blocks: false);
        var fill = new GameObject("Fill");
        fill.transform.SetParent(back.transform, false);
        var fillRect = RectTransform.Of(fill);
        fillRect.Stretch();
        fill.AddComponent(new Image { color = UiKit.Brass, raycastTarget = false });
        return back.gameObject.AddComponent(new Slider { fillRect = fillRect, interactable = false });
    }

    /// <summary>Colours of a map kind.</summary>
    private sealed record Look(Color Sky, Color Hill, Color Ground, Color Path, Color PlayerHouse, Color EnemyHouse)
    {
        /// <summary>
        /// The last arm serves the main map and any kind not named. The player's house has the same
        /// blue on each map, so the player's side stays recognisable; only the forest changes the
        /// enemy's.
        /// </summary>
        public static Look For(TypeMap map) => map switch
        {
            TypeMap.Forest => new Look(new Color(0.2f, 0.32f, 0.3f), new Color(0.12f, 0.36f, 0.2f), new Color(0.16f, 0.26f, 0.14f), new Color(0.34f, 0.3f, 0.2f),
                new Color(0.45f, 0.62f, 0.9f), new Color(0.55f, 0.3f, 0.5f)),
            TypeMap.Tutorial => new Look(new Color(0.55f, 0.75f, 0.92f), new Color(0.45f, 0.72f, 0.42f), new Color(0.38f, 0.58f, 0.3f), new Color(0.75f, 0.65f, 0.45f),
                new Color(0.45f, 0.62f, 0.9f), new Color(0.8f, 0.42f, 0.35f)),
            _ => new Look(new Color(0.42f, 0.6f, 0.82f), new Color(0.38f, 0.6f, 0.36f), new Color(0.3f, 0.45f, 0.24f), new Color(0.62f, 0.52f, 0.36f),
                new Color(0.45f, 0.62f, 0.9f), new Color(0.8f, 0.42f, 0.35f)),
        };
    }
}
