namespace Marrowdale.Engine.Platform;

/// <summary>Where the game keeps its files: preferences, save file, log, screenshots, cached pictures.</summary>
public sealed class DataFolder
{
    public const string Company = "Quillfen";
    public const string Product = "Marrowdale";

    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// The user's data folder: $XDG_DATA_HOME (or ~/.local/share) / Quillfen / Marrowdale on Linux. Null when neither
    /// names an absolute folder: a relative one would quietly put the player's files under whatever folder the game
    /// was started from.
    /// </summary>
    public static string? DefaultPath()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(root) || !System.IO.Path.IsPathRooted(root))
        {
            string home = OperatingSystem.IsLinux()
                ? Environment.GetEnvironmentVariable("HOME") ?? ""
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrWhiteSpace(home) || !System.IO.Path.IsPathRooted(home)) return null;
            root = OperatingSystem.IsLinux() ? System.IO.Path.Combine(home, ".local", "share") : home;
        }
        return System.IO.Path.Combine(root, Company, Product);
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be the data folder (made if missing, then a file made and removed in it), or
    /// null when it can. A full disk is not a reason: the game then runs, and says that it cannot write.
    /// </summary>
    public static string? WhyUnusable(string path)
    {
        const int NoSpace = 28, OverQuota = 122; // ENOSPC, EDQUOT
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return $"'{path}' is not a folder name ({e.Message})"; }
        if (File.Exists(full)) return "it is a file, not a folder";
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"it does not exist and cannot be made ({DataFile.PlainReason(e)})"; }
        try
        {
            string probe = System.IO.Path.Combine(full, $".marrowdale-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (IOException e) when (e.HResult is NoSpace or OverQuota)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"no file can be made in it ({DataFile.PlainReason(e)})";
        }
    }

    /// <summary>A file directly in the data folder. Only a plain file name is accepted, never a path.</summary>
    public string FileFor(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName != System.IO.Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }
}
