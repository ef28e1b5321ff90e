using System.CommandLine;
using Microsoft.Data.Sqlite;
using Velkorn.CommandLine;

namespace Velkorn.Server.Storage;

/// <summary>
/// A copy of the SQLite store, safe while a server writes to it. SQLite's online backup copies every page inside one
/// read transaction; in WAL mode that runs beside the writer without holding it up, so the copy holds exactly the
/// commits made before it began. The copy is written beside its destination, checked, synced and only then renamed
/// into place: a file at the destination is always a whole, sound database.
/// </summary>
internal static class SqliteBackup
{
    /// <summary>Backs <paramref name="databasePath"/> up to <paramref name="destination"/> (which must not exist); returns its size in bytes.</summary>
    public static long Run(string databasePath, string destination)
    {
        if (!File.Exists(databasePath)) throw new InvalidOperationException($"There is no database at '{databasePath}'.");
        var target = Path.GetFullPath(destination);
        if (File.Exists(target)) throw new InvalidOperationException($"'{target}' exists already; a backup never replaces a file.");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var partial = target + ".partial";
        DeleteWithCompanions(partial);
        try
        {
            using (var source = Open(databasePath, SqliteOpenMode.ReadWrite))
            using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                Exec(source, "PRAGMA busy_timeout = 10000;");
                source.BackupDatabase(copy);
                // The copy stands alone as one file, with no WAL beside it.
                Exec(copy, "PRAGMA journal_mode = DELETE;");
                var check = Exec(copy, "PRAGMA integrity_check;");
                if (!string.Equals(check, "ok", StringComparison.Ordinal))
                    throw new InvalidOperationException($"The copy failed its integrity check ({check}); nothing was written to '{target}'.");
            }
            using (var file = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite))
                file.Flush(flushToDisk: true);
            File.Move(partial, target, overwrite: false);
            return new FileInfo(target).Length;
        }
        finally
        {
            DeleteWithCompanions(partial);
        }
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        conn.Open();
        return conn;
    }

    private static string? Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void DeleteWithCompanions(string path)
    {
        foreach (var p in new[] { path, path + "-journal", path + "-wal", path + "-shm" })
            if (File.Exists(p)) File.Delete(p);
    }
}

/// <summary>The "backup PATH" verb: a copy of the configured database, taken while the server may be running.</summary>
internal static class BackupCommand
{
    public const string Usage = """
        Usage:
          backup PATH
        Copies the database to PATH (a new file), safely while the server runs, and checks the copy.
        """;

    public static int Run(string[] args, ServerSettings settings, TextWriter output, TextWriter errors)
    {
        if (args is ["help" or "--help" or "-h"])
        {
            output.WriteLine(Usage);
            return 0;
        }
        var path = new Argument<string>("PATH") { Arity = ArgumentArity.ZeroOrOne };
        var result = CommandLineReading.Parse(new Command("backup") { path }, args);
        var target = result.GetResult(path)?.Tokens.FirstOrDefault()?.Value;
        if (target is null or "" || target.StartsWith("--", StringComparison.Ordinal) || CommandLineReading.Stray(result) is not null)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        if (settings.UsesPostgres)
        {
            errors.WriteLine("The backup command copies a SQLite database; back up a PostgreSQL one with pg_dump.");
            return 2;
        }
        var database = settings.ResolveDatabasePath();
        try
        {
            var bytes = SqliteBackup.Run(database, target);
            output.WriteLine($"Backed up {database} to {Path.GetFullPath(target)} ({bytes} bytes, integrity ok).");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or SqliteException)
        {
            errors.WriteLine("Backup failed: " + e.Message);
            return 1;
        }
    }
}
