using Marrowdale.Engine.Hosting;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// A run of one level file outside the campaign: a player's own level, or the file of --level. The session holds the
/// level and the driving scene takes it from here, never from "CurrentLevel": such a run banks no cash and records no
/// campaign stars or unlocks (a level of one's own must not farm cash).
/// </summary>
public sealed class OwnLevelRun
{
    /// <summary>The level played; a live reload puts a newer one here.</summary>
    public required LevelFile Level { get; set; }
    /// <summary>The file it was read from, when it has one.</summary>
    public string? FilePath { get; init; }
    /// <summary>Why the file's last save was not taken (the level before it goes on); null when it was.</summary>
    public string? ReloadProblem { get; set; }
    /// <summary>Whether its best times and ghosts are kept (not for a test drive of a level still being edited).</summary>
    public bool KeepsRecords { get; init; } = true;
    /// <summary>Where the completion panel's button and the way back lead.</summary>
    public string ReturnScene { get; init; } = SceneNames.MainMenu;

    /// <summary>The run of an own level this game is set for, or null for the campaign.</summary>
    public static OwnLevelRun? Of(GameRuntime runtime) => runtime.FindService<OwnLevelRun>() is { Active: true } run ? run : null;

    private bool Active { get; set; }

    /// <summary>
    /// The number a player's level keeps its best times and ghosts under: past the campaign's (1 to 99), so that a
    /// level of one's own numbered 1 never takes the campaign's level 1 records.
    /// </summary>
    public static int RecordsNumber(LevelFile level) => 100 + level.Number;

    /// <summary>Sets the game to play <paramref name="run"/> in the driving scene from now on (until <see cref="Clear"/>).</summary>
    public static void Set(GameRuntime runtime, OwnLevelRun run)
    {
        run.Active = true;
        runtime.SetService(run);
    }

    /// <summary>Back to the campaign: the next driving scene plays "CurrentLevel" again.</summary>
    public static void Clear(GameRuntime runtime)
    {
        if (runtime.FindService<OwnLevelRun>() is { } run) run.Active = false;
    }

    /// <summary>Reads a level file from anywhere (the player's folder, --level), with the content's checks.</summary>
    public static LevelFile Read(string path, ContentLimits limits)
    {
        var json = Engine.Content.JsonFields.ReadCapped(path, LevelFileReader.MaxFileBytes, m => new LevelFileException(m));
        return LevelFileReader.Parse(json, Path.GetFileName(path), limits);
    }
}
