/*
 * Writes the state of a driving run as one JSON object, combining what the run object holds with
 * the level and total score looked up from the runtime at the time of writing.
 */
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Game.Progress;

namespace Marrowdale.Game.Gameplay;

/// <summary>The "run" section of the run report: the last driving run, also after its scene was left.</summary>
internal sealed class RunReportSection(GamePlay run, GameRuntime runtime) : IReportSection
{
    public string Name => "run";

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("level", GamePlay.CurrentLevelIn(runtime) + 1);
        w.WriteNumber("vehicle", run.SelectedPlayer);
        w.WriteString("phase", run.Phase);
        // A won run carries the end reason None, so the completed flag is what tells "finish" from
        // the "none" of a run with no end yet.
        w.WriteString("endedBy", run.EndedBy == RunEnd.None && run.IsLevelCompleted ? "finish" : EndName(run.EndedBy));
        w.WriteBoolean("completed", run.IsLevelCompleted);
        w.WriteBoolean("failed", run.IsLevelFailed);
        w.WriteNumber("levelScore", run.LevelScore);
        w.WriteNumber("totalScore", runtime.GamePrefs().TotalScore);
        w.WriteNumber("timeLeft", Math.Round(run.gameTime, 3));
        w.WriteNumber("fuel", Math.Round(run.LastFuel, 3));
        w.WriteNumber("fuelCapacity", Math.Round(run.LastFuelCapacity, 3));
        w.WriteBoolean("checkpoint", run.IsCheckPointTrue);
        w.WriteNumber("revives", run.Revives);
        w.WriteEndObject();
    }

    /// <summary>
    /// TimeUp has its own case because lower-casing the whole name would give "timeup"; Fan needs
    /// none and becomes "fan".
    /// </summary>
    private static string EndName(RunEnd end) => end switch
    {
        RunEnd.None => "none",
        RunEnd.TimeUp => "timeUp",
        _ => end.ToString().ToLowerInvariant(),
    };
}
