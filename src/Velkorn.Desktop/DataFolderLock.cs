namespace Velkorn.Desktop;

/// <summary>
/// Keeps a second copy of the program off a data folder in use: two copies would overwrite each
/// other's progress and share one server database. The lock is held by the open file and ends
/// with the process, so a crash never leaves it stuck.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "velkorn.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock, or null with the reason when another copy holds it.</summary>
    public static DataFolderLock? TryAcquire(string dataFolder, out string why)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            // No sharing: on Unix the runtime takes an exclusive advisory lock on the file.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            why = "";
            return new DataFolderLock(stream);
        }
        catch (IOException)
        {
            why = $"another copy of Velkorn is already running on the data folder {dataFolder}; close it first, or start with --data-dir PATH for another folder";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
