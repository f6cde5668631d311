using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Sdks.Analytics;
using TarnwickLibrary.Managers;
using TarnwickLibrary.Utilities;

namespace Marrowdale.Game.Analytics;

/// <summary>
/// Wires analytics into the game: <see cref="Install"/> once per run, before the first scene, and
/// <see cref="AddTo"/> in the scenes that hold the analytics manager. The first scene of the build list holds it,
/// and so does the driving scene, so that a run started straight in the driving scene reports too; wherever the
/// game starts, the first manager to wake is kept and later copies remove themselves.
/// </summary>
public static class AnalyticsSetup
{
    public const string ObjectName = "FireBaseAnalyticsManager";

    /// <summary>
    /// Names the running game for the singletons' class-wide lookups (so that a record submitted with no manager
    /// anywhere still finds a game to make one in) and sets how the desktop analytics service behaves.
    /// </summary>
    public static void Install(GameRuntime runtime, AnalyticsOptions? options = null)
    {
        SingletonScope.Use(runtime);
        runtime.SetService(options ?? new AnalyticsOptions());
    }

    /// <summary>Places the analytics manager in the scene being built.</summary>
    public static FireBaseAnalyticsManager AddTo(SceneBuilder scene, bool logEnabled = false)
    {
        SingletonScope.Use(scene.Runtime);
        var holder = scene.Create(ObjectName);
        var manager = holder.AddComponent<FireBaseAnalyticsManager>();
        manager.IsLogEnabled = logEnabled;
        return manager;
    }
}
