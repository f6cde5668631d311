using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Raylib;
using Marrowdale.Game;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Scenes;
using Marrowdale.EndToEnd.Tests.Sound;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The driving scene's window frame allocates nothing on the game thread, with the sound on (a private PulseAudio)
/// and off, a ghost car and the on-screen pedals and arrows drawn: the real window host, in this process, frame by frame, the level's first run driven
/// by the bot, restarted as a player retries, and a stretch of the second run counted byte by byte (the first run makes
/// once what a level needs: the physics library's contact bookkeeping grown to the level, each text's first layout). Frames advance a fixed 1/60 s of game time; the count is of bytes, not a timing.
/// </summary>
/// <remarks>
/// raylib has one window per process, and a byte count is only worth something on a quiet process: so these run
/// alone, after the others.
/// </remarks>
[Collection(WindowInThisProcess.Name)]
public sealed class WindowFrameAllocationTests
{
    // The first run goes as far as the first coins, the first jump and the checkpoint; the second is counted from the
    // start of its drive to past where the first stopped, so its timer, speed and score show values never shown before.
    private const float FirstRunSeconds = 11f, CountedFrom = 8f, CountedTo = 18f;

    [WindowTheory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Level_1_frames_with_a_ghost_allocate_nothing_once_the_level_has_been_driven(bool sound, bool onScreenControls)
    {
        VirtualSoundCard? card = null;
        string? sink = null;
        if (sound)
        {
            if (VirtualSoundCard.Unavailable() is { } why)
            {
                Assert.False(VirtualDisplay.Required, why);
                return;
            }
            card = VirtualSoundCard.Get();
            sink = card.NewSink();
        }
        string ghost = BestRunOfLevel1();
        var data = Directory.CreateTempSubdirectory("marrowdale-alloc-").FullName;
        using var runtime = GameSession.Create(new GameSessionOptions
        {
            EchoLogToConsole = false, DataPath = data,
            Launch = new GameLaunchOptions { Autopilot = true, GhostFile = ghost },
            Play = new PlayLaunch(1, 0),
        }).Runtime;
        if (onScreenControls) GameSettings.Of(runtime).ControlsShown = ControlsDisplay.Always; // the pedals and arrows drawn over the frame
        runtime.Scenes.Load(SceneNames.Driving);
        runtime.Loop.EndFrame();

        using var window = OpenWindow(runtime, card?.GameEnvironment(sink!)); // one frame run: the game's names read the game the window last ran a frame of
        var run = GamePlay.instance!;
        Assert.True(RunUntil(window, () => run.RunSeconds >= FirstRunSeconds), $"first run: {run.Phase} at {run.RunSeconds:0.0} s");
        run.RestartLevel();
        Assert.True(RunUntil(window, () => GamePlay.instance is { } again && !ReferenceEquals(again, run)), "the level started again");
        var second = GamePlay.instance!;
        Assert.True(RunUntil(window, () => second.RunSeconds >= CountedFrom), $"second run: {second.Phase}");

        long allocated = 0;
        var where = new List<string>();
        int frames = 0;
        for (; second.RunSeconds < CountedTo && frames < 60 * 20; frames++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes > 0) where.Add($"{bytes} B at {second.RunSeconds:0.00} s");
        }

        Assert.False(second.HasEnded, second.Phase); // the stretch was driving, not a panel
        Assert.True(runtime.FindFirst<Marrowdale.Game.Records.GhostCar>() is { IsActiveAndEnabled: true }, "the ghost is drawn");
        Assert.Equal(onScreenControls, runtime.FindFirst<Marrowdale.Vehicles.OnScreenControls>() is { IsShown: true });
        var report = WindowSection(runtime);
        Assert.Contains(sound ? "\"audio\":true" : "\"audio\":false", report);
        if (sound) Assert.Contains("\"clip\":\"engine-low\"", report); // the engine was heard through the stretch
        Assert.True(allocated == 0, $"{allocated} bytes over {frames} frames, in {where.Count} of them: {string.Join("; ", where.Take(10))}");
        Assert.DoesNotContain(runtime.Log.Errors(), e => !e.Contains("ad configuration", StringComparison.Ordinal) && e != "error: Error");
    }

    private static bool RunUntil(GameWindow window, Func<bool> done)
    {
        for (int i = 0; i < 60 * 60; i++)
        {
            if (done()) return true;
            window.RunFrame();
        }
        return done();
    }

    /// <summary>
    /// The window on the test display; the sound device (or none) chosen by the variables given. The native library
    /// reads them from the process's own environment (not .NET's copy, which games other tests start are given, with
    /// a display of their own), and only while the window and its audio open: they are set for that (up to the end of
    /// the first frame, which waits for the sound device) and put back.
    /// </summary>
    private static GameWindow OpenWindow(GameRuntime runtime, Dictionary<string, string?>? sound)
    {
        var variables = VirtualDisplay.Get().Environment();
        if (sound is not null) foreach (var (k, v) in sound) variables[k] = v;
        else { variables["PULSE_SERVER"] = "unix:/nonexistent"; variables["ALSA_CONFIG_PATH"] = "/nonexistent"; }
        var saved = variables.Keys.ToDictionary(k => k, NativeEnvironment.Get);
        try
        {
            foreach (var (k, v) in variables) NativeEnvironment.Set(k, v);
            var window = GameWindow.Open(runtime, new WindowOptions { Width = 640, Height = 360, Fps = 0, FixedStep = 1f / 60f, Antialias = false });
            // The sound device opens beside the window's first frame, which waits for it: the variables stay until then.
            window.RunFrame();
            return window;
        }
        finally
        {
            foreach (var (k, v) in saved) NativeEnvironment.Set(k, v);
        }
    }

    private static class NativeEnvironment
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getenv")]
        private static extern IntPtr GetEnv(string name);
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
        private static extern int SetEnv(string name, string value, int overwrite);
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
        private static extern int UnsetEnv(string name);

        public static string? Get(string name) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8(GetEnv(name));
        public static void Set(string name, string? value)
        {
            if (value is null) UnsetEnv(name); else SetEnv(name, value, 1);
            // The window's own check for a display reads .NET's copy; games started meanwhile are given their display anyway.
            if (name is "DISPLAY" or "WAYLAND_DISPLAY") Environment.SetEnvironmentVariable(name, value);
        }
    }

    /// <summary>The bot's best run of level 1 with vehicle 0, recorded by a headless game: its ghost file.</summary>
    private static string BestRunOfLevel1()
    {
        var data = Directory.CreateTempSubdirectory("marrowdale-alloc-ghost-").FullName;
        var result = GameProcess.Run(["--headless", "--play", "1:0", "--autopilot", "--ads", "off", "--seconds", "40", "--data-dir", data]);
        Assert.True(result.ExitCode == 0, result.ToString());
        string ghost = Path.Combine(data, "ghost-01-0.ghost");
        Assert.True(File.Exists(ghost), result.ToString());
        return ghost;
    }

    /// <summary>The window's section of the run report, as JSON without blanks.</summary>
    private static string WindowSection(GameRuntime runtime)
    {
        using var stream = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(stream)) runtime.ReportSections.Last(s => s.Name == "window").Write(w);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowInThisProcess
{
    public const string Name = "A window opened in the test process, alone";
}
