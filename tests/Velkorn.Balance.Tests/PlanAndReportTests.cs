/*
 * Checks the balance tool from its command line to its output without playing a battle.
 * Options.Parse turns arguments into maps, strategies, seeds and a LevelPlan; Runner.Plan splits
 * these into batches; Report sums up battle results as rates, target checks, a Markdown table and
 * a chart. The results given to Report are made by hand, so the expected figures can be worked out
 * on paper.
 */
namespace Velkorn.Balance.Tests;

public class PlanAndReportTests
{
    /// <summary>
    /// The expected level is start + (map number - 1) / every, in whole numbers: main12 with 1 and
    /// 2 gives 1 + 11 / 2 = 6, and with 0 and 3 gives 0 + 11 / 3 = 3. The tutorial gets the start
    /// level. With ForestAfter 6 the forest gets the level of main6: 1 + 5 / 2 = 3.
    /// </summary>
    [Theory]
    [InlineData("main1", 1, 2, 1)]
    [InlineData("main2", 1, 2, 1)]
    [InlineData("main3", 1, 2, 2)]
    [InlineData("main12", 1, 2, 6)]
    [InlineData("main12", 0, 3, 3)]
    [InlineData("main5", 2, 1, 6)]
    [InlineData("tutorial", 1, 2, 1)]
    [InlineData("forest", 1, 2, 3)]
    public void The_level_on_a_map_is_the_start_plus_one_every_few_maps(string map, int start, int every, int level) =>
        Assert.Equal(level, new LevelPlan(start, every, ForestAfter: 6).LevelOn(MapId.Parse(map)));

    /// <summary>
    /// Only a fragment of the message is compared, enough to show which option or value was
    /// refused. "1,0" is refused because EVERY must not be zero, and main13 because it is not a
    /// known map.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--levels", "1" }, "START,EVERY")]
    [InlineData(new[] { "--levels", "1,0" }, "START,EVERY")]
    [InlineData(new[] { "--seeds", "0" }, "--seeds takes a whole number of 1 or more")]
    [InlineData(new[] { "--maps", "main13" }, "unknown map \"main13\"")]
    [InlineData(new[] { "--strategies", "lucky" }, "unknown strategy \"lucky\"")]
    [InlineData(new[] { "--forest-after", "13" }, "--forest-after")]
    [InlineData(new[] { "--jobs" }, "--jobs needs a value")]
    [InlineData(new[] { "--fast" }, "unknown option \"--fast\"")]
    public void A_bad_command_line_is_refused_saying_why(string[] args, string message) =>
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => Options.Parse(args)).Message);

    /// <summary>
    /// Here the whole message must match. The cases are inputs a command-line parser could accept
    /// quietly: a repeated option, a value on a switch, the program's own name, "--" or a response
    /// file. In "--seeds --jobs 2" the next option must not be swallowed as the value of --seeds.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seeds", "5", "--seeds", "6" }, "--seeds is given more than once")]
    [InlineData(new[] { "--check", "--check" }, "--check is given more than once")]
    [InlineData(new[] { "--check=yes" }, "--check takes no value")]
    [InlineData(new[] { "--check", "yes" }, "unknown option \"yes\"")]
    [InlineData(new[] { "--seeds", "--jobs", "2" }, "--seeds needs a value")]
    [InlineData(new[] { "--out=" }, "--out needs a value")]
    [InlineData(new[] { "--", "--check" }, "unknown option \"--\"")]
    [InlineData(new[] { "velkorn-balance", "--check" }, "unknown option \"velkorn-balance\"")]
    [InlineData(new[] { "@more.rsp" }, "unknown option \"@more.rsp\"")]
    [InlineData(new[] { "--seeds:0" }, "--seeds takes a whole number of 1 or more, not \"0\"")]
    public void What_the_parser_would_take_or_drop_is_refused(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => Options.Parse(args)).Message);

    [Fact]
    public void Values_may_follow_an_equals_sign_or_a_colon()
    {
        var o = Options.Parse(["--seeds=7", "--maps:main2,forest", "--levels=2,3", "--out=x=y"]);
        // Only the first separator splits name from value, so "--out=x=y" gives "x=y". The 6 in
        // the expected plan is the default for --forest-after, which is not given here.
        Assert.Equal((7, "main2 forest", new LevelPlan(2, 3, 6), "x=y"), (o.Seeds, string.Join(' ', o.Maps), o.Levels, o.Out));
    }

    /// <summary>
    /// The pairs cover seeds that do not divide evenly among the jobs (100 by 15), fewer seeds than
    /// jobs (7 by 40) and the smallest plan.
    /// </summary>
    [Theory]
    [InlineData(100, 15)]
    [InlineData(7, 40)]
    [InlineData(1, 1)]
    public void The_batches_play_every_seed_of_every_map_and_strategy_once(int seeds, int jobs)
    {
        var o = Options.Parse(["--seeds", seeds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--first-seed", "5", "--jobs", jobs.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // A batch stands for the seeds FirstSeed to FirstSeed + Seeds - 1 on one map with one
        // strategy; unrolling it gives one entry per battle.
        var played = Runner.Plan(o).SelectMany(b => Enumerable.Range(b.FirstSeed, b.Seeds).Select(s => (b.Map.ToString(), b.Strategy, s, b.Level))).ToList();
        var expected = o.Maps.SelectMany(m => o.Strategies.SelectMany(st => Enumerable.Range(5, seeds).Select(s => (m.ToString(), st, s, o.Levels.LevelOn(m)))));
        // Both sides are sorted because the order of batches does not matter. They stay lists, not
        // sets, so a battle planned twice fails the test just as a missing one does.
        Assert.Equal(expected.Order(), played.Order());
    }

    [Fact]
    public void The_report_gives_win_rates_and_mean_life_and_checks_the_targets()
    {
        var o = Options.Parse(["--maps", "main1,main3", "--strategies", "careless,sensible"]);
        // The fixed numbers are a life limit of 12, 5 waves and 100 seconds; a lost battle counts
        // as 2 waves cleared.
        BattleResult R(string map, string strategy, int seed, bool won, int life) => new(map, strategy, seed, won, life, 12, 5, won ? 5 : 2, 100f);
        var results = new[]
        {
            R("main1", "careless", 1, true, 10), R("main1", "careless", 2, true, 6), R("main1", "careless", 3, true, 2), R("main1", "careless", 4, false, 0),
            R("main3", "careless", 1, false, 0), R("main3", "careless", 2, true, 4),
            R("main1", "sensible", 1, true, 12),
        };
        var report = new Report(results, o);

        Assert.Equal(75, report["main1", "careless"]!.WinRate);
        // Lost battles count with life 0: (10 + 6 + 2 + 0) / 4 = 4.5.
        Assert.Equal(4.5, report["main1", "careless"]!.MeanLife);
        // This pair was asked for in the options but has no results, so it has no entry; the table
        // below shows it as dashes.
        Assert.Null(report["main3", "sensible"]);
        // The exact dictionary also proves that a pair without results yields no check: main3 with
        // sensible must not appear.
        var checks = report.CheckTargets().ToDictionary(c => (c.target.Map, c.target.Strategy), c => c.holds);
        Assert.Equal(new Dictionary<(string, string), bool>
        {
            [("main1", "careless")] = false, // 75 %, below 80 %
            [("main3", "careless")] = false, // 50 %, above 30 %
            [("main1", "sensible")] = true,
        }, checks);
        var markdown = report.Markdown("title");
        Assert.Contains("| main1 | 1 | 75 % | 4.5/12 | 100 % | 12.0/12 |", markdown);
        // Level 2 comes from the default level plan, and the mean life from (0 + 4) / 2 = 2.0.
        Assert.Contains("| main3 | 2 | 50 % | 2.0/12 | - | - |", markdown);
    }

    [Fact]
    public void The_chart_is_written_as_a_png()
    {
        var o = Options.Parse(["--maps", "main1", "--strategies", "strong"]);
        var report = new Report([new BattleResult("main1", "strong", 1, true, 12, 12, 5, 5, 100f)], o);
        var path = Path.Combine(Directory.CreateTempSubdirectory("velkorn-balance-chart-").FullName, "balance.png");
        try
        {
            report.Chart(path, "title");
            // The first four bytes of the PNG signature are enough to tell the format; the picture
            // itself is not examined.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(path)[..4]);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
