using Marrowdale.Game;
using BenchmarkDotNet.Attributes;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Benchmarks;

/// <summary>The save file's writer and reader for a 10-level progress, entering the level strip, and one frame on it.</summary>
[MemoryDiagnoser]
public class ProgressBenchmarks
{
    private readonly LevelData _data = new([3, 3, 1, 3, 0, 0, 0, 0, 0, 0], 0, [true, true, true, true, true, false, false, false, false, false], false);
    private byte[] _file = [];
    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _file = LevelDataFormat.Write(_data);
        _runtime = GameSession.Create(new GameSessionOptions
        {
            EchoLogToConsole = false,
            LongLived = [GameSession.AnalyticsManager], // what the strip had before the session made the long-lived objects
            Scenes = [new SceneDefinition(LevelSelectionScene.SceneName, new LevelSelectionScene().Build)],
        }).Runtime;
        _runtime.Scenes.Load(LevelSelectionScene.SceneName);
        _runtime.Loop.EndFrame();
        for (int i = 0; i < 10; i++) _runtime.Loop.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public byte[] WriteSaveFile() => LevelDataFormat.Write(_data);

    [Benchmark]
    public LevelData? ReadSaveFile() => LevelDataFormat.TryRead(_file, out _);

    [Benchmark]
    public void FrameOnTheStrip() => _runtime.Loop.RunFrame(1f / 60f);

    /// <summary>A reload of the strip: the old scene goes, the new one is built, loads the progress and shows its cards.</summary>
    [Benchmark]
    public void EnterTheStrip()
    {
        _runtime.Scenes.Reload();
        _runtime.Loop.RunFrame(1f / 60f);
        _runtime.Loop.RunFrame(1f / 60f);
    }
}
