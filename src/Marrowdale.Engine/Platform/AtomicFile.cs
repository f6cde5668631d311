namespace Marrowdale.Engine.Platform;

/// <summary>
/// Replaces a file so that a crash or power cut at any moment leaves either the old content or the new:
/// write a temporary file in the same folder, flush it to disk, then rename it over the old one.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        string full = Path.GetFullPath(path);
        // The folder must be there already: a file is never the reason for a new folder somewhere.
        string folder = Path.GetDirectoryName(full)!;
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Why <see cref="Write"/> could not put a file at <paramref name="path"/> (its folder missing or not writable, a
    /// folder in its place), or null when it could. Found by making and removing a file beside it; no folder is made.
    /// </summary>
    public static string? WhyNotWritable(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "that is a folder, not a file";
            string folder = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(folder)) return $"the folder {folder} does not exist";
            string probe = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe.tmp");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"no file can be made in {Path.GetDirectoryName(Path.GetFullPath(path))} ({DataFile.PlainReason(e)})";
        }
    }

    /// <summary>Removes temporary files a killed process left behind next to <paramref name="path"/>.</summary>
    public static void CleanLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return;
        foreach (var leftover in Directory.EnumerateFiles(folder, $".{Path.GetFileName(full)}.*.tmp"))
            TryDelete(leftover);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
