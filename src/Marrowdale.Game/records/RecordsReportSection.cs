/*
 * Writes a run recorder's state as one JSON object, read when the report is written. The recorder
 * registers the section while preparing the run, so a report may come without a finish; the
 * result's values are then null or false.
 */
using System.Text.Json;
using Marrowdale.Engine.Hosting;

namespace Marrowdale.Game.Records;

/// <summary>The "records" section of the run report: the run's time against the best, the medal and the ghost.</summary>
internal sealed class RecordsReportSection(RunRecorder recorder) : IReportSection
{
    public string Name => "records";

    public void Write(Utf8JsonWriter w)
    {
        var result = recorder.Result;
        w.WriteStartObject();
        w.WriteNumber("level", recorder.Level);
        w.WriteNumber("vehicle", recorder.Vehicle);
        w.WriteBoolean("finished", result is not null);
        Seconds(w, "time", result?.Seconds);
        Seconds(w, "bestBefore", recorder.BestBefore?.Seconds);
        // With a best of 63.0, a finish in 61.2 gives 61.2; an unfinished run still gives 63.0.
        Seconds(w, "bestAfter", result?.BestAfter ?? recorder.BestBefore?.Seconds);
        if (result?.Medal is { } medal) w.WriteString("medal", medal); else w.WriteNull("medal");
        w.WriteBoolean("newRecord", result?.NewRecord ?? false);
        w.WriteNumber("ghostSamples", recorder.SampleCount);
        // Without a ghost both properties are left out, not written as null.
        if (recorder.Ghost is { } ghost)
        {
            w.WriteNumber("racedGhostSamples", ghost.Poses.Length);
            w.WriteNumber("racedGhostTime", Math.Round(ghost.FinishSeconds, 3));
        }
        w.WriteEndObject();
    }

    private static void Seconds(Utf8JsonWriter w, string name, float? seconds)
    {
        // The float widens to double before rounding, so 61.23449 is written as 61.234.
        if (seconds is { } s) w.WriteNumber(name, Math.Round(s, 3)); else w.WriteNull(name);
    }
}
