using CsCheck;
using Velkorn.Engine;
using Velkorn.Fuzz.Tests.Support;

namespace Velkorn.Fuzz.Tests;

/// <summary>Sealed values read back from a preference store that may have been damaged or edited.</summary>
public sealed class ProtectedStoreFuzzTests : IDisposable
{
    private const string Key = "auth_token";

    public ProtectedStoreFuzzTests()
    {
        Prefs.UseMemory();
        ProtectedStore.UseEphemeralKey();
        ProtectedStore.Log = _ => { };
    }

    public void Dispose() => ProtectedStore.Log = line => Console.Error.WriteLine(line);

    [Fact]
    public void An_altered_sealed_value_never_opens_to_another_text_and_stays_as_stored()
    {
        var plains = new[] { "", "eyJhbGciOiJIUzI1NiJ9.payload.sig", "\u00e9\u4e2d" };
        var sealedValues = plains.Select(v => ProtectedStore.Seal(Key, v)).ToArray();
        var texts = Gen.Frequency(
            (6, Inputs.Mutations(sealedValues)),
            (2, Inputs.Noise.Select(n => ProtectedStore.Prefix + n)),
            (1, Gen.Byte.Array[0, 60].Select(b => ProtectedStore.Prefix + Convert.ToBase64String(b))));
        Fuzzing.Check(texts, stored =>
        {
            if (!stored.StartsWith(ProtectedStore.Prefix, StringComparison.Ordinal)) return;
            Prefs.SetString(Key, stored);
            // An edit may leave the sealed bytes as they were (base64 skips white space); any other reads as the default.
            Assert.Contains(ProtectedStore.GetString(Key, "fallback"), plains.Append("fallback"));
            Assert.Equal(stored, Prefs.GetString(Key));
        });
    }

    [Fact]
    public void A_plain_legacy_value_reads_as_it_is_and_is_sealed_in_place()
    {
        Fuzzing.Check(Inputs.Noise.Where(n => !n.StartsWith(ProtectedStore.Prefix, StringComparison.Ordinal)), plain =>
        {
            Prefs.SetString(Key, plain);
            Assert.Equal(plain, ProtectedStore.GetString(Key, "fallback"));
            Assert.StartsWith(ProtectedStore.Prefix, Prefs.GetString(Key), StringComparison.Ordinal);
            // Text that is not UTF-8 comes back with its lone surrogates replaced, as any stored text would.
            Assert.Equal(System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(plain)), ProtectedStore.GetString(Key, "fallback"));
        });
    }

    /// <summary>
    /// Whatever is stored as the installation's identity, the token handed out is a well-formed one; a sound stored
    /// identity is kept, and only one that cannot be used is replaced.
    /// </summary>
    [Fact]
    public void The_installation_identity_is_kept_when_sound_and_made_again_when_not()
    {
        Fuzzing.Check(Gen.Frequency((3, Inputs.Mutations("AAAAAAAAAAAAAAAAAAAAAA", "q1w2-e3r4_t5y6u7i8o9p0")), (1, Inputs.Noise)), stored =>
        {
            Prefs.DeleteAll();
            ProtectedStore.SetString(Velkorn.Online.InstallationIdentity.SecretKey, stored);
            var token = Velkorn.Online.InstallationIdentity.GetOrCreateIdToken();
            Assert.Matches("^device:[A-Za-z0-9_-]{22}$", token);
            var sound = stored.Length == 22 && stored.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
            Assert.Equal(sound, token == "device:" + stored);
            Assert.Equal(token, Velkorn.Online.InstallationIdentity.GetOrCreateIdToken());
        });
    }
}
