using System.Reflection;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Game.Scenes;

/// <summary>Puts every scene of the game on a runtime's build list.</summary>
public static class GameScenes
{
    public static IReadOnlyList<IGameScene> All { get; } = Discover();

    public static GameRuntime Register(GameRuntime runtime)
    {
        foreach (var scene in All) runtime.Scenes.Add(new SceneDefinition(scene.Name, scene.Build));
        return runtime;
    }

    private static IReadOnlyList<IGameScene> Discover() =>
        typeof(GameScenes).Assembly.GetTypes()
            .Where(t => typeof(IGameScene).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IGameScene)Activator.CreateInstance(t)!)
            .OrderBy(s => s.BuildOrder).ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToArray();
}
