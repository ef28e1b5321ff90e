using System.Collections;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The first run's guided battle: three lessons of placing the offered gear on the one open
/// cell, pressing the fight button and fighting the wave. Each gear joins the chain from the
/// root at the top-left corner. Nothing but the end is stored, so leaving early means the whole
/// tutorial again next time.
/// </summary>
public class Tutorial : Behaviour
{
    public const int LastStep = 9;

    public static Tutorial? Instance;

    public List<GameObject> ListHideOBJ = new();
    public Template? prDrag;
    /// <summary>The fight button; its own action starts the wave.</summary>
    public GameObject? btFight;
    public TutorialDrag? DragControl;
    public int idRun;

    /// <summary>The lessons' gears and cells, in order.</summary>
    public static readonly (typeGear gear, int row, int column)[] Lessons =
    [
        (typeGear.SolGun, 0, 1),
        (typeGear.SolBumerang, 0, 2),
        (typeGear.Boom, 1, 2),
    ];

    public const float FirstHandDelay = 0.5f;
    public const float LaterHandDelay = 2.5f;

    private static GameControl? Control => GameControl.Current;

    /// <summary>The tutorial of a battle scene: the fight button hidden until a lesson needs it, the paid reroll for good.</summary>
    public static Tutorial Create(GameObject fightButton, GameObject? reroll)
    {
        var hidden = new List<GameObject> { fightButton };
        if (reroll != null) hidden.Add(reroll);
        return new GameObject("Tutorial").AddComponent(new Tutorial { btFight = fightButton, ListHideOBJ = hidden, prDrag = TutorialArt.Hand() });
    }

    public override void Awake() => Instance = this;

    public override void Start()
    {
        HideAllOBJ();
        StartCoroutine(Step1());
    }

    public void HideAllOBJ()
    {
        foreach (var obj in ListHideOBJ)
            if (Alive(obj)) obj.SetActive(false);
    }

    public IEnumerator Step1()
    {
        yield return new WaitForSeconds(0.1f);
        if (prDrag != null) DragControl = GameObject.Instantiate(prDrag).GetComponent<TutorialDrag>();
        OfferLesson(0, FirstHandDelay);
        HideAllBase();
    }

    public override void Update()
    {
        // A step that completes lets the next one check in the same frame.
        while (idRun < LastStep && CheckStep()) { }
    }

    private bool CheckStep() => idRun switch
    {
        0 => CHeckStep1Done(),
        1 => CHeckStep2Done(),
        2 => CHeckStep3Done(),
        3 => CHeckStep4Done(),
        4 => CHeckStep5Done(),
        5 => CHeckStep6Done(),
        6 => CHeckStep7Done(),
        7 => CHeckStep8Done(),
        8 => CHeckStep9Done(),
        _ => false,
    };

    public bool CHeckStep1Done() => GearPlaced(0) && ShowClickFight(1);
    public bool CHeckStep2Done() => Fighting() && FightStarted(2);
    public bool CHeckStep3Done() => !Fighting() && NextLesson(3, 1);
    public bool CHeckStep4Done() => GearPlaced(1) && ShowClickFight(4);
    public bool CHeckStep5Done() => Fighting() && FightStarted(5);
    public bool CHeckStep6Done() => !Fighting() && NextLesson(6, 2);
    public bool CHeckStep7Done() => GearPlaced(2) && ShowClickFight(7);
    public bool CHeckStep8Done() => Fighting() && FightStarted(8);

    public bool CHeckStep9Done()
    {
        if (Fighting()) return false;
        idRun = LastStep;
        Prefs.SetInt(KeySave.Tutorial, 1);
        Prefs.Save();
        return true;
    }

    /// <summary>Locks every cell but the first lesson's; locked cells show their lock, the root's included.</summary>
    public void HideAllBase()
    {
        var control = Control;
        if (control == null) return;
        var grid = control.gears;
        var (_, openRow, openColumn) = Lessons[0];
        for (var r = 0; r < grid.GetLength(0); r++)
        {
            for (var c = 0; c < grid.GetLength(1); c++)
            {
                var cell = grid[r, c];
                if (!Alive(cell)) continue;
                cell.isLock = !(r == openRow && c == openColumn);
                cell.CheckLock();
            }
        }
    }

    /// <summary>Shows the fight button and points at it.</summary>
    public bool ShowClickFight(int next)
    {
        btFight?.SetActive(true);
        idRun = next;
        DragControl?.SetInforClick(btFight, 0f);
        return true;
    }

    private bool FightStarted(int next)
    {
        btFight?.SetActive(false);
        DragControl?.gameObject.SetActive(false);
        idRun = next;
        return true;
    }

    private bool NextLesson(int next, int lesson)
    {
        idRun = next;
        DragControl?.gameObject.SetActive(true);
        var (_, row, column) = Lessons[lesson];
        if (Cell(row, column) is { } cell)
        {
            cell.isLock = false;
            cell.CheckLock();
        }
        OfferLesson(lesson, LaterHandDelay);
        return true;
    }

    /// <summary>Deals the lesson's gear between two energy numbers that cannot be dragged, and shows the hand.</summary>
    private void OfferLesson(int lesson, float handDelay)
    {
        var (gear, row, column) = Lessons[lesson];
        var panel = PanelChoiceItem.Instance;
        if (!Alive(panel)) return;
        panel!.SetGearTutorial(gear);
        var cards = panel.ListGearDragItem;
        if (cards.Count < 3) return;
        cards[0].isDrag = false;
        cards[2].isDrag = false;
        DragControl?.SetInforDrag(cards[1].gameObject, Cell(row, column)?.gameObject, handDelay);
    }

    private bool GearPlaced(int lesson)
    {
        var (_, row, column) = Lessons[lesson];
        return Cell(row, column) is { isActive: true };
    }

    private static bool Fighting() => Control is { isFigfht: true };

    private static BaseGear? Cell(int row, int column)
    {
        var grid = Control?.gears;
        if (grid == null || row >= grid.GetLength(0) || column >= grid.GetLength(1)) return null;
        return Alive(grid[row, column]) ? grid[row, column] : null;
    }
}
