using System.Text;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// The game's log: plain lines on standard output and in a log file in the data folder.
/// The last lines are also kept in memory for the run report.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const int KeptLines = 200;
    private readonly Queue<string> _recent = new();
    private readonly StreamWriter? _file;
    private readonly bool _echo;
    private readonly object _gate = new();

    public GameLog(string? filePath = null, bool echoToConsole = true)
    {
        _echo = echoToConsole;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file {filePath} cannot be written ({e.Message}); logging to standard output only.");
        }
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<string>? LineWritten;

    public void Info(string line) => Write(line);
    public void Warn(string line) => Write("warning: " + line);
    public void Error(string line) => Write("error: " + line);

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
            _recent.Enqueue(line);
            while (_recent.Count > KeptLines) _recent.Dequeue();
            if (_echo) Console.Out.WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
