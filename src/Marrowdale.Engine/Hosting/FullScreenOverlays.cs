using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Hosting;

/// <summary>
/// Work a platform service does in real time beside the game (an ad network loading an ad). It is ticked once per
/// host frame with that frame's real seconds, whether the game's frame loop runs or is suspended, so it keeps going
/// while the game is paused or behind a full-screen ad, and it counts the host's fixed frame time when headless.
/// </summary>
public interface IRealTimeWork
{
    void Tick(float realSeconds);
}

/// <summary>
/// A screen that covers the whole window and suspends the game while it is up, as a phone suspends a game behind a
/// full-screen ad. It draws on the canvas it was given by <see cref="FullScreenOverlays.Open"/> and counts real time.
/// </summary>
public interface IFullScreenOverlay
{
    /// <summary>False once it has closed; the host then resumes the game.</summary>
    bool IsUp { get; }

    /// <summary>Advances the overlay's own time (a video's countdown) by real seconds.</summary>
    void Tick(float realSeconds);
}

/// <summary>
/// The full-screen overlays that are up, and the real-time work of the platform services. While any overlay is up a
/// host runs <see cref="FrameLoop.Suspended"/> instead of game frames: the game clock stands still and no component
/// runs, but input is read, work handed to the main thread runs and the overlay's canvas is drawn alone.
/// </summary>
public sealed class FullScreenOverlays
{
    /// <summary>Overlay canvases sort above every canvas of the game.</summary>
    public const int SortOrder = 100_000;

    private readonly GameRuntime _runtime;
    private readonly List<IFullScreenOverlay> _overlays = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<IRealTimeWork> _work = new();

    internal FullScreenOverlays(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The canvases of the overlays that are up, bottom first (what a window draws while suspended).</summary>
    public List<Canvas> Screens { get; } = new();

    public bool AnyUp
    {
        get
        {
            for (int i = 0; i < _overlays.Count; i++) if (_overlays[i].IsUp) return true;
            return false;
        }
    }

    /// <summary>
    /// Puts <paramref name="overlay"/> up and gives it an empty full-screen canvas, kept across scene loads, to build
    /// its screen under. The game is suspended from the next host frame until the overlay closes.
    /// </summary>
    public SceneObject Open(IFullScreenOverlay overlay, string name)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        var root = _runtime.CreateObjectIn(_runtime.Scenes.Retained, name, null);
        root.AddComponent<RectLayout>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder + _overlays.Count;
        _overlays.Add(overlay);
        _roots.Add(root);
        Screens.Add(canvas);
        return root;
    }

    /// <summary>Adds work that is ticked in real time from now on (once per work object).</summary>
    public void AddRealTimeWork(IRealTimeWork work)
    {
        if (!_work.Contains(work)) _work.Add(work);
    }

    public void RemoveRealTimeWork(IRealTimeWork work) => _work.Remove(work);

    /// <summary>Ticks the real-time work, and the overlays too when <paramref name="overlays"/> is set; takes down closed overlays.</summary>
    internal void Tick(float realSeconds, bool overlays)
    {
        for (int i = 0; i < _work.Count; i++) _work[i].Tick(realSeconds);
        for (int i = 0; i < _overlays.Count; i++)
        {
            if (overlays && _overlays[i].IsUp) _overlays[i].Tick(realSeconds);
            if (_overlays[i].IsUp) continue;
            // Hidden at once; the object itself goes at the end of the next game frame.
            _roots[i].SetActive(false);
            _runtime.Remove(_roots[i]);
            _overlays.RemoveAt(i);
            _roots.RemoveAt(i);
            Screens.RemoveAt(i);
            i--;
        }
    }
}
