namespace Velkorn.Online;

/// <summary>
/// The test store's record of purchases it sold that the server has not consumed yet: one line per
/// purchase (product id, token, order id, state, account id, tab-separated). The embedded server's
/// test verifier removes a line when it consumes the purchase. Every change is written to a
/// temporary file and renamed over the old one, under a lock file shared with the server.
/// </summary>
public sealed class TestStoreLedger
{
    public const string DefaultFileName = "test-store-ledger.txt";

    public TestStoreLedger(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <exception cref="IOException">The ledger could not be written.</exception>
    public void Add(PlatformPurchaseRecord record)
    {
        using var _ = LedgerLock.Take(Path);
        var lines = ReadLines();
        lines.Add(string.Join('\t', Clean(record.ProductId), Clean(record.PurchaseToken), Clean(record.OrderId),
            Clean(record.PurchaseState), Clean(record.ObfuscatedAccountId)));
        LedgerLock.Write(Path, lines);
    }

    /// <summary>The purchases still held, oldest first; lines that do not read are skipped.</summary>
    public IReadOnlyList<PlatformPurchaseRecord> List()
    {
        using var _ = LedgerLock.Take(Path);
        var held = new List<PlatformPurchaseRecord>();
        foreach (var line in ReadLines())
        {
            var f = line.Split('\t');
            if (f.Length == 5 && f[1].Length > 0) held.Add(new PlatformPurchaseRecord(f[0], f[1], f[2], f[3], f[4]));
        }
        return held;
    }

    private List<string> ReadLines() => File.Exists(Path) ? File.ReadAllLines(Path).Where(l => l.Length > 0).ToList() : [];

    private static string Clean(string? text) => (text ?? "").Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');
}

/// <summary>The ledger's lock file and atomic write; the server's verifier keeps the same rules.</summary>
internal static class LedgerLock
{
    public static FileStream Take(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 200)
            {
                Thread.Sleep(5); // held by the server for one short rewrite
            }
        }
    }

    public static void Write(string path, IEnumerable<string> lines)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            foreach (var line in lines) writer.WriteLine(line);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
