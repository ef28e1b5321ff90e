using System.Globalization;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The health bar above a unit: hidden until the unit is hit, then shown for two seconds with the
/// share of health left (or kept up, without <see cref="autoHide"/>). It stays level whatever its
/// unit does. Bars of one <see cref="crowdGroup"/> that would touch are thinned once a frame
/// (<see cref="ThinCrowd"/>): the bar of the unit in front shows, the ones it would cover wait
/// until they stand clear, so a crowd does not turn into one solid block of bars.
/// </summary>
public class UIHealth : Behaviour
{
    public const float ShowSeconds = 2f;
    /// <summary>Clear space kept between the bars of a crowd, in bar heights.</summary>
    public const float CrowdGap = 1.5f;

    /// <summary>Bars thinned against each other share a group (enemies, soldiers); 0 shows whenever it is due.</summary>
    public int crowdGroup;
    /// <summary>The bar's size in world units (set by <see cref="Create"/>).</summary>
    public Vector2 worldSize;

    // Every enabled bar of a group, and the scratch list of the ones due this frame.
    private static readonly List<UIHealth> CrowdBars = [];
    private static readonly List<UIHealth> Due = [];
    private static readonly List<UIHealth> Kept = [];
    private static readonly Comparison<UIHealth> FrontFirst = (a, b) =>
    {
        // The unit drawn in front (lower on the lane) first; then the one further left, for a fixed order.
        var byDepth = a._unitAt.Y.CompareTo(b._unitAt.Y);
        return byDepth != 0 ? byDepth : a._unitAt.X.CompareTo(b._unitAt.X);
    };
    // Where the bar and its unit stand, taken once a frame for the thinning.
    private Vector3 _at, _unitAt;

    public Slider? sliderHealth;
    public bool autoHide = true;
    public float timeShow;
    public GameObject? PnHealth;
    public Text? txtHealth;
    public bool isShowHealth;
    public float fill;

    public override void OnEnable()
    {
        // Pooled units come back with their bar hidden.
        timeShow = 0f;
        ShowPanel();
        if (crowdGroup != 0) CrowdBars.Add(this);
    }

    public override void OnDisable()
    {
        if (crowdGroup != 0) CrowdBars.Remove(this);
    }

    /// <summary>
    /// Shows the bars that are due, each group on its own: front units first, and a bar that would
    /// overlap, or come closer than <see cref="CrowdGap"/> bar heights above or below, a bar already
    /// shown stays hidden this frame. Run once a frame after the units have moved.
    /// </summary>
    public static void ThinCrowd()
    {
        Due.Clear();
        for (var i = CrowdBars.Count - 1; i >= 0; i--)
        {
            var bar = CrowdBars[i];
            if (!bar.IsAlive) CrowdBars.RemoveAt(i);
            else if (bar.timeShow > 0f)
            {
                bar._at = bar.transform.position;
                bar._unitAt = (bar.transform.parent ?? bar.transform).position;
                Due.Add(bar);
            }
        }
        Due.Sort(FrontFirst);
        Kept.Clear();
        foreach (var bar in Due)
        {
            var show = true;
            foreach (var other in Kept)
                if (other.crowdGroup == bar.crowdGroup && bar.Crowds(other)) { show = false; break; }
            if (show) Kept.Add(bar);
            bar.SetPanel(show);
        }
        Due.Clear();
        Kept.Clear();
    }

    private bool Crowds(UIHealth other)
    {
        var (a, b) = (_at, other._at);
        var width = (worldSize.X + other.worldSize.X) * 0.5f;
        var height = (worldSize.Y + other.worldSize.Y) * 0.5f + CrowdGap * MathF.Max(worldSize.Y, other.worldSize.Y);
        return MathF.Abs(a.X - b.X) < width && MathF.Abs(a.Y - b.Y) < height;
    }

    public override void Update()
    {
        if (autoHide) timeShow -= Time.deltaTime;
        ShowPanel();
        transform.rotation = 0f;
        // A unit turned round by a negative scale must not mirror its bar.
        var parent = transform.parent;
        if (parent != null)
        {
            var s = transform.localScale;
            var wantNegative = parent.lossyScale.X < 0;
            if (wantNegative != (s.X < 0))
            {
                s.X = -s.X;
                transform.localScale = s;
            }
        }
    }

    public void SetimHealth(float health, float maximum)
    {
        Debug.LogDebug("Call SetimHealth");
        Apply(health, maximum, ShowSeconds);
        if (!isShowHealth) return;
        if (health < 0)
        {
            timeShow = 0f;
            ShowPanel();
            SetText("0");
        }
        else SetText(HealthText(health));
    }

    // Whole healths (the usual case) come from the shared table; a fraction is written out.
    private static string HealthText(float health) =>
        health == MathF.Truncate(health) && health <= NumberText.Highest
            ? NumberText.Of((int)health)
            : health.ToString(CultureInfo.InvariantCulture);

    public void SetimHealthWithName(float health, float maximum, string text)
    {
        Apply(health, maximum, 2000f);
        if (!isShowHealth) return;
        if (health < 0)
        {
            timeShow = 0f;
            ShowPanel();
            SetText("0");
        }
        else SetText(text);
    }

    private void Apply(float health, float maximum, float seconds)
    {
        fill = health / maximum;
        timeShow = seconds;
        if (sliderHealth != null) sliderHealth.value = Math.Clamp(fill, 0f, 1f);
        ShowPanel();
    }

    private void SetText(string text)
    {
        if (txtHealth != null) txtHealth.text = text;
    }

    // A bar of a crowd is shown only by the frame's thinning; hiding is always at once.
    private void ShowPanel()
    {
        var show = timeShow > 0f;
        if (show && crowdGroup != 0 && PnHealth != null && !PnHealth.activeSelf) return;
        SetPanel(show);
    }

    private void SetPanel(bool show)
    {
        if (PnHealth != null && PnHealth.activeSelf != show) PnHealth.SetActive(show);
    }

    /// <summary>
    /// A bar as a world canvas under a unit: a dark track with a coloured fill, and a number
    /// when <paramref name="showNumber"/>. Its size is in world units.
    /// </summary>
    public static UIHealth Create(GameObject unit, Vector3 offset, Vector2 size, Color fillColor, bool autoHide = true, bool showNumber = false, int sortingOrder = 900, int crowdGroup = 0)
    {
        ArgumentNullException.ThrowIfNull(unit);
        const float unitsPerWorld = 100f;
        var root = new GameObject("UIHealth");
        root.transform.SetParent(unit.transform, false);
        root.transform.localPosition = offset;
        root.transform.localScale = new Vector3(1f / unitsPerWorld, 1f / unitsPerWorld, 1f);
        var canvasSize = size * unitsPerWorld;
        var canvasRect = root.AddComponent<RectTransform>();
        canvasRect.sizeDelta = canvasSize;
        root.AddComponent(new Canvas { renderMode = RenderMode.WorldSpace, sortingOrder = sortingOrder });
        root.AddComponent<GraphicRaycaster>().enabled = false;

        var panel = Child(root, "PnHealth");
        RectTransform.Of(panel).Stretch();
        var frame = Child(panel, "Frame");
        var frameRect = RectTransform.Of(frame);
        frameRect.Stretch();
        frameRect.sizeDelta = new Vector2(6f, 6f);
        frame.AddComponent(new Image { color = new Color(0.08f, 0.08f, 0.1f, 0.9f), raycastTarget = false });

        var sliderGo = Child(panel, "Slider");
        RectTransform.Of(sliderGo).Stretch();
        var fillGo = Child(sliderGo, "Fill");
        var fillRect = RectTransform.Of(fillGo);
        fillRect.anchorMin = Vector2.Zero;
        fillRect.anchorMax = Vector2.One;
        fillRect.sizeDelta = Vector2.Zero;
        fillGo.AddComponent(new Image { color = fillColor, raycastTarget = false });
        var slider = sliderGo.AddComponent(new Slider { fillRect = fillRect, interactable = false, transition = Selectable.Transition.None });
        slider.SetValueWithoutNotify(1f);

        Text? label = null;
        if (showNumber)
        {
            var textGo = Child(panel, "Text");
            var textRect = RectTransform.Of(textGo);
            textRect.Stretch();
            label = textGo.AddComponent(new Text
            {
                fontSize = canvasSize.Y * 0.9f,
                color = Color.White,
                alignment = TextAnchor.MiddleCenter,
                enableWordWrapping = false,
                raycastTarget = false,
            });
        }

        var bar = root.AddComponent(new UIHealth
        {
            sliderHealth = slider,
            PnHealth = panel,
            txtHealth = label,
            autoHide = autoHide,
            isShowHealth = showNumber,
            crowdGroup = crowdGroup,
            worldSize = size,
        });
        panel.SetActive(false);
        return bar;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>();
        return go;
    }
}
