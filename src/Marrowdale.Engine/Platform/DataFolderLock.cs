namespace Marrowdale.Engine.Platform;

/// <summary>The data folder is held by another process: two games writing one folder would lose each other's updates.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"the data folder {folder} is in use by another running Marrowdale")
{
    public string Folder { get; } = folder;
}

/// <summary>
/// A hold on a data folder: a lock file in it, locked for the life of the process's holds, so that a second game
/// process on the same folder is told so instead of overwriting the first one's saves. One lock per process, shared by
/// that process's games (each game in a test process takes its own hold on the same lock).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "marrowdale.lock";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, (FileStream Stream, int Holders)> Held = new(StringComparer.Ordinal);
    private readonly string _folder;
    private bool _released;

    private DataFolderLock(string folder) => _folder = folder;

    /// <summary>Takes a hold on <paramref name="folder"/>; throws <see cref="DataFolderInUseException"/> when another process has it.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        string full = Path.GetFullPath(folder);
        lock (Gate)
        {
            if (Held.TryGetValue(full, out var held))
            {
                Held[full] = (held.Stream, held.Holders + 1);
                return new DataFolderLock(full);
            }
            string path = Path.Combine(full, FileName);
            // Only a regular file is opened: a FIFO put there would block the open, and with it the start.
            var kind = DataFile.Inspect(path).Kind;
            if (kind is not (DataFileKind.Missing or DataFileKind.RegularFile)) DataFile.TrySetAside(path, out _, out _);
            FileStream stream;
            try
            {
                // FileShare.None is an exclusive lock on the file (flock on Linux) that the system drops when the process ends, however it ends.
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException) && DataFile.Inspect(path).Kind == DataFileKind.RegularFile)
            {
                throw new DataFolderInUseException(full);
            }
            Held[full] = (stream, 1);
            return new DataFolderLock(full);
        }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_released) return;
            _released = true;
            var (stream, holders) = Held[_folder];
            if (holders > 1) { Held[_folder] = (stream, holders - 1); return; }
            Held.Remove(_folder);
            stream.Dispose();
        }
    }
}
