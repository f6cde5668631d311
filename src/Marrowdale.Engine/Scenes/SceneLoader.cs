using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Time;

namespace Marrowdale.Engine.Scenes;

/// <summary>
/// Switches scenes. Requests are carried out at the end of the frame and the last request of a frame wins.
/// Objects asked to be retained survive every switch; everything else goes with its scene.
/// </summary>
public sealed class SceneLoader
{
    private readonly GameRuntime _runtime;
    private readonly List<SceneDefinition> _buildList = new();
    private SceneDefinition? _requested;
    private BackgroundLoad? _background;

    internal SceneLoader(GameRuntime runtime)
    {
        _runtime = runtime;
        Retained = new Scene("Retained", -1);
        Retained.Wake();
    }

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;
    public Scene? ActiveScene { get; private set; }
    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene Retained { get; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;
    public int ScenesLoaded { get; private set; }
    /// <summary>
    /// The least real time a background load takes before its scene is built (0: at the end of the frame it was asked
    /// in). Building is instant here; this lets tests and tools see what a slow disk would show.
    /// </summary>
    public float BackgroundLoadSeconds { get; set; }
    /// <summary>The scene being built right now, if any (objects made during a build land in it).</summary>
    internal Scene? SceneBeingBuilt { get; private set; }

    /// <summary>
    /// Runs in every scene being built, before the scene's own build: where the game puts the objects that live for
    /// the whole game, so that they are there whichever scene it starts in (scene builders leave them alone).
    /// </summary>
    public Action<SceneBuilder>? BeforeEachBuild { get; set; }

    public void Add(SceneDefinition definition)
    {
        if (_buildList.Exists(d => d.Name == definition.Name))
            throw new ArgumentException($"The build list already holds a scene named '{definition.Name}'.");
        _buildList.Add(definition);
    }

    public int IndexOf(string name) => _buildList.FindIndex(d => d.Name == name);

    /// <summary>Asks for <paramref name="name"/> to replace the active scene at the end of this frame.</summary>
    public bool Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            _runtime.Log.Warn($"Scene '{name}' is not in the build list; the request is ignored. Known scenes: {string.Join(", ", _buildList.Select(d => d.Name))}.");
            return false;
        }
        _requested = _buildList[index];
        return true;
    }

    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            _runtime.Log.Warn($"There is no scene at build position {buildIndex} (the build list has {_buildList.Count}); the request is ignored.");
            return false;
        }
        _requested = _buildList[buildIndex];
        return true;
    }

    public bool Reload() => ActiveScene is not null && Load(ActiveScene.Name);

    /// <summary>Builds <paramref name="name"/> off to the side; it replaces the active scene once activation is allowed.</summary>
    public SceneLoadOperation? LoadInBackground(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            _runtime.Log.Warn($"Scene '{name}' is not in the build list; the background load is ignored.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        _background = new BackgroundLoad(_buildList[index], index, op);
        return op;
    }

    /// <summary>Called by the frame loop at the end of a frame.</summary>
    internal void EndOfFrame()
    {
        if (_requested is { } next)
        {
            _requested = null;
            if (Build(next, _buildList.IndexOf(next)) is { } built) Switch(built);
            return;
        }
        if (_background is not { } bg) return;
        if (bg.Staged is null)
        {
            if (bg.Waited < BackgroundLoadSeconds)
            {
                bg.Waited += _runtime.Clock.UnscaledDeltaTime;
                bg.Operation.Progress = 0.9f * Math.Clamp(bg.Waited / BackgroundLoadSeconds, 0f, 0.99f);
                return;
            }
            if (Build(bg.Definition, bg.Index) is not { } staged)
            {
                // The operation never completes (whatever waits on it keeps the current scene); it says why.
                bg.Operation.Failed = true;
                _background = null;
                return;
            }
            bg.Staged = staged;
            bg.Operation.Progress = 0.9f;
        }
        if (bg.Operation.AllowActivation)
        {
            _background = null;
            Switch(bg.Staged);
            bg.Operation.Progress = 1f;
            bg.Operation.IsDone = true;
        }
    }

    /// <summary>The built scene, or null when its build threw: the half-built objects go and the current scene stays.</summary>
    private Scene? Build(SceneDefinition definition, int index)
    {
        var scene = new Scene(definition.Name, index);
        var previous = SceneBeingBuilt;
        SceneBeingBuilt = scene;
        try
        {
            var builder = new SceneBuilder(_runtime, scene);
            BeforeEachBuild?.Invoke(builder);
            definition.Build(builder);
            return scene;
        }
        catch (Platform.RunStoppedException)
        {
            // Asked to end while building: the run ends after this frame, with the scene it had.
            foreach (var root in scene.Roots.ToArray()) root.Destroy();
            _runtime.Log.Info($"Building scene '{definition.Name}' was stopped: the run ends.");
            return null;
        }
        catch (Exception e)
        {
            foreach (var root in scene.Roots.ToArray()) root.Destroy();
            string keeps = ActiveScene is { } current ? $"scene '{current.Name}' stays" : "no scene is loaded";
            _runtime.Log.Error($"Building scene '{definition.Name}' failed, so {keeps}: {e}");
            FailedBuilds.Add(definition.Name);
            return null;
        }
        finally
        {
            SceneBeingBuilt = previous;
        }
    }

    /// <summary>The scenes whose build threw in this run, in order (each attempt once).</summary>
    public List<string> FailedBuilds { get; } = new();

    private void Switch(Scene next)
    {
        var old = ActiveScene;
        if (old is not null)
            foreach (var root in old.Roots.ToArray()) root.Destroy();
        ActiveScene = next;
        ScenesLoaded++;
        _runtime.Log.Info($"Scene '{next.Name}' loaded.");
        next.Wake();
    }

    /// <summary>Keeps a root object (and everything under it) alive across scene loads.</summary>
    public void Retain(SceneObject obj)
    {
        if (obj.Parent is not null) obj.Transform.SetParent(null);
        obj.PlaceInScene(Retained);
        obj.RefreshActive();
    }

    private sealed class BackgroundLoad(SceneDefinition definition, int index, SceneLoadOperation operation)
    {
        public SceneDefinition Definition { get; } = definition;
        public int Index { get; } = index;
        public SceneLoadOperation Operation { get; } = operation;
        public Scene? Staged { get; set; }
        public float Waited { get; set; }
    }
}

/// <summary>A background scene load: progress stops at 0.9 until <see cref="AllowActivation"/> is set.</summary>
public sealed class SceneLoadOperation : IAsyncWait
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>The scene's build threw: the load never completes and the current scene stays (the log says why).</summary>
    public bool Failed { get; internal set; }
    public bool AllowActivation { get; set; }
}
