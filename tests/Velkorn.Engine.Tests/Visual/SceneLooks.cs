namespace Velkorn.Engine.Tests.Visual;

/// <summary>
/// What the smoke run's screenshot of each scene must show beyond a drawn frame, found by the
/// colours of regions of the 1280 × 720 window. Shots are named after their scene; "fight" is the
/// main map in the middle of a wave; "menu-…" are the menu's tabs and panels; "support-…" a wave
/// with that support ability called in; "tutorial-fight" the tutorial's hand over the fight button;
/// "tooltip-card" and "tooltip-enemy" a tooltip over each; "speed-4x" the forest at 4×;
/// "board-fight" the developer's fixed board in a wave, "board-merge" with an energy card held
/// over its merge target, "board-swap" with a gear held over the one it would trade places with. Other shots ("first": whatever opens first) are not compared.
/// </summary>
internal static class SceneLooks
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>Colours nearer than this (sum of the channel differences) count as the same.</summary>
    public const int Near = 24;

    /// <summary>Two scenes' shots must differ in at least this share of their pixels.</summary>
    public const double LeastDifference = 0.02;

    /// <summary>Pixels of colours foreign to the field that units on the lane make at the least.</summary>
    public const int LeastUnitPixels = 2500;

    // Battle regions, from the battle's layout: the lane runs across the middle, the board plate
    // stands on the ground below it on the left, the card panel on the right.
    public static readonly Region Sky = new("sky", 800, 100, 350, 90);
    public static readonly Region Lane = new("lane", 160, 408, 960, 42);
    public static readonly Region Ground = new("ground", 560, 478, 500, 52);
    public static readonly Region Plate = new("board plate", 160, 470, 360, 220);
    public static readonly Region Field = new("field over the lane", 160, 300, 960, 145);

    public static readonly IReadOnlyDictionary<string, Func<PngImage, string?>> Shots = new Dictionary<string, Func<PngImage, string?>>
    {
        // The menu and the demo have their own looks; that they differ from every other shot is enough.
        ["Menu"] = _ => null,
        ["demo"] = _ => null,
        ["MainGame"] = BattleFault,
        ["MainForest"] = BattleFault,
        ["MainTutorial"] = BattleFault,
        ["fight"] = f => BattleFault(f) ?? UnitsFault(f),
        // The menu's tabs and panels, from its developer's tour: each must differ from the others.
        ["menu-Shop"] = _ => null,
        ["menu-Squad"] = _ => null,
        ["menu-Gears"] = _ => null,
        ["menu-Chests"] = _ => null,
        ["menu-ChestOpened"] = _ => null,
        ["menu-Missions"] = _ => null,
        ["menu-Login"] = _ => null,
        ["menu-Wheel"] = _ => null,
        ["menu-WheelSpinning"] = _ => null,
        ["menu-Supports"] = _ => null,
        // A wave with a support ability called in, seen by the colour it alone has over the field.
        ["support-Plane"] = f => BattleFault(f) ?? SupportFault(f, "plane", PlaneRed, 300),
        ["support-FastRun"] = f => BattleFault(f) ?? SupportFault(f, "fire runner", RunnerOrange, 300),
        ["support-Parechute"] = f => BattleFault(f) ?? SupportFault(f, "parachute", CanopyGreen, 800),
        ["tutorial-fight"] = BattleFault,
        // The autoplay's pointer on a card, then on an enemy; the forest fought at 4×.
        ["tooltip-card"] = f => BattleFault(f) ?? TooltipFault(f),
        ["tooltip-enemy"] = f => BattleFault(f) ?? UnitsFault(f) ?? TooltipFault(f),
        ["speed-4x"] = f => BattleFault(f) ?? SpeedFault(f),
        ["board-fight"] = f => BattleFault(f) ?? BoardFault(f, "gauge fills", GaugeFill, 600),
        ["board-merge"] = f => BattleFault(f) ?? BoardFault(f, "merge ring", MergeBead, 300),
        ["board-swap"] = f => BattleFault(f) ?? BoardFault(f, "swap arrows", SwapArrow, 200),
    };

    /// <summary>The board's gauge fill, merge-ring beads and swap arrows, colours nothing else on the board plate has.</summary>
    public const uint GaugeFill = 0x59E6FFFF;
    public const uint MergeBead = 0xCCFFFFFF;
    public const uint SwapArrow = 0xFFDB66FF;

    /// <summary>What a board shot lacks: enough pixels of a colour on the board plate.</summary>
    public static string? BoardFault(PngImage f, string what, uint colour, int least)
    {
        var count = Plate.Pixels(f).Count(p => Distance(p, colour) < Near);
        return count < least ? $"no {what} on the board ({count} pixels of its colour)" : null;
    }

    /// <summary>The tooltip's box colour (opaque), and the speed buttons' lit colour.</summary>
    public const uint TooltipBox = 0x291233FF;
    public const uint SpeedLit = 0xE0AD4DFF;
    public static readonly Region Speed1 = new("1× button", 1020, 28, 32, 32);
    public static readonly Region Speed4 = new("4× button", 1142, 28, 32, 32);

    /// <summary>What a tooltip shot lacks: a box of its colour, rows of it at least 150 pixels long.</summary>
    public static string? TooltipFault(PngImage f)
    {
        var rows = 0;
        for (var y = 0; y < f.Height; y++)
        {
            int run = 0, longest = 0;
            for (var x = 0; x < f.Width; x++)
            {
                run = Distance(f.Pixels[y * f.Width + x], TooltipBox) < Near ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
            if (longest >= 150) rows++;
        }
        return rows < 30 ? $"no tooltip box ({rows} rows with a long run of its colour)" : null;
    }

    /// <summary>What the 4× shot lacks: the 4× button lit and the 1× one not.</summary>
    public static string? SpeedFault(PngImage f)
    {
        var four = Commonest(f, Speed4, 1)[0].colour;
        var one = Commonest(f, Speed1, 1)[0].colour;
        if (Distance(four, SpeedLit) >= Near * 2) return $"the 4× button is not lit (its colour is {four:X8})";
        if (Distance(one, SpeedLit) < Near * 2) return "the 1× button is still lit";
        return null;
    }

    // The supports' own colours (the plane's body, the runner's shirt, the canopy).
    public const uint PlaneRed = 0xDB3833FF;
    public const uint RunnerOrange = 0xF2661FFF;
    public const uint CanopyGreen = 0x59BF73FF;

    /// <summary>The sky and the lane right of the support panel, where the abilities fly and run.</summary>
    public static readonly Region Air = new("sky and lane", 300, 0, 980, 470);

    /// <summary>What a support's shot lacks: enough pixels of its colour in the air over the lane.</summary>
    public static string? SupportFault(PngImage f, string what, uint colour, int least)
    {
        var count = Air.Pixels(f).Count(p => Distance(p, colour) < Near);
        return count < least ? $"no {what} in sight ({count} pixels of its colour over the field)" : null;
    }

    /// <summary>What a battle lacks: a lane of its own colour between sky and ground, and the board plate.</summary>
    public static string? BattleFault(PngImage f)
    {
        var sky = Commonest(f, Sky, 1)[0];
        var lane = Commonest(f, Lane, 1)[0];
        var ground = Commonest(f, Ground, 1)[0];
        var plate = Commonest(f, Plate, 1)[0];
        if (lane.share < 0.6) return $"no lane: the band across the middle is not of one colour (its commonest covers {lane.share:P0})";
        if (Distance(lane.colour, sky.colour) < Near || Distance(lane.colour, ground.colour) < Near)
            return "no lane: the band across the middle has the colour of the sky or the ground";
        if (Distance(plate.colour, ground.colour) < Near || Distance(plate.colour, lane.colour) < Near)
            return "no board plate on the ground below the lane";
        return null;
    }

    /// <summary>What a fight lacks: units on the lane, drawn in colours that the empty field does not have.</summary>
    public static string? UnitsFault(PngImage f)
    {
        var units = UnitPixels(f);
        return units < LeastUnitPixels ? $"no units on the lane ({units} pixels of other colours than the field's)" : null;
    }

    /// <summary>Pixels over the lane whose colour is none of the field's four commonest (sky, hills, lane).</summary>
    public static int UnitPixels(PngImage f)
    {
        var field = Commonest(f, Field, 4).Select(c => c.colour).ToArray();
        var count = 0;
        foreach (var p in Field.Pixels(f))
            if (field.All(c => Distance(p, c) >= Near)) count++;
        return count;
    }

    /// <summary>The share of pixels in which two frames of one size differ.</summary>
    public static double DifferingShare(PngImage a, PngImage b)
    {
        var differ = 0;
        for (var i = 0; i < a.Pixels.Length; i++)
            if (Distance(a.Pixels[i], b.Pixels[i]) >= Near) differ++;
        return (double)differ / a.Pixels.Length;
    }

    public static (uint colour, double share)[] Commonest(PngImage f, Region r, int count)
    {
        var pixels = r.Pixels(f).ToList();
        return pixels.GroupBy(p => p).OrderByDescending(g => g.Count()).Take(count)
            .Select(g => (g.Key, (double)g.Count() / pixels.Count)).ToArray();
    }

    /// <summary>Sum of the red, green and blue differences of two 0xRRGGBBAA colours.</summary>
    public static int Distance(uint a, uint b) =>
        Math.Abs((int)(a >> 24) - (int)(b >> 24)) + Math.Abs((int)(a >> 16 & 0xFF) - (int)(b >> 16 & 0xFF)) + Math.Abs((int)(a >> 8 & 0xFF) - (int)(b >> 8 & 0xFF));
}

/// <summary>A rectangle of the frame, in pixels from the top left.</summary>
internal readonly record struct Region(string Name, int X, int Y, int Width, int Height)
{
    public IEnumerable<uint> Pixels(PngImage f)
    {
        for (var y = Y; y < Y + Height; y++)
            for (var x = X; x < X + Width; x++)
                yield return f.Pixels[y * f.Width + x];
    }
}
