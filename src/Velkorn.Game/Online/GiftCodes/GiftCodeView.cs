/*
 * Takes a gift code from the player and runs its redemption from key press to result. Open fetches
 * or builds the single overlay and Show resets it for the given service. OnRedeemClicked checks
 * the input, locks the controls and starts the service's RedeemRoutine, which hands its outcome to
 * OnRedeemCompleted; a success then opens GiftCodeRewardView. The isRedeeming flag links these
 * steps: it blocks a second request and drives the activity bar, so it has to be set before
 * SetInteractable is called.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online;

/// <summary>The overlay where the player types a gift code and presses "Redeem". Built once, then shown and hidden.</summary>
public sealed class GiftCodeView : Behaviour
{
    public const string CanvasName = "GiftCodeView";
    public const int SortingOrder = 5600;

    public static readonly Color PanelColor = new(35f / 255f, 43f / 255f, 58f / 255f, 1f);

    public static GiftCodeView? instance;

    public InputField? inputField;
    public Button? redeemButton;
    public Button? closeButton;
    /// <summary>Moves between the input and the buttons while the server is asked.</summary>
    public ActivityBar? activity;
    public GiftCodeRedeemService? service;
    /// <summary>
    /// True from an accepted click until the outcome arrives or Show resets the view.
    /// </summary>
    public bool isRedeeming;

    public bool IsShown => gameObject.activeSelf;

    public static GiftCodeView Open(GiftCodeRedeemService? redeemService)
    {
        var view = EnsureInstance();
        view.Show(redeemService);
        return view;
    }

    public static GiftCodeView EnsureInstance()
    {
        // A destroyed view fails the Alive check just as a missing one does, so a fresh overlay is
        // built instead of a dead one being returned.
        if (Alive(instance)) return instance!;
        var canvas = OnlineUiFactory.CreateOverlayCanvas(CanvasName, SortingOrder);
        // The local variable is what the Escape lambda captures; the lambda reads closeButton when
        // it is called, not when it is bound.
        var view = instance = canvas.gameObject.AddComponent<GiftCodeView>();
        instance.Build(canvas.transform);
        // Esc closes, as the close button would (never Redeem).
        canvas.gameObject.AddComponent<ButtonKeys>().Bind(Key.Escape, () => view.closeButton);
        return instance;
    }

    private void Build(Transform root)
    {
        OnlineUiFactory.StretchToParent(OnlineUiFactory.CreatePanel(root, "Scrim", OnlineUiFactory.ScrimColor).rectTransform);
        var panel = OnlineUiFactory.CreateMenuPanel(root, "Panel", PanelColor);
        CentreWithSize(panel.rectTransform, new Vector2(760, 430));

        var title = OnlineUiFactory.CreateMenuLabel(panel.transform, "Title", VelkornText.GiftCodeTitle, 48, TextAnchor.MiddleCenter, title: true);
        Anchor(title.rectTransform, 0.08f, 0.75f, 0.92f, 0.95f);

        // The input box is assembled by hand: background, text and placeholder come first because
        // the InputField is given references to them.
        var input = new GameObject("Input");
        input.transform.SetParent(panel.transform, false);
        Anchor(RectTransform.Of(input), 0.12f, 0.48f, 0.88f, 0.64f);
        var background = input.AddComponent(new Image { sprite = MenuLookAdapter.Rounded, color = new Color(1f, 1f, 1f, 1f) });
        var text = InputLabel(input.transform, "Text", "", new Color(0f, 0f, 0f, 1f));
        var placeholder = InputLabel(input.transform, "Placeholder", VelkornText.GiftCodePlaceholder, new Color(0f, 0f, 0f, 0.45f));
        inputField = input.AddComponent(new InputField { targetGraphic = background, textComponent = text, placeholder = placeholder });
        // Enter in the box redeems, as the button does.
        inputField.onSubmit.AddListener(_ => OnRedeemClicked());

        redeemButton = OnlineUiFactory.CreateMenuButton(panel.transform, "RedeemButton", VelkornText.GiftCodeRedeem, confirm: true);
        Anchor(redeemButton.GetComponent<RectTransform>()!, 0.18f, 0.18f, 0.52f, 0.34f);
        redeemButton.onClick.AddListener(OnRedeemClicked);

        closeButton = OnlineUiFactory.CreateMenuButton(panel.transform, "CloseButton", VelkornText.GiftCodeClose, confirm: false);
        Anchor(closeButton.GetComponent<RectTransform>()!, 0.58f, 0.18f, 0.88f, 0.34f);
        closeButton.onClick.AddListener(Close);

        // Height 0.41 is the middle of the gap between the buttons' top edge (0.34) and the
        // input's bottom edge (0.48); moving either means moving the bar.
        activity = ActivityBar.Create(panel.transform, "Activity", new Vector2(0.35f, 0.41f), new Vector2(0.65f, 0.41f), 12);
        activity.gameObject.SetActive(false);
    }

    private static Text InputLabel(Transform parent, string name, string content, Color color)
    {
        var label = OnlineUiFactory.CreateMenuLabel(parent, name, content, 30, TextAnchor.MiddleLeft);
        label.color = color;
        // A long code stays on one line instead of wrapping out of the box.
        label.enableWordWrapping = false;
        var rect = label.rectTransform;
        OnlineUiFactory.StretchToParent(rect);
        // Insets the text by 20 units on the left and right: the box is 0.76 of 760, or 577.6
        // wide, which leaves 537.6 for the text.
        rect.offsetMin = new Vector2(20, 0);
        rect.offsetMax = new Vector2(-20, 0);
        return label;
    }

    internal static void CentreWithSize(RectTransform rect, Vector2 size)
    {
        // With both anchors on one point, sizeDelta is the rectangle's real size and not a
        // difference from its parent's.
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = size;
        rect.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Bounds are fractions of the parent counted from its bottom left corner: 0.08 to 0.92 covers
    /// 84 percent of the width.
    /// </summary>
    internal static void Anchor(RectTransform rect, float minX, float minY, float maxX, float maxY) =>
        OnlineUiFactory.Place(rect, new Vector2(minX, minY), new Vector2(maxX, maxY), Vector2.Zero, Vector2.Zero);

    public void Show(GiftCodeRedeemService? redeemService)
    {
        service = redeemService;
        // Cleared before SetInteractable, which reads the flag to decide whether the bar shows.
        isRedeeming = false;
        gameObject.SetActive(true);
        if (Alive(inputField)) inputField!.text = "";
        SetInteractable(service != null);
        // Focus comes last because FocusInput does nothing while the field is not interactable.
        // Without a service the field stays locked and the player gets a message instead.
        if (service != null) FocusInput();
        else FloatingMessage.Show(VelkornText.GiftCodeUnavailable);
    }

    /// <summary>
    /// Only hides the object, so the next Open reuses the same overlay and its listeners.
    /// </summary>
    public void Close() => gameObject.SetActive(false);

    /// <summary>
    /// The bar follows isRedeeming and not the argument: without a service the controls are off,
    /// yet no bar moves. The close button is left alone, so the player can leave while waiting.
    /// </summary>
    private void SetInteractable(bool on)
    {
        // Off while a redemption runs: the moving bar says the answer is awaited.
        if (Alive(activity)) activity!.gameObject.SetActive(isRedeeming);
        if (Alive(inputField)) inputField!.interactable = on;
        if (Alive(redeemButton)) redeemButton!.interactable = on;
    }

    private void FocusInput()
    {
        if (Alive(inputField) && inputField!.IsInteractable()) inputField.ActivateInputField();
    }

    public void OnRedeemClicked()
    {
        // Enter in the box and the button both end up here, so this check keeps one code from
        // being sent twice while an answer is pending.
        if (isRedeeming) return;
        if (service == null)
        {
            FloatingMessage.Show(VelkornText.GiftCodeUnavailable);
            FocusInput();
            return;
        }
        // Passed on untrimmed; RedeemRoutine trims it before sending.
        var code = Alive(inputField) ? inputField!.text : "";
        if (string.IsNullOrWhiteSpace(code))
        {
            FloatingMessage.Show(VelkornText.GiftCodeEmpty);
            FocusInput();
            return;
        }
        // Set before the coroutine starts, because RedeemRoutine has paths that finish without
        // waiting; setting it later could overwrite the reset made by OnRedeemCompleted.
        isRedeeming = true;
        SetInteractable(false);
        // On the persistent start-up flow when there is one: closing the view must not drop an answer
        // whose code the server has already used.
        var flow = GoogleSdkRuntime.BootstrapFlow;
        Behaviour runner = Alive(flow) ? flow! : this;
        runner.StartCoroutine(service.RedeemRoutine(code, OnRedeemCompleted));
    }

    /// <summary>
    /// Unlocks the controls first, since focusing needs an interactable field. A success empties
    /// the box; a failure keeps the typed code so the player can correct it.
    /// </summary>
    public void OnRedeemCompleted(GiftCodeRedeemOutcome? outcome)
    {
        isRedeeming = false;
        SetInteractable(service != null);
        if (outcome != null)
        {
            FloatingMessage.Show(outcome.Message);
            if (outcome.IsSuccess)
            {
                GiftCodeRewardView.Open(outcome.Rewards);
                if (Alive(inputField)) inputField!.text = "";
                // Leaves without focusing, as the reward overlay now lies on top.
                return;
            }
        }
        else
        {
            FloatingMessage.Show(VelkornText.GiftCodeFailed);
        }
        // The player may have closed the view while the answer was on its way.
        if (IsShown) FocusInput();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
