using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Sdks.Analytics;
using TarnwickLibrary.Managers;
using TarnwickLibrary.Utilities;

namespace Marrowdale.Game.Analytics;

/// <summary>
/// Wires analytics into the game: <see cref="Install"/> once per game, before the first scene, and <see cref="AddTo"/>
/// puts the analytics manager, one of the objects that live for the whole game (see
/// <see cref="GameSession.LongLivedObjects"/>), into the first scene built. Should a second manager wake anyway,
/// the first is kept and the copy removes itself.
/// </summary>
public static class AnalyticsSetup
{
    public const string ObjectName = "FireBaseAnalyticsManager";

    /// <summary>Sets how the desktop analytics service of <paramref name="runtime"/> behaves.</summary>
    public static void Install(GameRuntime runtime, AnalyticsOptions? options = null) =>
        runtime.SetService(options ?? new AnalyticsOptions());

    /// <summary>Places the analytics manager in the scene being built.</summary>
    public static FireBaseAnalyticsManager AddTo(SceneBuilder scene, bool logEnabled = false)
    {
        var holder = scene.Create(ObjectName);
        var manager = holder.AddComponent<FireBaseAnalyticsManager>();
        manager.IsLogEnabled = logEnabled;
        return manager;
    }
}
