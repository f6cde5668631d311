using System.Runtime.InteropServices;

namespace Marrowdale.Engine.Platform;

/// <summary>What stands at a data file's path, found without opening it.</summary>
public enum DataFileKind { Missing, RegularFile, Folder, DanglingLink, NotAFile }

/// <summary>A data file as read: its bytes, or why it could not be read; neither when there is no file.</summary>
public readonly record struct DataFileRead(byte[]? Bytes, string? Problem)
{
    public bool IsMissing => Bytes is null && Problem is null;
}

/// <summary>
/// Reads and sets aside the game's small data files (preferences, save file) with care, because a player's folder
/// can hold anything: only a regular file is opened (a FIFO would block the open, a device would never end), never
/// more than a cap is read (a sparse giant would fill memory), and a bad file is set aside by renaming it, never by
/// copying, over the one set aside before, so that at most one is kept.
/// </summary>
public static partial class DataFile
{
    public const string SetAsideSuffix = ".unreadable";

    /// <summary>The file's bytes if it is a regular file of at most <paramref name="cap"/> bytes; otherwise why not.</summary>
    public static DataFileRead Read(string path, int cap)
    {
        var (kind, size) = Inspect(path);
        switch (kind)
        {
            case DataFileKind.Missing: return new(null, null);
            case DataFileKind.DanglingLink: return new(null, "it is a link to a file that does not exist");
            case DataFileKind.Folder: return new(null, "it is a folder, not a file");
            case DataFileKind.NotAFile: return new(null, "it is not a regular file (a device, pipe or socket)");
        }
        if (size > cap) return new(null, $"it is {size} bytes, more than the {cap} it may hold");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            // One byte more than the cap tells a file that grew since it was looked at.
            var buffer = new byte[(int)Math.Min(size, cap) + 1];
            int total = 0;
            for (int n; total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0;) total += n;
            if (total > cap) return new(null, $"it holds more than the {cap} bytes it may hold");
            return new(buffer.AsSpan(0, total).ToArray(), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, e.Message);
        }
    }

    /// <summary>
    /// The last byte of a regular file, read on its own (the file may be large and only its end matters); null when
    /// there is no regular file there or it is empty.
    /// </summary>
    public static byte? ReadLastByte(string path)
    {
        if (Inspect(path).Kind != DataFileKind.RegularFile) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            if (stream.Length == 0) return null;
            stream.Seek(-1, SeekOrigin.End);
            int last = stream.ReadByte();
            return last < 0 ? null : (byte)last;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Renames the file (or whatever stands there) to its name + <see cref="SetAsideSuffix"/>, replacing an earlier
    /// one. False, with the reason, when it cannot be moved: the caller must then leave it alone.
    /// </summary>
    public static bool TrySetAside(string path, out string keptAs, out string? why)
    {
        keptAs = path + SetAsideSuffix;
        why = null;
        try
        {
            if (Inspect(path).Kind == DataFileKind.Folder)
            {
                if (Inspect(keptAs).Kind != DataFileKind.Missing) { why = $"{keptAs} is in the way"; return false; }
                Directory.Move(path, keptAs);
            }
            else File.Move(path, keptAs, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Why making or writing a file failed, in words for a player: .NET's own message names temporary files and
    /// says "Could not find file" where the system refused to make one.
    /// </summary>
    public static string PlainReason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException { HResult: 28 } => "the disk is full",             // ENOSPC
        IOException { HResult: 30 } => "the file system is read-only", // EROFS
        FileNotFoundException or DirectoryNotFoundException => "the system does not allow it there",
        _ => e.Message,
    };

    /// <summary>What is at <paramref name="path"/> (links followed) and, for a regular file, its size.</summary>
    public static (DataFileKind Kind, long Size) Inspect(string path)
    {
        if (OperatingSystem.IsLinux() && StatX.TryInspect(path) is { } seen) return seen;
        var info = new FileInfo(path);
        if (info.Exists) return (DataFileKind.RegularFile, info.Length);
        if (Directory.Exists(path)) return (DataFileKind.Folder, 0);
        return info.LinkTarget is not null ? (DataFileKind.DanglingLink, 0) : (DataFileKind.Missing, 0);
    }

    /// <summary>
    /// The file type from the kernel (statx), which .NET does not expose: a FIFO or a device looks like an empty
    /// file through <see cref="FileInfo"/>. The statx record has the same layout on every Linux architecture.
    /// </summary>
    private static unsafe partial class StatX
    {
        private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
        private const uint MaskType = 0x1, MaskSize = 0x200;
        private const int ModeOffset = 28, SizeOffset = 40, RecordSize = 256;
        private const int ENOENT = 2, EACCES = 13, ENOTDIR = 20;
        // A fact about this machine's C library, not about a game: every game in the process sees the same, so it is
        // found out once for all of them (volatile: games on other threads read it).
        private static volatile bool _unavailable;

        // Generated and blittable, so compiled ahead with the rest: a run-time marshalling stub would bring the JIT into
        // the first file look of a start.
        [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Call(int dirfd, string path, int flags, uint mask, byte* record);

        public static (DataFileKind, long)? TryInspect(string path)
        {
            if (_unavailable) return null;
            byte* record = stackalloc byte[RecordSize];
            try
            {
                if (Call(AtFdCwd, path, 0, MaskType | MaskSize, record) == 0) return Decode(record);
                int error = Marshal.GetLastPInvokeError();
                if (error == EACCES) return null; // a folder on the way may not be searched: let the open say so
                if (error is not (ENOENT or ENOTDIR)) return Unavailable();
                // Nothing behind the path: a link to nothing still has a name of its own.
                return Call(AtFdCwd, path, AtSymlinkNoFollow, MaskType, record) == 0 ? (DataFileKind.DanglingLink, 0) : (DataFileKind.Missing, 0);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return Unavailable();
            }
        }

        private static (DataFileKind, long)? Unavailable()
        {
            _unavailable = true; // an old C library or a sandbox that refuses the call: fall back to FileInfo
            return null;
        }

        private static (DataFileKind, long) Decode(byte* record)
        {
            int type = *(ushort*)(record + ModeOffset) & 0xF000;
            long size = *(long*)(record + SizeOffset);
            return type switch
            {
                0x8000 => (DataFileKind.RegularFile, size),
                0x4000 => (DataFileKind.Folder, 0),
                _ => (DataFileKind.NotAFile, 0),
            };
        }
    }
}
