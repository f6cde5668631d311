using Marrowdale.Game;
using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.UI;
using Marrowdale.EndToEnd.Tests.Sound;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The game heard through a virtual sound card. A few recorded runs, made side by side once for the whole class,
/// serve every check: the bot's run of level 1 to the finish, a scripted drive on level 6 (speed up, brake, pause,
/// drive off the first bend before any checkpoint and fail), a crash on level 3 revived by a rewarded video, the
/// countdown at half volume, and the menu's sound switch. The game logs the moment
/// of each sound it starts; a sound heard out of silence gives each recording's offset to that log, once, and every
/// other moment is compared with it in milliseconds.
/// </summary>
[Collection(ListeningCollection.Name)]
public sealed class ListeningTests(ListeningTests.Runs runs) : IClassFixture<ListeningTests.Runs>
{
    /// <summary>
    /// The shortest silence that counts as a drop-out. The game keeps a third of a second of each loop queued, so a late
    /// refill leaves a gap far longer than this; shorter gaps were the recorder missing a few blocks on a starved machine.
    /// </summary>
    private const double DropOut = 0.06;

    /// <summary>
    /// How far from its logged moment (after the offset) a sound may start in the recording: where in the sound
    /// library's buffer a start falls varies with that buffer's length (60 ms here), more so on a machine whose cores are
    /// all busy (seen: up to 79 ms with a 100 ms buffer and a load average near 200 on 15 cores; within 45 ms on a
    /// quieter one). Still well under the gap between two sounds the game starts one after the other.
    /// </summary>
    private const double OnsetTolerance = 0.12;
    /// <summary>What is already in the sound library's buffer plays on after a pause (see <see cref="VirtualSoundCard.GameEnvironment"/>).</summary>
    private const double Buffered = 0.2;
    /// <summary>Below this RMS a stretch of the recording counts as silent (the null sink gives exact zeros for silence).</summary>
    private const float Silent = 2e-4f;

    /// <summary>Each sound's strongest frequency at its start, by which its onset is found.</summary>
    private static readonly Dictionary<string, float> Signature = new()
    {
        ["countdown"] = 880f, ["go"] = 1760f, ["coin"] = 987.8f, ["checkpoint"] = 784f, ["win"] = 1046.5f, ["fail"] = 880f, ["click"] = 1500f,
    };

    public sealed class Runs : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("marrowdale-listening-").FullName;
        public RecordedRun Level1 { get; }
        public RecordedRun Drive { get; }
        public RecordedRun HalfVolume { get; }
        public RecordedRun Menu { get; }
        public RecordedRun Revive { get; }
        /// <summary>When the scripted drive pauses and resumes (run seconds of its clicks).</summary>
        public const float PauseAt = 14.5f, ResumeAt = 16.5f;
        public const float MenuSoundOffAt = 2.2f;
        /// <summary>
        /// The revive countdown runs from the crash (about 20 s of game time; later on a machine so busy that frames are
        /// dropped) for 5 s: this is inside it either way.
        /// </summary>
        public const float ReviveAt = 23.5f;

        public Runs()
        {
            if (VirtualDisplay.Unavailable() is not null || VirtualSoundCard.Unavailable() is not null)
            {
                if (!VirtualDisplay.Required) { Level1 = Drive = HalfVolume = Menu = Revive = null!; return; }
            }
            var (pause, resume) = DrivingButtons();
            var (settings, done, soundOff) = MenuButtons();
            var reviveButton = ReviveButton();
            // Side by side: each has its own sink and recording, and the checks look at logged moments, never at how
            // long anything took.
            var level1 = Task.Run(() => RecordedRun.Make("level1", _root,
                ["--play", "1:0", "--autopilot", "--ads", "off", "--seconds", "38"], "countdown", Signature["countdown"]));
            var drive = Task.Run(() => RecordedRun.Make("drive", _root,
                ["--play", "6:0", "--ads", "off", "--drive", "throttle@5-11,brake@11-13.5,throttle@15-40", "--seconds", "34",
                 "--click-at", CanvasClicks.ClickAt(pause, PauseAt), "--click-at", CanvasClicks.ClickAt(resume, ResumeAt)],
                "countdown", Signature["countdown"]));
            var half = Task.Run(() => RecordedRun.Make("half", _root,
                ["--play", "1:0", "--ads", "off", "--seconds", "4.6"], "countdown", Signature["countdown"],
                data => SetVolume(data, 50)));
            var menu = Task.Run(() => RecordedRun.Make("menu", _root,
                ["--scene", SceneNames.MainMenu, "--ads", "off", "--seconds", "4.2",
                 "--click-at", CanvasClicks.ClickAt(settings, 1.0f), "--click-at", CanvasClicks.ClickAt(done, 1.6f),
                 "--click-at", CanvasClicks.ClickAt(soundOff, MenuSoundOffAt),
                 "--click-at", CanvasClicks.ClickAt(settings, 2.8f), "--click-at", CanvasClicks.ClickAt(done, 3.4f)],
                "click", Signature["click"]));
            // Level 3 at full throttle: past a checkpoint, off the bend and onto the ground; the revive button is
            // pressed in the countdown, the rewarded video (4 s) plays full screen, and the car is put back.
            var revive = Task.Run(() => RecordedRun.Make("revive", _root,
                ["--play", "3:0", "--drive", "throttle@0-20", "--seconds", "33", "--click-at", CanvasClicks.ClickAt(reviveButton, ReviveAt)],
                "countdown", Signature["countdown"], AdsReady));
            Level1 = level1.GetAwaiter().GetResult();
            Revive = revive.GetAwaiter().GetResult();
            Drive = drive.GetAwaiter().GetResult();
            HalfVolume = half.GetAwaiter().GetResult();
            Menu = menu.GetAwaiter().GetResult();
        }

        public RecordedRun this[string name] => name switch
        {
            "level1" => Level1, "drive" => Drive, "half" => HalfVolume, "menu" => Menu, "revive" => Revive,
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
        };

        public void Dispose()
        {
            // Kept for a look when asked (MARROWDALE_KEEP_RECORDINGS=1), else removed.
            if (Environment.GetEnvironmentVariable("MARROWDALE_KEEP_RECORDINGS") == "1") return;
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The identifiers an earlier download would have left in the cache (so that the ad networks start) and a 4-second
    /// rewarded video.
    /// </summary>
    private static void AdsReady(string data)
    {
        using (var runtime = GameSession.Create(new GameSessionOptions { DataPath = data, EchoLogToConsole = false, LongLived = [], Scenes = [] }).Runtime)
        {
            for (int n = 0; n < PrefKeys.IdCount; n++) runtime.Preferences.SetString(PrefKeys.Id(n), $"stand-in-{n}");
            runtime.Preferences.Flush();
        }
        File.WriteAllText(Path.Combine(data, "ads.json"), """{ "rewardedSeconds": 4 }""");
    }

    /// <summary>The volume setting, through the game's own settings, stored in a data folder before a run.</summary>
    private static void SetVolume(string data, int percent)
    {
        using var runtime = GameSession.Create(new GameSessionOptions { DataPath = data, EchoLogToConsole = false, LongLived = [], Scenes = [] }).Runtime;
        GameSettings.Of(runtime).VolumePercent = percent;
        runtime.Preferences.Flush();
    }

    private static int StoredVolume(string data)
    {
        using var runtime = GameSession.Create(new GameSessionOptions { DataPath = data, EchoLogToConsole = false, LongLived = [], Scenes = [] }).Runtime;
        return GameSettings.Of(runtime).VolumePercent;
    }

    private const string NoServer = "http://127.0.0.1:1/none.xml";

    private static (Vector2 Pause, Vector2 Resume) DrivingButtons() => SceneLayout.Read(SceneNames.Driving, (runtime, host) =>
    {
        var pause = Centre(runtime, "PauseButton");
        // The pause panel's row is laid out once it is shown.
        runtime.FindFirst<GamePlay>()!.LevelPause();
        host.RunFrames(1);
        return (pause, Centre(runtime, "ResumeButton"));
    }, new GameSessionOptions { EchoLogToConsole = false, ConfigUrl = NoServer, Play = new PlayLaunch(1, 0) });

    private static Vector2 ReviveButton() => SceneLayout.Read(SceneNames.Driving, (runtime, host) =>
    {
        // The button waits inactive for a crash; shown once, it is laid out where the window draws it.
        runtime.FindFirst<GamePlay>()!.ReviveButton!.SetActive(true);
        host.RunFrames(1);
        return Centre(runtime, "ReviveButton");
    }, new GameSessionOptions { EchoLogToConsole = false, ConfigUrl = NoServer, Play = new PlayLaunch(3, 0) });

    private static (Vector2 Settings, Vector2 Done, Vector2 SoundOff) MenuButtons() => SceneLayout.Read(SceneNames.MainMenu,
        (runtime, _) => (Centre(runtime, "Settings"), Centre(runtime, "btnBack"), Centre(runtime, "SoundOff")),
        new GameSessionOptions { EchoLogToConsole = false, ConfigUrl = NoServer });

    private static Vector2 Centre(GameRuntime runtime, string name) =>
        (runtime.FindObject(name) ?? throw new InvalidOperationException($"no '{name}' in the scene")).GetComponent<RectLayout>()!.Rect.Center;

    public static TheoryData<string, string> SoundsAtTheirMoments => new()
    {
        { "level1", "countdown" }, { "level1", "go" }, { "level1", "coin" }, { "level1", "checkpoint" }, { "level1", "win" }, { "level1", "click" },
        { "drive", "click" }, { "drive", "fail" }, { "menu", "click" }, { "revive", "checkpoint" },
    };

    [ListeningTheory]
    [MemberData(nameof(SoundsAtTheirMoments))]
    public void Each_sound_is_heard_at_the_moment_the_game_started_it(string run, string clip)
    {
        var r = runs[run];
        var starts = r.Log.Starts(clip).ToList();
        if (run == "menu") starts = starts.Where(s => s.At < r.Log.Starts("click").First().At + 1.0).ToList(); // the ones before the sound switch
        Assert.NotEmpty(starts);
        var misses = new List<string>();
        foreach (var s in starts)
        {
            double expected = r.Heard(s.At);
            var onset = r.Recording.Onset(Signature[clip], expected - OnsetTolerance - 0.01, expected + OnsetTolerance + 0.05);
            if (onset is not { } heard || Math.Abs(heard - expected) > OnsetTolerance)
                misses.Add($"started at {s.At:0.000} s (game {s.Game:0.00}), expected at {expected:0.000} s, heard {(onset is { } o ? $"at {o:0.000} s" : "nowhere near")}");
        }
        Assert.True(misses.Count == 0, $"{run}/{clip}, offset {r.Offset:0.000} s: {misses.Count} of {starts.Count}: {string.Join("; ", misses)}");
    }

    /// <summary>Game-time windows of the scripted drive: speeding up, near its top, and standing after the brakes.</summary>
    private const double SlowFrom = 5.6, SlowTo = 6.6, FastFrom = 10.0, FastTo = 11.0, StoodFrom = 13.7, StoodTo = 14.4;

    public static TheoryData<string> EngineChecks => new()
    {
        "its pitch rises with speed", "its level rises with speed", "its pitch falls when the car slows", "its level falls when the car slows",
        "all is silent in the pause", "it is back after the pause", "all is silent after the failure sound",
    };

    [ListeningTheory]
    [MemberData(nameof(EngineChecks))]
    public void The_engine_follows_the_car(string check)
    {
        var r = runs.Drive;
        var rec = r.Recording;
        double Heard(double game) => r.HeardAtGameTime(game);
        float Note(double from, double to) => rec.Note(Heard(from), Heard(to));
        float Level(double from, double to) => rec.Rms(Heard(from), Heard(to));
        var pause = r.Log.OfKind("pause").First();
        var resume = r.Log.OfKind("resume").First(e => e.At > pause.At);
        switch (check)
        {
            case "its pitch rises with speed":
                Assert.True(Note(FastFrom, FastTo) > 1.15f * Note(SlowFrom, SlowTo), $"{Note(SlowFrom, SlowTo)} Hz speeding up, {Note(FastFrom, FastTo)} Hz fast");
                break;
            case "its level rises with speed":
                Assert.True(Level(FastFrom, FastTo) > 1.15f * Level(SlowFrom, SlowTo), $"RMS {Level(SlowFrom, SlowTo):0.0000} speeding up, {Level(FastFrom, FastTo):0.0000} fast");
                break;
            case "its pitch falls when the car slows":
                Assert.True(Note(StoodFrom, StoodTo) < 0.8f * Note(FastFrom, FastTo), $"{Note(FastFrom, FastTo)} Hz fast, {Note(StoodFrom, StoodTo)} Hz standing");
                break;
            case "its level falls when the car slows":
                Assert.True(Level(StoodFrom, StoodTo) < 0.75f * Level(FastFrom, FastTo), $"RMS {Level(FastFrom, FastTo):0.0000} fast, {Level(StoodFrom, StoodTo):0.0000} standing");
                break;
            case "all is silent in the pause":
                // From just after the pause button's own click to the moment the resume is asked for.
                float paused = rec.Rms(r.Heard(pause.At) + Buffered, r.Heard(resume.At) - OnsetTolerance);
                Assert.True(paused < Silent, $"RMS {paused:0.00000} in the pause ({r.Heard(pause.At):0.00} to {r.Heard(resume.At):0.00} s)");
                break;
            case "it is back after the pause":
                double back = r.Heard(resume.At);
                Assert.True(rec.Rms(back + 0.3, back + 1.3) > 0.005f, $"RMS {rec.Rms(back + 0.3, back + 1.3):0.00000} after the resume");
                Assert.Empty(rec.SilentGaps(back + 0.1, back + 2.0, gap: DropOut));
                break;
            case "all is silent after the failure sound":
                var fail = r.Log.Starts("fail").Single();
                double end = r.Heard(r.Log.Entries[^1].At) + 0.2;
                float after = rec.Rms(r.Heard(fail.At) + GameSoundsLength("fail") + Buffered, Math.Min(end, rec.Seconds));
                Assert.True(end - r.Heard(fail.At) > 2.5, "the run ended too soon after the failure to tell");
                Assert.True(after < Silent, $"RMS {after:0.00000} after the failure: the engine (or its wind, or its tyres) goes on");
                break;
            default: throw new ArgumentOutOfRangeException(nameof(check), check, null);
        }
    }

    private static float GameSoundsLength(string clip) =>
        Marrowdale.Game.Audio.GameSounds.All.Single(c => c.Name == clip).Length;

    [ListeningFact]
    public void The_volume_setting_scales_the_level_half_is_about_minus_6dB_and_is_kept_for_the_next_run()
    {
        // The countdown sounds alone (the engine starts after it), the same in both runs: one at 100 %, one at the
        // 50 % stored in the data folder before the game started.
        double Level(RecordedRun r)
        {
            var first = r.Log.Starts("countdown").First();
            var go = r.Log.Starts("go").First();
            return r.Recording.Rms(r.Heard(first.At) - 0.02, r.Heard(go.At) + 0.5);
        }
        double full = Level(runs.Drive), half = Level(runs.HalfVolume);
        double db = 20 * Math.Log10(half / full);
        Assert.True(db is > -6.6 and < -5.4, $"{db:0.00} dB at half volume (RMS {half:0.0000} against {full:0.0000})");
        Assert.Equal(50, StoredVolume(runs.HalfVolume.DataDir));
    }

    [ListeningFact]
    public void The_sound_switch_silences_every_sound_and_is_not_stored()
    {
        var r = runs.Menu;
        var clicks = r.Log.Starts("click").ToList();
        Assert.True(clicks.Count == 5, $"{clicks.Count} clicks in the menu's log");
        // The first two are heard (see the table of moments); from the switch's own on, the game still plays each
        // click, but nothing reaches the speakers.
        double from = r.Heard(clicks[2].At) - 0.01, to = Math.Min(r.Recording.Seconds, r.Heard(clicks[^1].At) + 0.5);
        float level = r.Recording.Rms(from, to);
        Assert.True(level < Silent, $"RMS {level:0.00000} after the sound switch ({from:0.00} to {to:0.00} s)");
        Assert.True(r.Recording.Rms(r.Heard(clicks[0].At), r.Heard(clicks[0].At) + 0.06) > 0.01f, "the first click is not heard");
        Assert.Equal(100, StoredVolume(r.DataDir));
    }

    [ListeningTheory]
    [InlineData("level1")]
    [InlineData("drive")]
    public void Sounds_together_never_clip_and_the_engine_never_drops_out(string run)
    {
        var r = runs[run];
        float peak = r.Recording.Peak();
        Assert.True(peak < 0.99f, $"peak {peak:0.000}: the mix clips");
        var engine = r.Log.Entries.Where(e => e.Clip.StartsWith("engine", StringComparison.Ordinal)).ToList();
        double from = r.Heard(engine.First(e => e.Kind == "start").At) + 0.05;
        // Until the engine first stops for good: the pause (drive) or the end of the run (level 1).
        double to = r.Log.OfKind("pause").FirstOrDefault() is { } pause ? r.Heard(pause.At) : r.Heard(engine.Last(e => e.Kind == "stop").At);
        Assert.True(to - from > 8, $"only {to - from:0.0} s of engine to listen to");
        var gaps = r.Recording.SilentGaps(from, to, gap: DropOut);
        Assert.True(gaps.Count == 0, $"silent gaps while the engine runs: {string.Join(", ", gaps.Select(g => $"{g.From:0.000}-{g.To:0.000} s"))}");
    }

    [ListeningFact]
    public void Behind_a_full_screen_ad_all_is_silent_and_the_engine_is_back_after_the_respawn()
    {
        var r = runs.Revive;
        var covered = r.Log.OfKind("covered").FirstOrDefault() ?? throw new Xunit.Sdk.XunitException("no full-screen ad came up");
        var uncovered = r.Log.OfKind("uncovered").FirstOrDefault(e => e.At > covered.At) ?? throw new Xunit.Sdk.XunitException("the ad never went");
        Assert.True(uncovered.At - covered.At > 3, $"the video was up {uncovered.At - covered.At:0.0} s");
        float behind = r.Recording.Rms(r.Heard(covered.At) + Buffered, r.Heard(uncovered.At) - OnsetTolerance);
        Assert.True(behind < Silent, $"RMS {behind:0.00000} behind the ad");
        // The respawn switches the audio pause off and the put-back car idles.
        var resume = r.Log.OfKind("resume").FirstOrDefault(e => e.At >= uncovered.At - 1e-3)
            ?? throw new Xunit.Sdk.XunitException($"no respawn after the ad (run: {r.Report.GetProperty("run")})");
        var engine = r.Log.Entries.FirstOrDefault(e => e.At >= resume.At && e.Kind == "start" && e.Clip.StartsWith("engine", StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException("the engine never started again after the respawn");
        Assert.True(engine.At - resume.At < 0.5, $"the engine came back {engine.At - resume.At:0.00} s after the respawn");
        double back = r.Heard(engine.At);
        Assert.True(r.Recording.Rms(back + 0.1, back + 1.1) > 0.005f, $"RMS {r.Recording.Rms(back + 0.1, back + 1.1):0.00000} after the respawn");
        Assert.Empty(r.Recording.SilentGaps(back + 0.05, Math.Min(r.Recording.Seconds, back + 2.5), gap: DropOut));
    }
}

/// <summary>
/// The listening tests run by themselves, after the others: they judge sound that has to come out in real time, and
/// with a dozen other windows drawn in software at once the machine starves the sound server and the game's audio
/// thread (silences of up to a quarter of a second were heard that no game of ours made). Nothing else is shared.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ListeningCollection
{
    public const string Name = "Listening: real-time sound, alone on the machine";
}
