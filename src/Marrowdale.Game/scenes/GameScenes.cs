using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Records;

namespace Marrowdale.Game.Scenes;

/// <summary>Puts every scene of the game on a runtime's build list.</summary>
public static class GameScenes
{
    /// <summary>
    /// Every scene, in build order. Declared rather than found by reflection: looking through the assembly's types
    /// costs the start of every run more than the whole command line does. A test checks that none is left out.
    /// </summary>
    public static IReadOnlyList<IGameScene> All { get; } = InBuildOrder(
    [
        new MainMenuScene(), new GarageScene(), new LevelSelectionScene(), new LoadingScene(), new DrivingScene(),
        new MyLevelsScene(), new WatchBackScene(), new LevelEditorScene(),
        new TestTrackScene(), new ShowcaseScene(), new PromotionScene(), new SandboxScene(), new AdsLabScene(),
    ]);

    public static GameRuntime Register(GameRuntime runtime)
    {
        foreach (var scene in All) runtime.Scenes.Add(new SceneDefinition(scene.Name, scene.Build));
        return runtime;
    }

    private static IGameScene[] InBuildOrder(IGameScene[] scenes) =>
        scenes.OrderBy(s => s.BuildOrder).ThenBy(s => s.Name, StringComparer.Ordinal).ToArray();
}
