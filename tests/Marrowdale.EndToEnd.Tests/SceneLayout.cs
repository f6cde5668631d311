using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// Where a scene puts things, read from the scene built headless in the test process (the window test then clicks or
/// looks there in the real window). The builds take turns: the game still keeps a run's mediator and driving run in
/// process-wide statics, and two driving scenes built side by side once left a test reading an empty level. Only
/// these short builds wait for each other; the window runs themselves go on side by side.
/// </summary>
internal static class SceneLayout
{
    private static readonly object OneAtATime = new();

    /// <summary>
    /// Builds <paramref name="scene"/> (after <paramref name="before"/> has prepared the runtime), runs
    /// <paramref name="frames"/> frames and reads what <paramref name="read"/> wants; an error line fails the test.
    /// </summary>
    public static T Read<T>(string scene, Func<GameRuntime, HeadlessHost, T> read, Action<GameRuntime>? before = null, int frames = 1)
    {
        lock (OneAtATime)
        {
            using var runtime = GameScenes.Register(new GameRuntime(new RuntimeOptions { EchoLogToConsole = false }));
            before?.Invoke(runtime);
            var host = new HeadlessHost(runtime).Start(scene);
            host.RunFrames(frames);
            var value = read(runtime, host);
            new LogErrors().Check(runtime.Log);
            return value;
        }
    }

    /// <summary>The rectangle (canvas units, 1920x1080) of the object at <paramref name="path"/> ("Name" or "Name/Child").</summary>
    public static UiRect Rect(string scene, string path, int frames = 1) => Read(scene, (runtime, _) => RectOf(runtime, path, scene), frames: frames);

    /// <summary>The middle of that rectangle.</summary>
    public static Vector2 Centre(string scene, string path, int frames = 1) => Rect(scene, path, frames).Center;

    /// <summary>The rectangle of a live object of a built scene.</summary>
    public static UiRect RectOf(GameRuntime runtime, string path, string scene = "the scene")
    {
        var parts = path.Split('/', 2);
        var obj = runtime.FindObject(parts[0]);
        if (parts.Length > 1) obj = obj?.Find(parts[1]);
        return (obj ?? throw new InvalidOperationException($"No {path} in {scene}.")).GetComponent<RectLayout>()!.Rect;
    }
}
