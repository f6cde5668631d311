using Marrowdale.Engine.Content;

namespace Marrowdale.Game.LevelContent;

/// <summary>The levels of content/levels, read and checked once per runtime; a bad file is logged and left out.</summary>
public sealed class LevelCatalog
{
    private readonly SortedDictionary<int, LevelFile> _byNumber = new();
    private readonly List<string> _problems = new();

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static LevelCatalog Of(Engine.Hosting.GameRuntime runtime) => runtime.GetService(static r => Reported(r, Load(DefaultFolder)));

    /// <summary>Makes <paramref name="loaded"/> (read from <see cref="DefaultFolder"/> ahead, off the main thread) the runtime's catalog.</summary>
    public static LevelCatalog Adopt(Engine.Hosting.GameRuntime runtime, LevelCatalog loaded)
    {
        runtime.SetService(Reported(runtime, loaded));
        return loaded;
    }

    private static LevelCatalog Reported(Engine.Hosting.GameRuntime runtime, LevelCatalog catalog)
    {
        foreach (var problem in catalog.Problems) runtime.Log.Error($"Level content: {problem}");
        runtime.Log.Info($"Levels: {catalog.Count} loaded.");
        return catalog;
    }

    public static LevelCatalog Load(string folder)
    {
        var catalog = new LevelCatalog();
        ContentFolder.Read(folder, LevelFileReader.MaxFileBytes, m => new LevelFileException(m), (json, name) =>
        {
            var level = LevelFileReader.Parse(json, name);
            if (catalog._byNumber.TryGetValue(level.Number, out var taken))
                throw new LevelFileException($"{name}: 'number' {level.Number} is already used by {taken.Source}.");
            catalog._byNumber[level.Number] = level;
        }, catalog._problems);
        return catalog;
    }

    public int Count => _byNumber.Count;
    public IEnumerable<LevelFile> All => _byNumber.Values;
    public IReadOnlyList<string> Problems => _problems;
    public LevelFile? Find(int number) => _byNumber.GetValueOrDefault(number);
}
