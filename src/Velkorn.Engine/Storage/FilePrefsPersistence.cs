using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velkorn.Engine;

/// <summary>
/// The desktop preference file: one UTF-8 JSON file in the data folder, written by one background
/// thread. <see cref="Flush"/> only hands the snapshot over; the writer writes a temporary file
/// beside the store, syncs it to disk and renames it over the old one, so a kill at any moment
/// leaves either the old or the new file, never a torn one. Snapshots that arrive while a write
/// is running are coalesced: only the newest is written next.
/// </summary>
/// <remarks>
/// File format (version 1):
/// <code>
/// { "format": "velkorn-prefs", "version": 1,
///   "entries": [ { "key": "Gold", "kind": "int", "value": 120 },
///                { "key": "Volume", "kind": "float", "value": 0.75 },
///                { "key": "Name", "kind": "text", "value": "Ada" } ] }
/// </code>
/// Floats are written in their shortest round-trip form, so they read back bit for bit; the
/// non-finite ones are written as the texts "NaN", "Infinity" and "-Infinity".
/// </remarks>
public sealed class FilePrefsPersistence : IPrefsPersistence, IDisposable
{
    public const string DefaultFileName = "prefs.json";
    internal const string FormatName = "velkorn-prefs";
    internal const int FormatVersion = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps non-ASCII texts readable in the file; the JSON stays valid UTF-8 either way.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object _gate = new();
    private readonly Action<string> _log;
    private readonly Thread _writer;

    private IReadOnlyDictionary<string, PrefValue>? _pending;
    private IReadOnlyDictionary<string, PrefValue>? _failed;
    private long _handedIn;   // sequence number of the newest snapshot handed in
    private long _settled;    // sequence number of the newest snapshot the writer has finished with
    private long _durable;    // sequence number of the newest snapshot known to be on disk
    private bool _stopping;
    private bool _disposed;
    private int _writeCount;

    public FilePrefsPersistence(string folder, string fileName = DefaultFileName, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        TempPath = FilePath + ".tmp";
        _log = log ?? (line => Console.Error.WriteLine(line));
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Prefs writer" };
        _writer.Start();
    }

    public string Folder { get; }
    public string FilePath { get; }
    internal string TempPath { get; }

    /// <summary>Files written so far (a burst of flushes coalesces into fewer writes).</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);

    /// <summary>The last write's error text, or null when the last write went through.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>Test hook: runs on the writer thread before each write starts.</summary>
    internal Action? BeforeWrite { get; set; }

    /// <summary>Test hook: runs on the writer thread once the temporary file is synced, before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>Test hook: wraps the temporary file's stream (left open by the wrapper) to watch every byte written.</summary>
    internal Func<Stream, Stream>? WrapTempStream { get; set; }

    public Dictionary<string, PrefValue> Load()
    {
        DeleteLeftoverTemp();
        if (!File.Exists(FilePath)) return new Dictionary<string, PrefValue>();

        ReadResult result;
        try
        {
            result = Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Move it out of the way so that the first save of this run does not replace a file
            // that may well be sound.
            var moved = SetAside();
            _log($"FilePrefsPersistence: cannot read {FilePath} ({e.Message}); starting with an empty store"
                 + (moved is null ? "" : $", the file is kept at {moved}"));
            return new Dictionary<string, PrefValue>();
        }

        if (result.Problem is null) return result.Values;

        var aside = SetAside();
        _log($"FilePrefsPersistence: {FilePath} is damaged ({result.Problem}); kept {result.Values.Count} readable entries"
             + (aside is null ? "" : $", damaged copy at {aside}"));
        // Put a sound file back in place with what could be read, so the damaged copy is not
        // set aside again at every start.
        if (aside is not null && result.Values.Count > 0)
            Flush(new Dictionary<string, PrefValue>(result.Values));
        return result.Values;
    }

    /// <summary>
    /// Hands a snapshot to the writer and returns at once. The caller must not change the
    /// dictionary afterwards (<see cref="Prefs.Save"/> hands over a fresh copy).
    /// </summary>
    public void Flush(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        lock (_gate)
        {
            if (!_disposed)
            {
                _pending = snapshot;
                _failed = null;
                _handedIn++;
                Monitor.PulseAll(_gate);
                return;
            }
            // The writer is gone (a save after shutdown): write here rather than lose the data.
            TryWrite(snapshot);
        }
    }

    /// <summary>
    /// Blocks until the newest snapshot handed in is on disk. If its write failed, it is tried
    /// once more; if that fails too, this returns anyway (see <see cref="LastWriteError"/>) so
    /// that pause and quit never hang on a broken disk.
    /// </summary>
    public void WaitForPendingWrites()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_durable < _handedIn && _settled == _handedIn && _failed is not null)
            {
                _pending = _failed;
                _failed = null;
                _handedIn++;
                Monitor.PulseAll(_gate);
            }
            var target = _handedIn;
            while (_settled < target && _writer.IsAlive)
                Monitor.Wait(_gate, 100);
        }
    }

    /// <summary>Writes what is pending, then stops the writer thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
        lock (_gate)
        {
            // A flush that came in after the writer's last look is written here.
            if (_pending is { } rest)
            {
                _pending = null;
                TryWrite(rest);
            }
            _disposed = true;
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            IReadOnlyDictionary<string, PrefValue> snapshot;
            long sequence;
            lock (_gate)
            {
                while (_pending is null && !_stopping) Monitor.Wait(_gate);
                if (_pending is null) return;
                snapshot = _pending;
                sequence = _handedIn;
                _pending = null;
            }

            var ok = TryWrite(snapshot);

            lock (_gate)
            {
                _settled = sequence;
                if (ok) _durable = sequence;
                else if (_pending is null) _failed = snapshot;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private bool TryWrite(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        try
        {
            BeforeWrite?.Invoke();
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var target = WrapTempStream?.Invoke(stream) ?? stream;
                Serialize(snapshot, target);
                target.Flush();
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(TempPath, FilePath, overwrite: true);
            Interlocked.Increment(ref _writeCount);
            LastWriteError = null;
            return true;
        }
        catch (Exception e)
        {
            // Never fatal: the next flush (or the wait at pause and quit) tries again.
            LastWriteError = e.Message;
            _log($"FilePrefsPersistence: writing {FilePath} failed ({e.GetType().Name}: {e.Message}); will retry on the next flush");
            try { File.Delete(TempPath); } catch (Exception) { /* best effort */ }
            return false;
        }
    }

    internal static void Serialize(IReadOnlyDictionary<string, PrefValue> snapshot, Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        writer.WriteString("format", FormatName);
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartArray("entries");
        foreach (var key in snapshot.Keys.Order(StringComparer.Ordinal))
        {
            var value = snapshot[key];
            writer.WriteStartObject();
            writer.WriteString("key", key);
            switch (value.Kind)
            {
                case PrefKind.Int:
                    writer.WriteString("kind", "int");
                    writer.WriteNumber("value", value.Int);
                    break;
                case PrefKind.Float:
                    writer.WriteString("kind", "float");
                    if (float.IsFinite(value.Float)) writer.WriteNumber("value", value.Float);
                    else writer.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                case PrefKind.Text:
                    writer.WriteString("kind", "text");
                    writer.WriteString("value", value.Text ?? "");
                    break;
                default:
                    throw new InvalidOperationException($"unknown value kind {value.Kind} under \"{key}\"");
            }
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    internal readonly record struct ReadResult(Dictionary<string, PrefValue> Values, string? Problem);

    /// <summary>
    /// Reads a store file, keeping every sound entry before the first fault and skipping entries
    /// that are malformed. <see cref="ReadResult.Problem"/> is null only for a sound file.
    /// </summary>
    internal static ReadResult Parse(ReadOnlySpan<byte> bytes)
    {
        // A byte-order mark (left by some editors) is not part of the JSON.
        if (bytes.StartsWith(Utf8ByteOrderMark)) bytes = bytes[Utf8ByteOrderMark.Length..];
        var values = new Dictionary<string, PrefValue>();
        string? problem = null;
        bool sawFormat = false, sawVersion = false, sawEntries = false;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return new ReadResult(values, "not a JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "format":
                        if (reader.TokenType != JsonTokenType.String || reader.GetString() != FormatName)
                            return new ReadResult(values, "not a preference file");
                        sawFormat = true;
                        break;
                    case "version":
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var version) || version != FormatVersion)
                            return new ReadResult(values, "unknown format version");
                        sawVersion = true;
                        break;
                    case "entries":
                        if (reader.TokenType != JsonTokenType.StartArray)
                            return new ReadResult(values, "entries is not a list");
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        {
                            if (reader.TokenType != JsonTokenType.StartObject)
                            {
                                problem ??= "an entry is not an object";
                                reader.Skip();
                                continue;
                            }
                            using var entry = JsonDocument.ParseValue(ref reader);
                            if (TryReadEntry(entry.RootElement, out var key, out var value, out var fault))
                            {
                                if (!values.TryAdd(key, value)) problem ??= $"duplicate key \"{key}\"";
                            }
                            else problem ??= fault;
                        }
                        if (reader.TokenType != JsonTokenType.EndArray)
                            return new ReadResult(values, "truncated");
                        sawEntries = true;
                        break;
                    default:
                        reader.Skip();   // members of a later minor revision
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) return new ReadResult(values, "truncated");
            if (reader.Read()) return new ReadResult(values, "content after the end");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return new ReadResult(values, "truncated or not valid JSON");
        }
        if (!sawFormat || !sawVersion || !sawEntries) problem ??= "missing header or entries";
        return new ReadResult(values, problem);
    }

    private static bool TryReadEntry(JsonElement entry, out string key, out PrefValue value, out string fault)
    {
        key = "";
        value = default;
        fault = "";
        if (!entry.TryGetProperty("key", out var keyElement) || keyElement.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("kind", out var kindElement) || kindElement.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var v))
        {
            fault = "an entry lacks its key, kind or value";
            return false;
        }
        key = keyElement.GetString()!;
        switch (kindElement.GetString())
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                value = PrefValue.FromInt(i);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                value = PrefValue.FromFloat(f);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String && TryParseNonFinite(v.GetString(), out var nf):
                value = PrefValue.FromFloat(nf);
                return true;
            case "text" when v.ValueKind == JsonValueKind.String:
                value = PrefValue.FromText(v.GetString()!);
                return true;
            default:
                fault = $"entry \"{key}\" has a wrong kind or value";
                return false;
        }
    }

    private static bool TryParseNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private void DeleteLeftoverTemp()
    {
        // A temporary file is only ever renamed once complete and synced, so a leftover one is
        // from a killed write and the store file is still the last good version.
        try
        {
            if (File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"FilePrefsPersistence: cannot remove leftover {TempPath} ({e.Message})");
        }
    }

    private string? SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"FilePrefsPersistence: cannot set the damaged file aside ({e.Message}); it stays in place");
            return null;
        }
    }

    public override string ToString() => $"FilePrefsPersistence({FilePath})";
}
