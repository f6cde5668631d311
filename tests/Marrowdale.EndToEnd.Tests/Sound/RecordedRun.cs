using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests.Sound;

/// <summary>
/// One run of the real game in a window, playing into a sink of the virtual sound card and recorded: the recording,
/// the game's sound log and report, and the one offset (found once, on a sound out of silence) that lays the log on the recording.
/// </summary>
public sealed class RecordedRun
{
    private RecordedRun(string name, string dataDir, Recording recording, SoundLog log, JsonElement report, GameProcess.Result result)
    {
        Name = name;
        DataDir = dataDir;
        Recording = recording;
        Log = log;
        Report = report;
        Result = result;
    }

    public string Name { get; }
    public string DataDir { get; }
    public Recording Recording { get; }
    public SoundLog Log { get; }
    public JsonElement Report { get; }
    public GameProcess.Result Result { get; }
    /// <summary>Recording time minus log time: where the first sound of the reference clip starts, less when the game started it.</summary>
    public double Offset { get; private set; }

    /// <summary>Where in the recording a moment of the log (<see cref="SoundLog.Entry.At"/>) is heard.</summary>
    public double Heard(double at) => at + Offset;
    public double HeardAtGameTime(double game) => Heard(Log.AtGameTime(game));

    /// <summary>
    /// Runs the game with <paramref name="args"/> (a data folder, the report and a refused configuration address are
    /// added), records it, and measures the offset once, on the first start of <paramref name="reference"/>, whose
    /// strongest frequency is <paramref name="referenceHz"/>.
    /// </summary>
    public static RecordedRun Make(string name, string root, IEnumerable<string> args, string reference, float referenceHz, Action<string>? prepareData = null)
    {
        var display = VirtualDisplay.Get();
        var card = VirtualSoundCard.Get();
        string dir = Path.Combine(root, name), data = Path.Combine(dir, "data"), report = Path.Combine(dir, "report.json"), wav = Path.Combine(dir, "sound.wav");
        Directory.CreateDirectory(data);
        prepareData?.Invoke(data);
        string sink = card.NewSink();
        var environment = card.GameEnvironment(sink);
        environment["DISPLAY"] = display.Display;
        environment["WAYLAND_DISPLAY"] = null;

        GameProcess.Result result;
        Recording recording;
        using (var recorder = card.Record(sink, wav))
        {
            result = GameProcess.Run(
                // 30 frames a second: the sound is the same, and five windows drawn in software leave the machine room.
                [.. args, "--fps", "30", "--data-dir", data, "--report", report, "--config-url", "http://127.0.0.1:1/none.xml"],
                environment, TimeSpan.FromSeconds(180));
            recording = recorder.Stop();
        }
        Assert.True(result.ExitCode == 0, $"{name}: {result}");
        var json = JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
        Assert.True(json.GetProperty("window").GetProperty("audio").GetBoolean(), $"{name}: the game found no audio device on the virtual sound card.\n{result}");
        var run = new RecordedRun(name, data, recording, SoundLog.FromReport(json), json, result);

        var first = run.Log.Starts(reference).FirstOrDefault()
            ?? throw new Xunit.Sdk.XunitException($"{name}: the game never started '{reference}'.");
        // The reference is the first thing the run plays: before it the sink gives exact silence. Its onset is then
        // found the way every other sound's is, so that the offset carries the same small bias as they do.
        var onset = recording.FirstSound() is { } sound ? recording.Onset(referenceHz, sound - 0.03, sound + 0.2) : null;
        if (onset is null)
            throw new Xunit.Sdk.XunitException($"{name}: '{reference}' was started at {first.At:0.000} s but is not in the recording ({recording.Seconds:0.0} s).");
        run.Offset = onset.Value - first.At;
        return run;
    }
}
