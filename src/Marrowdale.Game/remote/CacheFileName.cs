using System.Text;

namespace Marrowdale.Game.Remote;

/// <summary>
/// The name a downloaded picture is cached under: the part of its address after the last "/", made safe to use
/// as a plain file name in the data folder. Two addresses may still end in the same name and then share a file.
/// </summary>
public static class CacheFileName
{
    public const int MaxLength = 96;
    /// <summary>Used when nothing usable is left of the address's last part.</summary>
    public const string Fallback = "promo-picture.png";
    private const string ReservedPrefix = "promo-";

    // The game's own files in the data folder: a picture must never replace one of them.
    private static readonly string[] Reserved = [Engine.Platform.Preferences.FileName, Engine.Hosting.GameRuntime.SettingsFileName, Progress.LevelSaveFile.FileName, "marrowdale.log"];

    public static string From(string address)
    {
        string last = address ?? "";
        int slash = last.LastIndexOf('/');
        if (slash >= 0) last = last[(slash + 1)..];

        var safe = new StringBuilder(last.Length);
        foreach (char c in last)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) continue;
            safe.Append(c is '\\' or '/' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '_' : c);
        }
        string name = safe.ToString();
        while (name.Contains("..", StringComparison.Ordinal)) name = name.Replace("..", ".", StringComparison.Ordinal);
        name = name.Trim().TrimStart('.').TrimEnd('.', ' ');
        if (name.Length > MaxLength) name = Shorten(name);
        if (name.Length == 0) return Fallback;
        foreach (var reserved in Reserved)
            if (name.StartsWith(reserved, StringComparison.OrdinalIgnoreCase)) return ReservedPrefix + name;
        return name;
    }

    // Keeps a short extension, so that "…long….png" stays a .png.
    private static string Shorten(string name)
    {
        string extension = Path.GetExtension(name);
        if (extension.Length is 0 or > 8) return name[..MaxLength];
        return name[..(MaxLength - extension.Length)] + extension;
    }
}
