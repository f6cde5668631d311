using Marrowdale.Engine.Content;
using Marrowdale.Engine.Hosting;

namespace Marrowdale.Vehicles;

/// <summary>
/// The vehicles of content/vehicles, read and checked once per runtime. A file that cannot be used is logged
/// with the reason and left out; the others stay available.
/// </summary>
public sealed class VehicleCatalog
{
    private readonly SortedDictionary<int, VehicleDefinition> _byIndex = new();
    private readonly List<string> _problems = new();

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "vehicles");

    /// <summary>The runtime's catalog, read from <see cref="DefaultFolder"/> on first use (or ahead, see <see cref="ReadAhead{T}"/>).</summary>
    public static VehicleCatalog Of(GameRuntime runtime) => runtime.GetService(static r =>
    {
        var catalog = ReadAhead<VehicleCatalog>.Take(r) ?? Load(DefaultFolder, r.App.CheckStop);
        foreach (var problem in catalog.Problems) r.Log.Error($"Vehicle content: {problem}");
        r.Log.Info($"Vehicles: {catalog.Count} loaded ({string.Join(", ", catalog.All.Select(v => $"{v.Index} {v.Name}"))}).");
        return catalog;
    });

    /// <summary>Reads every *.json in a folder, in name order. Never throws for bad content: see <see cref="Problems"/>.</summary>
    public static VehicleCatalog Load(string folder, Action? checkStop = null)
    {
        var catalog = new VehicleCatalog();
        // Regular files of at most 1 MB only, as for the levels: a pipe or a device would hang or never end.
        ContentFolder.Read(folder, 1 << 20, m => new VehicleDefinitionException(m),
            (json, name) => catalog.Add(VehicleDefinitionReader.Parse(json, name)), catalog._problems, checkStop);
        if (!Directory.Exists(folder)) return catalog;
        if (catalog._byIndex.Count == 0) catalog._problems.Add($"no usable vehicle in {folder}");
        return catalog;
    }

    public void Add(VehicleDefinition definition)
    {
        if (_byIndex.TryGetValue(definition.Index, out var taken))
            throw new VehicleDefinitionException($"{definition.Source}: 'index' {definition.Index} is already used by {taken.Source}.");
        _byIndex[definition.Index] = definition;
    }

    public int Count => _byIndex.Count;
    public IEnumerable<VehicleDefinition> All => _byIndex.Values;
    public IReadOnlyList<string> Problems => _problems;

    public VehicleDefinition? Find(int index) => _byIndex.GetValueOrDefault(index);

    /// <summary>The vehicle with this index, or else the lowest one there is (logged), or null when there is none.</summary>
    public VehicleDefinition? FindOrFallback(int index, Engine.Platform.GameLog log)
    {
        if (_byIndex.TryGetValue(index, out var found)) return found;
        var fallback = _byIndex.Values.FirstOrDefault();
        log.Warn(fallback is null ? $"There is no vehicle {index} and no other to drive." : $"There is no vehicle {index}; driving vehicle {fallback.Index} ({fallback.Name}) instead.");
        return fallback;
    }
}
