using System.Text;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// The game's log: plain lines in a log file in the data folder, every one of them, and on standard output. Standard
/// output shows every line when verbose (--verbose); otherwise the errors, each warning once, and the game's own few
/// lines (<see cref="Notice"/>), so that a terminal is not filled with the libraries' chatter.
/// The last lines are also kept in memory for the run report.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const int KeptLines = 200, KeptErrors = 100;
    public const string ErrorPrefix = "error: ";
    private readonly Queue<string> _recent = new();
    private readonly List<string> _errors = new();
    private FileStream? _file;
    private readonly string? _filePath;
    public const string WarningPrefix = "warning: ";
    private readonly bool _echo, _verbose;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public GameLog(string? filePath = null, bool echoToConsole = true, bool verbose = true)
    {
        _echo = echoToConsole;
        _verbose = verbose;
        if (filePath is null) return;
        _filePath = filePath;
        // The log is the game's own: whatever stands at its name (an old log, a link, a FIFO, a device) is removed and
        // a new file made in its place, never opened through it: a FIFO would block the open, and a link would have
        // the log written over the file it points to.
        var (kind, _) = DataFile.Inspect(filePath);
        if (kind == DataFileKind.Folder)
        {
            Keep($"warning: the log file {filePath} is a folder; the log goes to standard output only.");
            return;
        }
        bool odd = kind is DataFileKind.NotAFile or DataFileKind.DanglingLink || IsLink(filePath);
        try
        {
            File.Delete(filePath);
            // Unbuffered: every line is on disk when written, and closing has nothing left to flush onto a full disk.
            _file = new FileStream(filePath, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
            if (odd) Write($"warning: the log file {filePath} was not a regular file of its own (a link, device or pipe); a new log replaces it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Keep($"warning: the log file {filePath} cannot be written ({e.Message}); the log goes to standard output only.");
        }
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<string>? LineWritten;

    public void Info(string line) => Write(line);
    /// <summary>One of the game's own few lines that a player at a terminal is told (the start, the end of a run, a screenshot written).</summary>
    public void Notice(string line) => Write(line, notice: true);
    public void Warn(string line) => Write(WarningPrefix + line);
    public void Error(string line) => Write(ErrorPrefix + line);

    /// <summary>The error lines written so far (the first <see cref="KeptErrors"/>): tests fail on one they did not expect.</summary>
    public IReadOnlyList<string> Errors()
    {
        lock (_gate) return _errors.ToArray();
    }

    public IReadOnlyList<string> RecentLines()
    {
        lock (_gate) return _recent.ToArray();
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var l in _recent)
                if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    private void Write(string line, bool notice = false)
    {
        lock (_gate)
        {
            Keep(line, notice);
            if (_file is not null)
            {
                try { _file.Write(Encoding.UTF8.GetBytes(line + "\n")); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { StopFile(e.Message); }
            }
        }
        LineWritten?.Invoke(line);
    }

    private void Keep(string line, bool notice = true)
    {
        bool error = line.StartsWith(ErrorPrefix, StringComparison.Ordinal);
        if (error && _errors.Count < KeptErrors) _errors.Add(line);
        _recent.Enqueue(line);
        while (_recent.Count > KeptLines) _recent.Dequeue();
        if (_echo && (_verbose || notice || error || (line.StartsWith(WarningPrefix, StringComparison.Ordinal) && _warned.Add(line))))
            Console.Out.WriteLine(line);
    }

    // Said once: a full disk must not turn every later line into a complaint, nor end the run.
    private void StopFile(string why)
    {
        CloseFile();
        Keep($"warning: the log file {_filePath} cannot be written any more ({why}); the log goes to standard output only.");
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }
}
