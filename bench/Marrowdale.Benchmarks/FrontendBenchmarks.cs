using Marrowdale.Game;
using BenchmarkDotNet.Attributes;
using Marrowdale.Engine.Hosting;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Benchmarks;

/// <summary>One headless frame of the main menu, the garage and the loading screen, warmed up (every first frame done).</summary>
[MemoryDiagnoser]
public class FrontendBenchmarks
{
    private GameRuntime _runtime = null!;

    [Params(SceneNames.MainMenu, SceneNames.Garage, SceneNames.Loading)]
    public string Scene { get; set; } = SceneNames.MainMenu;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false }).Runtime;
        _runtime.Scenes.BackgroundLoadSeconds = 1e9f; // the loading screen stays up, its bar full and waiting
        _runtime.Scenes.Load(Scene);
        _runtime.Loop.EndFrame();
        for (int i = 0; i < 1200; i++) _runtime.Loop.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void OneFrame() => _runtime.Loop.RunFrame(1f / 60f);
}
