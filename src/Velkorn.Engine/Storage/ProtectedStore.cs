using System.Security.Cryptography;
using System.Text;

namespace Velkorn.Engine;

/// <summary>
/// Texts kept encrypted at rest in the preference store (the session token, the installation
/// identity). Each value is sealed with AES-GCM under a random 256-bit key of this installation
/// and stored as "pv1:" + base64(nonce | ciphertext | tag), bound to its preference key so a
/// sealed value cannot be moved to another key.
/// <para>
/// What it protects: the protected texts are never plain in the prefs file, nor in its backups,
/// damaged copies, cloud copies or anything else that carries the data folder without the key
/// file, which lives beside the data folder (see <see cref="DataFolder.KeyFilePath"/>) with mode
/// 0600 on Unix.
/// </para>
/// <para>
/// What it does not protect: anyone who can read files as this user (malware, another program
/// of the user, an administrator) can read the key file and decrypt the values. It is not a
/// password vault.
/// </para>
/// <para>
/// A plain legacy value (without the "pv1:" prefix) is still read; on that first read it is
/// sealed in the store at once, so the next save of the store writes it protected.
/// </para>
/// <para>
/// Until <see cref="Configure"/> or <see cref="UseEphemeralKey"/> is called, a key kept in memory
/// for this run is used (headless runs); values sealed with it cannot be read in a later run.
/// </para>
/// </summary>
public static class ProtectedStore
{
    public const string Prefix = "pv1:";
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] AssociatedPrefix = Encoding.UTF8.GetBytes("velkorn-protected-v1\0");

    private static readonly object Gate = new();
    private static byte[]? _key;
    private static bool _configured;
    // Keys already reported as unreadable, so a token read on every request is logged once.
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    static ProtectedStore()
    {
        Prefs.DeletedAll += OnDeletedAll;
    }

    /// <summary>Where log lines go (never with a protected value in them).</summary>
    public static Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>The key file in use, or null for a key kept in memory.</summary>
    public static string? KeyFilePath { get; private set; }

    /// <summary>
    /// Uses the installation key in <paramref name="keyFilePath"/>, creating it (mode 0600) when
    /// missing. A damaged key file is set aside and replaced. Returns false when no key file could
    /// be read or made; protected values then last for this run only. A file problem never
    /// throws.
    /// </summary>
    public static bool Configure(string keyFilePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyFilePath);
        var path = Path.GetFullPath(keyFilePath);
        byte[]? key = null;
        try
        {
            key = LoadOrCreateKey(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log($"ProtectedStore: cannot use the key file {path} ({e.Message}); protected values will last for this run only");
        }
        lock (Gate)
        {
            _key = key ?? RandomNumberGenerator.GetBytes(KeySize);
            _configured = true;
            KeyFilePath = key is null ? null : path;
            Reported.Clear();
        }
        return key is not null;
    }

    /// <summary>A fresh key kept in memory only (tests, runs without a data folder).</summary>
    public static void UseEphemeralKey()
    {
        lock (Gate)
        {
            _key = RandomNumberGenerator.GetBytes(KeySize);
            _configured = true;
            KeyFilePath = null;
            Reported.Clear();
        }
    }

    /// <summary>Seals <paramref name="value"/> and stores it in the preference store under <paramref name="key"/>.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var sealedText = Seal(key, value ?? "");
        lock (Gate) Reported.Remove(key);
        Prefs.SetString(key, sealedText);
    }

    /// <summary>
    /// The text under <paramref name="key"/>; <paramref name="defaultValue"/> when missing, not a
    /// text, or not readable with this installation's key (wrong key, tampered). Never throws.
    /// </summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Prefs.HasKey(key)) return defaultValue;
        const string missing = "\0missing";
        var stored = Prefs.GetString(key, missing);
        if (ReferenceEquals(stored, missing)) return defaultValue;

        if (!stored.StartsWith(Prefix, StringComparison.Ordinal))
        {
            // A legacy plain value: seal it now, unless the key is only a stand-in for this run
            // and sealing would make the value unreadable after a restart.
            bool seal;
            lock (Gate) seal = _configured;
            if (seal) Prefs.SetString(key, Seal(key, stored));
            return stored;
        }

        if (TryOpen(key, stored, out var plain)) return plain;
        bool first;
        lock (Gate) first = Reported.Add(key);
        if (first) Log($"ProtectedStore: the value under \"{key}\" cannot be decrypted (other key or altered); reading the default");
        return defaultValue;
    }

    public static bool HasKey(string key) => Prefs.HasKey(key);

    public static void DeleteKey(string key)
    {
        lock (Gate) Reported.Remove(key);
        Prefs.DeleteKey(key);
    }

    /// <summary>Flushes the preference store, which holds the sealed values.</summary>
    public static void Save() => Prefs.Save();

    private static void OnDeletedAll()
    {
        lock (Gate) Reported.Clear();
    }

    private static byte[] CurrentKey()
    {
        lock (Gate)
        {
            if (_key is null)
            {
                _key = RandomNumberGenerator.GetBytes(KeySize);
                Log("ProtectedStore: no key file configured; protected values will last for this run only");
            }
            return _key;
        }
    }

    private static byte[] AssociatedData(string key)
    {
        var data = new byte[AssociatedPrefix.Length + Encoding.UTF8.GetByteCount(key)];
        AssociatedPrefix.CopyTo(data, 0);
        Encoding.UTF8.GetBytes(key, 0, key.Length, data, AssociatedPrefix.Length);
        return data;
    }

    internal static string Seal(string key, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var blob = new byte[NonceSize + plain.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(CurrentKey(), TagSize))
            aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), AssociatedData(key));
        CryptographicOperations.ZeroMemory(plain);
        return Prefix + Convert.ToBase64String(blob);
    }

    private static bool TryOpen(string key, string stored, out string plain)
    {
        plain = "";
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(stored[Prefix.Length..]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (blob.Length < NonceSize + TagSize) return false;
        var length = blob.Length - NonceSize - TagSize;
        var output = new byte[length];
        try
        {
            using var aes = new AesGcm(CurrentKey(), TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, length),
                blob.AsSpan(NonceSize + length), output, AssociatedData(key));
        }
        catch (CryptographicException)
        {
            return false;
        }
        plain = Encoding.UTF8.GetString(output);
        CryptographicOperations.ZeroMemory(output);
        return true;
    }

    private static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == KeySize)
            {
                TightenMode(path);
                return existing;
            }
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}";
            File.Move(path, aside);
            Log($"ProtectedStore: the key file {path} is damaged; set aside as {aside}, values sealed with it read as defaults");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(key);
                stream.Flush(flushToDisk: true);
            }
            // No overwrite: if another start made the key first, that one wins and is used.
            File.Move(temp, path, overwrite: false);
            return key;
        }
        catch (IOException) when (File.Exists(path))
        {
            var winner = File.ReadAllBytes(path);
            if (winner.Length != KeySize) throw;
            return winner;
        }
        finally
        {
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
        }
    }

    private static void TightenMode(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~owner) == 0) return;
        File.SetUnixFileMode(path, mode & owner);
        Log($"ProtectedStore: the key file {path} was readable by others; now readable by its owner only");
    }
}
