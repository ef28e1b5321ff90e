/*
 * Checks that preferences written to disk come back exactly and survive interrupted writes, damage
 * and refused access. Flush hands a snapshot to a writer that works in the background, and
 * WaitForPendingWrites blocks until it has been dealt with, so tests call it before they look at
 * the disk. Open makes another persistence on the same temporary folder, which plays the part of
 * the next program start. Hooks before the write and before the rename let a test hold the writer
 * at a known point, and LogSink gathers what is reported.
 */
using System.Text;

namespace Velkorn.Engine.Tests.Storage;

public sealed class FilePrefsPersistenceTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly LogSink _log = new();
    /// <summary>
    /// Holds each persistence made by Open so that Dispose can close them all.
    /// </summary>
    private readonly List<FilePrefsPersistence> _opened = new();

    public void Dispose()
    {
        // Persistences go first, because disposing one can still write a pending snapshot into the
        // folder that is deleted next.
        foreach (var p in _opened) p.Dispose();
        _temp.Dispose();
    }

    private FilePrefsPersistence Open()
    {
        var p = new FilePrefsPersistence(_temp.Path, log: _log.Add);
        _opened.Add(p);
        return p;
    }

    private string StorePath => Path.Combine(_temp.Path, FilePrefsPersistence.DefaultFileName);

    private string[] DamagedCopies() =>
        Directory.GetFiles(_temp.Path, FilePrefsPersistence.DefaultFileName + ".damaged-*");

    private static Dictionary<string, PrefValue> Ints(params (string Key, int Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => PrefValue.FromInt(e.Value));

    [Fact]
    public void Every_value_kind_reads_back_exactly_in_a_new_persistence()
    {
        // Edge values for the text form: 16777217f is not representable and is already 16777216
        // here, and 1e-45f is the same value as float.Epsilon.
        var floats = new[]
        {
            0.1f, 1f / 3f, -0f, float.Epsilon, 1.17549421E-38f /* subnormal */, float.MaxValue, float.MinValue,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity, 16777217f, 3.4028235E+38f, 1e-45f,
        };
        var texts = new[]
        {
            "", "plain", "日本語のテキスト", "emoji 🎮⚙️", "quote \" backslash \\ slash /", "line\nbreak\ttab\r",
            "control \u0001\u001f", "<html>&amp;</html>", "Ünïcödé ÿ ß", "\u2028\u2029", "{\"Items\":[{\"a\":1}]}",
        };
        var values = new Dictionary<string, PrefValue>
        {
            ["int.max"] = PrefValue.FromInt(int.MaxValue),
            ["int.min"] = PrefValue.FromInt(int.MinValue),
            ["int.zero"] = PrefValue.FromInt(0),
            ["ключ 🔑"] = PrefValue.FromText("unicode key"),
        };
        for (var i = 0; i < floats.Length; i++) values[$"float.{i}"] = PrefValue.FromFloat(floats[i]);
        for (var i = 0; i < texts.Length; i++) values[$"text.{i}"] = PrefValue.FromText(texts[i]);

        var writer = Open();
        writer.Flush(values);
        writer.WaitForPendingWrites();

        var loaded = Open().Load();

        Assert.Equal(values.Count, loaded.Count);
        foreach (var (key, expected) in values)
        {
            var actual = loaded[key];
            Assert.Equal(expected.Kind, actual.Kind);
            switch (expected.Kind)
            {
                case PrefKind.Int: Assert.Equal(expected.Int, actual.Int); break;
                case PrefKind.Float:
                    // Bits are compared because == treats -0f and 0f as equal, which would hide a
                    // lost sign, and NaN as unequal to itself.
                    Assert.Equal(BitConverter.SingleToInt32Bits(expected.Float), BitConverter.SingleToInt32Bits(actual.Float));
                    break;
                default: Assert.Equal(expected.Text, actual.Text); break;
            }
        }
        Assert.Empty(DamagedCopies());
        // Non-ASCII stays readable in the UTF-8 file.
        Assert.Contains("日本語のテキスト", File.ReadAllText(StorePath, Encoding.UTF8));
    }

    [Fact]
    public void A_burst_of_flushes_is_coalesced_and_the_newest_snapshot_wins()
    {
        var persistence = Open();
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var first = true;
        // Only the first write stops here; later ones pass straight through. The ten-second limits
        // keep a failing test from hanging forever.
        persistence.BeforeWrite = () =>
        {
            if (!first) return;
            first = false;
            writing.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };

        persistence.Flush(Ints(("n", 0)));
        // The write of 0 must have begun before the burst starts. Otherwise the writer could pick
        // up a later snapshot first, and the count checked below would depend on timing.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));
        for (var i = 1; i <= 200; i++) persistence.Flush(Ints(("n", i)));
        release.Set();
        persistence.WaitForPendingWrites();

        // One write for 0 and one for 200: snapshots 1 to 199 were replaced while the writer was
        // held and never reached the disk.
        Assert.Equal(2, persistence.WriteCount);
        Assert.Equal(200, Open().Load()["n"].Int);
    }

    [Fact]
    public void The_old_file_stays_whole_while_a_write_is_under_way()
    {
        var persistence = Open();
        persistence.Flush(Ints(("gold", 1)));
        persistence.WaitForPendingWrites();

        using var synced = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Holds the writer when the temporary file exists but has not yet taken the place of the
        // store.
        persistence.BeforeRename = () => { synced.Set(); release.Wait(TimeSpan.FromSeconds(10)); };
        persistence.Flush(Ints(("gold", 2), ("diamond", 5)));
        Assert.True(synced.Wait(TimeSpan.FromSeconds(10)));

        // The bytes are parsed directly, since opening and loading a second persistence removes a
        // leftover temporary file and would disturb the write being held.
        var during = FilePrefsPersistence.Parse(File.ReadAllBytes(StorePath));
        // A null Problem means the file was read whole, with nothing skipped or repaired.
        Assert.Null(during.Problem);
        Assert.Equal(1, during.Values["gold"].Int);
        Assert.True(File.Exists(persistence.TempPath));

        release.Set();
        persistence.WaitForPendingWrites();
        var after = FilePrefsPersistence.Parse(File.ReadAllBytes(StorePath));
        Assert.Null(after.Problem);
        Assert.Equal(2, after.Values["gold"].Int);
        // The rename uses up the temporary file, so its absence shows that the new content was
        // moved into place.
        Assert.False(File.Exists(persistence.TempPath));
    }

    [Fact]
    public void A_temp_file_left_by_a_killed_write_is_ignored_and_removed()
    {
        var writer = Open();
        writer.Flush(Ints(("level", 7)));
        writer.WaitForPendingWrites();
        // Text that breaks off inside a key, as a process killed in mid-write would leave it.
        File.WriteAllText(writer.TempPath, "{\"format\":\"velkorn-prefs\",\"version\":1,\"entries\":[{\"key\":\"lev");

        var loaded = Open().Load();

        Assert.Equal(7, loaded["level"].Int);
        Assert.False(File.Exists(writer.TempPath));
        // The leftover is simply deleted. It is not kept as a damaged copy, because the real store
        // beside it was whole.
        Assert.Empty(DamagedCopies());
    }

    [Fact]
    public void A_missing_file_is_an_empty_store()
    {
        Assert.Empty(Open().Load());
        // Loading alone must not create a store file; one appears only after a flush.
        Assert.Empty(Directory.GetFiles(_temp.Path));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_reads_normally()
    {
        // Editors on some systems save UTF-8 with a leading byte-order mark.
        var good = new MemoryStream();
        FilePrefsPersistence.Serialize(new Dictionary<string, PrefValue>
        {
            ["gold"] = PrefValue.FromInt(120),
            ["name"] = PrefValue.FromText("Ünïcödé"),
        }, good);
        File.WriteAllBytes(StorePath, [0xEF, 0xBB, 0xBF, .. good.ToArray()]);

        var loaded = Open().Load();

        Assert.Equal(120, loaded["gold"].Int);
        Assert.Equal("Ünïcödé", loaded["name"].Text);
        Assert.Empty(DamagedCopies());
        // An empty log shows that the mark is accepted as normal input, not treated as damage and
        // repaired.
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Each damage is written as "verb:argument" and carried out by Damage. The markers match the
    /// spacing and indentation that Serialize produces, so a change to that layout means changing
    /// these rows too.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        // case name, how the good file is damaged, keys expected to survive
        { "empty file", "cut:0", "" },
        { "cut inside the header", "cut:12", "" },
        { "cut inside the third entry", "cutat:\"c\"", "a,b" },
        { "cut inside the first entry", "cutat:\"a\"", "" },
        { "cut before the closing bracket", "cutat:\n  ]", "a,b,c" },
        { "last byte missing", "cut:-1", "a,b,c" },
        { "not JSON", "text:\u0000\u0001garbage", "" },
        { "a JSON list, not an object", "text:[1,2,3]", "" },
        { "another program's JSON", "text:{\"volume\":3}", "" },
        { "unknown version", "replace:\"version\": 1|\"version\": 9", "" },
        { "int entry holding a text", "replace:\"value\": 2|\"value\": \"two\"", "a,c" },
        { "int entry out of range", "replace:\"value\": 2|\"value\": 99999999999", "a,c" },
        { "unknown kind", "replace:\"kind\": \"int\"|\"kind\": \"bool\"", "b,c" },
        { "entry without a key", "replace:\"key\": \"b\",|", "a,c" },
        { "garbage after the end", "append:}}", "a,b,c" },
        { "invalid UTF-8 inside a text", "bytes:lo wor", "a,b" },
    };

    /// <summary>
    /// Saves three entries, damages the bytes and loads them. The readable entries must come back,
    /// the damaged file must be kept under another name, and the store must be rewritten from what
    /// was saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_what_can_be_read_and_is_set_aside(string name, string damage, string expectedKeys)
    {
        var good = new MemoryStream();
        FilePrefsPersistence.Serialize(new Dictionary<string, PrefValue>
        {
            ["a"] = PrefValue.FromInt(1),
            ["b"] = PrefValue.FromInt(2),
            ["c"] = PrefValue.FromText("hello world"),
        }, good);
        var bytes = Damage(good.ToArray(), damage);
        File.WriteAllBytes(StorePath, bytes);

        var persistence = Open();
        var loaded = persistence.Load();

        var expected = expectedKeys.Length == 0 ? Array.Empty<string>() : expectedKeys.Split(',');
        // Keys are sorted on both sides of the check, so the order in which the loader adds
        // entries does not matter.
        Assert.Equal(expected, loaded.Keys.Order(StringComparer.Ordinal).ToArray());
        if (loaded.TryGetValue("a", out var a)) Assert.Equal(1, a.Int);
        if (loaded.TryGetValue("c", out var c)) Assert.Equal("hello world", c.Text);

        var aside = Assert.Single(DamagedCopies());
        // The copy must equal the damaged input byte for byte, so whatever the loader could not
        // read can still be recovered by hand.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(_log.Lines, l => l.StartsWith("FilePrefsPersistence:", StringComparison.Ordinal) && l.Contains("damaged"));

        // What was kept is written back as a sound file, so the next start is clean.
        persistence.WaitForPendingWrites();
        // With nothing salvaged no new store is written, and since the damaged one was moved away,
        // the path is empty.
        if (expected.Length == 0)
        {
            Assert.False(File.Exists(StorePath), name);
        }
        else
        {
            var reread = FilePrefsPersistence.Parse(File.ReadAllBytes(StorePath));
            Assert.Null(reread.Problem);
            Assert.Equal(expected, reread.Values.Keys.Order(StringComparer.Ordinal).ToArray());
        }
    }

    private static byte[] Damage(byte[] good, string damage)
    {
        var text = Encoding.UTF8.GetString(good);
        // Splits at the first colon only, because arguments such as "version": 1 contain colons
        // themselves.
        var (verb, arg) = (damage[..damage.IndexOf(':')], damage[(damage.IndexOf(':') + 1)..]);
        switch (verb)
        {
            case "cut":
                var n = int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture);
                // A negative count is taken from the end: -1 keeps all but the last byte, while 12
                // keeps the first twelve.
                return good[..(n < 0 ? good.Length + n : n)];
            case "cutat":
                // Cuts in the middle of the marker. For "c" with its quotes, 3 / 2 = 1, so the
                // text ends just after the opening quote; for the closing bracket, 4 / 2 = 2 keeps
                // the newline and one space.
                return Encoding.UTF8.GetBytes(text[..(text.IndexOf(arg, StringComparison.Ordinal) + arg.Length / 2)]);
            case "text":
                return Encoding.UTF8.GetBytes(arg);
            case "replace":
                // Only the first match is changed, so the unknown kind hits entry a and leaves b
                // and c. An empty right side deletes the marker, which is how entry b loses its
                // key.
                var parts = arg.Split('|');
                var at = text.IndexOf(parts[0], StringComparison.Ordinal);
                // Fails loudly if the layout has changed, since otherwise the row would no longer
                // test the damage it names.
                Assert.True(at >= 0, $"marker {parts[0]} not in {text}");
                return Encoding.UTF8.GetBytes(text[..at] + parts[1] + text[(at + parts[0].Length)..]);
            case "append":
                return [.. good, .. Encoding.UTF8.GetBytes(arg)];
            case "bytes":
                var i = text.IndexOf(arg, StringComparison.Ordinal);
                var result = Encoding.UTF8.GetBytes(text);
                // The character index is turned into a byte offset, as the two differ after
                // non-ASCII text. 0xFF can never occur in valid UTF-8, so the text of entry c
                // becomes unreadable while a and b survive.
                result[Encoding.UTF8.GetByteCount(text[..i])] = 0xFF;
                return result;
            default:
                throw new ArgumentException(damage);
        }
    }

    [Fact]
    public void A_failed_write_is_logged_and_tried_again()
    {
        var persistence = Open();
        // A folder where the temporary file should go makes every write fail.
        Directory.CreateDirectory(persistence.TempPath);

        persistence.Flush(Ints(("gold", 10)));
        persistence.WaitForPendingWrites();   // must return even though the disk refuses
        Assert.NotNull(persistence.LastWriteError);
        // The failure happens at the temporary file, before the store path is touched.
        Assert.False(File.Exists(StorePath));
        Assert.Contains(_log.Lines, l => l.StartsWith("FilePrefsPersistence:", StringComparison.Ordinal) && l.Contains("failed"));

        // The wait at pause or quit tries the failed snapshot once more.
        Directory.Delete(persistence.TempPath);
        // No new Flush is made here, so the value 10 can only come from the snapshot kept after
        // the failure.
        persistence.WaitForPendingWrites();
        Assert.Null(persistence.LastWriteError);
        Assert.Equal(10, FilePrefsPersistence.Parse(File.ReadAllBytes(StorePath)).Values["gold"].Int);

        // And a later flush carries on normally.
        persistence.Flush(Ints(("gold", 11)));
        persistence.WaitForPendingWrites();
        Assert.Equal(11, FilePrefsPersistence.Parse(File.ReadAllBytes(StorePath)).Values["gold"].Int);
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_before_the_first_save_can_replace_it()
    {
        if (OperatingSystem.IsWindows()) return;
        var good = new MemoryStream();
        FilePrefsPersistence.Serialize(Ints(("gold", 900)), good);
        File.WriteAllBytes(StorePath, good.ToArray());
        File.SetUnixFileMode(StorePath, UnixFileMode.None);
        try
        {
            // Permission bits do not stop an account such as root. If the file opens, the case
            // cannot be set up and the test ends; the exception below is the path on which it goes
            // on.
            using var probe = File.OpenRead(StorePath);
            return;   // running with rights that read it anyway
        }
        catch (UnauthorizedAccessException) { }

        var persistence = Open();
        // An unreadable file loads as empty. Were it left in place, the flush of 0 that follows
        // would replace the 900 the player still had.
        Assert.Empty(persistence.Load());
        persistence.Flush(Ints(("gold", 0)));
        persistence.WaitForPendingWrites();

        var kept = Assert.Single(DamagedCopies());
        // The moved file still has no permissions, so reading must be allowed again before its
        // content can be checked.
        File.SetUnixFileMode(kept, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(900, FilePrefsPersistence.Parse(File.ReadAllBytes(kept)).Values["gold"].Int);
    }

    [Fact]
    public void The_writer_makes_a_missing_data_folder()
    {
        var folder = _temp.Combine("not", "there", "yet");
        // Neither the constructor nor Load may fail on a folder that does not exist; it has to be
        // there only once something is written.
        using var persistence = new FilePrefsPersistence(folder, log: _log.Add);
        Assert.Empty(persistence.Load());

        persistence.Flush(Ints(("gold", 1)));
        persistence.WaitForPendingWrites();

        Assert.Equal(1, FilePrefsPersistence.Parse(File.ReadAllBytes(persistence.FilePath)).Values["gold"].Int);
    }

    [Fact]
    public void Dispose_writes_what_is_pending_and_a_late_flush_is_not_lost()
    {
        // Made without Open because disposal is the thing being tested here.
        var persistence = new FilePrefsPersistence(_temp.Path, log: _log.Add);
        persistence.Flush(Ints(("wave", 3)));
        persistence.Dispose();
        Assert.Equal(3, Open().Load()["wave"].Int);

        // After Dispose a flush is still accepted, and waiting makes it durable. The second
        // Dispose must then do no harm.
        persistence.Flush(Ints(("wave", 4)));
        persistence.WaitForPendingWrites();
        persistence.Dispose();
        Assert.Equal(4, Open().Load()["wave"].Int);
    }
}

/// <summary>
/// Prefs is static, so these tests share a collection that never runs in parallel with others.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class FilePrefsThroughPrefsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        // Prefs is switched to memory before the file persistence is closed, so the static store
        // never points at a disposed object. The cast gives null for a persistence that needs no
        // disposal.
        var used = Prefs.Persistence as IDisposable;
        Prefs.UseMemory();
        used?.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Save_then_WaitForWrites_makes_the_store_durable()
    {
        Prefs.Use(new FilePrefsPersistence(_temp.Path));
        Prefs.SetInt("Gold", 250);
        Prefs.SetFloat("Volume", 0.35f);
        Prefs.SetString("Name", "Gearwright ⚙");
        Prefs.Save();
        // The first persistence is not disposed before the second one reads, so the values must
        // have reached the disk through this wait alone.
        Prefs.WaitForWrites();

        // A second process on the same folder (the first one was killed after the wait).
        using var next = new FilePrefsPersistence(_temp.Path);
        var loaded = next.Load();
        Assert.Equal(250, loaded["Gold"].Int);
        Assert.Equal(0.35f, loaded["Volume"].Float);
        Assert.Equal("Gearwright ⚙", loaded["Name"].Text);
    }
}
