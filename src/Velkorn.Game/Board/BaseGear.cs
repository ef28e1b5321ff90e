using System.Collections;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>One cell of the gear board: empty, or a gear of a kind and level that turns, gathers energy and attacks.</summary>
public class BaseGear : Behaviour
{
    public static readonly Color HighlightColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Seconds a released gear takes to glide back to its cell.</summary>
    public const float GlideBackTime = 0.2f;

    /// <summary>Distance from the trash under which a released gear is sold.</summary>
    public const float TrashDistance = 0.65f;

    public bool isActive = true;
    public bool isRoot;
    public bool isConnect;
    public bool isLock;
    public Vector3 originalPos;
    public bool isDragging;
    public GameObject? ParentGear;
    public Animator? _anim;
    public Animator? _animIcon;
    public int oldAnim;
    public bool isRotateLeft = true;
    /// <summary>Drop distance of board drags, the same for every cell.</summary>
    public static float snapDistance = 0.65f;
    public typeGear typeGear;
    public SpriteRenderer? imGear;
    public GameObject? imLock;
    /// <summary>The ring shown around the wheel while a held gear or card would merge into this one.</summary>
    public GameObject? mergeMark;
    /// <summary>The arrows shown around the wheel while the held gear would trade places with this one.</summary>
    public GameObject? swapMark;
    public int sortingOrderBase;
    public Sprite? imEngine;
    public Canvas? cvItem;
    public Image? imItem;
    public Image? imProgess;
    public bool isFight;
    public int LevelGear = 1;
    public int CoinGear;
    public float energy;
    public float energyFight = 10f;
    public Image? imProgress;
    public Text? txtLevel;
    public float currentFillAmount;
    public float fillSpeed = 5f;
    public int Damage = 12;
    public Coroutine? attackRoutine;
    public int numtimeAttack = 1;
    public float timeDelayAttack = 0.1f;
    public GameObject? target;
    public Sprite? spGear;
    public Sprite? spGearNumber;
    public Sprite? spGearLock;
    public AudioClip? AudAttack;

    // One wait per gear, reused by every shot of its attack routine.
    private WaitForSeconds? _shotWait;
    // Refilled by every aim, so that aiming on each beat and shot allocates nothing.
    private readonly List<GameObject> _aimed = new();

    private static GameControl? Control => EngineObject.Alive(GameControl.Instance) ? GameControl.Instance : null;

    public override void Start()
    {
        if (imGear != null) sortingOrderBase = imGear.sortingOrder;
        if (!isRoot) SetTypeGear(GetRandomTypeGear<typeGear>());
    }

    public override void Update()
    {
        if (!isFight || !(energyFight > 0)) return;
        var goal = Math.Clamp(1f - energy / energyFight, 0f, 1f);
        currentFillAmount += (goal - currentFillAmount) * Math.Clamp(Time.deltaTime * fillSpeed, 0f, 1f);
        if (float.IsNaN(currentFillAmount)) currentFillAmount = 0f;
        if (imProgress != null) imProgress.fillAmount = currentFillAmount;
    }

    // ---- type and look ----

    public void SetTypeGear(typeGear _type)
    {
        typeGear = _type;
        var control = Control;
        if (control != null)
        {
            Damage = control.GetDamageSkill(_type, control.GetLevelGear(_type));
            if (control.GetInforGear(_type) != null) energyFight = control.GetDataGear(_type).EnergyAttack;
            else Debug.LogError($"BaseGear: no stored gear record for {_type}; energy per attack stays {energyFight}");
        }
        (numtimeAttack, timeDelayAttack) = _type switch
        {
            typeGear.Slipper => (2, 0.15f),
            typeGear.Pencil => (5, 0.1f),
            typeGear.Pizza => (3, 0.12f),
            _ => (1, 0.1f),
        };
        if (isRoot) return;
        var picture = control?.GetImItem(_type);
        if (imItem != null) imItem.sprite = picture;
        if (imProgess != null) imProgess.sprite = picture;
    }

    public void SetRoot(bool _isroot)
    {
        isRoot = _isroot;
        if (_isroot)
        {
            // The engine's type first: an energy-number type would keep the root from showing.
            typeGear = typeGear.Lightning;
            if (imItem != null) imItem.sprite = imEngine;
            if (imProgess != null) imProgess.sprite = imEngine;
            SetVisible(true);
            Show(imProgess, false);
        }
        else if (typeGear != typeGear.EnergyNumber)
        {
            Show(imProgess, true);
        }
    }

    public void SetVisible(bool visible)
    {
        if (typeGear == typeGear.EnergyNumber)
        {
            if (isRoot) return;
            if (txtLevel != null)
            {
                txtLevel.gameObject.SetActive(true);
                txtLevel.text = GameControl.PowerOfTwo(LevelGear).ToString(System.Globalization.CultureInfo.InvariantCulture);
                txtLevel.color = GameControl.ColorOfLevel(LevelGear);
            }
            Show(imItem, false);
            Show(imProgess, false);
        }
        else
        {
            if (txtLevel != null)
            {
                txtLevel.gameObject.SetActive(false);
                txtLevel.text = "";
            }
            Show(imItem, true);
            Show(imProgess, false);
        }
        isActive = visible;
        ParentGear?.SetActive(visible);
    }

    public void SetStatusGear(bool _isfight)
    {
        StopAttack();
        // A wave started (by its key) under a held gear: the drag cannot finish, so it ends here.
        if (_isfight && isDragging) LetGo();
        isFight = _isfight;
        if (!_isfight)
        {
            Show(imProgess, false);
        }
        else if (!isRoot)
        {
            if (typeGear != typeGear.EnergyNumber) Show(imProgess, true);
            if (imProgess != null) imProgess.fillAmount = 1f;
            // The smoothed gauge starts full too, not where the last wave (or none) left it.
            currentFillAmount = 1f;
        }
    }

    public void ResetGear()
    {
        energy = 0f;
        SetTypeGear(typeGear);
        SetVisible(isActive);
        SetStatusGear(false);
    }

    public void SetGearConect(bool _isConect)
    {
        isConnect = _isConect;
        if (imGear != null) imGear.sprite = _isConect ? spGear : spGearLock;
    }

    public void CheckLock() => imLock?.SetActive(isLock);

    public void SetHighlight(bool highlight)
    {
        if (imGear != null) imGear.color = highlight ? HighlightColor : Color.White;
    }

    public void SetMergeMark(bool marked)
    {
        if (mergeMark != null && mergeMark.activeSelf != marked) mergeMark.SetActive(marked);
    }

    public bool IsMergeMarked => mergeMark is { activeSelf: true };

    public void SetSwapMark(bool marked)
    {
        if (swapMark != null && swapMark.activeSelf != marked) swapMark.SetActive(marked);
    }

    public bool IsSwapMarked => swapMark is { activeSelf: true };

    /// <summary>An energy gear of this level dropped here would merge: the cell holds an energy gear of that level and takes drops.</summary>
    public bool TakesMerge(int level) => isActive && !isRoot && !isLock && typeGear == typeGear.EnergyNumber && LevelGear == level;

    /// <summary>Marks the one cell a drop would merge into or trade places with; none for any other drop.</summary>
    public static void MarkDropTarget(BaseGear? target, BoardDrop drop)
    {
        var control = GameControl.Instance;
        if (!EngineObject.Alive(control)) return;
        foreach (var cell in control!.gears)
        {
            if (!EngineObject.Alive(cell)) continue;
            cell.SetMergeMark(cell == target && drop == BoardDrop.Merge);
            cell.SetSwapMark(cell == target && drop == BoardDrop.Swap);
        }
    }

    /// <summary>What releasing this cell's gear over <paramref name="cell"/> does.</summary>
    public BoardDrop DropOnto(BaseGear? cell)
    {
        if (cell == null || cell == this || cell.isRoot || cell.isLock) return BoardDrop.None;
        // An empty cell keeps a hidden kind: it is moved into, never merged or traded with.
        if (!cell.isActive) return BoardDrop.Move;
        return typeGear == typeGear.EnergyNumber && cell.TakesMerge(LevelGear) ? BoardDrop.Merge : BoardDrop.Swap;
    }

    public void SetRotateLeft(bool rotateLeft) => isRotateLeft = rotateLeft;

    /// <summary>Shows the gauge full, or hides it; the colour is not used.</summary>
    public void ShowGear(bool _isShowProcess, Color _clGearBGR)
    {
        _ = _clGearBGR;
        Show(imProgess, _isShowProcess);
        if (_isShowProcess && imProgess != null) imProgess.fillAmount = 1f;
    }

    public T GetRandomTypeGear<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[Rng.Range(0, values.Length)];
    }

    private static void Show(Graphic? graphic, bool show) => graphic?.gameObject.SetActive(show);

    // ---- the beat, energy and attacks ----

    public void PlayRotate(int _bonuesEnergy)
    {
        if (isActive) _anim?.Play(isRotateLeft ? BoardArt.StateRotateLeft : BoardArt.StateRotateRight, 0, 0f);
        if (isFight && !isRoot) BonuesEnergy(_bonuesEnergy);
    }

    public void BonuesEnergy(float _e)
    {
        if (!isFight) return;
        energy += _e;
        RequestTarget();
        if (energy >= energyFight && EngineObject.Alive(target) && target!.activeInHierarchy)
        {
            StopAttack();
            attackRoutine = StartCoroutine(AttackRoutine(numtimeAttack, timeDelayAttack));
            energy -= energyFight;
            _animIcon?.Play(BoardArt.StateScaleIcon, 0, 0f);
        }
    }

    public void RequestTarget()
    {
        var leftmost = typeGear is typeGear.Ice or typeGear.Bumerang or typeGear.Poison or typeGear.Boom or typeGear.Brick;
        FindNearestEnemy(leftmost, false, 1, _aimed);
        target = _aimed.Count == 0 ? null : _aimed[0];
    }

    public List<GameObject> FindNearestEnemy(bool _findleft, bool _findright, int _numE)
    {
        var found = new List<GameObject>();
        FindNearestEnemy(_findleft, _findright, _numE, found);
        return found;
    }

    /// <summary>As <see cref="FindNearestEnemy(bool, bool, int)"/>, into <paramref name="results"/> (cleared first).</summary>
    public void FindNearestEnemy(bool _findleft, bool _findright, int _numE, List<GameObject> results)
    {
        results.Clear();
        var spawner = Control?.Spawner;
        if (EngineObject.Alive(spawner)) spawner!.FindEnemy(_findleft, _findright, _numE, results);
    }

    public IEnumerator AttackRoutine(float times, float interval)
    {
        for (var i = 0; i < times; i++)
        {
            Attack(typeGear);
            _shotWait ??= new WaitForSeconds(interval);
            _shotWait.seconds = interval;
            yield return _shotWait;
        }
        attackRoutine = null;
    }

    private void StopAttack()
    {
        if (attackRoutine == null) return;
        StopCoroutine(attackRoutine);
        attackRoutine = null;
    }

    public void Attack(typeGear _typeGear)
    {
        if (numtimeAttack >= 2) RequestTarget();
        if (!EngineObject.Alive(target)) return;
        // The cell's shot; bolts and explosions add their kind's own sound where they strike.
        SoundControl.Instance?.PlayOther(AudAttack);
        switch (_typeGear)
        {
            case typeGear.Fire: SHootNormal(typeBL.Fire, target, 1, 8f, 2.5f); break;
            case typeGear.Ice: SHootNormal(typeBL.Ice, target, 1, 8f, 2.5f); break;
            case typeGear.Bumerang: SHootBumerang(target); break;
            case typeGear.Lightning: AddLightning(); break;
            case typeGear.Poison: SHootNormal(typeBL.Poisoned, target, 1, 8f, 8.5f); break;
            case typeGear.Boom: SHootNormal(typeBL.Boom, target, 1, 8f, 8.5f); break;
            case typeGear.Brick: SHootNormal(typeBL.Brick, target, 1, 8f, 8.5f); break;
            case typeGear.Slipper: SHootNormal(typeBL.Slipper, target, 1, 7.5f, 6f); break;
            case typeGear.Durian: SHootNormal(typeBL.Slow, target, 3, 9f, 9.5f); break;
            case typeGear.Pencil: SHootNormal(typeBL.normal, target, 1, 10f, 0f); break;
            case typeGear.Pizza: SHootNormal(typeBL.Slow, target, 1, 8.5f, 5.8f); break;
            case typeGear.MushRoom: SHootNormal(typeBL.normal, target, 1, 7.5f, 3.5f); break;
            case typeGear.SolDefense: AddSolDefense(); break;
            case typeGear.SolGun: AddSolGun(); break;
            case typeGear.SolBumerang: AddSolBumerang(); break;
            case typeGear.Ball: AddBall(); break;
            case typeGear.SolFly: AddSolFly(); break;
            case typeGear.EnergyNumber: break;
        }
    }

    public void SHootNormal(typeBL _typeBL, GameObject? target, int _MaxHit, float _s, float _h)
    {
        var at = transform.position;
        var bullet = this.Spawn(PoolType.BulletNormal, at);
        bullet.GetComponent<BulletControl>()?.SetInforBulletNormal(_typeBL, Control?.GetImOther(typeGear), Damage, at, target, false, _MaxHit, _s, _h);
    }

    public void SHootBumerang(GameObject? target)
    {
        var at = transform.position;
        var boomerang = this.Spawn(PoolType.bulletBumerangP, at);
        boomerang.GetComponent<BulletBoomerang>()?.SetInforBullet(at, target, 10f, Control?.GetImOther(typeGear));
        // Every flag set: the pool's copy may come from a soldier that armed it with critical blows.
        boomerang.GetComponent<DamagePlayer>()?.SetInforDamage(Damage, 10, false, false);
    }

    public void AddLightning()
    {
        var control = Control;
        var house = control?.Spawner?.HouseEnemy;
        if (control == null || !EngineObject.Alive(house) || !EngineObject.Alive(target)) return;
        var p = transform.position;
        control.AddLightning(new Vector3(p.X, house!.transform.position.Y, target!.transform.position.Z), Damage);
    }

    public void AddBall()
    {
        var control = Control;
        if (control == null || !EngineObject.Alive(control.HousePlayer)) return;
        control.AddBall(control.HousePlayer!.transform.position + control.RandomPos(), Damage);
    }

    public void AddSolDefense() => Control?.AddSolDefense();

    public void AddSolGun() => Control?.AddSolGun();

    public void AddSolBumerang() => Control?.AddSolBumerang();

    public void AddSolFly() => Control?.AddSolFly();

    // ---- dragging the gear on the board ----

    private bool CanDrag => isActive && !isRoot && !isFight && !isLock;

    private static bool TryPointerWorld(out Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null)
        {
            world = default;
            return false;
        }
        world = cam.ScreenToWorldPoint(Input.mousePosition);
        return true;
    }

    public override void OnMouseDown()
    {
        if (!CanDrag) return;
        isDragging = true;
        originalPos = transform.position;
        if (imGear != null) imGear.sortingOrder = sortingOrderBase + 5;
        if (cvItem != null) cvItem.sortingOrder = sortingOrderBase + 6;
        CoinGear = (Control?.GetCoinGear(typeGear) ?? 0) / 2;
        PanelChoiceItem.Instance?.ShowTrash(true, CoinGear);
        SoundControl.Instance?.PlayClick();
    }

    public override void OnMouseDrag()
    {
        if (TryPointerWorld(out var world)) HoldAt(world);
    }

    /// <summary>Moves the held gear to a world point and marks what releasing it there would do.</summary>
    public void HoldAt(Vector3 world)
    {
        if (!isDragging || !CanDrag) return;
        if (ParentGear != null) ParentGear.transform.position = new Vector3(world.X, world.Y, 0f);
        var nearest = FindNearestGear();
        WhitenAll();
        if (nearest != null && nearest != this && !nearest.isRoot) nearest.SetHighlight(true);
        var drop = DropOnto(nearest);
        MarkDropTarget(nearest, drop);
        PanelChoiceItem.Instance?.StatusTrash(CheckItemDrag(world));
    }

    public override void OnMouseUp()
    {
        if (!isDragging || !CanDrag) return;
        isDragging = false;
        if (imGear != null) imGear.sortingOrder = sortingOrderBase;
        if (cvItem != null) cvItem.sortingOrder = sortingOrderBase + 1;
        var nearest = FindNearestGear();
        var drop = DropOnto(nearest);
        WhitenAll();
        MarkDropTarget(null, BoardDrop.None);
        var control = Control;
        if (control != null && drop != BoardDrop.None)
        {
            if (ParentGear != null) ParentGear.transform.localPosition = Vector3.Zero;
            if (drop == BoardDrop.Merge) control.MergeGear(this, nearest!);
            else control.ChangePlace(this, nearest!);
            control.LoadGearActive();
            control.LoadGearConnect();
        }
        else
        {
            StartCoroutine(MoveBackToOriginal());
        }
        PanelChoiceItem.Instance?.ShowTrash(false, 0);
        PanelChoiceItem.Instance?.StatusTrash(false);
        if (control != null && TryPointerWorld(out var world) && CheckItemDrag(world))
        {
            control.CHangeCoin(CoinGear);
            control.ClearGear(this);
            control.LoadGearActive();
            control.LoadGearConnect();
        }
        SoundControl.Instance?.PlayGear();
    }

    /// <summary>Ends a drag without a drop: the gear back in its cell, every tint and mark gone.</summary>
    private void LetGo()
    {
        isDragging = false;
        if (imGear != null) imGear.sortingOrder = sortingOrderBase;
        if (cvItem != null) cvItem.sortingOrder = sortingOrderBase + 1;
        if (ParentGear != null) ParentGear.transform.localPosition = Vector3.Zero;
        WhitenAll();
        MarkDropTarget(null, BoardDrop.None);
        PanelChoiceItem.Instance?.ShowTrash(false, 0);
        PanelChoiceItem.Instance?.StatusTrash(false);
    }

    private static void WhitenAll()
    {
        var control = GameControl.Instance;
        if (!EngineObject.Alive(control)) return;
        foreach (var cell in control!.gears)
            if (EngineObject.Alive(cell)) cell.SetHighlight(false);
    }

    /// <summary>The other cell nearest the held gear, strictly within the snap distance; the first row-major on ties.</summary>
    public BaseGear? FindNearestGear()
    {
        var control = Control;
        if (control == null) return null;
        var from = ParentGear != null ? ParentGear.transform.position : transform.position;
        BaseGear? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cell in control.gears)
        {
            if (!EngineObject.Alive(cell) || cell == this) continue;
            var d = Distance2D(from, cell.transform.position);
            if (d < snapDistance && d < bestDistance)
            {
                best = cell;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>True when the world point is close enough to the trash to sell the gear.</summary>
    public bool CheckItemDrag(Vector3 _worldPos)
    {
        var trash = PanelChoiceItem.Instance?.Trash;
        return EngineObject.Alive(trash) && Distance2D(_worldPos, trash!.transform.position) < TrashDistance;
    }

    public IEnumerator MoveBackToOriginal()
    {
        if (ParentGear == null) yield break;
        var from = ParentGear.transform.position;
        var elapsed = 0f;
        while (elapsed < GlideBackTime)
        {
            elapsed += Time.deltaTime;
            ParentGear.transform.position = Vector3.Lerp(from, originalPos, Math.Min(elapsed / GlideBackTime, 1f));
            yield return null;
        }
        ParentGear.transform.position = originalPos;
    }

    internal static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
}

/// <summary>What releasing a held board gear over a cell does: nothing, move into it, trade places, or merge.</summary>
public enum BoardDrop { None, Move, Swap, Merge }
