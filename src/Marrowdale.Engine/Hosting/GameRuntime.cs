using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;

namespace Marrowdale.Engine.Hosting;

/// <summary>Something stepped with the physics (the physics world): runs at the start of every fixed step.</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances by <paramref name="dt"/> seconds of game time and delivers the contacts of the step.</summary>
    void Step(float dt);
}

/// <summary>A part of the run report (--report) that a subsystem adds while it exists.</summary>
public interface IReportSection
{
    string Name { get; }
    void Write(Utf8JsonWriter writer);
}

/// <summary>Settings a runtime is made with.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The data folder; null keeps everything in memory (preferences, log).</summary>
    public string? DataPath { get; init; }
    public bool EchoLogToConsole { get; init; } = true;
    /// <summary>Every log line on standard output; otherwise errors, each warning once and the game's notices (the log file has them all).</summary>
    public bool VerboseConsole { get; init; } = true;
    public AppInfo App { get; init; } = new();
}

/// <summary>
/// Everything one running game holds: clock, scenes, objects, sequences, input, audio state, the platform services
/// and the game's own services. A host (headless or window) drives it one frame at a time through <see cref="FrameLoop"/>.
///
/// The current game: code reached through a class-wide name (<c>GamePlay.instance</c>, the analytics calls) has no
/// game at hand, so it finds the game through <see cref="Current"/>. Current holds per async flow (and so per thread),
/// never process-wide: the frame loop makes its game current at the start of every part of a frame, a game is
/// current on the flow that made it until another's frame runs there, and work handed to the main thread runs under
/// the game that handed it over. Two games on two threads (parallel tests, an editor's test drive) each see their own.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private static readonly AsyncLocal<GameRuntime?> CurrentGame = new();
    private static int _localSlots;
    private object?[] _locals = [];
    private readonly object _localsLock = new();

    private readonly List<SceneObject> _removals = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IReportSection> _reportSections = new();
    private readonly Dictionary<Type, object> _services = new();

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Data = options.DataPath is null ? null : new DataFolder(options.DataPath);
        // Before anything in the folder is read or written: another process's game would lose this one's updates.
        _dataLock = Data is null ? null : DataFolderLock.Acquire(Data.Path);
        Log = new GameLog(Data is null ? null : Data.FileFor("marrowdale.log"), options.EchoLogToConsole, options.VerboseConsole);
        Preferences = Data is null ? new Preferences() : new Preferences(Data.FileFor(Preferences.FileName), Log);
        Settings = Data is null ? new Preferences() : new Preferences(Data.FileFor(SettingsFileName), Log, "settings");
        App = options.App;
        Clock = new GameClock();
        Scenes = new SceneLoader(this);
        Sequences = new SequenceRunner(this);
        Timers = new Timers(this);
        Loop = new FrameLoop(this);
        Overlays = new FullScreenOverlays(this);
        MainThread = new MainThreadQueue(this);
        MakeCurrent();
    }

    /// <summary>The game running on this thread or async flow; null when none is.</summary>
    public static GameRuntime? Current => CurrentGame.Value;

    /// <summary>
    /// Makes this game the current one on this thread and the flows it starts. Cheap when it already is (no
    /// allocation), so the frame loop calls it at every step of a frame.
    /// </summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(CurrentGame.Value, this)) CurrentGame.Value = this;
    }

    internal static void MakeCurrent(GameRuntime? runtime)
    {
        if (!ReferenceEquals(CurrentGame.Value, runtime)) CurrentGame.Value = runtime;
    }

    internal static int NewLocalSlot() => Interlocked.Increment(ref _localSlots) - 1;

    /// <summary>Makes a game's holder for a <see cref="GameLocal{T}"/>.</summary>
    internal interface ILocalSlot
    {
        object NewHolder();
    }

    /// <summary>The game's holder for a <see cref="GameLocal{T}"/>, made on first use. Safe to reach from any thread; no allocation once made.</summary>
    internal object LocalSlot(int slot, ILocalSlot owner)
    {
        var locals = Volatile.Read(ref _locals);
        if (slot < locals.Length && locals[slot] is { } found) return found;
        lock (_localsLock)
        {
            locals = _locals;
            if (slot < locals.Length && locals[slot] is { } raced) return raced;
            if (slot >= locals.Length) Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
            else locals = (object?[])locals.Clone();
            var made = owner.NewHolder();
            locals[slot] = made;
            Volatile.Write(ref _locals, locals);
            return made;
        }
    }

    public GameClock Clock { get; }
    public SceneLoader Scenes { get; }
    public SequenceRunner Sequences { get; }
    public Timers Timers { get; }
    public InputState Input { get; } = new();
    /// <summary>When set, drives in place of the devices: a driving script (debugging, window tests) or the bot.</summary>
    public IDrivingInput? InputScript { get; set; }
    public AudioMixer Audio { get; } = new();
    public GameLog Log { get; }
    public Preferences Preferences { get; }
    public const string SettingsFileName = "settings.json";
    /// <summary>
    /// The game's own settings (volume, window, controls, ...), kept apart from <see cref="Preferences"/> in a file of
    /// the same kind, so that the preference store holds only the game's fixed keys. Flushed as the preferences are.
    /// </summary>
    public Preferences Settings { get; }
    public DataFolder? Data { get; }
    public AppInfo App { get; }
    public MainThreadQueue MainThread { get; }
    public FrameLoop Loop { get; }
    /// <summary>Full-screen overlays (ads) that suspend the game while up, and the platform's real-time work.</summary>
    public FullScreenOverlays Overlays { get; }
    internal ComponentRegistry Registry { get; } = new();
    internal IReadOnlyList<IFixedStepSystem> FixedSystems => _fixedSystems;
    internal List<SceneObject> PendingRemovals => _removals;
    public IReadOnlyList<IReportSection> ReportSections => _reportSections;

    // ---- objects ----

    /// <summary>Makes an empty active object in the scene being built, or else the active scene (or under a parent).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? Scenes.SceneBeingBuilt ?? Scenes.ActiveScene ?? throw new InvalidOperationException("There is no scene to put the object in.");
        return CreateObjectIn(scene, name, parent);
    }

    internal SceneObject CreateObjectIn(Scene scene, string name, SceneObject? parent)
    {
        var obj = new SceneObject(name, this);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorld: false);
        else { obj.PlaceInScene(scene); obj.RefreshActive(); }
        return obj;
    }

    /// <summary>
    /// Copies a template or a live object with its children and components, under <paramref name="parent"/>
    /// (or at the root of the active scene), at a world pose if one is given. The copy wakes at once.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null, bool keepWorldPose = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsLive) throw new InvalidOperationException($"'{original.Name}' has been removed and cannot be copied.");
        var copy = ObjectCopier.Copy(original, this);
        copy.Name = original.Name;
        if (keepWorldPose && original.Scene is not null)
        {
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
        }
        if (parent is not null)
        {
            copy.Transform.SetParent(parent.Transform, keepWorld: keepWorldPose);
        }
        else
        {
            var scene = Scenes.SceneBeingBuilt ?? Scenes.ActiveScene ?? throw new InvalidOperationException("There is no scene to put the copy in.");
            copy.PlaceInScene(scene);
        }
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        copy.RefreshActive();
        return copy;
    }

    /// <summary>Removes an object (and its children) at the end of this frame; until then it stays readable.</summary>
    public void Remove(SceneObject obj)
    {
        if (!obj.IsLive || obj.IsRemovalPending) return;
        obj.IsRemovalPending = true;
        _removals.Add(obj);
    }

    /// <summary>Removes an object after <paramref name="seconds"/> of game time.</summary>
    public void Remove(SceneObject obj, float seconds)
    {
        if (seconds <= 0) Remove(obj);
        else Timers.RemoveAfter(obj, seconds);
    }

    /// <summary>Keeps a root object across scene loads (it is moved to the root first if it has a parent).</summary>
    public void Retain(SceneObject obj) => Scenes.Retain(obj);

    /// <summary>Live components of a type in the active scene and among retained objects, in scene order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        if (Scenes.ActiveScene is { } active)
            foreach (var root in active.Roots) root.GetComponentsInChildren(found, includeInactive);
        foreach (var root in Scenes.Retained.Roots) root.GetComponentsInChildren(found, includeInactive);
        return found;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class => FindAll<T>(includeInactive).FirstOrDefault();

    /// <summary>Finds a live root or descendant by name in the loaded scenes.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.Retained })
        {
            if (scene is null) continue;
            foreach (var root in scene.Roots)
            {
                var hit = FindByName(root, name);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var child in o.Transform.Children)
            if (FindByName(child.Object, name) is { } hit) return hit;
        return null;
    }

    // ---- systems and services ----

    public void AddFixedStepSystem(IFixedStepSystem system) { if (!_fixedSystems.Contains(system)) _fixedSystems.Add(system); }
    public void RemoveFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Remove(system);

    public void AddReportSection(IReportSection section)
    {
        _reportSections.RemoveAll(s => s.Name == section.Name);
        _reportSections.Add(section);
    }

    public void RemoveReportSection(IReportSection section) => _reportSections.Remove(section);

    /// <summary>One shared instance per type for the runtime (the physics world, the vehicle kit's settings, ...).</summary>
    public T GetService<T>(Func<GameRuntime, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Saves what must survive and lets go of files. Call once when the game closes.</summary>
    public void Dispose()
    {
        Settings.Flush();
        Preferences.Flush();
        Log.Dispose();
        _dataLock?.Dispose();
        if (ReferenceEquals(CurrentGame.Value, this)) CurrentGame.Value = null;
    }

    private readonly DataFolderLock? _dataLock;
}
