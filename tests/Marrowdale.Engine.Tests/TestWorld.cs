using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Tests;

/// <summary>A runtime with scenes made from lambdas, driven headless at 1/60 s.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(params (string Name, Action<SceneBuilder> Build)[] scenes)
        : this(null, scenes) { }

    public TestWorld(string? dataPath, params (string Name, Action<SceneBuilder> Build)[] scenes)
    {
        Runtime = new GameRuntime(new RuntimeOptions { DataPath = dataPath, EchoLogToConsole = false });
        foreach (var (name, build) in scenes) Runtime.Scenes.Add(new SceneDefinition(name, build));
        Host = new HeadlessHost(Runtime);
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public List<string> Events { get; } = new();
    /// <summary>Error log lines the test expects; any other fails it when the world is disposed.</summary>
    public LogErrors Errors { get; } = new();

    public TestWorld Start(string scene)
    {
        Host.Start(scene);
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        Errors.Check(Runtime.Log);
    }
}

/// <summary>Writes every moment it goes through into a shared list, as "name:moment".</summary>
internal sealed class Recorder : Component, IEveryFrame, IFixedStep, ILateFrame
{
    public List<string>? Events;
    public bool RecordPerFrame;
    private void Note(string moment) => Events?.Add($"{Name}:{moment}");
    protected override void Created() => Note("created");
    protected override void Activated() => Note("activated");
    protected override void Deactivated() => Note("deactivated");
    protected override void FirstFrame() => Note("first-frame");
    protected override void Removed() => Note("removed");
    public void EveryFrame() { if (RecordPerFrame) Note("every-frame"); }
    public void FixedStep() { if (RecordPerFrame) Note("fixed-step"); }
    public void LateFrame() { if (RecordPerFrame) Note("late-frame"); }
}

/// <summary>Runs a callback every frame.</summary>
internal sealed class Probe : Component, IEveryFrame
{
    public Action? OnFrame;
    public void EveryFrame() => OnFrame?.Invoke();
}
