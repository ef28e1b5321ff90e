using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// A developer's board for looking at the gears ("--dev --board fight|merge|swap"): the root at
/// the top left and a fixed set of gears, one of them cut off from the chain. "fight" starts the
/// wave at once, so every gauge shows as it fills; "merge" fills the board with energy gears of
/// every level and holds a level-1 energy card over the level-1 gear it would merge into; "swap"
/// lays the same board and holds its fire gear over the level-6 energy gear it would trade places with.
/// Never present in a player's run.
/// </summary>
public sealed class DevBoard : Behaviour
{
    /// <summary>Frames before the board is laid out: after the battle's first deal (0.2 s in).</summary>
    public const int LayoutFrame = 30;

    public bool fight;
    public bool swap;

    private readonly PointerEventData _pointer = new();
    private GearDragItem? _card;
    private BaseGear? _held;
    private int _frames;

    /// <summary>The wave's board, row by row (null: empty); (2, 3) stands alone.</summary>
    public static readonly (typeGear type, int level)?[,] FightBoard =
    {
        { null, (typeGear.Fire, 1), (typeGear.Ice, 1), (typeGear.Bumerang, 1), (typeGear.Poison, 1) },
        { (typeGear.EnergyNumber, 1), (typeGear.Boom, 1), (typeGear.Brick, 1), null, (typeGear.Pencil, 1) },
        { (typeGear.Pizza, 1), (typeGear.MushRoom, 1), null, (typeGear.Durian, 1), null },
    };

    /// <summary>Energy gears of levels 1 to 6 and two others, a level-1 gear standing alone at (2, 4).</summary>
    public static readonly (typeGear type, int level)?[,] MergeBoard =
    {
        { null, (typeGear.EnergyNumber, 1), (typeGear.EnergyNumber, 2), (typeGear.EnergyNumber, 3), (typeGear.EnergyNumber, 4) },
        { (typeGear.Fire, 1), (typeGear.EnergyNumber, 5), (typeGear.EnergyNumber, 6), (typeGear.Ice, 1), null },
        { null, null, null, null, (typeGear.EnergyNumber, 1) },
    };

    public override void Update()
    {
        var control = GameControl.Current;
        if (control == null) return;
        _frames++;
        if (_frames == LayoutFrame)
        {
            Lay(control, fight ? FightBoard : MergeBoard);
            if (fight) control.NextLevel();
            else if (swap) HoldGear(control);
            else HoldCard(control);
        }
        // Over the gear to trade with, a little off its centre, as a hand holds it.
        if (_held != null) _held.HoldAt(control.gears[1, 2].transform.position + new Vector3(0.15f, 0.1f, 0f));
        if (_card != null && Camera.main is { } cam)
        {
            // Over the first energy gear of level 1, a little off its centre, as a hand holds it.
            _pointer.position = cam.WorldToScreenPoint(control.gears[0, 1].transform.position + new Vector3(0.15f, 0.1f, 0f));
            _card.OnDrag(_pointer);
        }
    }

    private static void Lay(GameControl control, (typeGear type, int level)?[,] board)
    {
        control.SetRoot0();
        for (var r = 0; r < control.rows; r++)
        {
            for (var c = 0; c < control.columns; c++)
            {
                var cell = control.gears[r, c];
                if (cell.isRoot) continue;
                if (r < board.GetLength(0) && c < board.GetLength(1) && board[r, c] is { } gear) control.SpawGear(cell, gear.type, gear.level);
                else control.ClearGear(cell);
            }
        }
        control.LoadGearActive();
        control.LoadGearConnect();
    }

    private void HoldGear(GameControl control)
    {
        var fire = control.gears[1, 0];
        fire.OnMouseDown();
        if (fire.isDragging) _held = fire;
    }

    private void HoldCard(GameControl control)
    {
        var panel = PanelChoiceItem.Instance;
        if (!Alive(panel)) return;
        control.CHangeCoin(1000);
        panel!.SetGearTutorial(typeGear.Fire);
        var card = panel.ListGearDragItem.FirstOrDefault(c => Alive(c) && c.typeGear == typeGear.EnergyNumber);
        if (card == null) return;
        var p = RectTransform.Of(card.gameObject).TransformPoint(Vector2.Zero);
        _pointer.position = _pointer.pressPosition = new Vector2(p.X, Screen.height - p.Y);
        card.OnBeginDrag(_pointer);
        _card = card;
    }
}
