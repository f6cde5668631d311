using BenchmarkDotNet.Attributes;
using Marrowdale.Engine.Hosting;
using Marrowdale.Game;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Benchmarks;

/// <summary>
/// One headless frame of the heaviest level (10, the longest, with the most pieces, items and props) in the real
/// driving scene, the bot at the wheel of the hatchback (the slowest car, so the longest run): physics, contacts, the
/// run's checks, the HUD and the bot. Each iteration is 600 frames (10 s of game time) of a run under way; a run
/// close to its end is started afresh before the next iteration.
/// </summary>
[MemoryDiagnoser]
[IterationCount(15)]
[InvocationCount(600, 1)]
public class LevelDriveBenchmark
{
    public const int Level = 10;
    private GameRuntime? _runtime;

    [IterationSetup]
    public void Setup()
    {
        if (_runtime is not null && GamePlay.instance is { IsLive: true, HasEnded: false, gameTime: > 20f }) return;
        _runtime?.Dispose();
        var runtime = GameSession.Create(new GameSessionOptions
        {
            EchoLogToConsole = false, DataPath = Directory.CreateTempSubdirectory("marrowdale-bench-").FullName,
            Launch = new GameLaunchOptions { Autopilot = true }, Play = new PlayLaunch(Level, 0),
        }).Runtime;
        runtime.Scenes.Load(SceneNames.Driving);
        runtime.Loop.EndFrame();
        for (int i = 0; i < 8 * 60; i++) runtime.Loop.RunFrame(1f / 60f); // the countdown, then under way
        _runtime = runtime;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    [Benchmark]
    public void OneFrame() => _runtime!.Loop.RunFrame(1f / 60f);
}
