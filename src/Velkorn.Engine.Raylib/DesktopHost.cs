using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Velkorn.Engine.Raylib;

/// <summary>The window could not be opened (no display, no graphics driver).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Runs the engine in a desktop window: each frame reads the keyboard and mouse into the
/// engine's input, steps the world with the real frame time, then draws the world through the
/// main camera and the screen layer on top. Minimising the window pauses the game.
/// </summary>
public sealed class DesktopHost : EngineHost
{
    public const string Title = "Velkorn Gears";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int TargetFps = 60;

    private readonly DrawList _drawList = new();
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly int[] _presses = new int[(int)Key.Count];
    private readonly StringBuilder _typed = new();
    private ImageCache? _images;
    private DrawListPainter? _painter;
    private bool _windowOpen;
    private bool _minimized;
    private volatile bool _closeRequested;
    private bool _measuring;

    public DesktopHost(IPrefsPersistence? prefs = null) : base(prefs) { }

    /// <summary>The sound device, or a silent stand-in when there is none; set by <see cref="OpenWindow"/>.</summary>
    public RaylibAudioBackend Audio { get; private set; } = RaylibAudioBackend.Silent();

    /// <summary>Commands drawn in the last frame.</summary>
    public int LastDrawnCount => _painter?.Drawn ?? 0;

    /// <summary>Commands skipped in the last frame as hidden under opaque shapes drawn later.</summary>
    public int LastHiddenCount => _painter?.Hidden ?? 0;

    /// <summary>Phase times and counts of the last frame; phases after collecting only when measuring.</summary>
    public FrameReport LastFrame { get; private set; }

    /// <summary>Off: frames follow each other as fast as they are drawn (benchmarks).</summary>
    public bool FrameCap
    {
        set => RL.SetTargetFPS(value ? TargetFps : 0);
    }

    /// <summary>
    /// Times every phase of a frame apart (for the drawing benchmark): the GPU is made to finish
    /// before the swap, and OpenGL draw calls and texture binds are counted. False when the
    /// drawing library does not let them be counted. Needs the window open.
    /// </summary>
    public bool MeasurePhases()
    {
        if (!_windowOpen) throw new InvalidOperationException("the window is not open");
        _measuring = GlProbe.Install();
        return _measuring;
    }

    /// <summary>Opens the resizable window and the sound device, and sizes the engine's screen to the window.</summary>
    /// <exception cref="WindowUnavailableException">No display or no graphics library.</exception>
    public void OpenWindow(int width = DefaultWidth, int height = DefaultHeight)
    {
        if (_windowOpen) return;
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new WindowUnavailableException(
                "no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run");
        }
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            RL.InitWindow(width, height, Title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new WindowUnavailableException($"the graphics library could not be loaded ({e.Message}); run.sh installs what it needs", e);
        }
        if (!RL.IsWindowReady())
            throw new WindowUnavailableException("the window could not be opened (no usable display or OpenGL driver)");
        _windowOpen = true;
        RL.SetWindowMinSize(320, 180);
        RL.SetTargetFPS(TargetFps);
        // Escape belongs to the game (back, close panel); only the window's close button quits.
        RL.SetExitKey(KeyboardKey.Null);
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        _images = new ImageCache();
        _painter = new DrawListPainter(_images);
        // The UI wraps and centres text by these widths, so they must come from the font drawn.
        var fonts = _painter.Fonts;
        TextMetrics.Measure = (text, size, style, _) => fonts.Measure(text.ToString(), size, style);
        TextMetrics.LineHeight = DrawListPainter.LineGap;
        Clipboard.Reader = ReadClipboard;
        Audio = RaylibAudioBackend.Open();
        // Without a device the engine's silent backend stays: it still times clips as if they played.
        AudioBackend.Current = Audio.IsReady ? Audio : new NullAudioBackend();
    }

    /// <summary>Asks the loop to end after the current frame (signals, tests). Safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// Runs frames until the window closes, <see cref="RequestClose"/> is called, or the given
    /// number of frames has been drawn. With a screenshot path, the last frame drawn is saved
    /// there as a PNG. With a fixed step every frame advances the world by 1/60 s whatever it
    /// took, so frame N shows the same moment on a slow or busy machine. Returns the number of
    /// frames drawn.
    /// </summary>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    public int Run(int? frames = null, string? screenshotPath = null, bool fixedStep = false)
    {
        if (!_windowOpen) OpenWindow();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var drawn = 0;
        while (!_closeRequested && !RL.WindowShouldClose())
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = drawn == 0 || fixedStep ? 1.0 / TargetFps : now - last;
            last = now;
            drawn++;
            var lastFrame = frames is { } n && drawn >= n;
            Frame(dt, lastFrame ? screenshotPath : null);
            if (lastFrame) break;
        }
        return drawn;
    }

    /// <summary>
    /// One frame of the window: input, a step of the world by the given real seconds, then the
    /// drawing, saved as a PNG first when a path is given.
    /// </summary>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    public void Frame(double realSeconds, string? screenshotPath = null)
    {
        if (!_windowOpen) OpenWindow();
        var t0 = Stopwatch.GetTimestamp();
        StepAndCollect(realSeconds);
        var t1 = _stepped;
        var t2 = Stopwatch.GetTimestamp();
        if (_measuring) GlProbe.ResetCounts();
        RL.BeginDrawing();
        _painter!.Paint(_drawList, Camera.main, Screen.width, Screen.height);
        long t3 = t2, t4 = t2;
        if (_measuring)
        {
            Rlgl.DrawRenderBatchActive();
            t3 = Stopwatch.GetTimestamp();
            GlProbe.Finish();
            t4 = Stopwatch.GetTimestamp();
        }
        if (screenshotPath != null) SaveScreenshot(screenshotPath);
        RL.EndDrawing();
        StartupMarks.FrameShown();
        var t5 = Stopwatch.GetTimestamp();
        if (!_measuring) t3 = t4 = t5;
        LastFrame = new FrameReport(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4,
            _drawList.World.Length + _drawList.ScreenCommands.Length, _painter.Hidden,
            _measuring ? GlProbe.DrawCalls : 0, _measuring ? GlProbe.TextureBinds : 0);
    }

    private long _stepped;

    private void StepAndCollect(double realSeconds)
    {
        ReadPresses();
        ReadWindow();
        ReadInput();
        Step(realSeconds);
        Audio.Update();
        _stepped = Stopwatch.GetTimestamp();
        RenderRegistry.Collect(_drawList);
    }

    /// <summary>
    /// A check for the drawing benchmark: steps one frame like <see cref="Frame"/> and draws it
    /// twice, skipping the parts hidden under opaque shapes and drawing everything; returns
    /// how many pixels the two pictures differ in (0: hiding changed nothing).
    /// </summary>
    public int FrameDifferenceWhenHiding(double realSeconds)
    {
        if (!_windowOpen) OpenWindow();
        StepAndCollect(realSeconds);
        RL.BeginDrawing();
        var painter = _painter!;
        try
        {
            var hiding = PaintAndRead(painter, skipHidden: true);
            var full = PaintAndRead(painter, skipHidden: false);
            return CountDifferent(hiding, full);
        }
        finally
        {
            painter.SkipHidden = true;
            RL.EndDrawing();
        }
    }

    private byte[] PaintAndRead(DrawListPainter painter, bool skipHidden)
    {
        painter.SkipHidden = skipHidden;
        painter.Paint(_drawList, Camera.main, Screen.width, Screen.height);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            }
            return bytes;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static int CountDifferent(byte[] a, byte[] b)
    {
        var different = 0;
        for (var i = 0; i + 3 < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2] || a[i + 3] != b[i + 3]) different++;
        return different;
    }

    private void ReadWindow()
    {
        // F11 anywhere; the game's settings switch sets Screen.fullScreen the same way.
        for (var i = 0; i < _presses[(int)Key.F11]; i++) Screen.fullScreen = !Screen.fullScreen;
        if (Screen.fullScreen != RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            // Borderless over the whole monitor: the drawing stays at the monitor's own resolution, with no mode change.
            RL.ToggleBorderlessWindowed();
            Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        }
        if (RL.IsWindowResized()) Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        var minimized = RL.IsWindowMinimized();
        if (minimized == _minimized) return;
        _minimized = minimized;
        Pause(minimized);
    }

    /// <summary>
    /// Counts the presses since the last poll from the window's queue of them. The per-frame key
    /// state keeps only where each key ended up: a key pressed and released again in between is
    /// simply up there, and only the queue still holds its press. Repeats are not in the queue.
    /// </summary>
    private void ReadPresses()
    {
        Array.Clear(_presses);
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (KeyMap.ByWindowKey.TryGetValue((KeyboardKey)code, out var key)) _presses[(int)key]++;
    }

    private void ReadInput()
    {
        var next = Input.Next;
        Array.Clear(_keys);
        foreach (var (key, windowKey) in KeyMap.Pairs)
        {
            if (RL.IsKeyDown(windowKey)) _keys[(int)key] = true;
            // The window repeats a held key at the desktop's own delay and rate.
            if (RL.IsKeyPressedRepeat(windowKey)) next.ReportRepeat(key);
        }
        for (var i = 1; i < _keys.Length; i++) next.ReportKey((Key)i, _keys[i], _presses[i]);

        // Edges as well as the state, so a press released again within one poll would still be
        // queued. Raylib itself keeps only each poll's last state: such a press never reaches us.
        next.ReportPointer(RL.GetMousePosition(), RL.IsMouseButtonDown(MouseButton.Left),
            RL.IsMouseButtonPressed(MouseButton.Left), RL.IsMouseButtonReleased(MouseButton.Left));
        next.SecondaryHeld = RL.IsMouseButtonDown(MouseButton.Right);
        next.ScrollDelta += RL.GetMouseWheelMove();

        _typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32 && c != 127) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) next.TypedText += _typed.ToString();
    }

    /// <summary>The window's clipboard text; null when it holds no text (the library then gives no pointer).</summary>
    private static unsafe string? ReadClipboard()
    {
        var text = RL.GetClipboardText();
        return text == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)text);
    }

    /// <summary>Reads the frame just drawn (before it is shown) and writes it as a PNG.</summary>
    private static void SaveScreenshot(string path)
    {
        // Anything still batched must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            if (!RL.ExportImage(image, full) || !File.Exists(full))
                throw new IOException($"the screenshot could not be written to {full}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public override void Dispose()
    {
        Quit();
        base.Dispose();
        if (AudioBackend.Current == Audio) AudioBackend.Current = new NullAudioBackend();
        Audio.Dispose();
        if (_painter != null) TextMetrics.Measure = null!;
        if (_windowOpen) Clipboard.Reader = null;
        _painter?.Dispose();
        _images?.Dispose();
        _painter = null;
        _images = null;
        GlProbe.Uninstall();
        _measuring = false;
        if (_windowOpen) RL.CloseWindow();
        _windowOpen = false;
    }
}

/// <summary>
/// One window frame: the time of each phase in stopwatch ticks and what was sent to draw.
/// Submitting, rasterising and the swap are apart only while the host measures; otherwise
/// the swap holds all three. Hidden commands were skipped as covered by opaque shapes drawn later.
/// </summary>
public readonly record struct FrameReport(
    long Simulation, long Collect, long Submit, long Rasterise, long Swap, int Commands, int Hidden, int DrawCalls, int TextureBinds)
{
    public long Total => Simulation + Collect + Submit + Rasterise + Swap;
}
