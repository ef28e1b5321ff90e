/*
 * Checks that ProtectedStore keeps values encrypted inside Prefs, reads them back, and falls back
 * to the default when they cannot be decrypted. Values live in Prefs as a prefix followed by
 * Base64, while the key is either held for this run only or kept in a file set by Configure. Both
 * classes are static, so every test starts from memory preferences, a new key and a captured log,
 * and Dispose puts the shared state back.
 */
using System.Text;

namespace Velkorn.Engine.Tests.Storage;

[Collection(PrefsCollection.Name)]
public sealed class ProtectedStoreTests : IDisposable
{
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.session-token-4711";
    private readonly TempFolder _temp = new();
    private readonly LogSink _log = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body replaces the log, so
    /// Dispose can restore the earlier one.
    /// </summary>
    private readonly Action<string> _previousLog = ProtectedStore.Log;

    public ProtectedStoreTests()
    {
        Prefs.UseMemory();
        ProtectedStore.Log = _log.Add;
        ProtectedStore.UseEphemeralKey();
    }

    public void Dispose()
    {
        var used = Prefs.Persistence as IDisposable;
        // The static store lets go of the file persistence before it is disposed, and the folder
        // is deleted only after that.
        Prefs.UseMemory();
        used?.Dispose();
        ProtectedStore.Log = _previousLog;
        ProtectedStore.UseEphemeralKey();
        _temp.Dispose();
    }

    /// <summary>
    /// Checks each logged line against each value, so a secret may not appear even as part of a
    /// longer message.
    /// </summary>
    private void AssertNoValueLogged(params string[] values)
    {
        foreach (var line in _log.Lines)
            foreach (var value in values)
                Assert.DoesNotContain(value, line);
    }

    [Theory]
    [InlineData(Token)]
    [InlineData("")]
    [InlineData("Ünïcödé 🎮 日本語")]
    public void A_value_reads_back_and_is_never_plain_in_the_store(string value)
    {
        ProtectedStore.SetString("auth_token", value);

        var stored = Prefs.GetString("auth_token");
        Assert.StartsWith(ProtectedStore.Prefix, stored);
        // Skipped for the empty value, because every string contains the empty string and the
        // check would fail.
        if (value.Length > 0) Assert.DoesNotContain(value, stored);
        Assert.True(ProtectedStore.HasKey("auth_token"));
        Assert.Equal(value, ProtectedStore.GetString("auth_token", "none"));
        // Random nonces: sealing the same text twice gives different stored texts.
        ProtectedStore.SetString("auth_token", value);
        Assert.NotEqual(stored, Prefs.GetString("auth_token"));
    }

    [Fact]
    public void Missing_and_non_text_values_read_as_the_default()
    {
        Assert.Equal("none", ProtectedStore.GetString("auth_token", "none"));
        // The key exists but holds a number, which must read like a missing key and not throw.
        Prefs.SetInt("auth_token", 5);
        Assert.Equal("none", ProtectedStore.GetString("auth_token", "none"));
    }

    [Fact]
    public void A_plain_legacy_token_is_read_and_the_next_save_writes_it_protected()
    {
        Prefs.Use(new FilePrefsPersistence(_temp.Path));
        var file = Path.Combine(_temp.Path, FilePrefsPersistence.DefaultFileName);
        Prefs.SetString("auth_token", Token);
        Prefs.Save();
        Prefs.WaitForWrites();
        Assert.Contains(Token, File.ReadAllText(file));

        // No SetString comes between this read and the file check, so reading the plain value and
        // then saving is enough to turn it into the protected form.
        Assert.Equal(Token, ProtectedStore.GetString("auth_token"));
        ProtectedStore.Save();
        Prefs.WaitForWrites();

        Assert.DoesNotContain(Token, File.ReadAllText(file));
        Assert.StartsWith(ProtectedStore.Prefix, Prefs.GetString("auth_token"));
        Assert.Equal(Token, ProtectedStore.GetString("auth_token"));
    }

    public enum Tamper { FlipNonce, FlipCiphertext, FlipTag, Truncate, NotBase64, MovedToAnotherKey, OtherInstallation }

    [Theory]
    [InlineData(Tamper.FlipNonce)]
    [InlineData(Tamper.FlipCiphertext)]
    [InlineData(Tamper.FlipTag)]
    [InlineData(Tamper.Truncate)]
    [InlineData(Tamper.NotBase64)]
    [InlineData(Tamper.MovedToAnotherKey)]
    [InlineData(Tamper.OtherInstallation)]
    public void A_value_that_does_not_decrypt_reads_as_the_default_and_is_logged_without_it(Tamper tamper)
    {
        ProtectedStore.SetString("auth_token", Token);
        var stored = Prefs.GetString("auth_token");
        // Without the prefix the stored text is Base64 of nonce, ciphertext and tag, in that
        // order. The cases below rely on it: byte 0 is in the nonce, byte 12 is the first of the
        // ciphertext, and the last byte is in the tag.
        var blob = Convert.FromBase64String(stored[ProtectedStore.Prefix.Length..]);
        var readKey = "auth_token";
        switch (tamper)
        {
            case Tamper.FlipNonce: blob[0] ^= 1; break;
            case Tamper.FlipCiphertext: blob[12] ^= 0x80; break;
            case Tamper.FlipTag: blob[^1] ^= 1; break;
            // Keeps 20 bytes, the 12 of the nonce and 8 more, so the tag at the end is lost.
            case Tamper.Truncate: blob = blob[..20]; break;
            // The blob itself is unchanged and only stored under another name, so this passes only
            // if the value is bound to its key name.
            case Tamper.MovedToAnotherKey: readKey = "device_secret"; break;
            // Replaces the key after sealing, as if the preferences had been copied to another
            // machine.
            case Tamper.OtherInstallation: ProtectedStore.UseEphemeralKey(); break;
        }
        var altered = tamper == Tamper.NotBase64
            ? ProtectedStore.Prefix + "%%not base64%%"
            : ProtectedStore.Prefix + Convert.ToBase64String(blob);
        Prefs.SetString(readKey, altered);

        Assert.Equal("signed-out", ProtectedStore.GetString(readKey, "signed-out"));
        // Read a second time on purpose, so that the single log line below proves the report is
        // not repeated.
        Assert.Equal("signed-out", ProtectedStore.GetString(readKey, "signed-out"));

        var line = Assert.Single(_log.Lines);   // once, not on every read
        Assert.StartsWith("ProtectedStore:", line);
        Assert.Contains(readKey, line);
        AssertNoValueLogged(Token, altered, stored[ProtectedStore.Prefix.Length..]);
    }

    [Fact]
    public void The_key_file_is_private_and_survives_a_restart()
    {
        var dataFolder = _temp.Combine("VelkornGears");
        // The key sits beside the data folder and not in it, so a copy of the folder alone does
        // not carry the key.
        var keyFile = DataFolder.KeyFilePath(dataFolder);
        Prefs.Use(new FilePrefsPersistence(dataFolder));

        Assert.True(ProtectedStore.Configure(keyFile));
        Assert.Equal(keyFile, ProtectedStore.KeyFilePath);
        Assert.Equal(32, File.ReadAllBytes(keyFile).Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // No temporary file may remain beside the key once it has been made.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(keyFile)!, "*.tmp"));

        ProtectedStore.SetString("auth_token", Token);
        ProtectedStore.Save();
        Prefs.WaitForWrites();
        var prefsFile = Path.Combine(dataFolder, FilePrefsPersistence.DefaultFileName);
        Assert.DoesNotContain(Token, File.ReadAllText(prefsFile, Encoding.UTF8));

        // Next run: same key file, same data folder.
        var old = (IDisposable)Prefs.Persistence;
        Prefs.Use(new FilePrefsPersistence(dataFolder));
        old.Dispose();
        // Drops the key held in memory, so the token can be read below only if Configure loads the
        // same key from the file.
        ProtectedStore.UseEphemeralKey();
        Assert.True(ProtectedStore.Configure(keyFile));
        Assert.Equal(Token, ProtectedStore.GetString("auth_token"));
    }

    [Fact]
    public void A_damaged_key_file_is_set_aside_and_replaced()
    {
        var keyFile = _temp.Combine("VelkornGears.key");
        // Three bytes cannot be a key, as a sound key file holds exactly 32.
        File.WriteAllBytes(keyFile, [1, 2, 3]);

        Assert.True(ProtectedStore.Configure(keyFile));

        Assert.Equal(32, File.ReadAllBytes(keyFile).Length);
        var aside = Assert.Single(Directory.GetFiles(_temp.Path, "VelkornGears.key.damaged-*"));
        // The old bytes are kept unchanged, since values sealed with a replaced key could not be
        // read without it.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(aside));
        ProtectedStore.SetString("auth_token", Token);
        Assert.Equal(Token, ProtectedStore.GetString("auth_token"));
    }

    [Fact]
    public void A_key_file_that_cannot_be_made_falls_back_to_this_run_only()
    {
        var blocker = _temp.Combine("not-a-folder");
        // A file stands where the key's folder should be, so the folder can neither be found nor
        // created.
        File.WriteAllText(blocker, "");

        Assert.False(ProtectedStore.Configure(Path.Combine(blocker, "VelkornGears.key")));

        // A null path tells callers that no key file is in use. Values still seal and open below,
        // but with a key that ends with this run.
        Assert.Null(ProtectedStore.KeyFilePath);
        Assert.Contains(_log.Lines, l => l.StartsWith("ProtectedStore:", StringComparison.Ordinal));
        ProtectedStore.SetString("auth_token", Token);
        Assert.Equal(Token, ProtectedStore.GetString("auth_token"));
    }

    [Fact]
    public void DeleteAll_and_DeleteKey_clear_protected_values()
    {
        ProtectedStore.SetString("auth_token", Token);
        ProtectedStore.SetString("device_secret", "s3cret");

        ProtectedStore.DeleteKey("device_secret");
        Assert.False(ProtectedStore.HasKey("device_secret"));
        Assert.Equal(Token, ProtectedStore.GetString("auth_token"));

        // Protected values are ordinary Prefs entries, so clearing Prefs removes them without a
        // call to ProtectedStore.
        Prefs.DeleteAll();
        Assert.False(ProtectedStore.HasKey("auth_token"));
        Assert.Equal("", ProtectedStore.GetString("auth_token"));
    }
}
