using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// A developer's stand-in player ("--dev --autoplay"): in a battle scene it drags each card it can
/// pay for onto an empty cell beside the connected chain, through the cards' own drag handlers, and
/// starts the wave once nothing more fits. It leaves the end panels alone, so a screenshot taken
/// after enough frames shows a build, a fight or an outcome. In a fight it calls in a support
/// ability it has charges for every few seconds, so one is always in the air. So the tooltips and
/// the speed buttons can be seen, its pointer rests on the first card of a main-map battle before
/// its first move and on the foremost enemy of a tutorial fight, and it fights the forest at 4×.
/// Never present in a player's run.
/// </summary>
public sealed class DevAutoplay : Behaviour
{
    /// <summary>Seconds between two moves, so each one can be seen.</summary>
    public float pause = 0.4f;
    /// <summary>Seconds a card takes from the panel to its cell.</summary>
    public float dragTime = 0.5f;
    /// <summary>Seconds it waits after placing a tutorial gear before pressing the fight button.</summary>
    public const float TutorialPause = 4f;
    /// <summary>Seconds into a wave before the first support, and between two: shorter than any stays in sight.</summary>
    public const float FirstSupport = 1f;
    public const float SupportInterval = 2.5f;
    /// <summary>Frames it rests on the first card of a main-map battle, so the card's tooltip can be seen.</summary>
    public const int CardHoverFrames = 150;

    private readonly PointerEventData _pointer = new();
    private GearDragItem? _card;
    private BaseGear? _cell;
    private Vector2 _from;
    private float _dragged;
    private float _supportWait = FirstSupport;
    // The first deal comes a moment after the scene opens.
    private float _wait = 1f;
    private int _cardHover = -1;

    /// <summary>Adds the player to every battle scene that opens, when the developer asked for it.</summary>
    public static void Install()
    {
        if (!DevFlags.Enabled) return;
        if (DevFlags.Board is { } board)
        {
            SceneManager.sceneLoaded += _ =>
            {
                if (GameControl.Current is { } control) control.gameObject.AddComponent(new DevBoard { fight = board == "fight", swap = board == "swap" });
            };
            return;
        }
        if (DevFlags.End is { } end)
        {
            SceneManager.sceneLoaded += _ =>
            {
                if (GameControl.Current is { } control) control.gameObject.AddComponent(new DevEnd { win = end == "win" });
            };
            return;
        }
        if (!DevFlags.Autoplay) return;
        SceneManager.sceneLoaded += _ =>
        {
            if (GameControl.Current is { } control) control.gameObject.AddComponent<DevAutoplay>();
        };
    }

    public override void Update()
    {
        var control = GameControl.Current;
        if (control == null) return;
        if (_card != null)
        {
            Drag();
            return;
        }
        _supportWait = control.isFigfht ? _supportWait - Time.deltaTime : FirstSupport;
        if (_supportWait <= 0f)
        {
            _supportWait = SupportInterval;
            CallSupport(control);
        }
        PointAtEnemy(control);
        _wait -= Time.deltaTime;
        if (_wait > 0f || control.isFigfht || control.PnChoiceItem is not { activeInHierarchy: true }) return;
        if (control.panelWin is { activeSelf: true } || control.panelLose is { activeSelf: true }) return;
        _wait = pause;
        if (HoverFirstCard(control)) return;
        // In the forest it fights at the fastest speed, through the speed button.
        if (control.typeMap == TypeMap.Forest && control.battleSpeed != 4)
            GameObject.FindObjectOfType<BattleSpeedBar>()?.buttons.LastOrDefault()?.onClick.Invoke();
        if (PickMove(control)) return;
        // The tutorial starts a wave only from the fight button it shows.
        if (Tutorial.Instance is { IsAlive: true } tutorial && tutorial.btFight is { activeInHierarchy: false }) return;
        control.NextLevel();
    }

    private bool PickMove(GameControl control)
    {
        var panel = PanelChoiceItem.Instance;
        if (!Alive(panel)) return false;
        foreach (var card in panel!.ListGearDragItem)
        {
            if (!Alive(card) || !card.isDrag || card.ParentItem is not { activeSelf: true } || card.CoinBuyGear > control.Coin) continue;
            var cell = FreeCellBesideChain(control);
            if (cell == null) return false;
            _card = card;
            _cell = cell;
            _dragged = 0f;
            _from = ScreenPoint(card);
            _pointer.position = _pointer.pressPosition = _from;
            card.OnBeginDrag(_pointer);
            return true;
        }
        return false;
    }

    private void Drag()
    {
        var card = _card!;
        var cam = Camera.main;
        if (!Alive(card) || !Alive(_cell) || cam == null)
        {
            _card = null;
            return;
        }
        _dragged += Time.deltaTime;
        var to = cam.WorldToScreenPoint(_cell!.transform.position);
        var t = Math.Clamp(_dragged / dragTime, 0f, 1f);
        _pointer.position = Vector2.Lerp(_from, to, t * t * (3f - 2f * t));
        card.OnDrag(_pointer);
        // Rests over the cell a moment, so the highlighted slot shows.
        if (_dragged < dragTime + 0.25f) return;
        card.OnEndDrag(_pointer);
        _card = null;
        _cell = null;
        // In the tutorial it lingers, so the hand over the fight button can be seen.
        _wait = Tutorial.Instance is { IsAlive: true } ? TutorialPause : pause;
    }

    /// <summary>On the main map, before its first move, the pointer rests on the first card a while.</summary>
    private bool HoverFirstCard(GameControl control)
    {
        var tooltip = TooltipPanel.Instance;
        if (control.typeMap != TypeMap.MainGame || !Alive(tooltip) || _cardHover == 0) return false;
        var card = PanelChoiceItem.Instance?.ListGearDragItem.FirstOrDefault(c => Alive(c) && c.ParentItem is { activeSelf: true });
        if (card == null) return false;
        if (_cardHover < 0) _cardHover = CardHoverFrames;
        _cardHover--;
        tooltip!.devPointer = _cardHover > 0 ? ScreenPoint(card) : null;
        _wait = 0f;
        return true;
    }

    /// <summary>In a tutorial fight the pointer rests on the enemy nearest the player's base, so its tooltip shows.</summary>
    private static void PointAtEnemy(GameControl control)
    {
        var tooltip = TooltipPanel.Instance;
        if (control.typeMap != TypeMap.Tutorial || !Alive(tooltip)) return;
        var enemy = control.isFigfht ? control.Spawner?.FindLeftmostEnemy() : null;
        var cam = Camera.main;
        tooltip!.devPointer = enemy != null && cam != null && enemy.transform.position.X < 7.2f
            ? cam.WorldToScreenPoint(enemy.transform.position + new Vector3(0f, 0.4f, 0f))
            : null;
    }

    /// <summary>Presses the first support button that has a charge, as a player's tap does.</summary>
    private static void CallSupport(GameControl control)
    {
        if (!Alive(control.pnSupport)) return;
        var button = control.pnSupport!.ListButtonSupport.FirstOrDefault(b => Alive(b) && b.numItem > 0);
        button?.btClick?.onClick.Invoke();
    }

    /// <summary>The first empty, unlocked cell next to a connected gear, row by row; null when the chain has no room.</summary>
    private static BaseGear? FreeCellBesideChain(GameControl control)
    {
        var grid = control.gears;
        int rows = grid.GetLength(0), columns = grid.GetLength(1);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var cell = grid[r, c];
                if (!Alive(cell) || cell.isActive || cell.isLock) continue;
                if (Connected(grid, r - 1, c) || Connected(grid, r + 1, c) || Connected(grid, r, c - 1) || Connected(grid, r, c + 1)) return cell;
            }
        }
        return null;
    }

    private static bool Connected(BaseGear[,] grid, int r, int c) =>
        r >= 0 && r < grid.GetLength(0) && c >= 0 && c < grid.GetLength(1) && Alive(grid[r, c]) && grid[r, c].isActive && grid[r, c].isConnect;

    /// <summary>A card's centre as a pointer position (pixels, origin top left).</summary>
    private static Vector2 ScreenPoint(GearDragItem card)
    {
        var p = RectTransform.Of(card.gameObject).TransformPoint(Vector2.Zero);
        return new Vector2(p.X, Screen.height - p.Y);
    }
}

/// <summary>A developer's shortcut to an end panel ("--dev --end win|lose"): the first wave starts, then the battle is won or lost.</summary>
public sealed class DevEnd : Behaviour
{
    public bool win;
    private int _frames;

    public override void Update()
    {
        var control = GameControl.Current;
        if (control == null) return;
        _frames++;
        if (_frames == 2) control.NextLevel();
        if (_frames != 30 || !control.isFigfht) return;
        if (win) control.ShowWin();
        else control.ColWithEnemy(control.Life);
    }
}
