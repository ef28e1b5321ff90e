using System.CommandLine;
using System.CommandLine.Parsing;
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Newtonsoft.Json.Linq;
using Velkorn.Server.Storage;
using Velkorn.CommandLine;
using Velkorn.Online.Rewards;

namespace Velkorn.Server.GiftCodes;

internal static class GiftCodeRules
{
    public const int MaxCodeLength = 64;
    public const int MaxRewardLength = 4096;

    /// <summary>
    /// The deepest reward the game reads: it reads an answer to 64 levels, and the reward sits two levels in
    /// ("data", then "reward").
    /// </summary>
    public const int MaxRewardDepth = 62;

    // As the game reads an answer: texts stay texts, "$"-keys are plain keys.
    private static readonly Newtonsoft.Json.JsonSerializer GameReader = Newtonsoft.Json.JsonSerializer.Create(new Newtonsoft.Json.JsonSerializerSettings
    {
        DateParseHandling = Newtonsoft.Json.DateParseHandling.None,
        MetadataPropertyHandling = Newtonsoft.Json.MetadataPropertyHandling.Ignore,
        TypeNameHandling = Newtonsoft.Json.TypeNameHandling.None,
        MaxDepth = MaxRewardDepth,
    });

    /// <summary>Codes are compared without regard to letter case; they are kept in upper case.</summary>
    public static bool TryNormalize(string raw, out string code)
    {
        code = raw.Trim().ToUpperInvariant();
        if (code.Length is 0 or > MaxCodeLength) return false;
        foreach (var c in code)
        {
            if (!(char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c == '-' || c == '_')) return false;
        }
        return true;
    }

    /// <summary>The reward as compact JSON, or an error: it must be a JSON object or array the client can read.</summary>
    public static (string? Json, string? Error) NormalizeReward(string raw)
    {
        if (raw.Length > MaxRewardLength) return (null, $"the reward is longer than {MaxRewardLength} characters");
        try
        {
            using var doc = JsonDocument.Parse(raw);
            if (doc.RootElement.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
                return (null, "the reward must be a JSON object such as {\"gold\":500}");
            if (doc.RootElement.ValueKind == JsonValueKind.Object && !doc.RootElement.EnumerateObject().Any())
                return (null, "the reward is empty");
            var badNumber = FindBadNumber(doc.RootElement, "$");
            if (badNumber is not null) return (null, badNumber);
            var json = JsonSerializer.Serialize(doc.RootElement);
            var (reading, unreadable) = ReadAsTheGame(json);
            if (reading is null) return (null, unreadable);
            if (!reading.Grants) return (null, WhyNothing(reading));
            return (json, null);
        }
        catch (JsonException e)
        {
            return (null, "the reward is not valid JSON: " + e.Message.TrimEnd('.'));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Half a surrogate pair, as a character or as an escape ("\ud800"): no text to hand to a client.
            return (null, "the reward holds text that is not valid Unicode");
        }
    }

    /// <summary>What the game grants from a stored reward, read as the game reads it; null with the reason when it cannot read it.</summary>
    public static (GiftRewardReading? Reading, string? Error) ReadAsTheGame(string rewardJson)
    {
        try
        {
            using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(rewardJson));
            return (GiftRewardReading.Read(GameReader.Deserialize<JToken>(reader), GrantableItems.Game), null);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return (null, $"the reward is nested more than {MaxRewardDepth} levels deep, or not JSON the game reads");
        }
    }

    /// <summary>Whether the game grants anything from a stored reward.</summary>
    public static bool Grants(string rewardJson) => ReadAsTheGame(rewardJson).Reading?.Grants == true;

    /// <summary>For the stores: a code is only made with a reward the game grants from, whoever makes it.</summary>
    public static void ThrowUnlessGranted(string rewardJson)
    {
        if (!Grants(rewardJson))
            throw new ArgumentException($"The game grants nothing from the reward {rewardJson}; check it with NormalizeReward.", nameof(rewardJson));
    }

    /// <summary>The items a reward grants, as the operator reads them: "Gold +500, Diamond +20".</summary>
    public static string Describe(GiftRewardReading reading) =>
        string.Join(", ", reading.Items.Select(i => GrantableItems.GetDisplayName(i.ItemId) + " +" + i.Amount.ToString(CultureInfo.InvariantCulture)));

    private static string WhyNothing(GiftRewardReading reading) => reading.OverflowingItemId is int id
        ? $"the amounts of {GrantableItems.GetDisplayName(id)} add up to more than {int.MaxValue}, and the game would grant nothing"
        : "the game would grant nothing from it: name gold (item 2) or diamonds (item 1) with an amount of at least 1, "
          + "for example {\"gold\":500} or {\"rewards\":[{\"id\":1,\"count\":20}]}";

    /// <summary>
    /// Every number of a reward (item ids and amounts, also when written as text) must be a whole number from 0 to
    /// 2147483647: the client reads them as 32-bit integers and would refuse the whole reward after the code was used.
    /// </summary>
    private static string? FindBadNumber(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    var found = FindBadNumber(member.Value, path + "." + member.Name);
                    if (found is not null) return found;
                }
                return null;
            case JsonValueKind.Array:
                int index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    var found = FindBadNumber(item, $"{path}[{index++}]");
                    if (found is not null) return found;
                }
                return null;
            case JsonValueKind.Number:
                return CheckAmount(element.GetRawText(), path);
            case JsonValueKind.String:
                var text = element.GetString()!.Trim();
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? CheckAmount(text, path) : null;
            default:
                return null;
        }
    }

    private static string? CheckAmount(string text, string path)
    {
        if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            return $"the number {text} at {path} is out of range (0 to {int.MaxValue})";
        if (value < 0) return $"the amount {text} at {path} is negative";
        if (value != decimal.Truncate(value) || text.Contains('.') || text.Contains('e', StringComparison.OrdinalIgnoreCase))
            return $"the amount {text} at {path} is not a whole number";
        if (value > int.MaxValue) return $"the amount {text} at {path} is out of range (0 to {int.MaxValue})";
        return null;
    }
}

/// <summary>
/// The "giftcode" verb: <c>giftcode add CODE --reward JSON [--expires 2030-01-01T00:00:00Z] [--max-uses N]</c>
/// and <c>giftcode list</c>, on the database of the server's settings.
/// </summary>
internal static class GiftCodeCli
{
    public const string Usage = """
        Usage:
          giftcode add CODE --reward '{"gold":500}' [--expires 2030-01-01T00:00:00Z] [--max-uses 100]
          giftcode list
        Each code can be redeemed once per player; --max-uses caps the players in all.
        """;

    public static async Task<int> RunAsync(string[] args, ServerSettings settings, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        // The whole command line is checked before the database is opened.
        var line = new Line();
        var result = CommandLineReading.Parse(line.Verb, args);
        // The parser would look past words it does not know for a command further on.
        if (result.Tokens[0].Type != TokenType.Command) return Fail(errors, $"Unknown giftcode command '{args[0]}'.\n{Usage}");
        if (result.CommandResult.Command == line.List)
        {
            if (CommandLineReading.Stray(result) is not null) return Fail(errors, "giftcode list takes no arguments.");
            return await OnStoreAsync(settings, errors, async listed =>
            {
                await ListAsync(listed, output);
                return 0;
            });
        }

        var (record, error) = ReadAdd(result, line, settings.Clock);
        if (record is null) return Fail(errors, error);
        return await OnStoreAsync(settings, errors, async store =>
        {
            if (!await store.AddGiftCodeAsync(record))
            {
                errors.WriteLine($"The gift code {record.Code} exists already; nothing was changed.");
                return 1;
            }
            var grants = GiftCodeRules.Describe(GiftCodeRules.ReadAsTheGame(record.RewardJson).Reading!);
            output.WriteLine($"Added gift code {record.Code} with reward {record.RewardJson}: a player gets {grants}.");
            return 0;
        });
    }

    /// <summary>Runs <paramref name="work"/> on the settings' database; one that cannot be opened or used is reported, exit code 1.</summary>
    private static async Task<int> OnStoreAsync(ServerSettings settings, TextWriter errors, Func<IGameStore, Task<int>> work)
    {
        try
        {
            using var store = ServerHost.OpenStore(settings);
            return await work(store);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("The database cannot be used: " + e.Message);
            return 1;
        }
    }

    private static async Task ListAsync(IGameStore store, TextWriter output)
    {
        var codes = await store.ListGiftCodesAsync();
        if (codes.Count == 0) output.WriteLine("No gift codes.");
        foreach (var c in codes)
        {
            var expires = c.ExpiresAt is long e ? DateTimeOffset.FromUnixTimeSeconds(e).ToString("u", CultureInfo.InvariantCulture) : "never";
            var uses = c.MaxUses is int m ? $"{c.Uses}/{m}" : $"{c.Uses}/unlimited";
            output.WriteLine($"{c.Code}\treward={c.RewardJson}\texpires={expires}\tuses={uses}");
        }
    }

    /// <summary>The code "giftcode add ..." asks for, or what is wrong with the command line.</summary>
    private static (GiftCodeRecord? Record, string Error) ReadAdd(ParseResult result, Line line, TimeProvider clock)
    {
        var raw = result.GetResult(line.Code)?.Tokens.FirstOrDefault()?.Value;
        if (raw is null || raw.StartsWith("--", StringComparison.Ordinal))
            return (null, "giftcode add needs a CODE.\n" + Usage);
        if (CommandLineReading.Stray(result) is { } stray)
            return (null, stray.StartsWith('-') ? $"Unknown option '{stray}'.\n{Usage}" : $"Unexpected argument '{stray}'.\n{Usage}");
        if (CommandLineReading.Repeated(result) is { } repeated)
            return (null, $"Option '{repeated.Name}' is given more than once.");
        if (result.Errors.Count > 0) return (null, result.Errors[0].Message);
        if (!GiftCodeRules.TryNormalize(raw, out var code))
            return (null, $"'{raw}' is not a valid code: use 1 to {GiftCodeRules.MaxCodeLength} letters, digits, '-' or '_'.");

        var rewardText = result.GetValue(line.Reward);
        string? reward = null;
        if (rewardText is not null)
        {
            (reward, var why) = GiftCodeRules.NormalizeReward(rewardText);
            if (reward is null) return (null, "Bad --reward: " + why + ".");
        }
        long? expires = null;
        if (result.GetValue(line.Expires) is { } expiresText)
        {
            if (!DateTimeOffset.TryParse(expiresText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                return (null, $"Bad --expires '{expiresText}': use a date such as 2030-01-01T00:00:00Z.");
            expires = at.ToUnixTimeSeconds();
        }
        int? maxUses = null;
        if (result.GetValue(line.MaxUses) is { } maxUsesText)
        {
            if (!int.TryParse(maxUsesText, NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m <= 0)
                return (null, $"Bad --max-uses '{maxUsesText}': use a whole number of at least 1.");
            maxUses = m;
        }
        if (reward is null) return (null, "giftcode add needs --reward, for example --reward '{\"gold\":500}'.");
        return (new GiftCodeRecord(code, reward, expires, maxUses, 0, clock.GetUtcNow().ToUnixTimeSeconds()), "");
    }

    /// <summary>The verb's two commands and the options of "add".</summary>
    private sealed class Line
    {
        public readonly Argument<string> Code = new("CODE") { Arity = ArgumentArity.ZeroOrOne };
        public readonly Option<string?> Reward = CommandLineReading.Valued("--reward", "Option '--reward' needs a value.");
        public readonly Option<string?> Expires = CommandLineReading.Valued("--expires", "Option '--expires' needs a value.");
        public readonly Option<string?> MaxUses = CommandLineReading.Valued("--max-uses", "Option '--max-uses' needs a value.");
        public readonly Command Add;
        public readonly Command List = new("list");
        public readonly Command Verb;

        public Line()
        {
            Add = new Command("add") { Code, Reward, Expires, MaxUses };
            Verb = new Command("giftcode") { Add, List };
        }
    }

    /// <summary>Bad input: the message, and exit code 2 as for any bad command line.</summary>
    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine(message);
        return 2;
    }
}
