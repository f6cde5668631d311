using Marrowdale.Engine.Hosting;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// The player's own levels: the level files of the data folder's levels/ folder, read with the same checks as the
/// content's (one bad file is one warning naming the file, the field and the reason, and is left out). Read once per
/// game and again after the editor saves.
/// </summary>
public sealed class PlayerLevels
{
    public const string FolderName = "levels";

    private PlayerLevels(string? folder, LevelCatalog catalog)
    {
        Folder = folder;
        Catalog = catalog;
    }

    /// <summary>Where they are kept; null for a game that keeps nothing (no data folder).</summary>
    public string? Folder { get; }
    public LevelCatalog Catalog { get; }
    public IEnumerable<LevelFile> All => Catalog.All;
    public IReadOnlyList<string> Problems => Catalog.Problems;

    public static PlayerLevels Of(GameRuntime runtime) => runtime.GetService(Load);

    /// <summary>Reads the folder again (after a save), for this game from now on.</summary>
    public static PlayerLevels Reload(GameRuntime runtime)
    {
        var levels = Load(runtime);
        runtime.SetService(levels);
        return levels;
    }

    private static PlayerLevels Load(GameRuntime runtime)
    {
        if (runtime.Data is not { } data) return new PlayerLevels(null, LevelCatalog.Empty);
        string folder = Path.Combine(data.Path, FolderName);
        // No folder yet is no problem: the player has made no level.
        if (!Directory.Exists(folder)) return new PlayerLevels(folder, LevelCatalog.Empty);
        var catalog = LevelCatalog.Load(folder, ContentLimits.Of(runtime), runtime.App.CheckStop, uniqueNames: true);
        foreach (var problem in catalog.Problems) runtime.Log.Warn($"My levels: {problem} That level is left out.");
        runtime.Log.Info($"My levels: {catalog.Count} loaded from {folder}.");
        return new PlayerLevels(folder, catalog);
    }

    /// <summary>The full path of one of the player's level files, by its plain name.</summary>
    public string? PathOf(LevelFile level) => Folder is null || level.Source.Length == 0 ? null : Path.Combine(Folder, level.Source);
}
