using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Game.Progress;

/// <summary>
/// Where "LevelData.dat" lives: a file in the data folder, or memory when the runtime has no data folder.
/// A save replaces the file atomically (temporary file, flushed, renamed over), so a crash or power cut during a save
/// leaves the previous progress whole. A file that cannot be read is renamed to "LevelData.dat.unreadable" (over an
/// older one) before the game starts over; one that can be neither read nor renamed is never saved over.
/// </summary>
public sealed class LevelSaveFile
{
    public const string FileName = "LevelData.dat";
    public const string UnreadableSuffix = DataFile.SetAsideSuffix;
    private readonly GameLog _log;
    private byte[]? _memory;
    private bool _writeRefused, _writeFailing;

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

    /// <summary>
    /// Why the last save could not be written (in words for the player), or null when it was. The progress it held
    /// is kept in memory and is what <see cref="Load"/> gives until a save works again: the strip shows what the
    /// player won, and says that it is not saved.
    /// </summary>
    public string? SaveProblem { get; private set; }

    private byte[]? _unsaved;

    /// <summary>The saved record, or null when there is none or it cannot be read (logged, the file set aside).</summary>
    public LevelData? Load()
    {
        if (Path is null)
        {
            if (_memory is null) return null;
            var kept = LevelDataFormat.TryRead(_memory, out var inMemory);
            if (kept is null) { _log.Warn($"The level progress in memory cannot be read ({inMemory}); the progress starts afresh."); _memory = null; }
            return kept;
        }
        if (_unsaved is not null && LevelDataFormat.TryRead(_unsaved, out _) is { } newer) return newer; // newer than the file
        var read = DataFile.Read(Path, LevelDataFormat.MaxFileBytes);
        if (read.IsMissing) return null;
        string? problem = read.Problem;
        var data = problem is null ? LevelDataFormat.TryRead(read.Bytes!, out problem) : null;
        if (data is null) SetAside(problem!);
        return data;
    }

    /// <summary>Writes <paramref name="data"/>. A failure is logged (once until a save works again) and leaves the previous save in place.</summary>
    public bool Save(LevelData data)
    {
        var bytes = LevelDataFormat.Write(data);
        if (Path is null) { _memory = bytes; return true; }
        if (_writeRefused)
        {
            Unsaved(bytes, "the old save file can be neither read nor moved aside");
            return false;
        }
        try
        {
            AtomicFile.Write(Path, bytes);
            if (_writeFailing) _log.Info($"The level progress is saved to {Path} again.");
            _writeFailing = false;
            _unsaved = null;
            SaveProblem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing) _log.Warn($"The level progress could not be saved to {Path}: {e.Message}. The previous save stays; the next save tries again.");
            _writeFailing = true;
            Unsaved(bytes, DataFile.PlainReason(e));
            return false;
        }
    }

    private void Unsaved(byte[] bytes, string why)
    {
        _unsaved = bytes;
        SaveProblem = why;
    }

    private void SetAside(string problem)
    {
        if (DataFile.TrySetAside(Path!, out string kept, out string? why))
        {
            _log.Warn($"The save file {Path} cannot be read: {problem}. The progress starts afresh; the old file was kept as {kept}.");
            return;
        }
        // Neither read nor moved: saving over it would destroy the player's progress, so this run saves nothing.
        _writeRefused = true;
        _log.Warn($"The save file {Path} cannot be read ({problem}) nor set aside ({why}). The progress starts afresh for this run only: the file is left as it is and nothing is saved over it.");
    }
}
