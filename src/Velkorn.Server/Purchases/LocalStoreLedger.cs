namespace Velkorn.Server.Purchases;

/// <summary>
/// The server's side of the desktop test store's ledger: one purchase per line, tab-separated, the token second.
/// The store (the game) adds lines; consuming removes them. Both sides rewrite it under its lock file through a
/// temporary file renamed over the old one.
/// </summary>
public static class LocalStoreLedger
{
    /// <exception cref="IOException">The ledger could not be rewritten.</exception>
    public static void Consume(string path, string purchaseToken)
    {
        using var gate = TakeLock(path);
        if (!File.Exists(path)) return;
        var lines = File.ReadAllLines(path);
        var kept = lines.Where(l => l.Length > 0 && l.Split('\t') is var f && !(f.Length > 1 && f[1] == purchaseToken)).ToList();
        if (kept.Count == lines.Count(l => l.Length > 0)) return;
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            foreach (var line in kept) writer.WriteLine(line);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static FileStream TakeLock(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 200)
            {
                Thread.Sleep(5); // the game holds it for one short rewrite
            }
        }
    }
}
