using System.Numerics;
using System.Text;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The battle's tooltip: resting the pointer on a card, a gear on the board, an enemy, a soldier
/// or a support button (or a right click, or a long press for a touchpad) shows what it is, what
/// it does and its figures. The panel sits beside what it describes, never over it, takes no
/// pointer, and hides while anything is dragged.
/// </summary>
public class TooltipPanel : Behaviour
{
    /// <summary>Real seconds the pointer rests on a thing before its tooltip shows.</summary>
    public const float HoverDelay = 0.35f;
    /// <summary>Real seconds a still press lasts before it counts as a long press.</summary>
    public const float LongPress = 0.5f;
    public const float Width = 540f;
    public const float Padding = 18f;
    public const float Gap = 10f;
    /// <summary>A deep plum, opaque, so the box reads apart from the dark panels and outlines of the battle.</summary>
    public static readonly Color BoxColour = new(0.16f, 0.07f, 0.2f, 1f);

    public static TooltipPanel? Instance;

    public GameControl? control;
    public Canvas? canvas;
    public RectTransform? box;
    public Text? text;
    public List<InforSupport> supports = new();
    /// <summary>A developer's stand-in pointer (the autoplay's): what it rests on shows at once.</summary>
    public Vector2? devPointer;

    /// <summary>What the shown tooltip describes (a card, gear, unit or support button); null when hidden.</summary>
    public Behaviour? Subject { get; private set; }
    public TooltipInfo? Shown { get; private set; }
    /// <summary>Where the described thing lies on the screen (pixels, origin top-left).</summary>
    public Rect SubjectRect { get; private set; }

    private Behaviour? _resting;
    private float _restingFor;
    private bool _pinned;
    private readonly List<Collider2D> _hits = new();

    public override void Awake() => Instance = this;

    public override void LateUpdate()
    {
        var found = Find(out var rect);
        var dragging = EventSystem.pointer.dragging || BoardGearDragged();
        if (found != _resting)
        {
            _resting = found;
            _restingFor = 0f;
            _pinned = false;
        }
        else _restingFor += Time.unscaledDeltaTime;
        if (found != null && Input.GetMouseButtonDown(1)) _pinned = true;

        var held = Input.GetMouseButton(0);
        var due = _pinned || devPointer != null || _restingFor >= (held ? LongPress : HoverDelay);
        if (found == null || dragging || !due)
        {
            Hide();
            return;
        }
        Show(found, rect);
    }

    private bool BoardGearDragged()
    {
        if (control == null) return false;
        foreach (var gear in control.ListGearActive)
            if (Alive(gear) && gear.isDragging) return true;
        return false;
    }

    private void Hide()
    {
        Subject = null;
        Shown = null;
        box?.gameObject.SetActive(false);
    }

    private void Show(Behaviour subject, Rect rect)
    {
        var info = Describe(subject);
        if (info == null || box == null || text == null || canvas == null)
        {
            Hide();
            return;
        }
        Subject = subject;
        Shown = info;
        SubjectRect = rect;
        var markup = Markup(info);
        if (text.text != markup) text.text = markup;
        var height = text.GetPreferredValues(text.text, Width - 2 * Padding).Y + 2 * Padding;
        box.sizeDelta = new Vector2(Width, height);
        text.rectTransform.sizeDelta = new Vector2(Width - 2 * Padding, height - 2 * Padding);
        var scale = canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        var at = Place(rect, new Vector2(Width, height) * scale, new Vector2(Screen.width, Screen.height), Gap * scale);
        // The box is anchored at the canvas's lower-left corner.
        box.anchoredPosition = new Vector2(at.X, Screen.height - at.Y - height * scale) / scale;
        box.gameObject.SetActive(true);
    }

    public static string Markup(TooltipInfo info)
    {
        var s = new StringBuilder();
        s.Append("<color=#E0AD4D><b>").Append(Escape(info.Title)).Append("</b></color>");
        if (info.Sentence.Length > 0) s.Append('\n').Append(Escape(info.Sentence));
        foreach (var f in info.Figures) s.Append('\n').Append(Escape(f));
        return s.ToString();
    }

    private static string Escape(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    /// <summary>
    /// The top-left corner (pixels, origin top-left) of a box of the size beside the target:
    /// above it, else below, else right, else left, moved along that side to stay on screen.
    /// </summary>
    public static Vector2 Place(Rect target, Vector2 size, Vector2 screen, float gap)
    {
        float ClampX(float x) => Math.Clamp(x, 0f, Math.Max(0f, screen.X - size.X));
        float ClampY(float y) => Math.Clamp(y, 0f, Math.Max(0f, screen.Y - size.Y));
        var centreX = target.center.X - size.X / 2f;
        var centreY = target.center.Y - size.Y / 2f;
        if (target.yMin - gap - size.Y >= 0f) return new Vector2(ClampX(centreX), target.yMin - gap - size.Y);
        if (target.yMax + gap + size.Y <= screen.Y) return new Vector2(ClampX(centreX), target.yMax + gap);
        if (target.xMax + gap + size.X <= screen.X) return new Vector2(target.xMax + gap, ClampY(centreY));
        if (target.xMin - gap - size.X >= 0f) return new Vector2(target.xMin - gap - size.X, ClampY(centreY));
        return new Vector2(ClampX(centreX), 0f);
    }

    private TooltipInfo? Describe(Behaviour subject) => subject switch
    {
        GearDragItem card when control != null => TooltipInfo.ForCard(control, card),
        ButtonSupportMain support => TooltipInfo.ForSupport(support, supports),
        BaseGear gear when control != null => TooltipInfo.ForBoardGear(control, gear),
        EnemyAI enemy => TooltipInfo.ForEnemy(enemy),
        SoldierAI soldier => TooltipInfo.ForSoldier(soldier),
        _ => null,
    };

    /// <summary>The describable thing under the pointer and its screen rect: UI first, then the field.</summary>
    private Behaviour? Find(out Rect rect)
    {
        rect = default;
        var pointer = devPointer ?? Input.mousePosition;
        // The frame's own pointer hit, unless the developer's pointer stands in for it.
        var hit = devPointer is { } dev ? EventSystem.Raycast(dev) : EventSystem.pointer.pointerCurrentRaycast;
        if (hit.isValid && hit.gameObject is { } over && Alive(over))
        {
            Behaviour? ui = over.GetComponentInParent<GearDragItem>() is { } card ? card
                : over.GetComponentInParent<ButtonSupportMain>();
            if (ui != null) rect = ScreenRect(RectTransform.Of(ui.gameObject));
            return ui;
        }
        var camera = Camera.main;
        if (camera == null) return null;
        var world = camera.ScreenToWorldPoint(pointer);
        _hits.Clear();
        Physics2D.OverlapPointAll(new Vector2(world.X, world.Y), _hits);
        foreach (var collider in _hits)
        {
            if (!Alive(collider) || !collider.gameObject.activeInHierarchy) continue;
            Behaviour? thing = collider.GetComponent<EnemyAI>() is { isDead: false } enemy ? enemy
                : collider.GetComponent<SoldierAI>() is { isDead: false } soldier ? soldier
                : collider.GetComponent<BaseGear>() is { } gear && (gear.isActive || gear.isRoot) && !gear.isLock ? gear
                : null;
            if (thing == null) continue;
            var (min, max) = collider.bounds;
            var a = camera.WorldToScreenPoint(new Vector3(min.X, max.Y, 0f));
            var b = camera.WorldToScreenPoint(new Vector3(max.X, min.Y, 0f));
            rect = Rect.MinMaxRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
            return thing;
        }
        return null;
    }

    private static Rect ScreenRect(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var xMin = Math.Min(corners[0].X, corners[2].X);
        var xMax = Math.Max(corners[0].X, corners[2].X);
        var yTop = Screen.height - Math.Max(corners[0].Y, corners[2].Y);
        var yBottom = Screen.height - Math.Min(corners[0].Y, corners[2].Y);
        return Rect.MinMaxRect(xMin, yTop, xMax, yBottom);
    }

    /// <summary>The tooltip on a canvas of its own above the battle's UI; nothing on it takes the pointer.</summary>
    public static TooltipPanel Create(GameControl control)
    {
        var canvas = UiKit.ScreenCanvas("TooltipUI", 50);
        var box = UiKit.Panel(canvas.transform, "Tooltip", Vector2.Zero, Vector2.Zero, new Vector2(Width, 200), BoxColour, blocks: false);
        var rt = box.rectTransform;
        rt.pivot = Vector2.Zero;
        var text = UiKit.Label(box.transform, "TxtTooltip", "", new Vector2(0f, 1f), new Vector2(Padding, -Padding), new Vector2(Width - 2 * Padding, 160), 26, alignment: TextAnchor.UpperLeft);
        text.fontStyle = FontStyle.Normal;
        text.enableWordWrapping = true;
        box.gameObject.SetActive(false);
        return canvas.gameObject.AddComponent(new TooltipPanel
        {
            control = control,
            canvas = canvas,
            box = rt,
            text = text,
            supports = SafeSupports(),
        });
    }

    private static List<InforSupport> SafeSupports()
    {
        try
        {
            return SupportContent.Load();
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning("TooltipPanel: no support texts: " + e.Message);
            return new List<InforSupport>();
        }
    }
}
