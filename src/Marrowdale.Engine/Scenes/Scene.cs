namespace Marrowdale.Engine.Scenes;

/// <summary>A loaded scene: its name, its place in the build list and its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    /// <summary>Position in the build list; -1 for the scene that holds retained objects.</summary>
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>False while a scene is built off to the side; its objects wake when it becomes awake.</summary>
    public bool IsAwake { get; private set; }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void Wake()
    {
        if (IsAwake) return;
        IsAwake = true;
        foreach (var root in _roots.ToArray()) root.RefreshActive();
    }

    public override string ToString() => Name;
}

/// <summary>One entry of the build list: a scene name and the code that fills the scene.</summary>
public sealed record SceneDefinition(string Name, Action<SceneBuilder> Build);

/// <summary>Given to a scene's build code: makes the scene's objects.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(Hosting.GameRuntime runtime, Scene scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public Hosting.GameRuntime Runtime { get; }
    public Scene Scene { get; }

    public SceneObject Create(string name, SceneObject? parent = null) => Runtime.CreateObjectIn(Scene, name, parent);
}
