using System.Text;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// The level open in the editor, held by the session: a test drive and the way back to the editor lose nothing.
/// Saving writes the level file atomically into the player's folder, under a name made safe, and nowhere else.
/// </summary>
public sealed class LevelEditing
{
    public required LevelDraft Draft { get; init; }
    /// <summary>The plain file name in the player's folder once saved (or when an existing level was opened).</summary>
    public string? FileName { get; private set; }
    public int? Number { get; private set; }
    /// <summary>What the editor said last (a save, a refusal, the proof's table), shown again on return.</summary>
    public string Status { get; set; } = "";

    public static LevelEditing? Of(GameRuntime runtime) => runtime.FindService<LevelEditing>();

    /// <summary>Opens the editor on <paramref name="level"/> (null: a new level).</summary>
    public static void Open(GameRuntime runtime, LevelFile? level, string? path)
    {
        runtime.SetService(new LevelEditing
        {
            Draft = level is null ? new LevelDraft(new DraftState { Name = FreeName(PlayerLevels.Of(runtime)) }) : LevelDraft.From(level),
            FileName = path is null ? null : Path.GetFileName(path),
            Number = level?.Number,
        });
        OwnLevelRun.Clear(runtime);
        runtime.Scenes.Load(SceneNames.Editor);
    }

    /// <summary>Starts the level as it is now, at once; the pause panel offers the way back.</summary>
    public bool TestDrive(GameRuntime runtime)
    {
        if (Draft.Check(FileName ?? "test drive", ContentLimits.Of(runtime), out string why) is not { } level)
        {
            Status = $"Cannot drive it yet: {why}";
            return false;
        }
        OwnLevelRun.Set(runtime, new OwnLevelRun { Level = level, ReturnScene = SceneNames.Editor, KeepsRecords = false });
        runtime.Scenes.Load(SceneNames.Driving);
        return true;
    }

    /// <summary>Writes the level into the player's folder; false with <see cref="Status"/> saying why not.</summary>
    public bool Save(GameRuntime runtime)
    {
        var mine = PlayerLevels.Of(runtime);
        if (mine.Folder is not { } folder)
        {
            Status = "This game keeps no data folder: the level cannot be saved.";
            return false;
        }
        if (Draft.Check("level", ContentLimits.Of(runtime), out string why) is null)
        {
            Status = $"Not saved: {why}";
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            string name = FileName ?? FreeName(folder, LevelDraft.SafeFileName(Draft.State.Name));
            string full = Path.GetFullPath(Path.Combine(folder, name));
            // Only a plain file directly in the player's folder, whatever the name became.
            if (Path.GetDirectoryName(full) != Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) || Path.GetFileName(full) != name)
            {
                Status = $"Not saved: '{name}' is not a plain file name.";
                return false;
            }
            int number = Number ?? FreeNumber(mine);
            AtomicFile.Write(full, Encoding.UTF8.GetBytes(Draft.ToJson(number)));
            FileName = name;
            Number = number;
            var reread = PlayerLevels.Reload(runtime);
            Status = reread.Catalog.FindFile(name) is null
                ? $"Saved as {name}, but it was refused: {reread.Problems.FirstOrDefault(p => p.StartsWith(name, StringComparison.Ordinal)) ?? "see the log"}"
                : $"Saved as {name} in your levels folder.";
            runtime.Log.Info($"Editor: saved {full}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = $"Not saved: {e.Message}";
            runtime.Log.Warn($"Editor: the level could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>"My Level", else "My Level 2", 3, ...: a new level's name, never one of the player's levels already has.</summary>
    private static string FreeName(PlayerLevels mine)
    {
        var taken = mine.All.Select(l => l.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        string name = new DraftState().Name;
        for (int n = 2; taken.Contains(name); n++) name = $"{new DraftState().Name} {n}";
        return name;
    }

    private static string FreeName(string folder, string name)
    {
        string stem = Path.GetFileNameWithoutExtension(name);
        for (int n = 2; File.Exists(Path.Combine(folder, name)) || Directory.Exists(Path.Combine(folder, name)); n++) name = $"{stem}-{n}.json";
        return name;
    }

    private static int FreeNumber(PlayerLevels mine)
    {
        var taken = mine.All.Select(l => l.Number).ToHashSet();
        for (int n = 1; n <= 99; n++) if (!taken.Contains(n)) return n;
        return 99;
    }
}
