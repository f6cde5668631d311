using System.Text;

namespace Marrowdale.Sdks.Analytics;

/// <summary>
/// The events file: one JSON object a line, only ever appended to. A file that would grow past the cap is renamed
/// to <see cref="RotatedName"/> (replacing the one before) and a new file begun, so a line is never cut and
/// nothing is rewritten in place.
/// </summary>
public sealed class AnalyticsFile
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedName = "analytics.1.jsonl";
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly object _gate = new();

    public AnalyticsFile(string folder, long maxBytes = DefaultMaxBytes)
    {
        if (maxBytes < 1) throw new ArgumentOutOfRangeException(nameof(maxBytes), "The size cap must be at least one byte.");
        Path = System.IO.Path.Combine(folder, FileName);
        RotatedPath = System.IO.Path.Combine(folder, RotatedName);
        MaxBytes = maxBytes;
    }

    public string Path { get; }
    public string RotatedPath { get; }
    public long MaxBytes { get; }

    /// <summary>Appends one line (a newline is added). Throws the file system's exception when it cannot.</summary>
    public void Append(string jsonLine)
    {
        var bytes = Encoding.UTF8.GetBytes(jsonLine + "\n");
        lock (_gate)
        {
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes) File.Move(Path, RotatedPath, overwrite: true);
            using var stream = new FileStream(Path, AppendOptions(FileShare.Read));
            stream.Write(bytes);
        }
    }

    /// <summary>Whether the file can be opened for appending (it is created, empty, if missing).</summary>
    public bool CanWrite()
    {
        try
        {
            lock (_gate)
            {
                using var stream = new FileStream(Path, AppendOptions(FileShare.ReadWrite));
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>What the player did is theirs: a new file is readable and writable by its owner only (where the system has modes).</summary>
    private static FileStreamOptions AppendOptions(FileShare share)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    /// <summary>Deletes the file and the one moved aside before it.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            File.Delete(Path);
            File.Delete(RotatedPath);
        }
    }
}
