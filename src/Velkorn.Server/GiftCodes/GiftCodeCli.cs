using System.Globalization;
using System.Text.Json;
using Velkorn.Server.Storage;

namespace Velkorn.Server.GiftCodes;

internal static class GiftCodeRules
{
    public const int MaxCodeLength = 64;
    public const int MaxRewardLength = 4096;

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
            return (JsonSerializer.Serialize(doc.RootElement), null);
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
        using var store = ServerHost.OpenStore(settings);
        switch (args[0])
        {
            case "add":
                return await AddAsync(args[1..], store, settings.Clock, output, errors);
            case "list":
                if (args.Length > 1) return Fail(errors, "giftcode list takes no arguments.");
                var codes = await store.ListGiftCodesAsync();
                if (codes.Count == 0) output.WriteLine("No gift codes.");
                foreach (var c in codes)
                {
                    var expires = c.ExpiresAt is long e ? DateTimeOffset.FromUnixTimeSeconds(e).ToString("u", CultureInfo.InvariantCulture) : "never";
                    var uses = c.MaxUses is int m ? $"{c.Uses}/{m}" : $"{c.Uses}/unlimited";
                    output.WriteLine($"{c.Code}\treward={c.RewardJson}\texpires={expires}\tuses={uses}");
                }
                return 0;
            default:
                return Fail(errors, $"Unknown giftcode command '{args[0]}'.\n{Usage}");
        }
    }

    private static async Task<int> AddAsync(string[] args, IGameStore store, TimeProvider clock, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) return Fail(errors, "giftcode add needs a CODE.\n" + Usage);
        if (!GiftCodeRules.TryNormalize(args[0], out var code))
            return Fail(errors, $"'{args[0]}' is not a valid code: use 1 to {GiftCodeRules.MaxCodeLength} letters, digits, '-' or '_'.");

        string? reward = null;
        long? expires = null;
        int? maxUses = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) return Fail(errors, $"Option '{args[i]}' needs a value.");
            var value = args[++i];
            switch (args[i - 1])
            {
                case "--reward":
                    var (json, error) = GiftCodeRules.NormalizeReward(value);
                    if (json is null) return Fail(errors, "Bad --reward: " + error + ".");
                    reward = json;
                    break;
                case "--expires":
                    if (!DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                        return Fail(errors, $"Bad --expires '{value}': use a date such as 2030-01-01T00:00:00Z.");
                    expires = at.ToUnixTimeSeconds();
                    break;
                case "--max-uses":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m <= 0)
                        return Fail(errors, $"Bad --max-uses '{value}': use a whole number of at least 1.");
                    maxUses = m;
                    break;
                default:
                    return Fail(errors, $"Unknown option '{args[i - 1]}'.\n{Usage}");
            }
        }
        if (reward is null) return Fail(errors, "giftcode add needs --reward, for example --reward '{\"gold\":500}'.");

        var added = await store.AddGiftCodeAsync(new GiftCodeRecord(code, reward, expires, maxUses, 0, clock.GetUtcNow().ToUnixTimeSeconds()));
        if (!added)
        {
            errors.WriteLine($"The gift code {code} exists already; nothing was changed.");
            return 1;
        }
        output.WriteLine($"Added gift code {code} with reward {reward}.");
        return 0;
    }

    /// <summary>Bad input: the message, and exit code 2 as for any bad command line.</summary>
    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine(message);
        return 2;
    }
}
