using System.Text.Json;
using Marrowdale.Engine.Content;
using Marrowdale.Engine.Hosting;

namespace Marrowdale.Game.LevelContent;

/// <summary>A campaign file that cannot be used, with the reason.</summary>
public sealed class CampaignException(string message) : Exception(message);

/// <summary>
/// The campaign as declared in content/campaign.json: the level files in the order they are played. Its length is the
/// game's number of levels whatever loaded: a slot whose file is missing or refused cannot be played, but it is still
/// a level of the strip and of the save file.
/// </summary>
public sealed class Campaign
{
    public const string FileName = "campaign.json";
    /// <summary>A level number is at most 99 (the level files' own rule).</summary>
    public const int MaxLevels = 99;
    public const int MaxFileBytes = 64 * 1024;
    private readonly string[] _files;
    private readonly HashSet<int> _reported = new();

    /// <summary>A campaign of these level files (plain names in the levels folder), level 1 first.</summary>
    public Campaign(IReadOnlyList<string> levelFiles, IReadOnlyList<string>? problems = null)
    {
        _files = levelFiles.ToArray();
        Problems = problems ?? [];
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>The runtime's campaign, read from <see cref="DefaultPath"/> on first use; a bad file is logged and plays no level.</summary>
    public static Campaign Of(GameRuntime runtime) => runtime.GetService(static r =>
    {
        var campaign = ReadAhead<Campaign>.Take(r) ?? Load(DefaultPath);
        foreach (var problem in campaign.Problems) r.Log.Error($"Campaign: {problem}");
        return campaign;
    });

    /// <summary>Reads a campaign file. Never throws for bad content: an unusable file gives an empty campaign and its <see cref="Problems"/>.</summary>
    public static Campaign Load(string path)
    {
        try
        {
            return Parse(JsonFields.ReadCapped(path, MaxFileBytes, m => new CampaignException(m)), Path.GetFileName(path));
        }
        catch (CampaignException e)
        {
            return new Campaign([], [e.Message + " No level can be played."]);
        }
    }

    public static Campaign Parse(string json, string source)
    {
        var r = new JsonFields(source, m => new CampaignException(m));
        using var doc = r.Parse(json);
        var levels = r.Array(doc.RootElement, "levels");
        int count = levels.GetArrayLength();
        if (count == 0 || count > MaxLevels) throw r.Fail("levels", $"must list 1 to {MaxLevels} level files, not {count}");
        var files = new string[count];
        for (int i = 0; i < count; i++)
        {
            var e = levels[i];
            string? name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            // Plain names only: the list must not reach outside the levels folder.
            if (string.IsNullOrWhiteSpace(name) || name != Path.GetFileName(name) || name.Contains('\\') || !name.EndsWith(".json", StringComparison.Ordinal))
                throw r.Fail($"levels[{i}]", "must be the plain name of a .json file in the levels folder");
            if (Array.IndexOf(files, name, 0, i) is int earlier and >= 0) throw r.Fail($"levels[{i}]", $"'{name}' is already level {earlier + 1}");
            files[i] = name;
        }
        return new Campaign(files);
    }

    /// <summary>The number of levels: every declared slot, loaded or not.</summary>
    public int Count => _files.Length;
    public IReadOnlyList<string> LevelFiles => _files;
    public IReadOnlyList<string> Problems { get; }

    /// <summary>
    /// The level of <paramref name="slot"/> (0-based) as the runtime's catalog loaded it, or null when its file is
    /// missing, refused or numbered for another place (said once per game).
    /// </summary>
    public LevelFile? LevelAt(GameRuntime runtime, int slot)
    {
        if ((uint)slot >= (uint)_files.Length) return null;
        var level = LevelCatalog.Of(runtime).FindFile(_files[slot]);
        string? why = level is null ? "is missing or was refused (see above)"
            : level.Number != slot + 1 ? $"says it is level {level.Number}" : null;
        if (why is null) return level;
        // A warning: the game goes on without that level (a refused file was already an error of its own).
        if (_reported.Add(slot)) runtime.Log.Warn($"Campaign: level {slot + 1}'s file {_files[slot]} {why}; that level cannot be played.");
        return null;
    }

    /// <summary>Whether level <paramref name="number"/> (1-based) can be played.</summary>
    public bool IsPlayable(GameRuntime runtime, int number) => LevelAt(runtime, number - 1) is not null;
}
