using Marrowdale.Engine.Scenes;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The content of one named scene: the code that builds and wires its objects.
/// Every one is put on the build list (<see cref="GameScenes.All"/>), ordered by <see cref="BuildOrder"/>.
/// </summary>
public interface IGameScene
{
    string Name { get; }
    /// <summary>Place on the build list; the lowest is the scene the game starts in.</summary>
    int BuildOrder { get; }
    void Build(SceneBuilder scene);
}
