using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;

namespace Velkorn.Balance;

/// <summary>
/// What a player can do between waves, done as the player does it: the pointer presses, drags and
/// releases on the screen through the host's input, and the game's own handlers decide what
/// happens. Each move reports whether the board changed as asked.
/// </summary>
public sealed class Hands
{
    // Frames a drag takes; short, since nothing moves between waves.
    private const int DragFrames = 3;

    private readonly HeadlessHost _host;

    public Hands(HeadlessHost host) => _host = host;

    public GameControl Control => GameControl.Current ?? throw new InvalidOperationException("no battle controller");

    public PanelChoiceItem Panel => PanelChoiceItem.Instance is { } p && EngineObject.Alive(p) ? p : throw new InvalidOperationException("no card panel");

    public int Coin => Control.Coin;

    /// <summary>The cards still offered in this deal.</summary>
    public IEnumerable<GearDragItem> Cards => Panel.ListGearDragItem.Where(c => EngineObject.Alive(c) && c.isDrag && c.ParentItem is { activeSelf: true });

    /// <summary>Every cell, with its row and column.</summary>
    public IEnumerable<(BaseGear cell, int row, int column)> Cells
    {
        get
        {
            var grid = Control.gears;
            for (var r = 0; r < grid.GetLength(0); r++)
                for (var c = 0; c < grid.GetLength(1); c++)
                    if (EngineObject.Alive(grid[r, c])) yield return (grid[r, c], r, c);
        }
    }

    /// <summary>Occupied cells other than the root.</summary>
    public IEnumerable<BaseGear> Gears => Cells.Select(x => x.cell).Where(g => g.isActive && !g.isRoot);

    /// <summary>Empty, unlocked cells next to a connected gear, nearest the root first.</summary>
    public List<BaseGear> FreeCellsBesideChain()
    {
        var grid = Control.gears;
        var (rr, rc) = Control.rootGears[0];
        return Cells
            .Where(x => !x.cell.isActive && !x.cell.isLock && Neighbours(grid, x.row, x.column).Any(n => n.isActive && n.isConnect))
            .OrderBy(x => Math.Abs(x.row - rr) + Math.Abs(x.column - rc))
            .Select(x => x.cell)
            .ToList();
    }

    /// <summary>How many gears other than the root would stay linked to it without <paramref name="without"/> (read from the board, nothing changed).</summary>
    public int ConnectedWithout(BaseGear without)
    {
        var grid = Control.gears;
        int rows = grid.GetLength(0), columns = grid.GetLength(1);
        var seen = new bool[rows, columns];
        var frontier = new Queue<(int r, int c)>();
        foreach (var (rr, rc) in Control.rootGears)
        {
            if (rr < 0 || rr >= rows || rc < 0 || rc >= columns || !Occupied(grid, rr, rc, without) || seen[rr, rc]) continue;
            seen[rr, rc] = true;
            frontier.Enqueue((rr, rc));
        }
        var count = 0;
        while (frontier.Count > 0)
        {
            var (r, c) = frontier.Dequeue();
            if (!grid[r, c].isRoot) count++;
            foreach (var (dr, dc) in Steps)
            {
                int nr = r + dr, nc = c + dc;
                if (nr < 0 || nr >= rows || nc < 0 || nc >= columns || seen[nr, nc] || !Occupied(grid, nr, nc, without)) continue;
                seen[nr, nc] = true;
                frontier.Enqueue((nr, nc));
            }
        }
        return count;
    }

    private static bool Occupied(BaseGear[,] grid, int r, int c, BaseGear without) =>
        EngineObject.Alive(grid[r, c]) && grid[r, c].isActive && grid[r, c] != without;

    private static readonly (int dr, int dc)[] Steps = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    /// <summary>Empty, unlocked cells anywhere, row by row.</summary>
    public List<BaseGear> FreeCells() => Cells.Where(x => !x.cell.isActive && !x.cell.isLock).Select(x => x.cell).ToList();

    private static IEnumerable<BaseGear> Neighbours(BaseGear[,] grid, int r, int c)
    {
        foreach (var (dr, dc) in Steps)
        {
            int nr = r + dr, nc = c + dc;
            if (nr >= 0 && nr < grid.GetLength(0) && nc >= 0 && nc < grid.GetLength(1) && EngineObject.Alive(grid[nr, nc])) yield return grid[nr, nc];
        }
    }

    /// <summary>Drags a card onto a cell (a purchase, or an energy merge on an equal energy gear).</summary>
    public bool Buy(GearDragItem card, BaseGear cell)
    {
        var coin = Coin;
        _host.Drag(CentreOf(card), ScreenOf(cell), DragFrames);
        var ok = !card.isDrag && Coin < coin;
        if (BattleRun.Trace && !ok) Console.Error.WriteLine($"  refused: {card.typeGear} ({card.CoinBuyGear}) from {CentreOf(card)} onto {cell.name} at {ScreenOf(cell)}, coins {Coin}, card shown {card.ParentItem?.activeSelf}");
        return ok;
    }

    /// <summary>Drags a gear of the board onto another cell: a move, a swap, or a merge of equal energy gears.</summary>
    public bool Move(BaseGear from, BaseGear to)
    {
        var before = (from.isActive, from.typeGear, from.LevelGear, to.isActive, to.typeGear, to.LevelGear);
        _host.Drag(ScreenOf(from), ScreenOf(to), DragFrames);
        var ok = before != (from.isActive, from.typeGear, from.LevelGear, to.isActive, to.typeGear, to.LevelGear);
        if (BattleRun.Trace) Console.Error.WriteLine($"  {(ok ? "moved" : "refused")}: {before.Item2} from {from.name} onto {to.name}");
        return ok;
    }

    /// <summary>Drags a gear onto the trash, selling it.</summary>
    public bool Sell(BaseGear gear)
    {
        var trash = Panel.Trash ?? throw new InvalidOperationException("no trash");
        var coin = Coin;
        _host.PointerDown(ScreenOf(gear));
        _host.Step();
        // The trash shows once a gear is held.
        var at = HeadlessHost.WorldToScreen(trash.transform.position);
        for (var i = 1; i <= DragFrames; i++)
        {
            _host.PointerMove(Vector2.Lerp(ScreenOf(gear), at, i / (float)DragFrames));
            _host.Step();
        }
        _host.PointerUp(at);
        _host.Step();
        var ok = Coin > coin || !gear.isActive;
        if (BattleRun.Trace) Console.Error.WriteLine($"  {(ok ? "sold" : "refused to sell")}: {gear.typeGear} at {gear.name}");
        return ok;
    }

    /// <summary>Taps the reroll button.</summary>
    public bool Reroll()
    {
        var coin = Coin;
        var button = Panel.btReroll ?? throw new InvalidOperationException("no reroll button");
        _host.Click(CentreOf(button));
        return Coin < coin;
    }

    /// <summary>Taps the start-wave button.</summary>
    public void Fight()
    {
        var panel = Control.PnChoiceItem ?? throw new InvalidOperationException("no card panel");
        var button = panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.name == "BtFight")
            ?? throw new InvalidOperationException("no start-wave button");
        _host.Click(CentreOf(button));
    }

    private static Vector2 ScreenOf(BaseGear cell) => HeadlessHost.WorldToScreen(cell.transform.position);

    private static Vector2 CentreOf(Behaviour ui)
    {
        var corners = new Vector3[4];
        RectTransform.Of(ui.gameObject).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        return new Vector2(centre.X, Screen.height - centre.Y);
    }
}
