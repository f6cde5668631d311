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

    /// <summary>The user's data folder: $XDG_DATA_HOME (or ~/.local/share) / Quillfen / Marrowdale on Linux.</summary>
    public static string DefaultPath()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(root) || !System.IO.Path.IsPathRooted(root))
            root = OperatingSystem.IsLinux()
                ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return System.IO.Path.Combine(root, Company, Product);
    }

    /// <summary>A file directly in the data folder. Only a plain file name is accepted, never a path.</summary>
    public string FileFor(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName != System.IO.Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }
}
