using System.Text.Json;
using Marrowdale.Engine.Content;
using Marrowdale.Engine.Hosting;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Remote;

namespace Marrowdale.Game.Ads;

/// <summary>
/// A fresh install has no identifiers cached until a configuration download succeeds, and without them no ad network
/// starts, so no video can be had. On the first start that finds the cache empty, the desktop's own identifiers
/// (content/ads/desktop-ids.json) are written into it once, as if an earlier download had left them; the ad layer
/// then reads them back exactly as it reads a download's. Never again after that start, and never over
/// identifiers already there.
/// </summary>
public static class DesktopAdIds
{
    public const int MaxFileBytes = 16 * 1024, MaxIdLength = 200;
    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, "content", "ads", "desktop-ids.json");

    /// <summary>Seeds the cache from <paramref name="file"/> when this game has never done so and it is empty; true when it wrote them.</summary>
    public static bool SeedOnce(GameRuntime runtime, string? file = null)
    {
        var settings = GameSettings.Of(runtime);
        if (settings.AdIdsSeeded) return false;
        var prefs = runtime.Preferences;
        for (int n = 0; n < PrefKeys.IdCount; n++)
        {
            if (prefs.GetString(PrefKeys.Id(n)).Length == 0) continue;
            settings.AdIdsSeeded = true; // identifiers are cached already: the seed is never needed
            return false;
        }
        file ??= DefaultFile;
        Dictionary<int, string> ids;
        try { ids = Read(file); }
        catch (FormatException e)
        {
            // Left unmarked: a mended file seeds at the next start.
            runtime.Log.Warn($"The desktop ad identifiers are not used: {e.Message}");
            return false;
        }
        foreach (var (position, id) in ids) prefs.SetString(PrefKeys.Id(position), id);
        settings.AdIdsSeeded = true;
        runtime.Log.Info($"No ad identifiers were cached: the desktop's {ids.Count} from {Path.GetFileName(file)} are cached once.");
        return true;
    }

    /// <summary>The file's identifiers by their cache position; every name of the identifier record must be there, with a sensible value.</summary>
    public static Dictionary<int, string> Read(string file)
    {
        var fields = new JsonFields(Path.GetFileName(file), why => new FormatException(why));
        using var doc = fields.Parse(JsonFields.ReadCapped(file, MaxFileBytes, why => new FormatException(why)));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw fields.Fail("", "not a JSON object");
        var ids = new Dictionary<int, string>();
        foreach (var (position, attribute) in Reader.IdAttributes)
        {
            string id = fields.Text(root, attribute);
            if (id.Length == 0 || id.Length > MaxIdLength || id.Any(char.IsControl))
                throw fields.Fail(attribute, $"an identifier is 1 to {MaxIdLength} printable characters");
            ids[position] = id;
        }
        foreach (var property in root.EnumerateObject())
            if (!Reader.IdAttributes.Any(a => a.Attribute == property.Name)) throw fields.Fail(property.Name, "not an identifier of the record");
        return ids;
    }
}
