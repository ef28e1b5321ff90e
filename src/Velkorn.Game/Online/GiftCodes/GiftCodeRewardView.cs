/*
 * Shows the player what a gift code granted, in an overlay built on first use and afterwards shown
 * and hidden. Open is the way in: it takes the overlay from EnsureInstance, fills the label
 * through BuildRewardText and activates the object. The static instance is set in EnsureInstance
 * and released in OnDestroy. Panel colour and layout helpers come from GiftCodeView, so changing
 * them there also changes this overlay.
 */
using System.Globalization;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online;

/// <summary>The overlay listing what a redeemed gift code granted, above the code view.</summary>
public sealed class GiftCodeRewardView : Behaviour
{
    public const string CanvasName = "GiftCodeRewardView";
    /// <summary>
    /// Must stay higher than GiftCodeView.SortingOrder (5600), since that view is still open when
    /// this one appears.
    /// </summary>
    public const int SortingOrder = 5610;

    public static GiftCodeRewardView? instance;

    public Text? rewardsLabel;
    public Button? closeButton;

    public bool IsShown => gameObject.activeSelf;

    /// <summary>Shows the list; an empty or missing list shows nothing.</summary>
    public static void Open(IReadOnlyList<GiftCodeRewardItem>? rewards)
    {
        if (rewards == null || rewards.Count == 0) return;
        var view = EnsureInstance();
        if (Alive(view.rewardsLabel)) view.rewardsLabel!.text = BuildRewardText(rewards);
        view.gameObject.SetActive(true);
    }

    public static GiftCodeRewardView EnsureInstance()
    {
        if (Alive(instance)) return instance!;
        var canvas = OnlineUiFactory.CreateOverlayCanvas(CanvasName, SortingOrder);
        // The local copy ties the Escape binding to this very view, even if the static field is
        // later cleared or replaced.
        var view = instance = canvas.gameObject.AddComponent<GiftCodeRewardView>();
        instance.Build(canvas.transform);
        canvas.gameObject.AddComponent<ButtonKeys>().Bind(Key.Escape, () => view.closeButton);
        return instance;
    }

    private void Build(Transform root)
    {
        OnlineUiFactory.StretchToParent(OnlineUiFactory.CreatePanel(root, "Scrim", OnlineUiFactory.ScrimColor).rectTransform);
        var panel = OnlineUiFactory.CreateMenuPanel(root, "Panel", GiftCodeView.PanelColor);
        GiftCodeView.CentreWithSize(panel.rectTransform, new Vector2(680, 460));
        var title = OnlineUiFactory.CreateMenuLabel(panel.transform, "Title", VelkornText.GiftCodeRewardsTitle, 48, TextAnchor.MiddleCenter, title: true);
        GiftCodeView.Anchor(title.rectTransform, 0.08f, 0.75f, 0.92f, 0.93f);
        // Starts empty because Open writes the text before it activates the view.
        rewardsLabel = OnlineUiFactory.CreateMenuLabel(panel.transform, "Rewards", "", 36, TextAnchor.MiddleCenter);
        GiftCodeView.Anchor(rewardsLabel.rectTransform, 0.12f, 0.30f, 0.88f, 0.68f);
        closeButton = OnlineUiFactory.CreateMenuButton(panel.transform, "CloseButton", VelkornText.GiftCodeClose, confirm: true);
        GiftCodeView.Anchor(closeButton.GetComponent<RectTransform>()!, 0.32f, 0.10f, 0.68f, 0.24f);
        closeButton.onClick.AddListener(Close);
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>One line per item granted: its name, " x" and the amount.</summary>
    public static string BuildRewardText(IReadOnlyList<GiftCodeRewardItem>? rewards)
    {
        // Null entries and amounts of zero or less are dropped: amounts 5, 0 and a null entry give
        // a single line ending in " x5".
        var lines = (rewards ?? [])
            .Where(r => r is { Amount: > 0 })
            .Select(r => VelkornRewardCatalog.GetDisplayName(r.ItemId) + " x" + r.Amount.ToString(CultureInfo.InvariantCulture))
            .ToList();
        // With no line left, a general "received" text stands in, so the panel is not blank.
        return lines.Count == 0 ? VelkornText.GiftCodeRewardsReceived : string.Join("\n", lines);
    }

    public override void OnDestroy()
    {
        // A view that is no longer the current one must not clear its successor's reference.
        if (instance == this) instance = null;
    }
}
