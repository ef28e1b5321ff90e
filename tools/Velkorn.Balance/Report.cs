/*
 * Sums up the battle results by map and strategy and shows the sums in three forms. The
 * constructor groups the results into cells once; ConsoleTable, Markdown, Chart and CheckTargets
 * then only read them through the indexer. A pair without results has no cell, and each reader
 * deals with that gap itself.
 */
using System.Globalization;
using System.Text;
using Spectre.Console;

namespace Velkorn.Balance;

/// <summary>Win rates and lives left per map and strategy: a console table, a text table and a chart.</summary>
public sealed class Report
{
    /// <summary>
    /// MeanLife and MeanWaves are averages over the pair's battles, while MaxLife and Waves are the
    /// largest value any of them reported.
    /// </summary>
    public sealed record Cell(int Battles, int Wins, double MeanLife, int MaxLife, double MeanWaves, int Waves)
    {
        /// <summary>
        /// In percent, from 0 to 100. Starting with 100.0 keeps the division out of whole numbers:
        /// 1 win in 3 battles gives 33.3, not 0.
        /// </summary>
        public double WinRate => Battles == 0 ? 0 : 100.0 * Wins / Battles;
    }

    public IReadOnlyList<string> Maps { get; }
    public IReadOnlyList<string> Strategies { get; }
    private readonly Dictionary<(string map, string strategy), Cell> _cells;
    private readonly Dictionary<string, int> _levels;

    public Report(IEnumerable<BattleResult> results, Options o)
    {
        Maps = o.Maps.Select(m => m.ToString()).ToList();
        Strategies = o.Strategies;
        // The names must differ, or ToDictionary throws; Options.Parse has removed repeated maps.
        _levels = o.Maps.ToDictionary(m => m.ToString(), o.Levels.LevelOn);
        _cells = results
            .GroupBy(r => (r.Map, r.Strategy))
            .ToDictionary(g => g.Key, g => new Cell(g.Count(), g.Count(r => r.Won), g.Average(r => r.Life), g.Max(r => r.MaxLife), g.Average(r => r.WavesCleared), g.Max(r => r.Waves)));
    }

    /// <summary>
    /// Null when no result came in for the pair, which is not the same as a win rate of 0.
    /// </summary>
    public Cell? this[string map, string strategy] => _cells.TryGetValue((map, strategy), out var c) ? c : null;

    private static string Percent(double v) => v.ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Mean life to one decimal over the largest base life: 12.34 of 20 reads "12.3/20".
    /// </summary>
    private static string Life(Cell c) => c.MeanLife.ToString("0.0", CultureInfo.InvariantCulture) + "/" + c.MaxLife.ToString(CultureInfo.InvariantCulture);

    public Table ConsoleTable()
    {
        var table = new Table().Border(TableBorder.Rounded);
        table.AddColumn("map");
        table.AddColumn(new TableColumn("level").RightAligned());
        foreach (var s in Strategies) table.AddColumn(new TableColumn($"{s}\nwins  life").RightAligned());
        foreach (var m in Maps)
        {
            var row = new List<string> { m, _levels[m].ToString(CultureInfo.InvariantCulture) };
            // The padding lines the figures up under the two-part heading: "100 %" fills the five
            // places and "20.0/20" the seven.
            foreach (var s in Strategies)
                row.Add(this[m, s] is { } c ? $"{Percent(c.WinRate),5}  {Life(c),7}" : "-");
            // AddRow reads its strings as Spectre markup, so square brackets in the text have to
            // be escaped.
            table.AddRow(row.Select(Markup.Escape).ToArray());
        }
        return table;
    }

    /// <summary>The same table as Markdown, for notes.</summary>
    public string Markdown(string title)
    {
        var sb = new StringBuilder();
        sb.AppendLine(title).AppendLine();
        sb.Append("| map | level |");
        foreach (var s in Strategies) sb.Append(CultureInfo.InvariantCulture, $" {s} wins | {s} life |");
        sb.AppendLine();
        // This row needs as many columns as the heading: two fixed ones and two per strategy. The
        // colon aligns the figures to the right.
        sb.Append("| --- | ---: |");
        foreach (var _ in Strategies) sb.Append(" ---: | ---: |");
        sb.AppendLine();
        foreach (var m in Maps)
        {
            sb.Append(CultureInfo.InvariantCulture, $"| {m} | {_levels[m]} |");
            foreach (var s in Strategies)
            {
                var c = this[m, s];
                // A missing pair still fills both of its columns, or the cells after it would
                // slide to the left.
                sb.Append(c == null ? " - | - |" : $" {Percent(c.WinRate)} | {Life(c)} |");
            }
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>Two panels: the win rate, and the life left as a share of the base's life, per map and strategy.</summary>
    public void Chart(string path, string title)
    {
        var multi = new ScottPlot.Multiplot();
        ScottPlot.IMultiplotExtensions.AddPlots(multi, 2);
        var wins = ScottPlot.IMultiplotExtensions.GetPlot(multi, 0);
        var life = ScottPlot.IMultiplotExtensions.GetPlot(multi, 1);
        var palette = new ScottPlot.Palettes.Category10();
        // The bars of one map share 0.8 of the space between two ticks, which leaves a gap of 0.2
        // before the next map.
        var width = 0.8 / Math.Max(1, Strategies.Count);
        for (var si = 0; si < Strategies.Count; si++)
        {
            var s = Strategies[si];
            var winBars = new List<ScottPlot.Bar>();
            var lifeBars = new List<ScottPlot.Bar>();
            for (var mi = 0; mi < Maps.Count; mi++)
            {
                var c = this[Maps[mi], s];
                if (c == null) continue;
                // Centres the group on the map's tick at mi. With three strategies the width is
                // about 0.267, so the bars of the first map stand at about -0.267, 0 and 0.267.
                var x = mi - 0.4 + width * (si + 0.5);
                winBars.Add(new ScottPlot.Bar { Position = x, Value = c.WinRate, Size = width, FillColor = palette.GetColor(si) });
                // Shown as a percentage so that maps with different base lives compare; the test
                // avoids dividing by a base life of 0.
                lifeBars.Add(new ScottPlot.Bar { Position = x, Value = c.MaxLife == 0 ? 0 : 100.0 * c.MeanLife / c.MaxLife, Size = width, FillColor = palette.GetColor(si) });
            }
            // Only the upper panel names the strategies; the lower one uses the same colour for
            // the same index.
            wins.Add.Bars(winBars).LegendText = s;
            life.Add.Bars(lifeBars);
        }
        var ticks = Maps.Select((m, i) => new ScottPlot.Tick(i, m)).ToArray();
        foreach (var (plot, label) in new[] { (wins, "wins (% of seeds)"), (life, "life left (% of the base's)") })
        {
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
            plot.Axes.Left.Label.Text = label;
            // Head room above 100 % for the legend.
            plot.Axes.SetLimits(-0.6, Maps.Count - 0.4, 0, 125);
            plot.Grid.XAxisStyle.MajorLineStyle.Width = 0;
        }
        wins.Title(title);
        wins.ShowLegend(ScottPlot.Alignment.UpperRight);
        ScottPlot.IMultiplotExtensions.SavePng(multi, path, 1400, 900);
    }

    /// <summary>
    /// Both bounds are percentages and count as met when hit exactly. A Min of 0 or a Max of 100
    /// means that side is open.
    /// </summary>
    public sealed record Target(string Map, string Strategy, double Min, double Max)
    {
        /// <summary>
        /// Leaves the open side out: 30 to 70 reads "in 30 % to 70 %", 80 to 100 "in at least 80
        /// %", and 0 to 30 "in at most 30 %".
        /// </summary>
        public string Describe() => Min > 0 && Max < 100 ? $"{Strategy} wins {Map} in {Min:0} % to {Max:0} %"
            : Min > 0 ? $"{Strategy} wins {Map} in at least {Min:0} %" : $"{Strategy} wins {Map} in at most {Max:0} %";
    }

    /// <summary>What the authored maps are tuned to.</summary>
    public static IEnumerable<Target> Targets() =>
        new[] { new Target("main1", "careless", 80, 100), new Target("main3", "careless", 0, 30) }
            .Concat(Enumerable.Range(1, 6).Select(k => new Target("main" + k, "sensible", 70, 100)))
            .Append(new Target("main12", "strong", 30, 70));

    /// <summary>The targets whose map and strategy were played, each with whether it holds.</summary>
    public List<(Target target, double rate, bool holds)> CheckTargets() =>
        Targets().Where(t => this[t.Map, t.Strategy] != null)
            .Select(t =>
            {
                var rate = this[t.Map, t.Strategy]!.WinRate;
                // Compares the unrounded rate, while Program prints it rounded: 79.6 against a Min
                // of 80 shows as 80 % and still misses.
                return (t, rate, rate >= t.Min && rate <= t.Max);
            }).ToList();
}
