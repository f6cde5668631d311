using System.Text;

namespace Marrowdale.Game.Remote;

/// <summary>
/// The name a downloaded picture is cached under (in the pictures' own folder): the part of its address after the last
/// "/", percent-decoded, then made of letters, digits, "-", "_" and "." only, so that it is safe to show (no
/// right-to-left override, no control character) and to copy to any file system (no device name such as CON, no
/// slash in any spelling). Two addresses may still end in the same name and then share a file.
/// </summary>
public static class CacheFileName
{
    public const int MaxLength = 96;
    /// <summary>Used when nothing usable is left of the address's last part.</summary>
    public const string Fallback = "promo-picture.png";
    private const string DevicePrefix = "promo-";

    // Names Windows keeps for devices, with any extension: a file so named cannot be made or copied there.
    private static readonly string[] DeviceNames = ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        .. Enumerable.Range(0, 10).SelectMany(i => new[] { $"COM{i}", $"LPT{i}" })];

    public static string From(string address)
    {
        string last = address ?? "";
        int slash = last.LastIndexOf('/');
        if (slash >= 0) last = last[(slash + 1)..];
        // "%2F" is a slash too, and "%E2%80%AE" a right-to-left override: judge what the name says, not its spelling.
        try { last = Uri.UnescapeDataString(last); }
        catch (UriFormatException) { }

        var safe = new StringBuilder(last.Length);
        foreach (char c in last)
        {
            var category = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || category == System.Globalization.UnicodeCategory.Format) continue; // invisible: direction marks, joiners
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        }
        string name = safe.ToString();
        while (name.Contains("..", StringComparison.Ordinal)) name = name.Replace("..", ".", StringComparison.Ordinal);
        name = name.TrimStart('.').TrimEnd('.');
        if (name.Length > MaxLength) name = Shorten(name);
        if (name.Trim('_').Length == 0) return Fallback;
        string stem = name.Split('.')[0];
        if (DeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase)) return DevicePrefix + name;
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
