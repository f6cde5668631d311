using Marrowdale.Engine.Scenes;
using TarnwickLibrary.Managers;
using TarnwickLibrary.Utilities;

namespace Marrowdale.Game.Analytics;

/// <summary>
/// Puts the analytics manager in a scene. The first scene of the build list holds it, and so does the driving
/// scene, so that a run started straight in the driving scene reports too; wherever the game starts, the first
/// manager to wake is kept and later copies remove themselves.
/// </summary>
public static class AnalyticsSetup
{
    public const string ObjectName = "FireBaseAnalyticsManager";

    public static FireBaseAnalyticsManager AddTo(SceneBuilder scene, bool logEnabled = false)
    {
        SingletonScope.Use(scene.Runtime);
        var holder = scene.Create(ObjectName);
        var manager = holder.AddComponent<FireBaseAnalyticsManager>();
        manager.IsLogEnabled = logEnabled;
        return manager;
    }
}
