/*
 * Feeds mutated and random text to the server's parsers and checks that each one either accepts it
 * or refuses it in its own defined way. Normalisers must return a form that normalises to itself,
 * the gift code command must answer with an exit code, and legal files and settings may fail only
 * with an InvalidOperationException that names the trouble. The two token tests sign their
 * generated claims with a key the verifier accepts, so the input gets past the signature and
 * reaches the code that reads the claims. Tests that do slower work run a fraction of the usual
 * iterations.
 */
using System.Security.Cryptography;
using System.Text;
using CsCheck;
using Microsoft.Extensions.Configuration;
using Velkorn.Fuzz.Tests.Support;
using Velkorn.Server;
using Velkorn.Server.Auth;
using Velkorn.Server.GiftCodes;
using Velkorn.Server.Legal;
using Velkorn.Server.Transfer;

namespace Velkorn.Fuzz.Tests;

/// <summary>The server's readers of outside text other than request bodies: rewards, codes, legal files, settings, tokens.</summary>
public sealed class ServerParserFuzzTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The two large numbers are the greatest 32-bit integer and the one after it, so amounts land
    /// on both sides of that limit.
    /// </summary>
    private static readonly Gen<string> Rewards = Inputs.Texts(
        ["{\"gold\":500}", "{\"rewards\":[{\"id\":1,\"num\":40},{\"id\":\"2\",\"num\":\"7\"}]}", "[{\"id\":3,\"num\":1}]"],
        "gold", "gems", "rewards", "id", "num", "2147483647", "2147483648");

    /// <summary>A reward is refused with a reason or kept as compact JSON that reads again as itself.</summary>
    [Fact]
    public void A_gift_code_reward_is_refused_with_a_reason_or_kept_stably()
    {
        Fuzzing.Check(Rewards, raw =>
        {
            var (json, error) = GiftCodeRules.NormalizeReward(raw);
            // The two null tests must differ: both null would be a refusal without a reason, both
            // set a reward kept along with an error.
            Assert.True(json is null != (error is null), "exactly one of the reward and the reason");
            if (json is null) return;
            // Running the result through again must change nothing, so a stored reward can be
            // normalised a second time without harm.
            Assert.Equal((json, (string?)null), GiftCodeRules.NormalizeReward(json));
            // The client reads it with its own JSON library.
            Newtonsoft.Json.Linq.JToken.Parse(json);
        });
    }

    [Fact]
    public void A_gift_code_normalises_to_a_code_that_normalises_to_itself()
    {
        Fuzzing.Check(Gen.Frequency((3, Inputs.Noise), (1, Inputs.Mutations("WELCOME", "spring-2030_a"))), raw =>
        {
            if (!GiftCodeRules.TryNormalize(raw, out var code)) return;
            Assert.True(GiftCodeRules.TryNormalize(code, out var again));
            Assert.Equal(code, again);
            // Lower case is not allowed in the result, so a seed such as spring-2030_a, if
            // accepted, has to come out in capitals.
            Assert.All(code, c => Assert.True(char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c is '-' or '_'));
        });
    }

    /// <summary>A typed transfer code reads as 12 symbols of the alphabet that read as themselves, or as no code.</summary>
    [Fact]
    public void A_typed_transfer_code_normalises_to_itself_or_to_nothing()
    {
        Fuzzing.Check(Gen.Frequency((3, Inputs.Noise), (2, Inputs.Mutations("7KQ2-XM9D-4TWB", "7kq2 xm9d 4twb", "OIL0-1111-2222"))), raw =>
        {
            if (!TransferCodes.TryNormalize(raw, out var code)) return;
            // The hyphens and spaces of a typed code are not part of the result: 7KQ2-XM9D-4TWB
            // has 14 characters, of which 12 remain.
            Assert.Equal(TransferCodes.Length, code.Length);
            Assert.All(code, c => Assert.Contains(c, TransferCodes.Alphabet));
            Assert.True(TransferCodes.TryNormalize(code, out var again));
            Assert.Equal(code, again);
        });
    }

    /// <summary>
    /// "giftcode add" with any arguments exits 0, 1 or 2 without throwing, and only an exit code 0 adds a code.
    /// Each run opens the database as the real command does, so this property runs fewer inputs.
    /// </summary>
    [Fact]
    public async Task The_gift_code_command_refuses_bad_input_and_changes_nothing()
    {
        var settings = new ServerSettings { AppId = "a", AppSecret = "s", DatabasePath = temp.Combine("codes.db") };
        // Yields either an option with a value or one stray word. The value is drawn without
        // regard to the option, so --expires may be given a reward and --max-uses a date.
        var option = Gen.Frequency(
            (3, Gen.Select(Gen.OneOf("--reward", "--expires", "--max-uses"), Gen.Frequency(
                (2, Rewards), (1, Inputs.Mutations("2030-06-01T00:00:00Z", "1000", "1")), (1, Inputs.Noise)), (k, v) => new[] { k, v })),
            (1, Inputs.Noise.Select(n => new[] { n })));
        // Joins zero to four of these into one command line, for example add, WELCOME, --max-uses,
        // 1000. The same option can occur twice.
        var args = Gen.Select(Gen.Frequency((3, Inputs.Mutations("WELCOME", "SPRING")), (1, Inputs.Noise)), option.Array[0, 4],
            (code, options) => new[] { "add", code }.Concat(options.SelectMany(o => o)).ToArray());
        var n = 0;
        // Runs one harmless command first, because the first Count comes before any add and needs
        // the gift_codes table to exist.
        await GiftCodeCli.RunAsync(["list"], settings, TextWriter.Null, TextWriter.Null);
        await Fuzzing.CheckAsync(args, async a =>
        {
            // A fresh code each time, so that "exists already" (exit 1) stays rare.
            a[1] = a[1] + "-" + n++;
            var before = Count(settings);
            var output = new StringWriter();
            var errors = new StringWriter();
            var exit = await GiftCodeCli.RunAsync(a, settings, output, errors);
            Assert.Contains(exit, new[] { 0, 1, 2 });
            var after = Count(settings);
            // Success must add exactly one row. A refusal must add none and must also say
            // something on the error output.
            if (exit == 0) Assert.Equal(before + 1, after);
            else
            {
                Assert.Equal(before, after);
                Assert.NotEqual("", errors.ToString());
            }
        }, iterations: Math.Max(1, Fuzzing.Iterations / 10));
    }

    private static long Count(ServerSettings settings)
    {
        // Without pooling, disposing of the connection releases the database file instead of
        // leaving it open for reuse.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={settings.ResolveDatabasePath()};Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM gift_codes;";
        // SQLite hands the count back as a boxed long, so a cast straight to int would throw.
        // COUNT gives a row even for an empty table, so the result is not null.
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>
    /// Reads the documents from the legal folder beside the test binaries. If that folder is
    /// missing, the static initialiser throws, and tests that use the other static fields fail with
    /// it.
    /// </summary>
    private static readonly string[] LegalSeeds = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "legal"), "*.md")
        .Select(File.ReadAllText).ToArray();

    /// <summary>A legal document reads, or fails with the one error that names it; nothing else escapes.</summary>
    [Fact]
    public void A_legal_document_reads_or_is_refused_by_name()
    {
        // The second kind puts a sound header before random lines, so the input reaches the
        // parsing of the body. Zip stops at the shorter array: three noises and five markers make
        // three lines.
        var texts = Gen.Frequency(
            (5, Inputs.Mutations(LegalSeeds)),
            (2, Gen.Select(Inputs.Noise.Array[0, 6], Gen.OneOf("# ", "- ", "1. ", "> ", "---", "**", "*", "[", "](", ")", "  ", "").Array[0, 6],
                (a, b) => "---\ndocument_type: terms\ntitle: T\n---\n" + string.Concat(a.Zip(b, (x, y) => y + x + "\n")))),
            (1, Inputs.Noise));
        Fuzzing.Check(Gen.Select(texts, Gen.Bool), input =>
        {
            var (text, asBytes) = input;
            // Latin-1 turns a character such as é into a single byte that is not valid UTF-8, and
            // one above U+00FF into a question mark, so the parser also meets wrongly encoded
            // files.
            var bytes = asBytes ? Encoding.UTF8.GetBytes(text) : Encoding.Latin1.GetBytes(text);
            try
            {
                var doc = LegalLibrary.ParseDocument("doc", bytes);
                Assert.NotEmpty(doc.DocumentType);
                Assert.NotNull(doc.RawText);
                Assert.All(doc.Blocks, b => Assert.NotNull(b.Text));
                // A document that parsed must also serialise; the result is dropped because only
                // an exception matters here.
                System.Text.Json.JsonSerializer.Serialize(doc);
            }
            catch (InvalidOperationException e)
            {
                Assert.Contains("'doc'", e.Message);
            }
        });
    }

    /// <summary>
    /// A colon separates configuration levels and a number is a list index, so Products:0:Diamonds
    /// sets a field of the first product. Product 1 gets at most an id, which may be the same as
    /// that of product 0.
    /// </summary>
    private static readonly string[] SettingNames =
    [
        "AppId", "AppSecret", "DatabasePath", "SessionKey", "SessionDays", "EnableDeviceSignIn", "LegalFolder", "EnableLocalStoreVerifier",
        "RateLimitPerMinute", "MaxBodyBytes", "MaxCloudValueLength", "MaxCloudKeysPerPlayer", "TimestampToleranceSeconds",
        "SqliteSynchronous", "Google:WebClientId", "Google:KeySetPath", "Google:KeySetJson", "Google:Issuers:0",
        "Products:0:ProductId", "Products:0:Diamonds", "Products:0:FirstPurchaseBonus", "Products:0:Enabled", "Products:1:ProductId",
    ];

    /// <summary>
    /// Settings of any value load, validate and resolve, or fail with the one error the program reports by name; the
    /// key set and the session key are read as at start.
    /// </summary>
    [Fact]
    public void Settings_of_any_value_run_or_are_refused_by_name()
    {
        var value = Gen.Frequency((3, Gen.OneOf(Inputs.EdgeScalars)), (2, Inputs.Noise), (1, Gen.OneOf("Full", "normal", "true", "False", "Ym9ndXM=",
            Convert.ToBase64String(new byte[32]), "{\"keys\":[]}", "{\"keys\":[{\"kty\":\"RSA\",\"n\":\"AQAB\",\"e\":\"AQAB\"}]}")));
        var entries = Gen.Select(Gen.OneOf(SettingNames), value).Array[0, 8];
        Fuzzing.Check(entries, pairs =>
        {
            var values = new Dictionary<string, string?> { ["Velkorn:AppId"] = "app", ["Velkorn:AppSecret"] = "s" };
            // A name drawn twice keeps its last value, and a drawn AppId or AppSecret replaces the
            // sound one set above.
            foreach (var (name, value) in pairs) values["Velkorn:" + name] = value;
            var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
            try
            {
                var settings = ServerSettings.Load(config);
                settings.Validate();
                settings.ResolveDatabasePath();
                settings.ResolveLegalFolder();
                if (!string.IsNullOrWhiteSpace(settings.SessionKey)) SessionTokens.LoadKey(settings, "unused.db");
                // Only the constructor is of interest: it has to accept the key set or refuse it
                // with the expected exception.
                if (settings.Google.IsConfigured && !string.IsNullOrWhiteSpace(settings.Google.KeySetJson))
                    _ = new GoogleIdTokenVerifier(settings.Google, TimeProvider.System);
            }
            catch (InvalidOperationException e)
            {
                // The message must contain either the settings prefix or the words key set. An
                // exception of another type is not caught and fails the test.
                Assert.Matches("Velkorn:|key set", e.Message);
            }
        });
    }

    /// <summary>A session token whose signature is right but whose claims are anything gives a user or nothing.</summary>
    [Fact]
    public void A_signed_session_token_with_any_claims_gives_a_user_or_nothing()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var sessions = new SessionTokens(key, TimeSpan.FromDays(1), TimeProvider.System);
        // Takes the first of the token's dot-separated parts from a real token, so the header is
        // sound and only the claims vary.
        var header = sessions.Issue("u").Token.Split('.')[0];
        // The exp of the seed lies far ahead, so claims that keep it are not turned away merely as
        // expired.
        var claims = Inputs.Texts(["{\"sub\":\"u1\",\"iat\":1700000000,\"exp\":4102444800,\"jti\":\"ab\"}"], "sub", "iat", "exp", "jti");
        // Four tokens in five are signed after their claims were mutated. The rest are damaged as
        // a whole, which also reaches the signature check and the splitting into parts.
        Fuzzing.Check(Gen.Frequency((4, claims.Select(c => Sign(header, c, key))), (1, Inputs.Mutations(sessions.Issue("u1").Token))), token =>
        {
            var user = sessions.Validate(token);
            // An empty user name must not come out: the answer is null or a name with at least one
            // character.
            Assert.True(user is null || user.Length > 0);
        });
    }

    /// <summary>
    /// Builds a token as SessionTokens expects it: HMAC-SHA256 over the encoded header and claims
    /// joined by a dot. Base64url text is plain ASCII, so the ASCII encoding loses nothing.
    /// </summary>
    private static string Sign(string header, string claims, byte[] key)
    {
        var input = header + "." + Base64Url.Encode(Encoding.UTF8.GetBytes(claims));
        return input + "." + Base64Url.Encode(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(input)));
    }

    /// <summary>A Google ID token signed with a trusted key but holding anything is accepted or refused, never thrown.</summary>
    [Fact]
    public async Task A_signed_google_token_with_any_header_and_claims_is_accepted_or_refused()
    {
        // One key pair serves all inputs, as making a 2048-bit key for each would be slow. Only
        // the public half goes into the key set; the private half stays here for signing.
        using var rsa = RSA.Create(2048);
        var p = rsa.ExportParameters(false);
        var keySet = $"{{\"keys\":[{{\"kty\":\"RSA\",\"use\":\"sig\",\"kid\":\"k1\",\"n\":\"{Base64Url.Encode(p.Modulus)}\",\"e\":\"{Base64Url.Encode(p.Exponent)}\"}}]}}";
        var verifier = new GoogleIdTokenVerifier(new GoogleSignInSettings { WebClientId = "web", KeySetJson = keySet }, TimeProvider.System);
        // The second seed has no kid, so a token that does not say which key signed it is tried
        // too.
        var headers = Inputs.Texts(["{\"alg\":\"RS256\",\"kid\":\"k1\"}", "{\"alg\":\"RS256\"}"], "alg", "kid", "RS256", "k1");
        var claims = Inputs.Texts(["{\"iss\":\"https://accounts.google.com\",\"aud\":\"web\",\"sub\":\"g1\",\"exp\":4102444800,\"iat\":1700000000,\"nonce\":\"n\",\"name\":\"Ada\"}"],
            "iss", "aud", "sub", "exp", "iat", "nonce", "name", "web", "https://accounts.google.com");
        await Fuzzing.CheckAsync(Gen.Select(headers, claims), async input =>
        {
            var signingInput = Base64Url.Encode(Encoding.UTF8.GetBytes(input.Item1)) + "." + Base64Url.Encode(Encoding.UTF8.GetBytes(input.Item2));
            // Signs after the header and claims are generated, so the signature fits even when
            // they are nonsense.
            var signature = rsa.SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // The expected nonce equals the one in the claims seed, so claims that keep it match
            // and others do not.
            var result = await verifier.VerifyAsync(signingInput + "." + Base64Url.Encode(signature), "n");
            // Exactly one of the identity and the failure must be set.
            Assert.True(result.Identity is null != (result.Failure is null));
        }, iterations: Math.Max(1, Fuzzing.Iterations / 4));
    }
}
