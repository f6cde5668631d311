using System.Text;
using Marrowdale.Engine.Platform;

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
            SetAsideIfNotOwnFile();
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes) File.Move(Path, RotatedPath, overwrite: true);
            bool startLine = !EndsWithNewline();
            using var stream = new FileStream(Path, AppendOptions(FileShare.Read));
            // A last line left unterminated (a crash mid-write, junk) must not swallow this event: it starts a line of its own.
            if (startLine) stream.WriteByte((byte)'\n');
            stream.Write(bytes);
        }
    }

    /// <summary>Whether the file is empty, missing, or ends with a newline.</summary>
    private bool EndsWithNewline() => DataFile.ReadLastByte(Path) is null or (byte)'\n';

    /// <summary>Whether the file can be opened for appending (it is created, empty, if missing).</summary>
    public bool CanWrite() => WhyNotWritable() is null;

    /// <summary>Why the file cannot be opened for appending, in plain words naming it; null when it can.</summary>
    public string? WhyNotWritable()
    {
        try
        {
            lock (_gate)
            {
                SetAsideIfNotOwnFile();
                using var stream = new FileStream(Path, AppendOptions(FileShare.ReadWrite));
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DataFile.Inspect(Path).Kind == DataFileKind.Folder ? $"{Path} is a folder, not a file" : $"{Path} cannot be opened for writing ({DataFile.PlainReason(e)})";
        }
    }

    /// <summary>
    /// Only a regular file of its own is appended to: a FIFO would block the open (and the frame with it), a device
    /// or a link would have the events written somewhere else. Such a thing is renamed aside, as a bad save file is,
    /// and a new file begun; when it cannot be moved (or is a folder), the append fails and the caller says so.
    /// </summary>
    private void SetAsideIfNotOwnFile()
    {
        var kind = DataFile.Inspect(Path).Kind;
        bool link;
        try { link = new FileInfo(Path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { link = true; }
        if (kind is DataFileKind.Missing || (kind is DataFileKind.RegularFile && !link)) return;
        if (kind is DataFileKind.Folder && !link) throw new IOException($"{Path} is a folder"); // not ours to move
        if (!DataFile.TrySetAside(Path, out _, out string? why))
            throw new IOException($"{Path} is not a regular file and cannot be moved aside ({why})");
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
