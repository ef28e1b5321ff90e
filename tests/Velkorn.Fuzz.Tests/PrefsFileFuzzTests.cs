/*
 * Checks the desktop preference store against generated files and interrupted writes. Files mixes
 * mutated sound files, random bytes, and sound files cut short or changed in one byte; the parsing
 * and loading tests draw from it, and SameValues decides whether two sets of values agree.
 * FilePrefsPersistence.Parse serves as the yardstick for loading: what it reads from the raw bytes
 * must be what a store returns. The last test hooks into a single write, copies the folder at each
 * step, then opens the copies one by one. Stores may write in the background, so a test waits for
 * pending writes before it looks at the folder.
 */
using System.Text;
using CsCheck;
using Velkorn.Engine;
using Velkorn.Fuzz.Tests.Support;

namespace Velkorn.Fuzz.Tests;

/// <summary>The desktop preference file: its reader, its start-up load, and its writer cut at every step.</summary>
public sealed class PrefsFileFuzzTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Holds int, float and text entries, with NaN, non-ASCII text and nested JSON among them.
    /// Static fields are set in textual order and Files calls Bytes(Sound) while it is being built,
    /// so this field has to stay above it.
    /// </summary>
    private static readonly Dictionary<string, PrefValue> Sound = new()
    {
        ["Gold"] = PrefValue.FromInt(120),
        ["Volume"] = PrefValue.FromFloat(0.75f),
        ["Odd"] = PrefValue.FromFloat(float.NaN),
        ["Name"] = PrefValue.FromText("Ada \u00e9\u4e2d"),
        ["DataSoldier"] = PrefValue.FromText("{\"Items\":[{\"soldierType\":1,\"Level\":4}]}"),
    };

    /// <summary>
    /// Serialises through the store's own writer, so the seeds follow whatever format it writes.
    /// Each call returns a new array, which lets a caller change bytes in place without touching
    /// another input.
    /// </summary>
    private static byte[] Bytes(IReadOnlyDictionary<string, PrefValue> values)
    {
        using var stream = new MemoryStream();
        FilePrefsPersistence.Serialize(values, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// The weights add up to 9, so about six inputs in nine are mutated text, two are a damaged
    /// sound file and one is plain random bytes.
    /// </summary>
    private static readonly Gen<byte[]> Files = Gen.Frequency(
        (6, Inputs.Texts([Encoding.UTF8.GetString(Bytes(Sound)), Encoding.UTF8.GetString(Bytes(new Dictionary<string, PrefValue>()))],
            "format", "version", "entries", "key", "kind", "value", "int", "float", "text", "velkorn-prefs").Select(Encoding.UTF8.GetBytes)),
        (1, Gen.Byte.Array[0, 200]),
        // A sound file with a byte changed or cut: what a bad disk leaves.
        (2, Gen.Select(Gen.Int[0, Bytes(Sound).Length - 1], Gen.Byte, Gen.Bool, (at, b, cut) =>
        {
            // The position runs from 0 to the last index. A cut at 0 gives an empty file and the
            // longest cut still drops one byte. A replaced byte may happen to equal the old one,
            // so the tests ask Parse whether the file is damaged and do not assume it.
            var bytes = Bytes(Sound);
            if (cut) return bytes[..at];
            bytes[at] = b;
            return bytes;
        })));

    /// <summary>
    /// The sorted keys are compared first, so a missing or extra key is reported before the lookup
    /// below could throw on it.
    /// </summary>
    private static void SameValues(IReadOnlyDictionary<string, PrefValue> expected, IReadOnlyDictionary<string, PrefValue> actual)
    {
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, value) in expected)
        {
            var other = actual[key];
            Assert.Equal(value.Kind, other.Kind);
            Assert.Equal(value.Int, other.Int);
            // Comparing bits tells -0 from 0 and one NaN pattern from another, which ordinary
            // float equality would let pass.
            Assert.Equal(BitConverter.SingleToInt32Bits(value.Float), BitConverter.SingleToInt32Bits(other.Float));
            Assert.Equal(value.Text, other.Text);
        }
    }

    [Fact]
    public void Any_bytes_parse_without_throwing_and_a_sound_reading_writes_back_the_same()
    {
        Fuzzing.Check(Files, bytes =>
        {
            var result = FilePrefsPersistence.Parse(bytes);
            Assert.NotNull(result.Values);
            // Only a reading without a problem has to survive being written and read again; a
            // damaged one need only give a non-null set of values.
            if (result.Problem is null) SameValues(result.Values, FilePrefsPersistence.Parse(Bytes(result.Values)).Values);
        });
    }

    /// <summary>
    /// Loading any file never throws and loses nothing: a sound file stays as it is; a damaged one is kept byte for
    /// byte beside the store, and the store holds what could be read from it.
    /// </summary>
    [Fact]
    public void Loading_a_damaged_file_keeps_its_bytes_and_never_throws()
    {
        var logs = new List<string>();
        var n = 0;
        Fuzzing.Check(Files, bytes =>
        {
            // Each input gets its own numbered folder, so a damaged copy left by one input cannot
            // be counted for the next.
            var folder = temp.Combine("load-" + n++);
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, FilePrefsPersistence.DefaultFileName);
            File.WriteAllBytes(file, bytes);
            Dictionary<string, PrefValue> loaded;
            using (var prefs = new FilePrefsPersistence(folder, log: logs.Add))
            {
                loaded = prefs.Load();
                // Loading a damaged file can also write the store anew, so that write has to
                // finish before the folder is examined.
                prefs.WaitForPendingWrites();
            }
            var parsed = FilePrefsPersistence.Parse(bytes);
            SameValues(parsed.Values, loaded);
            var damaged = Directory.GetFiles(folder, "*.damaged-*");
            if (parsed.Problem is null)
            {
                Assert.Empty(damaged);
                Assert.Equal(bytes, File.ReadAllBytes(file));
            }
            else
            {
                // Assert.Single demands exactly one set-aside copy and returns its path. If some
                // values could be read, the main file must now hold just those; if none could,
                // there must be no main file.
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(damaged)));
                if (loaded.Count > 0) SameValues(loaded, FilePrefsPersistence.Parse(File.ReadAllBytes(file)).Values);
                else Assert.False(File.Exists(file));
            }
            Directory.Delete(folder, recursive: true);
        }, iterations: Math.Max(1, Fuzzing.Iterations / 2));
    }

    /// <summary>
    /// The writer is stopped at every step of a write (before it starts, after each byte of the temporary file, once
    /// it is synced, after the rename): the files as they stand at that instant always load as the old values or the
    /// new ones, whole, with nothing set aside as damaged.
    /// </summary>
    [Fact]
    public void A_write_cut_at_any_step_leaves_the_old_values_or_the_new_ones()
    {
        // The old values are written and the store closed first, so each later copy starts from a
        // complete file. The two sets differ in Gold, in Name and in which keys exist, so a
        // mixture of them would match neither.
        var folder = temp.Combine("store");
        var old = new Dictionary<string, PrefValue> { ["Gold"] = PrefValue.FromInt(5), ["Name"] = PrefValue.FromText("before") };
        using (var first = new FilePrefsPersistence(folder))
        {
            first.Flush(old);
            first.WaitForPendingWrites();
        }
        var next = new Dictionary<string, PrefValue>(Sound) { ["Gold"] = PrefValue.FromInt(6) };

        var cuts = new List<(string Step, string Folder)>();
        string tempName = "";
        // Copies the store folder as it stands into a folder of its own and records the step.
        // Bytes passed in are written under the temporary file's name, giving the copy the partly
        // written file a stopped process would leave.
        void Cut(string step, byte[]? tempBytes = null)
        {
            var copy = temp.Combine("cut-" + cuts.Count);
            Directory.CreateDirectory(copy);
            // The open temporary file is locked against other readers; its bytes are the ones the writer has flushed.
            foreach (var f in Directory.GetFiles(folder).Where(f => Path.GetFileName(f) != tempName))
                File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            if (tempBytes is not null) File.WriteAllBytes(Path.Combine(copy, tempName), tempBytes);
            cuts.Add((step, copy));
        }

        using (var writer = new FilePrefsPersistence(folder))
        {
            // The name and the three hooks have to be set before Flush: Cut uses the name to leave
            // out the locked file, and the hooks take the copies during the write.
            tempName = Path.GetFileName(writer.TempPath);
            writer.BeforeWrite = () => Cut("before the write");
            writer.WrapTempStream = s => new ByteByByteStream(s, written => Cut($"after byte {written.Length} of the temporary file", written));
            writer.BeforeRename = () => Cut("synced, before the rename");
            writer.Flush(next);
            writer.WaitForPendingWrites();
            Assert.Null(writer.LastWriteError);
        }
        // This has to remain the last cut, because the loop below expects the new values only at
        // the last index.
        Cut("after the rename");

        // A file of N bytes gives N cuts plus three: before the write, before the rename and after
        // it. Without this check the test could pass with the byte hook never called.
        Assert.True(cuts.Count > Bytes(next).Length, $"only {cuts.Count} steps were seen");
        for (var i = 0; i < cuts.Count; i++)
        {
            var (step, copy) = cuts[i];
            var logs = new List<string>();
            using var reader = new FilePrefsPersistence(copy, log: logs.Add);
            var loaded = reader.Load();
            var expected = i == cuts.Count - 1 ? next : old;
            try
            {
                SameValues(expected, loaded);
                // An interrupted write is an ordinary event for the reader, so it must load
                // without logging anything.
                Assert.Empty(logs);
                Assert.Empty(Directory.GetFiles(copy, "*.damaged-*"));
                Assert.False(File.Exists(reader.TempPath), "the torn temporary file is removed");
            }
            catch (Exception e)
            {
                // Names the step in the failure, since the index of a copy alone would not tell
                // where the write was stopped.
                throw new Xunit.Sdk.XunitException($"cut {step}: {e.Message}");
            }
        }
    }

    /// <summary>Passes every write on one byte at a time, telling after each byte what has reached the file.</summary>
    private sealed class ByteByByteStream(Stream inner, Action<byte[]> afterByte) : Stream
    {
        private readonly MemoryStream copy = new();
        private long written;

        /// <summary>
        /// Forwards to the span overload, so both ways of writing go through the one loop that
        /// reports bytes.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            foreach (var b in buffer)
            {
                // The byte is written and flushed before the callback runs, so what is reported
                // has already left this stream. The copy supplies the content because the
                // temporary file itself cannot be read meanwhile.
                inner.WriteByte(b);
                inner.Flush();
                copy.WriteByte(b);
                written++;
                afterByte(copy.ToArray());
            }
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => written;
        public override long Position { get => written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
