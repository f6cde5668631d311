using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Sdks.Desktop;

/// <summary>
/// What the desktop networks share: their settings, their clock and the way their notices reach the game. A
/// network's own work (a load finishing, a video ending) runs on the network's side, ticked in real time; every
/// notice to the game is posted to the engine's main-thread queue, as a phone SDK's callbacks must be handed to the
/// game's thread. One per running game.
/// </summary>
public sealed class AdDevice : IRealTimeWork
{
    private readonly List<Pending> _pending = new();
    private readonly Random _random;
    private readonly Dictionary<Type, object> _shared = new();
    private double _now;

    private AdDevice(GameRuntime runtime, AdSettings settings)
    {
        Runtime = runtime;
        Settings = settings;
        _random = new Random(settings.Seed);
        runtime.Overlays.AddRealTimeWork(this);
        if (settings.Viewer == AdViewer.Off) runtime.Log.Info("Ads are off: the desktop ad networks serve nothing.");
    }

    /// <summary>The device of a running game; its settings are the <see cref="AdSettings"/> service, or the data folder's file.</summary>
    public static AdDevice Of(GameRuntime runtime) => runtime.GetService(rt => new AdDevice(rt, SettingsOf(rt)));

    private static AdSettings SettingsOf(GameRuntime rt)
    {
        if (rt.FindService<AdSettings>() is { } given) return given;
        var settings = new AdSettings();
        if (rt.Data is { } data && !settings.TryLoadFile(data.FileFor(AdSettings.FileName), out var problem)) rt.Log.Warn(problem!);
        rt.SetService(settings);
        return settings;
    }

    public GameRuntime Runtime { get; }
    public AdSettings Settings { get; }
    public GameLog Log => Runtime.Log;
    /// <summary>Real seconds the networks have run.</summary>
    public double Now => _now;

    /// <summary>The networks started so far, in the order of their first start.</summary>
    public List<string> Started { get; } = new();

    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }
    /// <summary>The full-screen ad that is up, if any.</summary>
    public FullScreenAd? Showing { get; private set; }

    /// <summary>Runs <paramref name="work"/> on the network's side after <paramref name="seconds"/> of real time.</summary>
    public void After(float seconds, Action work) => _pending.Add(new Pending(_now + Math.Max(0, seconds), work));

    /// <summary>Hands a notice to the game's main thread (it runs at the next drain of the queue).</summary>
    public void Notify(Action notice) => Runtime.MainThread.Post(notice);

    /// <summary>
    /// A load request to <paramref name="network"/>: after the network's load delay it either fills (<paramref name="filled"/>)
    /// or fails with a message (<paramref name="failed"/>), both on the network's side. A test ad fills whatever the
    /// fill rate (unless ads are off or the network is set to fail).
    /// </summary>
    public void Load(string network, Action filled, Action<string> failed, bool testAd = false)
    {
        var fill = Settings.For(network);
        After(fill.LoadDelay, () =>
        {
            if (Settings.Viewer == AdViewer.Off) failed("No fill");
            else if (fill.FailWith is { } message) failed(message);
            else if (testAd || fill.Fill >= 1 || (fill.Fill > 0 && _random.NextDouble() < fill.Fill)) filled();
            else failed("No fill");
        });
    }

    /// <summary>Puts a full-screen ad up; <paramref name="closed"/> runs on the network's side when it closes, told whether it was watched to its end.</summary>
    public FullScreenAd ShowFullScreen(string network, FullScreenAdKind kind, Action<bool> closed, Action? clicked = null)
    {
        if (kind == FullScreenAdKind.Interstitial) InterstitialsShown++; else RewardedShown++;
        float seconds = kind == FullScreenAdKind.Interstitial ? Settings.InterstitialSeconds : Settings.RewardedSeconds;
        FullScreenAd? shown = null;
        var ad = new FullScreenAd(this, network, kind, seconds, Settings.Viewer == AdViewer.Skip ? AdSettings.SkipAfterSeconds : null, watched =>
        {
            if (shown is { } a) Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{network}: the ad closed after {a.Elapsed:0.0} s and {a.Frames} frames ({(watched ? "watched to its end" : "closed early")})."));
            Showing = null;
            closed(watched);
        }, clicked is null ? null : () =>
        {
            // A phone would open the advertiser's page and leave the game; the desktop stand-in only says so.
            Log.Info($"{network}: the ad was clicked (the advertiser's page is not opened on the desktop).");
            clicked();
        });
        shown = ad;
        Showing = ad;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{network}: showing a {(kind == FullScreenAdKind.Interstitial ? "full-screen card" : "rewarded video")} for {seconds:0.#} s."));
        return ad;
    }

    /// <summary>Notes that a network was started (the first time only).</summary>
    public void MarkStarted(string network)
    {
        if (!Started.Contains(network)) Started.Add(network);
    }

    /// <summary>A network's one shared object for this game (its SDK's singleton).</summary>
    public T Shared<T>(Func<AdDevice, T> create) where T : class => _shared.TryGetValue(typeof(T), out var o) ? (T)o : (T)(_shared[typeof(T)] = create(this));

    /// <summary>Whether an identifier may be used; an empty one is refused with a clear line.</summary>
    public bool AcceptsIdentifier(string network, string what, string? id)
    {
        if (!string.IsNullOrEmpty(id)) return true;
        Log.Warn($"{network}: the {what} is empty; nothing will load for it.");
        return false;
    }

    public void Tick(float realSeconds)
    {
        _now += realSeconds;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].DueAt > _now) continue;
            var work = _pending[i].Work;
            _pending.RemoveAt(i--);
            try { work(); }
            catch (Exception e) { Log.Error($"An ad network's work failed: {e}"); }
        }
    }

    private readonly record struct Pending(double DueAt, Action Work);
}
