using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The templates of the board's own objects: a cell of the grid, a card of the card panel, the drag icon and the trash.</summary>
public static class BoardTemplates
{
    /// <summary>Drawing order of a cell's wheel; its teeth sit just below, the card picture just above.</summary>
    public const int WheelOrder = 20;

    public const float CellCollider = 0.9f;

    /// <summary>The gauge bar's centre, from the centre of the gear's picture (world units): inside the wheel's face, below the picture.</summary>
    public static readonly Vector2 GaugeAt = new(0f, -0.3f);
    private const float GaugeInset = 0.025f;

    public static Template Cell() => new("GearCell", () =>
    {
        var go = new GameObject("GearCell");
        var visual = new GameObject("Gear");
        visual.transform.SetParent(go.transform, false);

        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(visual.transform, false);
        var wheelRenderer = wheel.AddComponent(new SpriteRenderer { sprite = BoardArt.WheelLocked, sortingOrder = WheelOrder });
        var teeth = new SpriteRenderer[BoardArt.TeethCount];
        for (var i = 0; i < teeth.Length; i++)
        {
            var angle = 360f / teeth.Length * i;
            var tooth = new GameObject("Tooth" + i);
            tooth.transform.SetParent(wheel.transform, false);
            var (sin, cos) = MathF.SinCos(angle * MathF.PI / 180f);
            tooth.transform.localPosition = new Vector3(-sin * 0.44f, cos * 0.44f, 0);
            tooth.transform.localRotation = angle;
            teeth[i] = tooth.AddComponent(new SpriteRenderer { sprite = BoardArt.Tooth, sortingOrder = WheelOrder - 1 });
        }
        var hub = new GameObject("Hub");
        hub.transform.SetParent(wheel.transform, false);
        hub.transform.localPosition = new Vector3(0, 0.3f, 0);
        hub.AddComponent(new SpriteRenderer { sprite = BoardArt.Hub, sortingOrder = WheelOrder });
        wheel.AddComponent(new GearTeeth { wheel = wheelRenderer, teeth = teeth });
        var turn = wheel.AddComponent(new Animator { runtimeAnimatorController = BoardArt.WheelController() });

        var card = new GameObject("Card");
        card.transform.SetParent(visual.transform, false);
        var canvas = card.AddComponent(new Canvas { renderMode = RenderMode.WorldSpace, sortingOrder = WheelOrder + 1 });
        RectTransform.Of(card).sizeDelta = new Vector2(0.56f, 0.56f);
        var pulse = card.AddComponent(new Animator { runtimeAnimatorController = BoardArt.IconController() });
        var item = Stretched<Image>(card, "Item");
        item.raycastTarget = false;
        // The gauge's holder carries the picture, as a cell's gauge does, but draws nothing: its
        // bar does, a dark track with a light rim across the foot of the wheel, which reads on a
        // brass, steel or lit wheel and over any picture. The bar fills as energy gathers.
        var gaugeHolder = Stretched<Image>(card, "Progress");
        gaugeHolder.raycastTarget = false;
        gaugeHolder.color = Color.Clear;
        var track = Child<Image>(gaugeHolder.gameObject, "Track", GaugeAt, BoardArt.GaugeTrack.size);
        track.sprite = BoardArt.GaugeTrack;
        track.raycastTarget = false;
        var charge = Stretched<Image>(track.gameObject, "Charge");
        RectTransform.Of(charge.gameObject).offsetMin = new Vector2(GaugeInset, GaugeInset);
        RectTransform.Of(charge.gameObject).offsetMax = new Vector2(-GaugeInset, -GaugeInset);
        charge.sprite = BoardArt.GaugeFill;
        charge.raycastTarget = false;
        charge.type = Image.Type.Filled;
        charge.fillAmount = 0f;
        var gauge = gaugeHolder.gameObject.AddComponent(new GearGauge { charge = charge });
        var level = Stretched<Text>(card, "Level");
        level.raycastTarget = false;
        level.fontSize = 0.34f;
        level.fontStyle = FontStyle.Bold;
        level.alignment = TextAnchor.MiddleCenter;
        level.enableWordWrapping = false;
        level.outline = BoardArt.NumberRim;

        // The empty cell's slot, outside the gear's visual so it shows while the cell is empty.
        var slot = new GameObject("Slot");
        slot.transform.SetParent(go.transform, false);
        var slotRenderer = slot.AddComponent(new SpriteRenderer { sprite = BoardArt.Slot, sortingOrder = WheelOrder - 2 });

        // A ring of beads around the wheel, above the board's wheels but under a held gear.
        var mergeMark = new GameObject("MergeMark");
        mergeMark.transform.SetParent(go.transform, false);
        for (var i = 0; i < BoardArt.MergeBeads; i++)
        {
            var (sin, cos) = MathF.SinCos(2f * MathF.PI * i / BoardArt.MergeBeads);
            mergeMark.AddChild("Bead" + i, new Vector3(cos * BoardArt.MergeRingRadius, sin * BoardArt.MergeRingRadius, 0f))
                .AddComponent(new SpriteRenderer { sprite = BoardArt.MergeBead, sortingOrder = WheelOrder + 4 });
        }
        mergeMark.AddComponent<MergeMarkPulse>();
        mergeMark.SetActive(false);

        // Two arrows, above pointing right and below pointing left, over the wheel a held gear would
        // trade places with; the same layer as the ring.
        var swapMark = new GameObject("SwapMark");
        swapMark.transform.SetParent(go.transform, false);
        var arrows = new Transform[2];
        for (var i = 0; i < arrows.Length; i++)
        {
            var arrow = swapMark.AddChild(i == 0 ? "ArrowRight" : "ArrowLeft", new Vector3(0f, i == 0 ? BoardArt.SwapArrowOffset : -BoardArt.SwapArrowOffset, 0f));
            arrow.transform.localRotation = i == 0 ? 0f : 180f;
            arrow.AddChild("Shaft", new Vector3(-0.08f, 0f, 0f)).AddComponent(new SpriteRenderer { sprite = BoardArt.SwapShaft, sortingOrder = WheelOrder + 4 });
            var head = arrow.AddChild("Head", new Vector3(0.2f, 0f, 0f));
            head.transform.localRotation = -90f;
            head.AddComponent(new SpriteRenderer { sprite = BoardArt.SwapHead, sortingOrder = WheelOrder + 4 });
            arrows[i] = arrow.transform;
        }
        swapMark.AddComponent(new SwapMarkNudge { arrows = arrows });
        swapMark.SetActive(false);

        var lockIcon = new GameObject("Lock");
        lockIcon.transform.SetParent(go.transform, false);
        lockIcon.AddComponent(new SpriteRenderer { sprite = BoardArt.Lock, sortingOrder = WheelOrder + 5 });
        var layer = 6;
        foreach (var (part, offset) in BoardArt.Padlock)
            lockIcon.AddChild(part.name, new Vector3(offset, 0f)).AddComponent(new SpriteRenderer { sprite = part, sortingOrder = WheelOrder + layer++ });

        go.AddComponent(new BoxCollider2D { size = new Vector2(CellCollider, CellCollider) });
        var cell = go.AddComponent(new BaseGear
        {
            ParentGear = visual,
            _anim = turn,
            _animIcon = pulse,
            imGear = wheelRenderer,
            imLock = lockIcon,
            mergeMark = mergeMark,
            swapMark = swapMark,
            imEngine = BoardArt.Engine,
            cvItem = canvas,
            imItem = item,
            imProgess = gaugeHolder,
            txtLevel = level,
            spGear = BoardArt.Wheel,
            spGearNumber = BoardArt.WheelNumber,
            spGearLock = BoardArt.WheelLocked,
            AudAttack = GameSounds.Shot,
        });
        gauge.gear = cell;
        slot.AddComponent(new CellSlot { cell = cell, slot = slotRenderer });
        return go;
    });

    /// <summary>A card: its picture or energy value, and its price. <paramref name="dragIconImage"/> enables the shared drag icon.</summary>
    public static Template Card() => new("GearCard", () =>
    {
        var go = new GameObject("GearCard");
        RectTransform.Of(go).sizeDelta = new Vector2(170, 215);
        var face = new GameObject("Item");
        face.transform.SetParent(go.transform, false);
        RectTransform.Of(face).Stretch();
        var back = face.AddComponent(new Image { sprite = CardBack, color = Color.White });
        // Dimmed while the player cannot pay for the card.
        face.AddComponent(new CanvasGroup { blocksRaycasts = true });

        var picture = Child<Image>(face, "Picture", new Vector2(0, 22), new Vector2(120, 120));
        picture.raycastTarget = false;
        var level = Child<Text>(face, "Level", new Vector2(0, 22), new Vector2(160, 120));
        level.raycastTarget = false;
        level.fontSize = 64;
        level.fontStyle = FontStyle.Bold;
        level.alignment = TextAnchor.MiddleCenter;
        level.enableWordWrapping = false;
        level.outline = BoardArt.NumberRim;
        var coin = Child<Image>(face, "Coin", new Vector2(-34, -78), new Vector2(30, 30));
        coin.sprite = CoinIcon;
        coin.raycastTarget = false;
        var price = Child<Text>(face, "Price", new Vector2(16, -78), new Vector2(80, 40));
        price.raycastTarget = false;
        price.fontSize = 32;
        price.fontStyle = FontStyle.Bold;
        price.alignment = TextAnchor.MiddleLeft;
        price.color = new Color(1f, 0.9f, 0.45f, 1f);

        go.AddComponent(new GearDragItem
        {
            ParentItem = face,
            imItem = picture,
            txtLevel = level,
            txtCoinBuyGear = price,
            draggingIconPrefab = back,
        });
        return go;
    });

    /// <summary>The drag icon shared by all cards, hidden until a drag; a direct child of the screen canvas.</summary>
    public static draggingIcon DragIcon(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var go = new GameObject("DragIcon");
        go.transform.SetParent(canvas, false);
        RectTransform.Of(go).sizeDelta = new Vector2(130, 130);
        var back = go.AddComponent(new Image { sprite = IconBack, raycastTarget = false });
        var picture = Child<Image>(go, "Picture", Vector2.Zero, new Vector2(104, 104));
        picture.raycastTarget = false;
        var level = Child<Text>(go, "Level", Vector2.Zero, new Vector2(130, 110));
        level.raycastTarget = false;
        level.fontSize = 60;
        level.fontStyle = FontStyle.Bold;
        level.alignment = TextAnchor.MiddleCenter;
        level.enableWordWrapping = false;
        level.outline = BoardArt.NumberRim;
        var icon = go.AddComponent(new draggingIcon { imGear = back, imItem = picture, txtLevel = level });
        go.SetActive(false);
        return icon;
    }

    /// <summary>The trash in the world beside the board: a bin whose lid opens under a held gear, and its sale price.</summary>
    public static GameObject Trash(Transform? parent, Vector3 position, out SpriteRenderer bin, out TextMesh price)
    {
        var go = new GameObject("Trash");
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        bin = go.AddComponent(new SpriteRenderer { sprite = BoardArt.TrashClose, sortingOrder = WheelOrder + 10 });
        var label = new GameObject("Price");
        label.transform.SetParent(go.transform, false);
        label.transform.localPosition = new Vector3(0, -0.72f, 0);
        price = label.AddComponent(new TextMesh { fontSize = 0.34f, color = new Color(1f, 0.9f, 0.45f, 1f), sortingOrder = WheelOrder + 10 });
        return go;
    }

    private static readonly Sprite CardBack = new("Board/Card", new Vector2(1, 1), SpriteShape.RoundedRect, new Color(0.2f, 0.23f, 0.32f, 0.95f))
    {
        outline = new Color(0.86f, 0.66f, 0.28f, 1f),
    };

    private static readonly Sprite IconBack = new("Board/DragIcon", new Vector2(1, 1), SpriteShape.Circle, new Color(0.86f, 0.66f, 0.28f, 0.85f))
    {
        outline = new Color(1f, 0.95f, 0.7f, 1f),
    };

    private static readonly Sprite CoinIcon = new("Board/Coin", new Vector2(1, 1), SpriteShape.Circle, new Color(1f, 0.8f, 0.2f, 1f))
    {
        outline = new Color(0.6f, 0.4f, 0.05f, 1f),
    };

    private static T Stretched<T>(GameObject parent, string name) where T : Graphic, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        RectTransform.Of(go).Stretch();
        return go.AddComponent(new T());
    }

    private static T Child<T>(GameObject parent, string name, Vector2 at, Vector2 size) where T : Graphic, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = RectTransform.Of(go);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return go.AddComponent(new T());
    }
}

/// <summary>
/// The gear's gauge bar: the share of an attack's energy gathered, from the cell's smoothed
/// gauge (which counts what is still needed), so it fills up to each attack and empties after.
/// </summary>
public sealed class GearGauge : Behaviour
{
    public BaseGear? gear;
    public Image? charge;

    public override void LateUpdate()
    {
        if (gear != null && charge != null) charge.fillAmount = 1f - gear.currentFillAmount;
    }
}

/// <summary>Turns and breathes the merge ring, so it catches the eye; it never outlasts the choosing.</summary>
public sealed class MergeMarkPulse : Behaviour
{
    public const float Speed = 7f;
    public const float Grow = 0.08f;
    /// <summary>Degrees a second.</summary>
    public const float Turn = 40f;

    public override void Update()
    {
        // A wave started under a held card leaves no mark behind.
        if (GameControl.Current is { isFigfht: true })
        {
            gameObject.SetActive(false);
            return;
        }
        var scale = 1f + Grow * (MathF.Sin(Time.time * Speed) * 0.5f + 0.5f);
        transform.localScale = new Vector3(scale, scale, 1f);
        transform.localRotation = Time.time * Turn % 360f;
    }
}

/// <summary>Slides the swap arrows to and fro along their direction, so they read as a trade of places; gone in a wave.</summary>
public sealed class SwapMarkNudge : Behaviour
{
    public const float Speed = 6f;
    public const float Reach = 0.05f;

    public Transform[] arrows = [];

    public override void Update()
    {
        // A wave started under a held gear leaves no mark behind.
        if (GameControl.Current is { isFigfht: true })
        {
            gameObject.SetActive(false);
            return;
        }
        var shift = Reach * MathF.Sin(Time.time * Speed);
        for (var i = 0; i < arrows.Length; i++)
        {
            var p = arrows[i].localPosition;
            // Each arrow moves along its own direction: the upper one right, the lower one left.
            arrows[i].localPosition = new Vector3(i == 0 ? shift : -shift, p.Y, p.Z);
        }
    }
}

/// <summary>Keeps a wheel's teeth in the wheel's colour: connected or not, highlighted or not.</summary>
public sealed class GearTeeth : Behaviour
{
    public SpriteRenderer? wheel;
    public SpriteRenderer[] teeth = [];

    public override void LateUpdate()
    {
        if (wheel == null) return;
        var c = (wheel.sprite?.color ?? Color.White) * wheel.color;
        for (var i = 0; i < teeth.Length; i++) teeth[i].color = c;
    }
}
