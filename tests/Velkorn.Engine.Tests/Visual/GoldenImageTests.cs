namespace Velkorn.Engine.Tests.Visual;

/// <summary>
/// Runs only when VELKORN_GOLDEN_PNG names a frame of the heavy wave that the drawing benchmark
/// wrote (the visual smoke run does). The golden image beside this file is that frame as it
/// should look; after a change that is meant to alter the picture, regenerate it with
/// <code>
/// dotnet build bench/Velkorn.Bench -c Release
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Velkorn.Bench/bin/Release/net10.0/Velkorn.Bench.dll Draw --golden tests/Velkorn.Engine.Tests/Visual/Golden/heavy-wave.png
/// </code>
/// and look at it before committing it.
/// </summary>
public sealed class GoldenFactAttribute : FactAttribute
{
    public const string Variable = "VELKORN_GOLDEN_PNG";

    public GoldenFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"set {Variable} to the heavy-wave frame the drawing benchmark wrote to compare it";
    }
}

public class GoldenImageTests
{
    /// <summary>A pixel differs when one of its channels is further off than this (edges moved, not rounding).</summary>
    internal const int PixelTolerance = 40;
    /// <summary>Share of the pixels that may differ: a renderer's other rounding of edges, not a lost or moved part.</summary>
    internal const double DifferingShare = 0.005;
    /// <summary>Mean channel difference over the whole frame: catches a changed tint that stays under the pixel tolerance.</summary>
    internal const double MeanTolerance = 1.5;

    [GoldenFact]
    public void Heavy_wave_frame_matches_the_golden_image()
    {
        var actualPath = Environment.GetEnvironmentVariable(GoldenFactAttribute.Variable)!;
        var goldenPath = Path.Combine(AppContext.BaseDirectory, "Visual", "Golden", "heavy-wave.png");
        Assert.True(File.Exists(actualPath), $"no frame at {actualPath}");
        var golden = PngImage.Read(File.ReadAllBytes(goldenPath));
        var actual = PngImage.Read(File.ReadAllBytes(actualPath));
        var fault = Difference(golden.Width, golden.Height, golden.Pixels, actual.Width, actual.Height, actual.Pixels);
        Assert.True(fault == null, $"{actualPath} differs from {goldenPath}: {fault}");
    }

    [Theory]
    [InlineData("same", null)]
    [InlineData("rounding everywhere", null)]
    [InlineData("a few edge pixels", null)]
    [InlineData("a moved part", "pixels differ")]
    [InlineData("a changed tint", "mean difference")]
    [InlineData("other size", "640 × 360")]
    public void Comparison_tolerates_rounding_but_not_a_changed_picture(string change, string? expected)
    {
        const int w = 1280, h = 720;
        var golden = new uint[w * h];
        for (var i = 0; i < golden.Length; i++) golden[i] = Rgba(i % w / 5, i / w / 3, 90);
        var actual = (uint[])golden.Clone();
        var (aw, ah) = (w, h);
        switch (change)
        {
            case "rounding everywhere":
                for (var i = 0; i < actual.Length; i += 2) actual[i] = Rgba(i % w / 5 + 1, i / w / 3, 89);
                break;
            case "a few edge pixels":
                for (var i = 0; i < 3_000; i++) actual[i * 301 % actual.Length] = Rgba(255, 255, 255);
                break;
            case "a moved part":
                // A 100 × 100 block where the golden image has none.
                for (var y = 300; y < 400; y++)
                    for (var x = 600; x < 700; x++) actual[y * w + x] = Rgba(220, 30, 30);
                break;
            case "a changed tint":
                for (var i = 0; i < actual.Length; i++) actual[i] = Rgba(i % w / 5 + 3, i / w / 3 + 3, 93);
                break;
            case "other size":
                (aw, ah) = (640, 360);
                actual = actual[..(aw * ah)];
                break;
        }

        var fault = Difference(w, h, golden, aw, ah, actual);

        if (expected == null) Assert.Null(fault);
        else Assert.Contains(expected, fault);
    }

    private static uint Rgba(int r, int g, int b) => (uint)(Math.Min(r, 255) << 24 | Math.Min(g, 255) << 16 | Math.Min(b, 255) << 8 | 0xFF);

    /// <summary>How a frame differs from the golden one beyond the tolerances, or null when it matches.</summary>
    internal static string? Difference(int width, int height, uint[] golden, int actualWidth, int actualHeight, uint[] actual)
    {
        if ((width, height) != (actualWidth, actualHeight)) return $"{actualWidth} × {actualHeight}, not {width} × {height}";
        long sum = 0;
        var differing = 0;
        int left = width, top = height, right = -1, bottom = -1;
        for (var i = 0; i < golden.Length; i++)
        {
            uint a = golden[i], b = actual[i];
            var worst = 0;
            for (var shift = 8; shift <= 24; shift += 8)
            {
                var d = Math.Abs((int)(a >> shift & 0xFF) - (int)(b >> shift & 0xFF));
                sum += d;
                worst = Math.Max(worst, d);
            }
            if (worst <= PixelTolerance) continue;
            differing++;
            int x = i % width, y = i / width;
            (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
        }
        var mean = sum / (3.0 * golden.Length);
        var allowed = (int)(golden.Length * DifferingShare);
        if (differing > allowed)
            return $"{differing} pixels differ by more than {PixelTolerance} (at most {allowed} may), within x {left}..{right}, y {top}..{bottom}";
        if (mean > MeanTolerance) return $"mean difference {mean:F2} per channel (at most {MeanTolerance})";
        return null;
    }
}
