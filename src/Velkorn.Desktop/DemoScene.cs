/*
 * Builds a demo scene in code and keeps it moving. Build creates the objects once and wires their
 * references; after that the nested behaviours move them in Update, while the nested renderers put
 * their own draw commands into the list given to Collect. Most motion is worked out afresh from
 * Time.time and a per-object phase or delay, so little state is carried from frame to frame;
 * rotation in Spin and the last hit time in Walker are kept. The pause button steers all of this
 * through Time.timeScale, the one piece of state the parts share.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Desktop;

/// <summary>
/// The program's own scene while the game has none to open first: turning gears built from
/// child sprites, walkers that cross each other (the lower one drawn in front), bars that fill,
/// hit flashes with a tick of sound, shots, world text and a screen layer with wrapped, clipped text.
/// </summary>
public static class DemoScene
{
    public const string Name = "EngineDemo";
    public const string Title = "Velkorn Gears — engine demo";

    private static readonly Color Ink = new(0.07f, 0.08f, 0.11f);
    private static readonly Color Brass = new(0.88f, 0.68f, 0.3f);
    private static readonly Color BrassDark = new(0.5f, 0.36f, 0.14f);
    private static readonly Color Steel = new(0.62f, 0.68f, 0.76f);

    /// <summary>
    /// Each call adds a full new set of objects and removes none. Sorting orders used across the
    /// scene: board -100, gear teeth 0, gear bodies 1, hubs 2, markers 5, walkers 10, shots 20,
    /// bars 30.
    /// </summary>
    public static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = new Color(0.1f, 0.12f, 0.17f);

        Block("Board", new Vector3(0, -0.9f, 0), new Vector2(16.4f, 6.6f), SpriteShape.RoundedRect, new Color(0.16f, 0.2f, 0.27f), order: -100);
        new GameObject("Grid").AddComponent(new GridLines { origin = new Vector2(-8f, -4.2f), cells = new Vector2(16, 6.6f), step = 0.8f });

        // The speeds alternate in sign so that the big gear turns against both of its neighbours.
        Gear("Gear big", new Vector3(-5.6f, 1.1f, 0), 1.15f, 12, 40f, Brass);
        Gear("Gear small", new Vector3(-3.55f, 1.55f, 0), 0.72f, 8, -64f, Steel);
        Gear("Gear low", new Vector3(-5.0f, -1.35f, 0), 0.85f, 10, -54f, Brass);

        var palette = new[]
        {
            new Color(0.3f, 0.76f, 0.7f), new Color(0.94f, 0.46f, 0.4f), new Color(0.6f, 0.52f, 0.92f),
            new Color(0.96f, 0.78f, 0.32f), new Color(0.42f, 0.64f, 0.95f), new Color(0.55f, 0.82f, 0.4f),
        };
        // Needs at least one letter for each palette colour, since both are indexed by the same i;
        // a seventh colour without a seventh letter would throw.
        const string marks = "ABCDEF";
        for (var i = 0; i < palette.Length; i++)
        {
            var walker = AddWalker($"Walker {marks[i]}", palette[i], marks[i].ToString());
            // Six steps of 1.05 radians come to about one full turn (6.3), which spreads the
            // walkers evenly along their loops. Lane centres run from x -0.8 to 5.45, with i % 3
            // giving the heights -1.2, -0.65 and -0.1.
            walker.phase = i * 1.05f;
            walker.lane = new Vector2(-0.8f + i * 1.25f, -1.2f + (i % 3) * 0.55f);
        }

        for (var i = 0; i < 5; i++)
        {
            // The zero position is only a placeholder: Shot.Update sets the position from its own
            // start point and the time.
            var shot = Block($"Shot {i}", Vector3.Zero, new Vector2(0.28f, 0.28f), i % 2 == 0 ? SpriteShape.Circle : SpriteShape.Diamond,
                i % 2 == 0 ? new Color(1f, 0.86f, 0.45f) : new Color(0.6f, 0.92f, 1f), order: 20);
            shot.gameObject.AddComponent(new Shot { from = new Vector3(-3.2f, 1.55f - i * 0.7f, 0), speed = 4.5f + i * 0.6f, delay = i * 0.37f });
        }
        for (var i = 0; i < 3; i++)
        {
            var spinner = Block($"Marker {i}", new Vector3(6.9f, 1.6f - i * 1.4f, 0), new Vector2(0.7f, 0.7f), SpriteShape.Triangle,
                new Color(0.95f, 0.55f, 0.3f), order: 5, outline: Ink);
            // Gives 90, 20 and -50 degrees per second, so the last marker turns the other way.
            spinner.gameObject.AddComponent(new Spin { degreesPerSecond = 90f - i * 70f, bob = 0.25f });
        }

        var title = new GameObject("Title").AddComponent<TextMesh>();
        title.transform.position = new Vector3(0, 4.05f, 0);
        title.text = Title;
        title.fontSize = 0.62f;
        title.color = new Color(0.97f, 0.95f, 0.9f);
        var caption = new GameObject("Caption").AddComponent<TextMesh>();
        caption.transform.position = new Vector3(0, 3.3f, 0);
        caption.text = "sprites · sorting by height · world text · lines · fill · flash";
        caption.fontSize = 0.3f;
        caption.color = new Color(0.7f, 0.75f, 0.82f);

        new GameObject("Overlay").AddComponent<Overlay>();
        AddPauseButton();
    }

    /// <summary>A canvas button (top right) that holds and resumes game time: the UI layer drawn and clicked.</summary>
    private static void AddPauseButton()
    {
        var root = new GameObject("Canvas");
        RectTransform.Of(root);
        root.AddComponent(new Canvas { sortingOrder = 10 });

        var box = new GameObject("Pause button");
        box.transform.SetParent(root.transform, false);
        // Anchors and pivot all sit at the same corner, so the size is exactly 250 × 80 and the
        // negative offset moves the button inwards from that corner.
        var rt = box.AddComponent(new RectTransform
        {
            anchorMin = Vector2.One, anchorMax = Vector2.One, pivot = Vector2.One,
            anchoredPosition = new Vector2(-36, -30), sizeDelta = new Vector2(250, 80),
        });
        var image = box.AddComponent(new Image { sprite = new Sprite("button", Vector2.One, SpriteShape.RoundedRect, Brass) { outline = BrassDark } });
        var button = box.AddComponent(new Button { targetGraphic = image });

        var labelObject = new GameObject("Label");
        labelObject.transform.SetParent(rt.transform, false);
        // Anchors from zero to one with no extra size make the label as large as the button, which
        // lets the text centre itself in it.
        labelObject.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });
        var label = labelObject.AddComponent(new Text { fontSize = 36, alignment = TextAnchor.MiddleCenter, color = Ink });
        label.text = "<b>Pause</b> time";
        button.onClick.AddListener(() =>
        {
            // The time scale itself is the pause flag. Resuming sets 1, whatever speed was in
            // force before: 0.5 becomes 0, then 1. The label is chosen after the change, so it
            // names what the next click will do.
            Time.timeScale = Time.timeScale > 0f ? 0f : 1f;
            label.text = Time.timeScale > 0f ? "<b>Pause</b> time" : "<b>Resume</b>";
        });
    }

    private static SpriteRenderer Block(string name, Vector3 position, Vector2 size, SpriteShape shape, Color color, int order, Color? outline = null, string? glyph = null)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.transform.position = position;
        r.sprite = new Sprite(name, size, shape, color) { outline = outline, glyph = glyph };
        r.sortingOrder = order;
        return r;
    }

    private static void Gear(string name, Vector3 position, float radius, int teeth, float speed, Color color)
    {
        var body = Block(name, position, new Vector2(radius * 2f, radius * 2f), SpriteShape.Circle, color, order: 1, outline: BrassDark);
        body.gameObject.AddComponent(new Spin { degreesPerSecond = speed });
        // One sprite object serves all teeth of the gear, so changing it later would change every
        // tooth.
        var tooth = new Sprite(name + " tooth", new Vector2(radius * 0.42f, radius * 0.5f), SpriteShape.RoundedRect, color) { outline = BrassDark };
        for (var i = 0; i < teeth; i++)
        {
            // The float 360f keeps the division from truncating for tooth counts that do not
            // divide 360.
            var angle = i * 360f / teeth;
            var child = new GameObject($"{name} tooth {i}").AddComponent<SpriteRenderer>();
            child.sprite = tooth;
            child.sortingOrder = 0;
            child.transform.SetParent(body.transform, worldPositionStays: false);
            var rad = angle * MathF.PI / 180f;
            // The centre lies just outside the body's rim, so the inner part of the tooth is
            // hidden behind the body, which has the higher order. Tooth 3 of 12 has angle 90: it
            // sits straight above the centre with local rotation 0, its height pointing outwards;
            // the 90 taken off below does the same for the others.
            child.transform.localPosition = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0) * (radius * 1.02f);
            child.transform.localRotation = angle - 90f;
        }
        var hub = Block(name + " hub", position, new Vector2(radius * 0.8f, radius * 0.8f), SpriteShape.Circle, new Color(0.2f, 0.22f, 0.28f), order: 2, outline: BrassDark, glyph: "⚙");
        hub.transform.SetParent(body.transform);
    }

    private static Walker AddWalker(string name, Color color, string mark)
    {
        var go = new GameObject(name);
        var body = go.AddComponent<SpriteRenderer>();
        // The pivot at the bottom centre makes the object's position the walker's feet, the point
        // its depth is sorted by. The body is 1.25 high, so the bar at 1.5 floats 0.25 above the
        // head.
        body.sprite = new Sprite(name, new Vector2(0.95f, 1.25f), SpriteShape.RoundedRect, color) { outline = Ink, glyph = mark, pivot = new Vector2(0.5f, 0f) };
        body.useSortAxis = true;
        // Walkers share one order, which leaves the sort axis to decide who is in front.
        body.sortingOrder = 10;
        var bar = new GameObject(name + " bar").AddComponent<Bar>();
        bar.transform.SetParent(go.transform, worldPositionStays: false);
        bar.transform.localPosition = new Vector3(0, 1.5f, 0);
        bar.sortingOrder = 30;
        var voice = go.AddComponent<AudioSource>();
        voice.volume = 0.15f;
        // The three references are required, as Update uses them unchecked. Build fills in phase
        // and lane afterwards.
        return go.AddComponent(new Walker { body = body, bar = bar, voice = voice });
    }

    /// <summary>Turns its object; optionally bobs it up and down.</summary>
    private sealed class Spin : Behaviour
    {
        public float degreesPerSecond;
        public float bob;
        private Vector3 _home;

        /// <summary>
        /// The bob swings around this point, so the position must be set before Start runs; with
        /// bob above zero, later moves are overwritten by Update.
        /// </summary>
        public override void Start() => _home = transform.position;

        public override void Update()
        {
            transform.rotation += degreesPerSecond * Time.deltaTime;
            if (bob > 0) transform.position = _home + new Vector3(0, MathF.Sin(Time.time * 2f) * bob, 0);
        }
    }

    /// <summary>Walks a loop that crosses the others, flashes when hit, and shows its health as a bar.</summary>
    private sealed class Walker : Behaviour
    {
        public SpriteRenderer body = null!;
        public Bar bar = null!;
        public AudioSource voice = null!;
        public Vector2 lane;
        public float phase;
        /// <summary>
        /// Made at the first hit and shared by all walkers.
        /// </summary>
        private static AudioClip? _hitSound;
        /// <summary>
        /// Far enough in the past that no flash shows at time zero: 1 - 10 × 5 is clamped to 0.
        /// </summary>
        private float _hitAt = -10f;

        public override void Update()
        {
            var t = Time.time * 0.7f + phase;
            // The height swings twice for each sideways swing, which traces a figure of eight in
            // about 9 seconds. A reach of 1.3 each way against lanes 1.25 apart makes neighbours
            // cross.
            transform.position = new Vector3(lane.X + MathF.Sin(t) * 1.3f, lane.Y + MathF.Sin(t * 2f) * 0.9f, 0);
            // The cosine has the sign of the sideways speed, so the sprite flips while moving
            // left.
            body.flipX = MathF.Cos(t) < 0;
            // A hit falls on the frame where the scaled time passes a whole number, every 1.25
            // seconds. The previous frame's value is recomputed from deltaTime: with phase 0, time
            // 1.26 and a 0.02 step, 1.008 against 0.992 gives 1 and 0, a hit. With a delta of zero
            // both sides are equal, so a pause causes no hits.
            if ((int)(Time.time * 0.8f + phase) != (int)(Time.time * 0.8f - Time.deltaTime * 0.8f + phase))
            {
                _hitAt = Time.time;
                _hitSound ??= ToneSynth.Chirp("demo hit", 660f, 330f, 0.08f, Waveform.Triangle, envelope: Envelope.Pluck);
                voice.PlayOneShot(_hitSound);
            }
            // Fades from 1 to 0 within 0.2 seconds of the hit.
            body.flash = MathF.Max(0f, 1f - (Time.time - _hitAt) * 5f);
            // Swings between 0.1 and 1 on its own clock; hits do not lower it.
            bar.amount = 0.55f + 0.45f * MathF.Cos(Time.time * 0.9f + phase);
        }
    }

    /// <summary>A health bar: a dark track and a fill that shrinks from the right.</summary>
    private sealed class Bar : Renderer
    {
        private static readonly Sprite Track = new("bar track", new Vector2(1f, 0.16f), SpriteShape.Rect, new Color(0.05f, 0.05f, 0.07f, 0.85f));
        /// <summary>
        /// White, because the tint travels in the draw command and the sprite is shared by all
        /// bars. It is smaller than the track, leaving a dark rim of 0.04 at the ends and 0.03
        /// above and below.
        /// </summary>
        private static readonly Sprite Fill = new("bar fill", new Vector2(0.92f, 0.1f), SpriteShape.Rect, Color.White);
        /// <summary>
        /// The filled share from 0 to 1, which also picks the tint between red and green.
        /// </summary>
        public float amount = 1f;

        public override void Collect(DrawList list)
        {
            var p = transform.position;
            var at = new Vector2(p.X, p.Y);
            list.Add(new DrawCommand { kind = DrawKind.Sprite, sprite = Track, position = at, size = Track.size, pivot = Track.pivot, color = Color.White, fill = 1f });
            var tint = Color.Lerp(new Color(0.9f, 0.3f, 0.25f), new Color(0.4f, 0.9f, 0.45f), amount);
            list.Add(new DrawCommand
            {
                kind = DrawKind.Sprite, sprite = Fill, size = Fill.size, color = tint, fill = amount,
                // Left-anchored, so the bar empties towards its left end.
                position = at - new Vector2(Fill.size.X / 2f, 0), pivot = new Vector2(0f, 0.5f),
            });
        }
    }

    /// <summary>Flies from a gear to the right edge, again and again.</summary>
    private sealed class Shot : Behaviour
    {
        public Vector3 from;
        public float speed;
        public float delay;

        public override void Update()
        {
            // The product is taken before the remainder, so travel runs from 0 up to 12 and starts
            // over. Shot 1 (speed 5.1, delay 0.37) at time 2.87 has gone 12.75, which gives 0.75.
            // Until its delay is over a shot waits at its start.
            var travel = MathF.Max(0f, Time.time - delay) * speed % 12f;
            transform.position = from + new Vector3(travel, MathF.Sin(travel * 0.8f) * 0.3f, 0);
            // Twelve units make 1440 degrees, four whole turns, so the angle does not jump when
            // the flight restarts.
            transform.rotation = travel * 120f;
        }
    }

    /// <summary>The board's grid, drawn as world lines.</summary>
    private sealed class GridLines : Renderer
    {
        public Vector2 origin;
        public Vector2 cells;
        /// <summary>
        /// Must be above zero, since the loops in Collect advance by it.
        /// </summary>
        public float step;

        public override void Collect(DrawList list)
        {
            var line = new Color(1f, 1f, 1f, 0.06f);
            // Starts one step in and stops 0.01 short of the far edge, so rounding in the repeated
            // sum cannot put a line on the border. With the board's values, x runs from -7.2 to
            // 7.2 in 19 lines.
            for (var x = origin.X + step; x < origin.X + cells.X - 0.01f; x += step)
                list.Add(new DrawCommand { kind = DrawKind.Line, position = new Vector2(x, origin.Y + 0.1f), end = new Vector2(x, origin.Y + cells.Y - 0.1f), size = new Vector2(0.03f, 0), color = line, fill = 1f });
            for (var y = origin.Y + step; y < origin.Y + cells.Y - 0.01f; y += step)
                list.Add(new DrawCommand { kind = DrawKind.Line, position = new Vector2(origin.X + 0.1f, y), end = new Vector2(origin.X + cells.X - 0.1f, y), size = new Vector2(0.03f, 0), color = line, fill = 1f });
        }
    }

    /// <summary>The screen layer: a frame counter and a panel whose text wraps and is clipped to it.</summary>
    private sealed class Overlay : Renderer
    {
        private static readonly Sprite Panel = new("panel", Vector2.One, SpriteShape.RoundedRect, new Color(0.05f, 0.06f, 0.09f, 0.82f)) { outline = new Color(0.88f, 0.68f, 0.3f, 0.9f) };
        private const string Note =
            "Each walker is sorted by the height of its feet: the lower one is drawn in front. " +
            "Gears are trees of sprites turning with their parent. This text wraps inside its panel and is clipped to it.";
        private string _counter = "";
        /// <summary>
        /// No real frame has this number, so the first Collect builds the text.
        /// </summary>
        private int _counterFrame = -1;

        public override void Collect(DrawList list)
        {
            if (Time.frameCount != _counterFrame)
            {
                _counterFrame = Time.frameCount;
                // Rebuilding the text once in 15 frames keeps it readable and spares a new string
                // each frame. The unscaled delta keeps the rate meaningful while game time is
                // paused, and a zero delta shows 0 instead of dividing by it.
                if (_counterFrame % 15 == 1 || _counter.Length == 0)
                    _counter = $"frame {Time.frameCount}   {Screen.width} × {Screen.height}   {(Time.unscaledDeltaTime > 0 ? 1f / Time.unscaledDeltaTime : 0):0} fps";
            }
            list.Add(new DrawCommand { kind = DrawKind.Text, screenSpace = true, text = _counter, position = new Vector2(16, 22), size = new Vector2(0, 18), color = new Color(0.75f, 0.8f, 0.88f), fill = 1f });

            // Takes 40 percent of the screen up to 380, a cap reached at a width of 950.
            var w = Math.Min(380f, Screen.width * 0.4f);
            var h = 112f;
            var x = Screen.width - w - 20f;
            var y = Screen.height - h - 18f;
            list.Add(new DrawCommand { kind = DrawKind.Sprite, screenSpace = true, sprite = Panel, position = new Vector2(x, y), size = new Vector2(w, h), pivot = Vector2.Zero, color = Color.White, fill = 1f });
            // The text is inset 14 on both sides and the clip rectangle 6, so wrapped lines fit
            // inside the clip. On a screen 800 wide, w is 320 and x is 460: text starts at 474 and
            // wraps at 292, with the clip from 466 to 774.
            list.Add(new DrawCommand
            {
                kind = DrawKind.Text, screenSpace = true, text = Note, position = new Vector2(x + 14, y + h / 2f), size = new Vector2(w - 28, 17),
                color = new Color(0.92f, 0.92f, 0.88f), fill = 1f, clip = new Vector4(x + 6, y + 6, w - 12, h - 12),
            });
        }
    }
}
