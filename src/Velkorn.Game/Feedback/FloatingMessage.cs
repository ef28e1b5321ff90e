using System.Collections;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// Queued centre-screen notices, usable from any scene; the service makes itself on demand,
/// outlives scene loads and draws on its own overlay above everything. Messages rise and fade on
/// real time, so a paused game still shows them.
/// </summary>
public class FloatingMessage : Behaviour
{
    public const string PreferredFontName = "LilitaOne-Regular Outline 54 SDF";
    public const float FontSize = 38f;
    public const float BackgroundAlpha = 0.85f;
    public const float HorizontalPadding = 34f;
    public const float VerticalPadding = 20f;
    public const float EdgePadding = 32f;
    public const float DisplayDuration = 1.6f;
    public const float FloatDistance = 92f;

    public const string ObjectName = "[FloatingMessage]";
    public const string OverlayName = "FloatingMessageOverlay";
    public const string ItemName = "FloatingMessageItem";
    public const int OverlaySortingOrder = 32767;

    public const string LogPrefix = "FloatingMessage: ";

    /// <summary>The box's rounded plate, with a faint light edge so it stands out on a dark scene too.</summary>
    private static readonly Sprite Plate = new("UI/FloatingMessagePlate", Vector2.One, SpriteShape.RoundedRect, Color.White) { outline = new Color(1f, 1f, 1f, 0.35f) };
    /// <summary>The rim round the letters.</summary>
    private static readonly Color Rim = new(0f, 0f, 0f, 1f);

    public static FloatingMessage? instance;

    private readonly Queue<string> pendingMessages = new();
    private Canvas? overlayCanvas;
    private RectTransform? overlayRoot;
    private string? preferredFont;
    private bool isShowing;
    private bool subscribed;
    private GameObject? currentBox;

    /// <summary>Texts waiting to be shown (the one on screen is no longer counted).</summary>
    public int PendingCount => pendingMessages.Count;

    public bool IsShowing => isShowing;

    /// <summary>The overlay's full-screen root, where the message boxes are made.</summary>
    public RectTransform? OverlayRoot => overlayRoot;

    /// <summary>Queues a notice; empty or blank texts are ignored, others are shown trimmed.</summary>
    public static void Show(string? message)
    {
        if (string.IsNullOrWhiteSpace(message)) return;
        var service = EnsureInstance();
        service?.Enqueue(message.Trim());
    }

    /// <summary>"Gold +n" or "Diamond +n" for a gain; nothing for 0 or less.</summary>
    public static void ShowCurrencyAdded(bool isGold, int amount)
    {
        if (amount <= 0) return;
        Show((isGold ? "Gold" : "Diamond") + " +" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Made once at start-up, right after the first scene has loaded.</summary>
    public static void CreateOnStartup() => EnsureInstance();

    /// <summary>The single instance: the stored one, one already in the scenes, or a new one.</summary>
    public static FloatingMessage? EnsureInstance()
    {
        if (Alive(instance)) return instance;
        var found = GameObject.FindObjectOfType<FloatingMessage>();
        if (found != null && found.IsAlive)
        {
            instance = found;
            return found;
        }
        var go = new GameObject(ObjectName);
        var made = go.AddComponent<FloatingMessage>();
        // Made while a scene is being built, it wakes only once the build ends: hold the slot now.
        if (!Alive(instance)) instance = made;
        return instance;
    }

    public override void Awake()
    {
        if (Alive(instance) && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        BuildOverlay();
        PickFont();
        SceneManager.sceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    public override void OnDestroy()
    {
        if (subscribed) SceneManager.sceneLoaded -= OnSceneLoaded;
        subscribed = false;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void OnSceneLoaded(string sceneName)
    {
        if (IsAlive) PickFont();
    }

    private void Enqueue(string text)
    {
        // In the log, so that a run's messages can be read back (the player's view of a purchase).
        Debug.Log(LogPrefix + text);
        pendingMessages.Enqueue(text);
        if (isShowing) return;
        if (!gameObject.activeInHierarchy) return; // shown once the object is active again
        StartCoroutine(ShowQueue());
    }

    public override void OnEnable()
    {
        // A worker stopped by a deactivation picks the queue up again.
        if (isShowing || pendingMessages.Count == 0 || !ReferenceEquals(instance, this)) return;
        StartCoroutine(ShowQueue());
    }

    public override void OnDisable()
    {
        isShowing = false;
        // The worker stopped with it; a half-shown box would otherwise stay on screen.
        if (Alive(currentBox)) GameObject.Destroy(currentBox);
        currentBox = null;
    }

    private IEnumerator ShowQueue()
    {
        isShowing = true;
        try
        {
            while (pendingMessages.Count > 0)
            {
                yield return null;
                PickFont();
                if (pendingMessages.Count == 0) break;
                var text = pendingMessages.Dequeue();
                yield return ShowOne(text);
            }
        }
        finally
        {
            isShowing = false;
        }
    }

    private void BuildOverlay()
    {
        var overlay = new GameObject(OverlayName);
        overlay.transform.SetParent(transform, false);
        overlayCanvas = overlay.AddComponent(new Canvas { renderMode = RenderMode.ScreenSpaceOverlay, sortingOrder = OverlaySortingOrder });
        overlay.AddComponent(new CanvasScaler
        {
            uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize,
            referenceResolution = new Vector2(1920, 1080),
            matchWidthOrHeight = 0.5f,
        });
        // Notices never take a press from the game below them.
        overlay.AddComponent<GraphicRaycaster>().enabled = false;
        var root = new GameObject("Root");
        root.transform.SetParent(overlay.transform, false);
        overlayRoot = root.AddComponent<RectTransform>();
        overlayRoot.Stretch();
    }

    /// <summary>The font of the first label that uses the preferred font, else the default.</summary>
    private void PickFont()
    {
        preferredFont = null;
        foreach (var label in GameObject.FindObjectsOfType<Text>(includeInactive: true))
        {
            if (label.font == PreferredFontName)
            {
                preferredFont = label.font;
                return;
            }
        }
    }

    private IEnumerator ShowOne(string message)
    {
        if (!Alive(overlayRoot)) BuildOverlay();
        var box = new GameObject(ItemName);
        currentBox = box;
        box.transform.SetParent(overlayRoot!.transform, false);
        var boxRect = box.AddComponent<RectTransform>();
        boxRect.anchorMin = boxRect.anchorMax = boxRect.pivot = new Vector2(0.5f, 0.5f);
        box.AddComponent(new Image { sprite = Plate, color = new Color(0f, 0f, 0f, BackgroundAlpha), raycastTarget = false });
        var fade = box.AddComponent<CanvasGroup>();
        fade.blocksRaycasts = false;
        fade.interactable = false;

        var label = new GameObject("Text");
        label.transform.SetParent(box.transform, false);
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.anchorMin = labelRect.anchorMax = labelRect.pivot = new Vector2(0.5f, 0.5f);
        var text = label.AddComponent(new Text
        {
            font = preferredFont,
            fontSize = FontSize,
            // Heavy letters with a dark rim, as the preferred outlined face has: a thin face
            // is lost over a busy battle even on the dark box.
            fontStyle = FontStyle.Bold,
            outline = Rim,
            color = Color.White,
            alignment = TextAnchor.MiddleCenter,
            characterSpacing = -2f,
            enableWordWrapping = true,
            overflowMode = TextOverflow.Ellipsis,
            raycastTarget = false,
            text = message,
        });

        var size = MeasureBox(text, message, overlayRoot.rect.size);
        boxRect.sizeDelta = size.box;
        labelRect.sizeDelta = size.text;

        var e = 0f;
        Place(boxRect, fade, 0f);
        while (true)
        {
            yield return null;
            if (e >= DisplayDuration) break;
            e += Time.unscaledDeltaTime;
            Place(boxRect, fade, e);
        }
        GameObject.Destroy(box);
        currentBox = null;
    }

    /// <summary>The box and text sizes for a message on an overlay of W × H reference pixels.</summary>
    public static (Vector2 box, Vector2 text) MeasureBox(Text text, string message, Vector2 overlay)
    {
        var widest = MathF.Max(1f, MathF.Max(overlay.X, 1f) * 0.8f - 2f * HorizontalPadding);
        var textWidth = MathF.Min(text.GetPreferredValues(message).X, widest);
        var textHeight = text.GetPreferredValues(message, textWidth).Y;
        var boxHeight = MathF.Min(textHeight + 2f * VerticalPadding, MathF.Max(1f, MathF.Max(overlay.Y, 1f) - 2f * EdgePadding));
        var box = new Vector2(textWidth + 2f * HorizontalPadding, boxHeight);
        return (box, new Vector2(textWidth, MathF.Max(1f, boxHeight - 2f * VerticalPadding)));
    }

    /// <summary>Rise with a fast start and a slow end; hold, then fade over the last 28 %.</summary>
    public static (float y, float alpha) Pose(float elapsed)
    {
        var s = MathF.Min(1f, elapsed / DisplayDuration);
        var inv = 1f - s;
        var y = FloatDistance * (1f - inv * inv * inv);
        var alpha = s < 0.72f ? 1f : MathF.Max(0f, 1f - (s - 0.72f) / 0.28f);
        return (y, alpha);
    }

    private void Place(RectTransform box, CanvasGroup fade, float elapsed)
    {
        var (y, alpha) = Pose(elapsed);
        box.anchoredPosition = new Vector2(0f, y + ClearOfInputs(box.sizeDelta, y));
        fade.alpha = alpha;
    }

    /// <summary>
    /// How far to move a box that has risen by <paramref name="rise"/> so it covers no open input
    /// field: it then rises from just above the field's window, or, with no room there, from
    /// below the window. 0 when no field is under it.
    /// </summary>
    private float ClearOfInputs(Vector2 size, float rise)
    {
        if (!Alive(overlayRoot)) return 0f;
        var half = size / 2f;
        var top = overlayRoot!.rect.height / 2f - EdgePadding;
        var shift = 0f;
        foreach (var field in InputField.EnabledFields)
        {
            var fieldRect = field.GetComponent<RectTransform>();
            if (fieldRect == null || !field.gameObject.activeInHierarchy) continue;
            var (fieldMin, fieldMax) = InOverlay(fieldRect);
            if (!Meets(rise + shift, half, fieldMin, fieldMax)) continue;
            // The window is the panel the field sits on.
            var window = field.transform.parent?.gameObject.GetComponent<RectTransform>() ?? fieldRect;
            var (windowMin, windowMax) = InOverlay(window);
            var above = windowMax.Y + WindowGap + half.Y;
            shift = above + FloatDistance + half.Y <= top ? above : windowMin.Y - WindowGap - half.Y - FloatDistance;
        }
        return shift;
    }

    /// <summary>Gap between a moved box and the input window it keeps clear of.</summary>
    public const float WindowGap = 16f;

    private static bool Meets(float y, Vector2 half, Vector2 min, Vector2 max) =>
        -half.X < max.X && min.X < half.X && y - half.Y < max.Y && min.Y < y + half.Y;

    // Reused each frame a box is placed.
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Vector3[] _rootCorners = new Vector3[4];

    /// <summary>A rectangle in the overlay's units, from its centre.</summary>
    private (Vector2 min, Vector2 max) InOverlay(RectTransform rect)
    {
        var corners = _corners;
        rect.GetWorldCorners(corners);
        var root = _rootCorners;
        overlayRoot!.GetWorldCorners(root);
        var rootSize = new Vector2(root[2].X - root[0].X, root[2].Y - root[0].Y);
        var scale = new Vector2(overlayRoot.rect.width / MathF.Max(1f, rootSize.X), overlayRoot.rect.height / MathF.Max(1f, rootSize.Y));
        var centre = new Vector2(root[0].X + root[2].X, root[0].Y + root[2].Y) / 2f;
        return ((new Vector2(corners[0].X, corners[0].Y) - centre) * scale, (new Vector2(corners[2].X, corners[2].Y) - centre) * scale);
    }
}
