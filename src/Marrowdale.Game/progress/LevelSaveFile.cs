using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Game.Progress;

/// <summary>
/// Where "LevelData.dat" lives: a file in the data folder, or memory when the runtime has no data folder.
/// A save replaces the file atomically (temporary file, flushed, renamed over), so a crash or power cut during a save
/// leaves the previous progress whole. A file that cannot be read is kept beside it as "LevelData.dat.unreadable"
/// before the game starts over, so nothing the player had is destroyed.
/// </summary>
public sealed class LevelSaveFile
{
    public const string FileName = "LevelData.dat";
    public const string UnreadableSuffix = ".unreadable";
    private readonly GameLog _log;
    private byte[]? _memory;

    /// <summary>A save kept in <paramref name="path"/>, or in memory when it is null.</summary>
    public LevelSaveFile(string? path, GameLog log)
    {
        Path = path;
        _log = log;
        if (path is not null)
        {
            try { AtomicFile.CleanLeftovers(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The runtime's save file; one per runtime, so progress kept in memory survives scene loads.</summary>
    public static LevelSaveFile For(GameRuntime runtime) =>
        runtime.GetService(rt => new LevelSaveFile(rt.Data?.FileFor(FileName), rt.Log));

    public string? Path { get; }

    /// <summary>The saved record, or null when there is none or it cannot be read (logged, the file kept aside).</summary>
    public LevelData? Load()
    {
        byte[]? bytes = Path is null ? _memory : ReadCapped(Path);
        if (bytes is null) return null;
        var data = LevelDataFormat.TryRead(bytes, out var problem);
        if (data is null) SetAside(problem!);
        return data;
    }

    /// <summary>Writes <paramref name="data"/>. A failure is logged and leaves the previous save in place.</summary>
    public bool Save(LevelData data)
    {
        var bytes = LevelDataFormat.Write(data);
        if (Path is null) { _memory = bytes; return true; }
        try
        {
            AtomicFile.Write(Path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"The level progress could not be saved to {Path}: {e.Message}. The previous save stays; the next save tries again.");
            return false;
        }
    }

    /// <summary>The file's bytes, or null when it is missing or cannot be opened. Never reads more than the cap + 1 bytes.</summary>
    private byte[]? ReadCapped(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = stream.Length;
            if (length > LevelDataFormat.MaxFileBytes)
            {
                SetAside($"the file is {length} bytes, more than the {LevelDataFormat.MaxFileBytes} a save file can hold");
                return null;
            }
            var bytes = new byte[(int)length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"The save file {path} cannot be read ({e.Message}); the progress starts afresh.");
            return null;
        }
    }

    private void SetAside(string problem)
    {
        if (Path is null)
        {
            _log.Warn($"The level progress in memory cannot be read ({problem}); the progress starts afresh.");
            _memory = null;
            return;
        }
        string kept = Path + UnreadableSuffix;
        try { File.Copy(Path, kept, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = "(could not be kept: " + e.Message + ")"; }
        _log.Warn($"The save file {Path} cannot be read: {problem}. The progress starts afresh; the old file was kept as {kept}.");
    }
}
