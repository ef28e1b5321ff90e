/*
 * Covers gift codes from both ends: players redeeming them over HTTP, and the command line that
 * adds and lists them. Tests put codes into the store through AddAsync, or plant them directly
 * when the store would refuse the reward, then compare reply codes and use counts. RunCli runs the
 * command in process, mostly with the settings of the running server, so both work on the same
 * codes. Each test starts its own server, which is why checks for an empty code list hold.
 */
using Microsoft.Extensions.Configuration;
using Velkorn.Server.Api;
using Velkorn.Server.GiftCodes;
using Velkorn.Server.Storage;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

public sealed class GiftCodeTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Skips the command line and its messages, but the store still checks the reward and throws
    /// for one that grants nothing. The expiry is in Unix seconds, and null leaves the code without
    /// an expiry or a use limit.
    /// </summary>
    private Task<bool> AddAsync(string code, string reward = """{"gold":500}""", long? expiresAt = null, int? maxUses = null) =>
        server.Host.Store.AddGiftCodeAsync(new GiftCodeRecord(code, reward, expiresAt, maxUses, 0, 0));

    [Fact]
    public async Task A_code_is_redeemed_once_per_player_whatever_its_letter_case()
    {
        await AddAsync("WELCOME", """{"gold":500,"gems":20}""");
        var ann = await server.SignedInClientAsync();
        var bob = await server.SignedInClientAsync();

        // Surrounding spaces are dropped and letter case is ignored before the lookup, so this
        // finds WELCOME.
        var ok = await ann.RedeemAsync("  welcome ");
        Assert.Equal(0, ok.Code);
        // Compares raw text, so the reward must reach the player as it was stored, with its
        // properties in the same order.
        Assert.Equal("""{"gold":500,"gems":20}""", ok.Data.GetProperty("reward").GetRawText());

        var again = await ann.RedeemAsync("WELCOME");
        Assert.Equal((200, ApiCodes.GiftCodeAlreadyRedeemed), (again.Status, again.Code));
        Assert.Equal("You have already redeemed this gift code.", again.Message);
        Assert.Equal(0, (await bob.RedeemAsync("Welcome")).Code);
    }

    [Fact]
    public async Task Fifty_parallel_redeems_by_one_player_succeed_once()
    {
        await AddAsync("RUSH");
        var player = await server.SignedInClientAsync();

        // WhenAll runs through the whole sequence before anything is awaited, so the fifty
        // requests are under way together and compete for the same player and code.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => player.RedeemAsync("RUSH")));

        // Shows that all fifty were counted as redeems, so none was lost before the replies are
        // sorted below.
        Assert.Equal(50, server.Host.Counters.Get("redeem"));
        Assert.Single(replies, r => r.Code == 0);
        Assert.Equal(49, replies.Count(r => r.Code == ApiCodes.GiftCodeAlreadyRedeemed));
        // The 49 refusals must not have raised the count.
        Assert.Equal(1, (await server.Host.Store.ListGiftCodesAsync()).Single(c => c.Code == "RUSH").Uses);
    }

    [Fact]
    public async Task Use_limit_holds_under_parallel_players()
    {
        await AddAsync("FEW", maxUses: 3);
        // Ten different players, so the once-per-player rule cannot explain a refusal. With three
        // uses, 10 - 3 = 7 players have to be told that the code is used up.
        var players = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => server.SignedInClientAsync()));
        var replies = await Task.WhenAll(players.Select(p => p.RedeemAsync("FEW")));
        Assert.Equal(3, replies.Count(r => r.Code == 0));
        Assert.Equal(7, replies.Count(r => r.Code == ApiCodes.GiftCodeUsedUp));
        Assert.Equal(3, (await server.Host.Store.ListGiftCodesAsync()).Single(c => c.Code == "FEW").Uses);
    }

    [Fact]
    public async Task Refusals_are_200_with_a_message_a_player_can_read()
    {
        // The two codes straddle the boundary: an expiry equal to the current second has already
        // passed, one second later is still valid.
        await AddAsync("OLD", expiresAt: server.Clock.UnixSeconds);
        await AddAsync("SOON", expiresAt: server.Clock.UnixSeconds + 1);
        var player = await server.SignedInClientAsync();

        // Blank input is an invalid request, whereas text that could not be a code, such as one
        // with a space and an exclamation mark, is answered like an unknown code.
        var cases = new (string Code, int Expected)[]
        {
            ("OLD", ApiCodes.GiftCodeExpired),
            ("SOON", 0),
            ("NOPE", ApiCodes.GiftCodeNotFound),
            ("bad code!", ApiCodes.GiftCodeNotFound),
            ("   ", ApiCodes.InvalidRequest),
            ("'; DROP TABLE gift_codes; --", ApiCodes.GiftCodeNotFound),
        };
        foreach (var (code, expected) in cases)
        {
            var reply = await player.RedeemAsync(code);
            Assert.True(reply.Status == 200 && reply.Code == expected, code + ": " + reply);
            Assert.False(string.IsNullOrWhiteSpace(reply.Message));
        }
        // Both codes are still there, so the SQL text was handled as data.
        Assert.Equal(2, (await server.Host.Store.ListGiftCodesAsync()).Count);
    }

    [Fact]
    public async Task A_stored_reward_the_game_cannot_grant_is_refused_without_spending_a_use()
    {
        // A code stored before rewards were checked: item 3 is nothing the game grants.
        server.PlantGiftCode("BROKEN", """{"id":3,"count":10}""", maxUses: 1);
        // Broken and expired at once, to show below which of the two refusals a player gets.
        server.PlantGiftCode("GONE", """{"id":3,"count":10}""", expiresAt: server.Clock.UnixSeconds);
        var player = await server.SignedInClientAsync();

        var reply = await player.RedeemAsync("broken");
        Assert.Equal((200, ApiCodes.GiftCodeRewardInvalid, "Redeem failed. Reward configuration is invalid."),
            (reply.Status, reply.Code, reply.Message));
        // Not spent: the same player gets the same answer, not "already redeemed", and the one use is left.
        Assert.Equal(ApiCodes.GiftCodeRewardInvalid, (await player.RedeemAsync("BROKEN")).Code);
        // The code allows one use, so counting the refused attempts would have used it up.
        Assert.Equal(0, (await server.Host.Store.ListGiftCodesAsync()).Single(c => c.Code == "BROKEN").Uses);
        // The player's message gives no detail, so the log must carry a warning that names the
        // code.
        Assert.Contains(server.Logs.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("BROKEN", StringComparison.Ordinal));
        // The code's other refusals come first.
        Assert.Equal(ApiCodes.GiftCodeExpired, (await player.RedeemAsync("GONE")).Code);
    }

    [Fact]
    public async Task The_store_makes_no_code_the_game_would_grant_nothing_from()
    {
        // The check sits in the store as well, so a caller that does not go through the command
        // line cannot add such a code either.
        await Assert.ThrowsAsync<ArgumentException>(() => AddAsync("ODD", """{"id":3,"count":10}"""));
        Assert.Empty(await server.Host.Store.ListGiftCodesAsync());
    }

    /// <summary>
    /// Unknown names, zero amounts, and values that are neither number nor text all add up to
    /// nothing. In the last case item 2 is Gold, so 2147483647 + 1 exceeds the largest 32-bit
    /// integer although each amount is fine alone.
    /// </summary>
    [Theory]
    [InlineData("""{"id":3,"count":10}""", "the game would grant nothing from it")]
    [InlineData("""{"keys":5,"stars":"2"}""", "the game would grant nothing from it")]
    [InlineData("""{"gold":0,"gems":"0"}""", "the game would grant nothing from it")]
    [InlineData("""{"gold":true,"gems":[5]}""", "the game would grant nothing from it")]
    // The first id field names the item, here item 9; "id" is not looked at.
    [InlineData("""{"rewards":[{"itemId":9,"id":1,"count":5}]}""", "the game would grant nothing from it")]
    [InlineData("""[{"id":2,"count":2147483647},{"gold":1},{"gems":5}]""", "the amounts of Gold add up to more than 2147483647")]
    public async Task Command_line_refuses_a_reward_the_game_would_grant_nothing_from(string reward, string why)
    {
        var (code, _, errors) = await RunCli(server.Host.Settings, "add", "CODE", "--reward", reward);
        Assert.Equal(2, code);
        Assert.StartsWith("Bad --reward: " + why, errors.Trim(), StringComparison.Ordinal);
        Assert.Empty(await server.Host.Store.ListGiftCodesAsync());
    }

    [Fact]
    public async Task Command_line_refuses_a_reward_nested_deeper_than_the_game_reads()
    {
        // The object is the first level and the arrays supply the rest: a depth of 3 gives
        // {"gold":500,"note":[[]]}. The gold keeps the reward grantable, so depth is the one thing
        // that can be refused.
        static string Nested(int depth) => """{"gold":500,"note":""" + new string('[', depth - 1) + new string(']', depth - 1) + "}";
        var (code, _, errors) = await RunCli(server.Host.Settings, "add", "DEEP", "--reward", Nested(GiftCodeRules.MaxRewardDepth + 1));
        Assert.Equal((2, "Bad --reward: the reward is nested more than 62 levels deep, or not JSON the game reads."), (code, errors.Trim()));
        (code, _, errors) = await RunCli(server.Host.Settings, "add", "DEEP", "--reward", Nested(GiftCodeRules.MaxRewardDepth));
        // Exactly the maximum depth is still accepted; one level more was refused above.
        Assert.True(code == 0, errors);
    }

    [Fact]
    public async Task Command_line_says_what_a_player_gets()
    {
        // coins counts as Gold, so 500 + 1 = 501. The text "20" is read as a number, and keys is
        // kept in the stored reward but grants nothing.
        var (code, output, _) = await RunCli(server.Host.Settings, "add", "MIXED", "--reward", """{"gold":500,"keys":3,"gems":"20","coins":1}""");
        Assert.Equal(0, code);
        Assert.Equal("""Added gift code MIXED with reward {"gold":500,"keys":3,"gems":"20","coins":1}: a player gets Gold +501, Diamond +20.""",
            output.Trim());
    }

    [Fact]
    public async Task Command_line_adds_and_lists_codes()
    {
        var settings = server.Host.Settings;
        // Written with a lower-case code and spaces in the JSON. The code is stored in capitals
        // and the reward without the spaces, as the list shows further down.
        var (code, output, errors) = await RunCli(settings, "add", "spring-25", "--reward", """{ "gold": 500 }""", "--max-uses", "100",
            "--expires", "2031-01-01T00:00:00Z");
        Assert.Equal(0, code);
        Assert.Contains("SPRING-25", output, StringComparison.Ordinal);

        (code, _, errors) = await RunCli(settings, "add", "SPRING-25", "--reward", """{"gold":1}""");
        // The input is well formed but clashes with the stored code, so the exit code is 1, not
        // the 2 used for bad input.
        Assert.Equal(1, code);
        Assert.Contains("exists already", errors, StringComparison.Ordinal);

        (code, _, errors) = await RunCli(settings, "add", "MINUS", "--reward", """{"rewards":[{"itemId":2,"count":-5}]}""");
        // The message gives the path of the amount inside the reward, so that it can be found in a
        // long list.
        Assert.Equal((2, "Bad --reward: the amount -5 at $.rewards[0].count is negative."), (code, errors.Trim()));

        (code, _, errors) = await RunCli(settings, "add", "BIG", "--reward", """{"rewards":[{"item_id":"1","amount":"2147483647"}]}""");
        // The item and the amount may both be text, and 2147483647 is the largest amount that
        // passes.
        Assert.Equal(0, code);

        (code, output, _) = await RunCli(settings, "list");
        Assert.Equal(0, code);
        Assert.Contains("SPRING-25\treward={\"gold\":500}\texpires=2031-01-01 00:00:00Z\tuses=0/100", output, StringComparison.Ordinal);

        // The running server honours a code that the command added after it had started.
        var player = await server.SignedInClientAsync();
        Assert.Equal(0, (await player.RedeemAsync("spring-25")).Code);
    }

    /// <summary>
    /// Amounts have to be written as plain whole numbers: 1e3 is refused although it equals 1000,
    /// and 2147483648 is one too many. A negative amount is refused as a number and as text, and
    /// one bad entry rejects the whole reward even when another entry is good.
    /// </summary>
    [Theory]
    [InlineData("add")]
    [InlineData("add", "CODE")]
    [InlineData("add", "CODE", "--reward")]
    [InlineData("add", "CODE", "--reward", "{gold:500}")]
    [InlineData("add", "CODE", "--reward", "500")]
    [InlineData("add", "CODE", "--reward", "{}")]
    [InlineData("add", "CODE", "--reward", "{\"gold\":5}", "--max-uses", "0")]
    [InlineData("add", "CODE", "--reward", "{\"gold\":5}", "--expires", "soon")]
    [InlineData("add", "CODE", "--reward", "{\"gold\":5}", "--colour", "red")]
    [InlineData("add", "TWO WORDS", "--reward", "{\"gold\":5}")]
    [InlineData("remove", "CODE")]
    [InlineData("add", "CODE", "--reward", "{\"gold\":-5}")]
    [InlineData("add", "CODE", "--reward", "{\"gold\":\"-5\"}")]
    [InlineData("add", "CODE", "--reward", "{\"gold\":12.5}")]
    [InlineData("add", "CODE", "--reward", "{\"gold\":1e3}")]
    [InlineData("add", "CODE", "--reward", "{\"gold\":2147483648}")]
    [InlineData("add", "CODE", "--reward", "{\"gold\":1e400}")]
    [InlineData("add", "CODE", "--reward", "{\"rewards\":[{\"itemId\":1,\"count\":5},{\"itemId\":2,\"count\":-1}]}")]
    // Found by the fuzz tests: half a surrogate pair threw out of the reward check.
    [InlineData("add", "CODE", "--reward", "{\"gold\":\"\\ud800\"}")]
    public async Task Command_line_refuses_bad_input_and_adds_nothing(params string[] args)
    {
        var (code, _, errors) = await RunCli(server.Host.Settings, args);
        Assert.Equal(2, code);
        Assert.NotEqual("", errors.Trim());
        Assert.Empty(await server.Host.Store.ListGiftCodesAsync());
    }

    /// <summary>
    /// An option does not swallow the next option as its value, so "--reward --max-uses 3" lacks a
    /// reward. When several things are wrong the order counts: "add --colour red" is told about the
    /// missing CODE, not the unknown option.
    /// </summary>
    [Theory]
    [InlineData("Option '--reward' is given more than once.", "add", "CODE", "--reward", "{\"gold\":5}", "--reward", "{\"gold\":6}")]
    [InlineData("Option '--reward' needs a value.", "add", "CODE", "--reward")]
    [InlineData("Option '--reward' needs a value.", "add", "CODE", "--reward", "--max-uses", "3")]
    [InlineData("Option '--max-uses' needs a value.", "add", "CODE", "--reward", "{\"gold\":5}", "--max-uses=")]
    [InlineData("Unknown option '--colour'.", "add", "CODE", "--reward", "{\"gold\":5}", "--colour", "red")]
    [InlineData("Unknown option '--'.", "add", "CODE", "--reward", "{\"gold\":5}", "--", "x")]
    [InlineData("Unexpected argument 'MORE'.", "add", "CODE", "MORE", "--reward", "{\"gold\":5}")]
    [InlineData("giftcode add needs a CODE.", "add", "--reward", "{\"gold\":5}")]
    [InlineData("giftcode add needs a CODE.", "add", "--colour", "red")]
    [InlineData("Bad --max-uses '-3': use a whole number of at least 1.", "add", "CODE", "--reward", "{\"gold\":5}", "--max-uses", "-3")]
    [InlineData("giftcode list takes no arguments.", "list", "--all")]
    [InlineData("Unknown giftcode command 'remove'.", "remove", "CODE")]
    [InlineData("Unknown giftcode command 'giftcode'.", "giftcode", "list")]
    public async Task Command_line_names_what_is_wrong_and_adds_nothing(string expected, params string[] args)
    {
        var (code, _, errors) = await RunCli(server.Host.Settings, args);
        Assert.Equal(2, code);
        // Compares the first line alone, so further text after the message does not matter.
        Assert.Equal(expected, errors.Split('\n')[0].Trim());
        Assert.Empty(await server.Host.Store.ListGiftCodesAsync());
    }

    [Fact]
    public async Task Command_line_takes_values_after_an_equals_sign_or_a_colon()
    {
        // The reward contains a colon itself, so the option has to be split at the first
        // separator: cutting at the colon would leave --reward={"gold" as the name.
        var (code, _, errors) = await RunCli(server.Host.Settings, "add", "EQ", """--reward={"gold":5}""", "--max-uses:3");
        Assert.True(code == 0, errors);
        var stored = Assert.Single(await server.Host.Store.ListGiftCodesAsync());
        Assert.Equal(("EQ", """{"gold":5}""", (int?)3), (stored.Code, stored.RewardJson, stored.MaxUses));
    }

    [Fact]
    public async Task A_bad_command_line_does_not_create_the_database()
    {
        var folder = Directory.CreateTempSubdirectory("velkorn-giftcode-cli-").FullName;
        try
        {
            // A path in a new, empty folder, so the file can exist later only if the command made
            // it.
            var database = Path.Combine(folder, "server.db");
            var settings = ServerSettings.Load(new ConfigurationBuilder()
                .AddInMemoryCollection([new KeyValuePair<string, string?>("Velkorn:DatabasePath", database)])
                .Build());

            // Everything but --colour is valid, so the arguments must be checked to the end before
            // the database is opened.
            var (code, _, _) = await RunCli(settings, "add", "CODE", "--reward", "{\"gold\":5}", "--colour", "red");

            Assert.Equal(2, code);
            Assert.False(File.Exists(database));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [Trait("Store", "sqlite")]
    [InlineData("list")]
    [InlineData("add", "CODE", "--reward", "{\"gold\":5}")]
    public async Task Command_line_reports_a_database_it_cannot_use(params string[] args)
    {
        // These threw past the command (a stack trace and exit code 134).
        var folder = Directory.CreateTempSubdirectory("velkorn-giftcode-cli-").FullName;
        try
        {
            // Serves for two failures: opened as a database it is plain text, and used as a folder
            // in the second path it cannot contain server.db.
            var notes = Path.Combine(folder, "notes.txt");
            File.WriteAllText(notes, "not a database, and kept as it is");
            foreach (var path in new[] { notes, Path.Combine(notes, "server.db") })
            {
                var (code, _, errors) = await RunCli(new ServerSettings { DatabasePath = path }, args);
                Assert.True(code == 1 && errors.StartsWith("The database cannot be used: ", StringComparison.Ordinal), path + ": " + errors);
            }
            // A failed open must not overwrite or reset the file it was pointed at.
            Assert.Equal("not a database, and kept as it is", File.ReadAllText(notes));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Command_line_refuses_a_reward_with_half_a_surrogate_pair()
    {
        // Found by the fuzz tests; not inline data, which the test runner would pass with the surrogate replaced.
        var (code, _, errors) = await RunCli(server.Host.Settings, "add", "CODE", "--reward", "{\"g\udc00old\":500}");
        Assert.Equal(2, code);
        // The stray half sits in a property name, so names have to be checked as well as values,
        // and it must end in a message rather than an exception.
        Assert.Contains("not valid Unicode", errors);
        Assert.Empty(await server.Host.Store.ListGiftCodesAsync());
    }

    /// <summary>
    /// Calls the command directly with string writers in place of the console, so tests can read
    /// the exit code and both outputs. An exception that escapes the command fails the test.
    /// </summary>
    private static async Task<(int Code, string Output, string Errors)> RunCli(ServerSettings settings, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await GiftCodeCli.RunAsync(args, settings, output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
