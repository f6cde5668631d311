using Marrowdale.Engine.Content;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// The level files of content/levels, read and checked once per runtime; a bad file is logged and left out. Which of
/// them make the campaign, and in what order, is the <see cref="Campaign"/>'s to say.
/// </summary>
public sealed class LevelCatalog
{
    private readonly SortedDictionary<int, LevelFile> _byNumber = new();
    private readonly List<string> _problems = new();

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static LevelCatalog Of(Engine.Hosting.GameRuntime runtime) => runtime.GetService(static r =>
    {
        var catalog = ReadAhead<LevelCatalog>.Take(r) ?? Load(DefaultFolder, ContentLimits.Of(r), r.App.CheckStop);
        foreach (var problem in catalog.Problems) r.Log.Error($"Level content: {problem}");
        r.Log.Info($"Levels: {catalog.Count} loaded.");
        return catalog;
    });

    public static LevelCatalog Load(string folder) => Load(folder, ContentLimits.Shipped);

    /// <summary>No levels and no problems.</summary>
    public static LevelCatalog Empty => new();

    /// <summary>
    /// Reads a folder of level files. With <paramref name="uniqueNames"/> (the player's folder, whose levels are told
    /// apart by name on their screen) a second file of a name already read is refused too.
    /// </summary>
    public static LevelCatalog Load(string folder, ContentLimits limits, Action? checkStop = null, bool uniqueNames = false)
    {
        var catalog = new LevelCatalog();
        ContentFolder.Read(folder, LevelFileReader.MaxFileBytes, m => new LevelFileException(m), (json, name) =>
        {
            var level = LevelFileReader.Parse(json, name, limits);
            if (catalog._byNumber.TryGetValue(level.Number, out var taken))
                throw new LevelFileException($"{name}: 'number' {level.Number} is already used by {taken.Source}.");
            if (uniqueNames && catalog._byNumber.Values.FirstOrDefault(l => string.Equals(l.Name, level.Name, StringComparison.OrdinalIgnoreCase)) is { } same)
                throw new LevelFileException($"{name}: 'name' \"{level.Name}\" is already used by {same.Source}.");
            catalog._byNumber[level.Number] = level;
        }, catalog._problems, checkStop);
        return catalog;
    }

    public int Count => _byNumber.Count;
    public IEnumerable<LevelFile> All => _byNumber.Values;
    public IReadOnlyList<string> Problems => _problems;
    public LevelFile? Find(int number) => _byNumber.GetValueOrDefault(number);
    /// <summary>The level loaded from the file of this name, if it loaded.</summary>
    public LevelFile? FindFile(string fileName) => _byNumber.Values.FirstOrDefault(l => l.Source == fileName);
}
