/*
 * Judges rendered window frames by their pixels and tests the judges themselves. Two smoke tests
 * take screenshot paths from an environment variable, decode them with PngImage and collect each
 * fault as a text, so one run reports them together. The remaining tests need no screenshot: they
 * paint synthetic frames, pass them to the same Fault and SceneLooks checks and expect either null
 * or a fragment of the fault text. The PNG reader is tested against a small image that is filtered
 * and packed here.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velkorn.Engine.Tests.Visual;

/// <summary>
/// Runs only when VELKORN_SMOKE_PNG names screenshots the program wrote (the visual smoke run),
/// several separated by the system's path-list separator.
/// </summary>
public sealed class SmokeFactAttribute : FactAttribute
{
    public const string Variable = "VELKORN_SMOKE_PNG";

    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped and not run its body, which is why
    /// the smoke tests may read the variable with a null-forgiving operator.
    /// </summary>
    public SmokeFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"set {Variable} to a screenshot of the window to check it";
    }
}

public class ScreenshotTests
{
    [SmokeFact]
    public void Window_screenshot_shows_a_drawn_scene()
    {
        var paths = Environment.GetEnvironmentVariable(SmokeFactAttribute.Variable)!
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        // A value made only of separators gets past the attribute but splits into nothing; without
        // this line the test would pass having checked no image.
        Assert.NotEmpty(paths);
        var faults = paths.Select(p => (path: p, fault: Fault(p))).Where(r => r.fault != null).Select(r => $"{r.path}: {r.fault}").ToList();
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [SmokeFact]
    public void Each_scene_shows_what_it_has_and_differs_from_every_other()
    {
        // Existence is tested before reading, so a missing path is dropped here instead of
        // throwing. Shots with an unknown name or another size are dropped too, and then surface
        // below as a missing scene name.
        var shots = Environment.GetEnvironmentVariable(SmokeFactAttribute.Variable)!
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(File.Exists)
            .Select(p => (name: Path.GetFileNameWithoutExtension(p), image: PngImage.Read(File.ReadAllBytes(p))))
            .Where(s => SceneLooks.Shots.ContainsKey(s.name) && (s.image.Width, s.image.Height) == (SceneLooks.Width, SceneLooks.Height))
            .ToList();
        var faults = SceneLooks.Shots.Keys.Except(shots.Select(s => s.name)).Select(name => $"no 1280 × 720 shot named {name}").ToList();
        foreach (var (name, image) in shots)
            if (SceneLooks.Shots[name](image) is { } fault) faults.Add($"{name}: {fault}");
        // Starting j at i + 1 compares each pair once and never a shot with itself: four shots
        // make six comparisons.
        for (var i = 0; i < shots.Count; i++)
            for (var j = i + 1; j < shots.Count; j++)
            {
                var share = SceneLooks.DifferingShare(shots[i].image, shots[j].image);
                if (share < SceneLooks.LeastDifference)
                    faults.Add($"{shots[i].name} and {shots[j].name} differ in only {share:P1} of their pixels: is --scene ignored?");
            }
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    /// <summary>
    /// A missing path becomes a fault text rather than an exception, so the other screenshots are
    /// still judged.
    /// </summary>
    private static string? Fault(string path)
    {
        if (!File.Exists(path)) return "no screenshot";
        var image = PngImage.Read(File.ReadAllBytes(path));
        return Fault(image.Width, image.Height, image.Pixels);
    }

    /// <summary>What is wrong with a window frame, or null when it shows a drawn scene.</summary>
    internal static string? Fault(int width, int height, uint[] pixels)
    {
        if ((width, height) != (1280, 720)) return $"{width} × {height}, not 1280 × 720";
        // Sorted largest first, so counts[0] is the most common colour's pixel count. An empty
        // array would give no groups and leave at the colour-count check, before counts[0] is
        // read.
        var counts = pixels.GroupBy(p => p).Select(g => g.Count()).OrderDescending().ToList();
        // A blank, cleared-only or garbage frame fails one of these: a drawn scene has shapes,
        // anti-aliased edges and text, yet mostly its background (a plain menu is nine tenths of it).
        if (counts.Count <= 64) return $"only {counts.Count} distinct colours";
        // With 921,600 pixels the commonest colour must cover more than 46,080 and fewer than
        // 875,520 of them; both limits themselves count as faults.
        if (counts[0] >= pixels.Length * 0.95) return "one colour covers nineteen twentieths of the frame";
        if (counts[0] <= pixels.Length * 0.05) return "no background colour: the frame looks like noise";
        return null;
    }

    [Theory]
    [InlineData("drawn", null)]
    [InlineData("blank", "only 1 distinct colours")]
    [InlineData("mostly blank", "nineteen twentieths")]
    [InlineData("noise", "looks like noise")]
    [InlineData("small", "not 1280 × 720")]
    public void Screenshot_check_tells_a_drawn_scene_from_a_failed_one(string frame, string? expected)
    {
        const int w = 1280, h = 720;
        var pixels = new uint[w * h];
        var sky = 0x6A9AD2FFu;
        // Background, then a share of the frame in many colours (shapes, edges, text).
        var (background, colours) = frame switch
        {
            "drawn" => (0.6, 500),
            "blank" => (1.0, 1),
            "mostly blank" => (0.97, 500),
            "noise" => (0.0, w * h),
            _ => (0.6, 500),
        };
        // Pixels before the cut are background. For "drawn" that is 552,960 sky pixels plus 500
        // other colours, which passes. "mostly blank" has 893,952 sky pixels, yet its 501 colours
        // clear the colour-count check, so it reaches the nineteen-twentieths one.
        var cut = (int)(pixels.Length * background);
        // The index modulo the colour count goes above an opaque low byte. For "noise" the modulus
        // equals the pixel count, so no colour repeats and the largest group is 1.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = i < cut ? sky : (uint)(i % colours) << 8 | 0xFF;
        var fault = frame == "small" ? Fault(640, 360, pixels[..(640 * 360)]) : Fault(w, h, pixels);

        if (expected == null) Assert.Null(fault);
        else Assert.Contains(expected, fault);
    }

    [Theory]
    [InlineData("battle", null, "no units on the lane")]
    [InlineData("fight", null, null)]
    [InlineData("menu", "no lane", "no units on the lane")]
    [InlineData("lane like the ground", "no lane", "no units on the lane")]
    [InlineData("no plate", "no board plate", "no units on the lane")]
    public void Scene_checks_tell_a_battle_and_a_fight_from_other_frames(string frame, string? battleFault, string? unitsFault)
    {
        var (w, h) = (SceneLooks.Width, SceneLooks.Height);
        uint sky = 0x6B99D1FF, lane = 0x9E855CFF, ground = 0x4D733DFF, plate = 0x513F28FF, dark = 0x1F2433FF, gold = 0xE0AD4DFF;
        var pixels = new uint[w * h];
        // The upper bounds are exclusive and later fills paint over earlier ones, so the order of
        // the calls below matters.
        void Fill(int x0, int y0, int x1, int y1, uint colour)
        {
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    pixels[y * w + x] = colour;
        }
        if (frame == "menu")
        {
            Fill(0, 0, w, h, dark);
            Fill(480, 340, 800, 500, gold);
        }
        else
        {
            Fill(0, 0, w, 400, sky);
            Fill(0, 400, w, 465, frame == "lane like the ground" ? ground : lane);
            Fill(0, 465, w, h, ground);
            // The plate covers the lane's last seven rows (458 to 464). The units end at row 430,
            // above it, so neither hides the other.
            if (frame != "no plate") Fill(145, 458, 530, 700, plate);
            // Six units standing on the lane.
            if (frame == "fight")
                for (var i = 0; i < 6; i++) Fill(360 + i * 120, 330, 400 + i * 120, 430, 0x2B2320FF + (uint)i * 0x10000000);
        }
        var image = new PngImage(w, h, pixels);

        AssertFault(battleFault, SceneLooks.BattleFault(image));
        AssertFault(unitsFault, SceneLooks.UnitsFault(image));
        Assert.Equal(0.0, SceneLooks.DifferingShare(image, image));
    }

    [Fact]
    public void Support_check_finds_the_ability_by_its_colour_over_the_field_only()
    {
        var (w, h) = (SceneLooks.Width, SceneLooks.Height);
        var pixels = Enumerable.Repeat(0x6B99D1FFu, w * h).ToArray();
        void Fill(int x0, int y0, int x1, int y1)
        {
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    pixels[y * w + x] = SceneLooks.PlaneRed;
        }
        Fill(20, 100, 280, 220); // the panel's icon at the left edge is not the ability
        Assert.Contains("no plane in sight", SceneLooks.SupportFault(new PngImage(w, h, pixels), "plane", SceneLooks.PlaneRed, 300));
        // This block has 3,000 pixels, the icon above 31,200, yet only this one clears the fault:
        // position decides, not the amount of red.
        Fill(600, 200, 700, 230);
        Assert.Null(SceneLooks.SupportFault(new PngImage(w, h, pixels), "plane", SceneLooks.PlaneRed, 300));
    }

    private static void AssertFault(string? expected, string? fault)
    {
        if (expected == null) Assert.Null(fault);
        else Assert.Contains(expected, fault);
    }

    [Fact]
    public void Png_reader_undoes_every_row_filter()
    {
        // 2 × 5 RGB, one row per filter kind; each stored row is the filtered form of the pixels below.
        byte[][] pixels =
        [
            [10, 20, 30, 40, 50, 60],
            [15, 25, 35, 200, 210, 220],
            [16, 26, 36, 1, 2, 3],
            [100, 90, 80, 70, 60, 50],
            [5, 250, 5, 250, 5, 250],
        ];
        var raw = new MemoryStream();
        for (var y = 0; y < pixels.Length; y++)
        {
            // The row number doubles as the PNG filter type, so the five rows cover types 0 to 4
            // once each.
            var filter = (byte)y;
            raw.WriteByte(filter);
            var above = y > 0 ? pixels[y - 1] : new byte[6];
            for (var i = 0; i < 6; i++)
            {
                // Neighbours come from the unfiltered pixels, three bytes back for the same
                // channel of the previous pixel; outside the image they count as zero.
                int left = i >= 3 ? pixels[y][i - 3] : 0, up = above[i], corner = i >= 3 ? above[i - 3] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    _ => PaethReference(left, up, corner),
                };
                // The difference is stored modulo 256, as PNG requires. In the last row's first
                // byte the prediction is 100 from above, so 5 - 100 is stored as 161, and the
                // reader must wrap back to 5.
                raw.WriteByte((byte)(pixels[y][i] - predicted));
            }
        }
        var image = PngImage.Read(Png(2, 5, raw.ToArray()));

        Assert.Equal((2, 5), (image.Width, image.Height));
        for (var y = 0; y < 5; y++)
            for (var x = 0; x < 2; x++)
            {
                var p = pixels[y];
                Assert.Equal((uint)(p[x * 3] << 24 | p[x * 3 + 1] << 16 | p[x * 3 + 2] << 8 | 0xFF), image.Pixels[y * 2 + x]);
            }
        Assert.Throws<InvalidDataException>(() => PngImage.Read([1, 2, 3]));
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to left, then up, as the PNG
    /// standard orders them. For 5, 70 and 100 the estimate is -25, the distances are 30, 95 and
    /// 125, and 5 wins.
    /// </summary>
    private static int PaethReference(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Png(int width, int height, byte[] filteredRows)
    {
        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width and height fill bytes 0 to 7; then come bit depth 8 and colour type 2 (RGB). The
        // three bytes left at zero mean standard compression and filtering, and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        var packed = new MemoryStream();
        // The stream is disposed before packed is read, since that writes the final compressed
        // block and checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filteredRows);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    // The reader does not check CRCs, so they are left zero.
    private static void Chunk(Stream file, string type, byte[] data)
    {
        // The big-endian length counts only the data, not the type or the CRC.
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        file.Write(length);
        file.Write(System.Text.Encoding.ASCII.GetBytes(type));
        file.Write(data);
        file.Write(new byte[4]);
    }
}
