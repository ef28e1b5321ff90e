/*
 * Builds the battle scene's card panel in code and wires it to the controller. Build fills in the
 * cell and gear templates the controller lacks, lays out the card row and the reroll button, then
 * creates the trash and the drag icon. The PanelChoiceItem component comes last because it is
 * handed all of these parts. The panel object is stored on the controller, while the caller gets
 * the component.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The board's part of a battle scene: the controller's cell template and gear templates, and
/// the card panel (cards, paid reroll button, shared drag icon) with the trash beside the board.
/// </summary>
public static class BoardSceneKit
{
    /// <summary>
    /// Fills the controller's board values (keeping gear templates it already has) and builds the
    /// card panel under the screen canvas, anchored to its lower edge. The panel becomes the
    /// controller's <c>PnChoiceItem</c>.
    /// </summary>
    public static PanelChoiceItem Build(GameControl control, Canvas screenCanvas, Vector3 trashPosition, Vector2? panelPosition = null)
    {
        // Both are checked before anything is created, so a bad call leaves no half-built panel in
        // the scene.
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(screenCanvas);
        control.gearPrefab ??= BoardTemplates.Cell();
        // Templates are loaded only into an empty list; a list with even one entry is kept as it
        // is.
        if (control.ListItemDefault.Count == 0) control.ListItemDefault = GearContent.LoadTemplates();

        var panel = new GameObject("PnChoiceItem");
        panel.transform.SetParent(screenCanvas.transform, false);
        var rt = RectTransform.Of(panel);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        // Measured from the middle of the canvas's lower edge to the panel's own lower middle. By
        // default the 760 wide panel runs from 20 left of the canvas centre to 740 right of it.
        rt.anchoredPosition = panelPosition ?? new Vector2(360, 24);
        rt.sizeDelta = new Vector2(760, 250);
        panel.AddComponent(new Image { color = new Color(0.08f, 0.09f, 0.13f, 0.7f), raycastTarget = false });

        var cards = new GameObject("Cards");
        cards.transform.SetParent(panel.transform, false);
        var cardsRect = RectTransform.Of(cards);
        cardsRect.anchorMin = cardsRect.anchorMax = new Vector2(0f, 0.5f);
        cardsRect.pivot = new Vector2(0f, 0.5f);
        cardsRect.anchoredPosition = new Vector2(16, 0);
        // The row covers 16 to 586 of the panel's 760 width and the reroll button 594 to 744,
        // which leaves a gap of 8. Widening either one needs a matching change in the other.
        cardsRect.sizeDelta = new Vector2(570, 225);
        // The layout only places the cards, 16 apart from the left; with size control off they
        // keep their own width and height.
        cards.AddComponent(new HorizontalLayoutGroup
        {
            spacing = 16,
            childAlignment = TextAnchor.MiddleLeft,
            childControlWidth = false,
            childControlHeight = false,
            childForceExpandWidth = false,
            childForceExpandHeight = false,
        });

        var reroll = new GameObject("BtReroll");
        reroll.transform.SetParent(panel.transform, false);
        var rerollRect = RectTransform.Of(reroll);
        rerollRect.anchorMin = rerollRect.anchorMax = new Vector2(1f, 0.5f);
        rerollRect.pivot = new Vector2(1f, 0.5f);
        rerollRect.anchoredPosition = new Vector2(-16, 0);
        rerollRect.sizeDelta = new Vector2(150, 150);
        var rerollImage = reroll.AddComponent(new Image { sprite = RerollSprite });
        var button = reroll.AddComponent(new Button { targetGraphic = rerollImage });
        var label = new GameObject("Label");
        label.transform.SetParent(reroll.transform, false);
        var labelRect = RectTransform.Of(label);
        labelRect.Stretch();
        label.AddComponent(new Text
        {
            text = "Reroll\n" + GameControl.RerollPrice,
            fontSize = 30,
            fontStyle = FontStyle.Bold,
            alignment = TextAnchor.MiddleCenter,
            raycastTarget = false,
        });
        button.onClick.AddListener(() =>
        {
            // The controller is looked up at each click instead of captured from the parameter, so
            // a click with none alive does nothing.
            if (EngineObject.Alive(GameControl.Instance)) GameControl.Instance!.BuyReRoll();
        });

        // The trash hangs under the controller, in the board's space, while the drag icon goes on
        // the screen canvas, where dragged cards position it.
        var trash = BoardTemplates.Trash(control.transform, trashPosition, out var bin, out var price);
        var icon = BoardTemplates.DragIcon(screenCanvas.transform);

        var choice = panel.AddComponent(new PanelChoiceItem
        {
            ChoiceItem = icon,
            btReroll = button,
            prefabItemGear = BoardTemplates.Card(),
            ParentItem = cards,
            Trash = trash,
            imTrash = bin,
            txtCoinTrash = price,
            trashClose = BoardArt.TrashClose,
            trashOpen = BoardArt.TrashOpen,
        });
        control.PnChoiceItem = panel;
        return choice;
    }

    private static readonly Sprite RerollSprite = new("Board/Reroll", new Vector2(1, 1), SpriteShape.RoundedRect, new Color(0.22f, 0.5f, 0.86f, 1f))
    {
        outline = new Color(0.9f, 0.95f, 1f, 1f),
    };
}
