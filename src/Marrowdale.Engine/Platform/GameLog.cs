using System.Text;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// The game's log: plain lines on standard output and in a log file in the data folder.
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
    private readonly bool _echo;
    private readonly object _gate = new();

    public GameLog(string? filePath = null, bool echoToConsole = true)
    {
        _echo = echoToConsole;
        if (filePath is null) return;
        _filePath = filePath;
        // Only a regular file (or none): a FIFO would block the open, a device is not a log.
        var kind = DataFile.Inspect(filePath).Kind;
        if (kind is not (DataFileKind.Missing or DataFileKind.RegularFile))
        {
            Console.Error.WriteLine($"warning: the log file {filePath} is not a regular file; logging to standard output only.");
            return;
        }
        try
        {
            // Unbuffered: every line is on disk when written, and closing has nothing left to flush onto a full disk.
            _file = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: the log file {filePath} cannot be written ({e.Message}); logging to standard output only.");
        }
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<string>? LineWritten;

    public void Info(string line) => Write(line);
    public void Warn(string line) => Write("warning: " + line);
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

    private void Write(string line)
    {
        lock (_gate)
        {
            Keep(line);
            if (_file is not null)
            {
                try { _file.Write(Encoding.UTF8.GetBytes(line + "\n")); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { StopFile(e.Message); }
            }
        }
        LineWritten?.Invoke(line);
    }

    private void Keep(string line)
    {
        if (line.StartsWith(ErrorPrefix, StringComparison.Ordinal) && _errors.Count < KeptErrors) _errors.Add(line);
        _recent.Enqueue(line);
        while (_recent.Count > KeptLines) _recent.Dequeue();
        if (_echo) Console.Out.WriteLine(line);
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
