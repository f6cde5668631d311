using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.UI;
using Marrowdale.Game;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// Where a scene puts things, read from the scene built headless in the test process (the window test then clicks or
/// looks there in the real window). Each read is a game of its own, so reads of parallel tests never meet.
/// </summary>
internal static class SceneLayout
{
    /// <summary>
    /// Builds <paramref name="scene"/> in a game made with <paramref name="options"/> (default <see cref="Quiet"/>), runs
    /// <paramref name="frames"/> frames and reads what <paramref name="read"/> wants; an error line fails the test.
    /// </summary>
    public static T Read<T>(string scene, Func<GameRuntime, HeadlessHost, T> read, GameSessionOptions? options = null, int frames = 1)
    {
        using var game = GameSession.Create(options ?? Quiet());
        var host = game.Headless().Start(scene);
        host.RunFrames(frames);
        var value = read(game.Runtime, host);
        new LogErrors().Check(game.Runtime.Log);
        return value;
    }

    /// <summary>A plain game that keeps its log off the test's console.</summary>
    public static GameSessionOptions Quiet() => new() { EchoLogToConsole = false };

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
