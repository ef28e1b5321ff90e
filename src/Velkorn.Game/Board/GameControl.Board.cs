/*
 * Holds the gear grid and works out which gears are driven in a wave. SpawnCenteredGrid fills the
 * gears array, and the root methods choose the cells where power enters. LoadGearActive and
 * LoadGearConnect then scan the grid into two lists, the second through a breadth-first search
 * from the roots. Those lists are snapshots: merging, moving, spawning or clearing a gear changes
 * the cell only, so both must be loaded again before energy, beats or counts reflect the edit.
 * During a wave AutoRotateConnectGear counts down and turns each connected gear on the beat.
 */
using System.Collections;
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

public partial class GameControl
{
    /// <summary>Coins a paid reroll costs.</summary>
    public const int RerollPrice = 5;

    // Neighbour steps (row, column), in search order.
    private static readonly (int dr, int dc)[] Neighbours = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    public Template? gearPrefab;
    public int rows = 3;
    public int columns = 5;
    public float spacing = 1f;
    public List<(int row, int column)> rootGears = new() { (0, 0) };
    /// <summary>
    /// Indexed [row, column]. It starts as 0 by 0, so grid scans do nothing until SpawnCenteredGrid
    /// has run.
    /// </summary>
    public BaseGear[,] gears = new BaseGear[0, 0];
    public List<BaseGear> ListGearActive = new();
    public List<BaseGear> ListGearConnect = new();
    public float EnergyDefault = 20f;
    public float timeRotate = 0.5f;
    /// <summary>
    /// Seconds left until the next beat; AutoRotateConnectGear fires once this has dropped below
    /// zero.
    /// </summary>
    public float runTimeRotate;
    /// <summary>The support abilities' panel, shown while a wave is fought.</summary>
    public PanelSupport? pnSupport;

    // Working grids of the connectivity search, kept between edits.
    private int[,]? _reach;
    private bool[,]? _visited;
    private readonly Queue<(int r, int c)> _frontier = new();

    private int GridRows => gears.GetLength(0);
    private int GridColumns => gears.GetLength(1);

    /// <summary>
    /// A cell object exists even where no gear lies, so isActive decides occupancy. The indices are
    /// not checked here; callers must keep them inside the grid.
    /// </summary>
    private bool Occupied(int r, int c) => gears[r, c] is { } g && EngineObject.Alive(g) && g.isActive;

    /// <summary>Builds the cells of the grid around the controller, row 0 at the top, all empty.</summary>
    public void SpawnCenteredGrid()
    {
        var rowCount = Math.Max(0, rows);
        var columnCount = Math.Max(0, columns);
        // Replaced before the template check, so without a template the array has its full size
        // but null entries, which the scans have to tolerate.
        gears = new BaseGear[rowCount, columnCount];
        if (gearPrefab == null)
        {
            Debug.LogError("GameControl: no gear cell template; the board stays empty");
            return;
        }
        var o = transform.position;
        for (var r = 0; r < rowCount; r++)
        {
            for (var c = 0; c < columnCount; c++)
            {
                // Half the grid's extent is taken off so that its middle falls on the controller.
                // With 5 columns and spacing 1, x runs from -2 to 2; with 3 rows, y runs from 1
                // down to -1.
                var pos = new Vector3(
                    o.X + spacing * c - spacing * (columnCount - 1) * 0.5f,
                    o.Y + spacing * (rowCount - 1) * 0.5f - spacing * r,
                    o.Z);
                var go = GameObject.Instantiate(gearPrefab, pos, transform);
                go.transform.localRotation = 0f;
                go.name = $"Gear_{r}_{c}";
                var cell = go.GetComponent<BaseGear>() ?? go.AddComponent<BaseGear>();
                // Orthogonal neighbours differ by one in r + c, so they get opposite directions,
                // as meshed gears need: (0,0) is true, (0,1) and (1,0) are false.
                cell.isRotateLeft = (r + c) % 2 == 0;
                cell.SetVisible(false);
                cell.isLock = false;
                cell.CheckLock();
                gears[r, c] = cell;
            }
        }
    }

    /// <summary>
    /// Moves only the first root and leaves further entries alone. The cells' own root marks stay
    /// as they were until LoadRoot runs.
    /// </summary>
    public void RandomRoot()
    {
        if (rootGears.Count == 0) rootGears.Add((0, 0));
        rootGears[0] = (Rng.Range(0, rows), Rng.Range(0, columns));
    }

    public void SetRoot0()
    {
        if (rootGears.Count == 0) rootGears.Add((0, 0));
        rootGears[0] = (0, 0);
        LoadRoot();
    }

    public void LoadRoot()
    {
        // Each cell is told either true or false, so a former root loses its mark when the list
        // changes.
        for (var r = 0; r < GridRows; r++)
            for (var c = 0; c < GridColumns; c++)
                gears[r, c]?.SetRoot(rootGears.Contains((r, c)));
    }

    /// <summary>Roots occupied, every other cell occupied or empty at random.</summary>
    public void RandomToggleGears()
    {
        for (var r = 0; r < GridRows; r++)
        {
            for (var c = 0; c < GridColumns; c++)
            {
                var cell = gears[r, c];
                if (cell == null) continue;
                // Reads the mark that LoadRoot sets, so the roots must be loaded first for their
                // cells to be filled for certain.
                cell.SetVisible(cell.isRoot || Rng.value > 0.5f);
            }
        }
    }

    public void LoadGearActive()
    {
        ListGearActive.Clear();
        for (var r = 0; r < GridRows; r++)
            for (var c = 0; c < GridColumns; c++)
                if (Occupied(r, c)) ListGearActive.Add(gears[r, c]);
    }

    public void LoadGearConnect()
    {
        // Clears flags through ListGearActive as it stands, so a cell that has already left that
        // list keeps its old flag.
        SetAllGearConect(false);
        ListGearConnect.Clear();
        for (var r = 0; r < GridRows; r++)
        {
            for (var c = 0; c < GridColumns; c++)
            {
                // One root in reach is enough. An occupied cell cut off from all roots stays out
                // of the list and so adds no energy and is not turned.
                if (!Occupied(r, c) || BFS_FromRoots(r, c) <= 0) continue;
                ListGearConnect.Add(gears[r, c]);
                gears[r, c].SetGearConect(true);
            }
        }
    }

    public void SetAllGearConect(bool _isConect)
    {
        foreach (var g in ListGearActive)
            if (EngineObject.Alive(g)) g.SetGearConect(_isConect);
    }

    /// <summary>From how many roots the cell can be reached through orthogonally adjacent occupied cells.</summary>
    public int BFS_FromRoots(int _r, int _c)
    {
        int rowCount = GridRows, columnCount = GridColumns;
        if (_r < 0 || _r >= rowCount || _c < 0 || _c >= columnCount) return 0;
        if (_reach == null || _reach.GetLength(0) != rowCount || _reach.GetLength(1) != columnCount)
        {
            _reach = new int[rowCount, columnCount];
            _visited = new bool[rowCount, columnCount];
        }
        // Counts add up across roots within one call, so this is cleared once, while the visited
        // grid is cleared per root. With roots (0,0) and (0,2) and a gear between them at (0,1),
        // all three cells end at 2.
        Array.Clear(_reach);
        foreach (var (rr, rc) in rootGears)
        {
            // A root outside the grid or without a gear passes nothing on, even if its neighbours
            // are occupied.
            if (rr < 0 || rr >= rowCount || rc < 0 || rc >= columnCount || !Occupied(rr, rc)) continue;
            Array.Clear(_visited!);
            _frontier.Clear();
            _visited![rr, rc] = true;
            _frontier.Enqueue((rr, rc));
            while (_frontier.Count > 0)
            {
                var (r, c) = _frontier.Dequeue();
                _reach[r, c]++;
                foreach (var (dr, dc) in Neighbours)
                {
                    int nr = r + dr, nc = c + dc;
                    if (nr < 0 || nr >= rowCount || nc < 0 || nc >= columnCount) continue;
                    if (_visited[nr, nc] || !Occupied(nr, nc)) continue;
                    // Marked when queued, not when taken out, so a cell with two visited
                    // neighbours is not queued and counted twice for the same root.
                    _visited[nr, nc] = true;
                    _frontier.Enqueue((nr, nc));
                }
            }
        }
        return _reach[_r, _c];
    }

    /// <summary>Energy per beat for a wave: the default plus 2^level for each connected energy-number gear.</summary>
    public float GetEnergyBonues()
    {
        var bonus = EnergyDefault;
        foreach (var g in ListGearConnect)
        {
            // Other gear types add nothing. With the default of 20 and connected number gears of
            // levels 1 and 3, the result is 20 + 2 + 8 = 30.
            if (!EngineObject.Alive(g) || g.typeGear != typeGear.EnergyNumber) continue;
            bonus += PowerOfTwo(g.LevelGear);
        }
        return bonus;
    }

    /// <summary>2 to the power of a level as the whole number the labels show; levels past 30 stay at the largest int power.</summary>
    public static int PowerOfTwo(int level) => level <= 0 ? 1 : level >= 31 ? 1 << 30 : 1 << level;

    /// <summary>The beat timer, every frame; gears only turn while a wave is fought.</summary>
    public void AutoRotateConnectGear()
    {
        if (!isFigfht) return;
        // Zero still counts as waiting, and the beat comes on the frame after the timer turns
        // negative. From 0.5 with frames of 0.125 s, the fifth frame reaches -0.125 and the sixth
        // fires.
        if (runTimeRotate >= 0)
        {
            runTimeRotate -= Time.deltaTime;
            return;
        }
        runTimeRotate = timeRotate;
        RotateConnectedGears();
    }

    public void RotateConnectedGears()
    {
        SoundControl.Instance?.PlayGear();
        // The cast drops any fraction, so gears receive whole energy.
        var bonus = (int)energyBonues;
        // A gear's attack may add soldiers or edit nothing; iterate over a stable count anyway.
        for (var i = 0; i < ListGearConnect.Count; i++)
        {
            // Count is read again on each pass, so a list changed by PlayRotate does not throw as
            // it would under foreach.
            var g = ListGearConnect[i];
            if (EngineObject.Alive(g)) g.PlayRotate(bonus);
        }
    }

    /// <summary>
    /// Empties st1 and raises st2 by one level, st2 keeping its type. Types and levels are not
    /// compared here, so the caller must have checked that the two match. Two level 3 gears leave
    /// one of level 4 in st2.
    /// </summary>
    public void MergeGear(BaseGear st1, BaseGear st2)
    {
        ArgumentNullException.ThrowIfNull(st1);
        ArgumentNullException.ThrowIfNull(st2);
        st1.LevelGear = 1;
        st2.LevelGear += 1;
        st1.isActive = false;
        st2.isActive = true;
        st1.ResetGear();
        st2.ResetGear();
    }

    /// <summary>
    /// Swaps two gears, or moves st1's gear into an empty st2. Types are exchanged in both cases,
    /// so after a move the emptied st1 holds st2's former type. st1 must be occupied, because st2
    /// becomes active either way.
    /// </summary>
    public void ChangePlace(BaseGear st1, BaseGear st2)
    {
        ArgumentNullException.ThrowIfNull(st1);
        ArgumentNullException.ThrowIfNull(st2);
        (st1.typeGear, st2.typeGear) = (st2.typeGear, st1.typeGear);
        if (st2.isActive)
        {
            (st1.LevelGear, st2.LevelGear) = (st2.LevelGear, st1.LevelGear);
        }
        else
        {
            st2.LevelGear = st1.LevelGear;
            st2.isActive = true;
            st1.isActive = false;
            st1.LevelGear = 1;
        }
        // ResetGear comes after all fields are set on both cells, here as in the other edits.
        st1.ResetGear();
        st2.ResetGear();
    }

    /// <summary>
    /// Only occupancy changes; the type and level stay in the cell's fields.
    /// </summary>
    public void ClearGear(BaseGear g)
    {
        ArgumentNullException.ThrowIfNull(g);
        g.isActive = false;
        g.ResetGear();
    }

    public void SpawGear(BaseGear _tg, typeGear _type, int _lv)
    {
        ArgumentNullException.ThrowIfNull(_tg);
        _tg.typeGear = _type;
        _tg.isActive = true;
        _tg.LevelGear = _lv;
        _tg.ResetGear();
    }

    /// <summary>
    /// Unlike SpawGear, this builds on the level already in the cell: a level 2 gear becomes level
    /// 3 of the given type.
    /// </summary>
    public void SpawMergeGear(BaseGear _tg, typeGear _type)
    {
        ArgumentNullException.ThrowIfNull(_tg);
        _tg.typeGear = _type;
        _tg.isActive = true;
        _tg.LevelGear += 1;
        _tg.ResetGear();
    }

    /// <summary>Every cell, row-major, empty ones included.</summary>
    public List<BaseGear> getAllGear()
    {
        var all = new List<BaseGear>(GridRows * GridColumns);
        for (var r = 0; r < GridRows; r++)
            for (var c = 0; c < GridColumns; c++)
                if (gears[r, c] != null) all.Add(gears[r, c]);
        return all;
    }

    public void ResetBaseGear()
    {
        foreach (var g in ListGearActive)
            if (EngineObject.Alive(g)) g.ResetGear();
    }

    public void AutoReRoll() => PanelChoiceItem.Instance?.RandomItem();

    public void BuyReRoll()
    {
        // Exactly the price is enough: 5 coins buy a reroll and leave 0.
        if (Coin < RerollPrice)
        {
            FloatingMessage.Show($"Not enough coins: Reroll costs {RerollPrice}");
            return;
        }
        CHangeCoin(-RerollPrice);
        PanelChoiceItem.Instance?.RandomItem();
    }

    /// <summary>
    /// Does its work only when run as a coroutine; the free reroll follows 0.2 seconds later.
    /// </summary>
    public IEnumerator delayReroll()
    {
        yield return new WaitForSeconds(0.2f);
        AutoReRoll();
    }

    /// <summary>The card panel of the tutorial offers its first gear.</summary>
    private static void OfferTutorialGear()
    {
        if (Alive(PanelChoiceItem.Instance)) PanelChoiceItem.Instance!.SetGearTutorial(typeGear.SolDefense);
    }

    /// <summary>A wave starts: every active gear fights, and the support abilities are offered.</summary>
    private void GearsToFight()
    {
        foreach (var gear in ListGearActive) gear.SetStatusGear(true);
        pnSupport?.ShowPanelSupport();
    }

    private void HideSupports() => pnSupport?.HidePanelSupport();

    /// <summary>
    /// Counts gears on the board whether connected or not, as of the last LoadGearActive.
    /// </summary>
    public int CHeckNumGear(typeGear _type)
    {
        var n = 0;
        foreach (var g in ListGearActive)
            if (EngineObject.Alive(g) && g.typeGear == _type) n++;
        return n;
    }
}
