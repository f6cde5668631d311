using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Remote;

namespace Marrowdale.Game.Tests.Remote;

/// <summary>What the reader hands to the mediator, one line per call, names in angle brackets so blanks show.</summary>
public sealed class RecordingMediator : IAdConfigurationTarget
{
    public List<string> Calls { get; } = [];

    private static string Names(string[] names) => string.Concat(names.Select(n => "<" + n + ">"));
    public void InspectorInterstitialAdsInit(string[] names, int position) => Calls.Add($"interstitial {position} {Names(names)}");
    public void InspectorRewardAdsInit(string[] names, int position) => Calls.Add($"rewarded {position} {Names(names)}");
    public void InspectorNativeAdsInit(string[] names, int position) => Calls.Add($"native {position} {Names(names)}");
    public void AdsIdsInit(string[] ids) => Calls.Add($"ids {Names(ids)}");
    public void InspectorInterstitialAdsInit_Withoutnet() => Calls.Add("interstitial offline");
    public void InspectorRewardAdsInit_Withoutnet() => Calls.Add("rewarded offline");
    public void InspectorNativeAdsInit_Withoutnet() => Calls.Add("native offline");
    public void AdsIdsInit_withoutNet() => Calls.Add("ids offline");

    public bool Internet_Available
    {
        get => _internet;
        set { _internet = value; Calls.Add($"internet {(value ? "true" : "false")}"); }
    }
    private bool _internet;
}

/// <summary>
/// A headless runtime whose first scene carries the remote setup, with a recording mediator and a data folder of its
/// own inside a temporary root (so a test can tell that nothing was written beside the data folder). Frames are
/// run until the request and the downloads are over: headless, each request finishes in the frame after it was made.
/// </summary>
public sealed class RemoteWorld : IDisposable
{
    public const int FrameLimit = 600;

    public RemoteWorld(string configUrl, bool externalNetwork = true, TimeSpan? timeout = null, string? root = null)
    {
        Root = root ?? Directory.CreateTempSubdirectory("marrowdale-remote-").FullName;
        OwnsRoot = root is null;
        Data = Path.Combine(Root, "data");
        // The reader and pop-up are this fixture's scene content (with a recording mediator), not the game's own.
        Runtime = GameSession.Create(new GameSessionOptions
        {
            DataPath = Data,
            EchoLogToConsole = false,
            ConfigUrl = configUrl,
            LongLived = [],
            Services = rt => rt.SetService(new NetworkReachability(() => externalNetwork)),
            Scenes =
            [
                new SceneDefinition("Menu", scene =>
                {
                    Setup = RemoteSetup.AddTo(scene);
                    Setup.Reader.Mediator = Mediator;
                }),
                new SceneDefinition("Other", scene => RemoteSetup.AddTo(scene)),
            ],
        }).Runtime;
        Runtime.Log.LineWritten += line => { lock (_lines) _lines.Add(line); };
        WebRequests.Of(Runtime).Timeout = timeout ?? TimeSpan.FromSeconds(20);
        Host = new HeadlessHost(Runtime);
        Host.Start("Menu");
    }

    public string Root { get; }
    private bool OwnsRoot { get; }
    public string Data { get; }
    public GameRuntime Runtime { get; }
    /// <summary>Error log lines the test expects; any other fails it when the world is disposed.</summary>
    public LogErrors Errors { get; } = new();
    public HeadlessHost Host { get; }
    public RecordingMediator Mediator { get; } = new();
    public RemoteSetup Setup { get; private set; } = null!;
    public Reader Reader => Setup.Reader;
    public Promo_Image Promo => Setup.Promo;
    public GamePreferences Prefs => Runtime.GamePrefs();

    private readonly List<string> _lines = [];
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>Runs the first frame, then frames until the configuration request and every picture download are over.</summary>
    public RemoteWorld Settle()
    {
        Host.RunFrames(1);
        Assert.True(Host.RunUntil(() => !Reader.IsWaiting && !Promo.IsDownloading, FrameLimit), "the request or the downloads did not finish");
        return this;
    }

    /// <summary>The log's lines from the remote code, without the scene loader's.</summary>
    public string[] RemoteLines => Lines.Where(l => !l.StartsWith("Scene '", StringComparison.Ordinal)).ToArray();

    /// <summary>Fails on an error line, unless one was expected.</summary>
    public void AssertNoErrorsBut(params string[] expectedFragments)
    {
        foreach (var line in Lines.Where(l => l.StartsWith("error:", StringComparison.Ordinal)))
        {
            Assert.True(expectedFragments.Any(f => line.Contains(f, StringComparison.Ordinal)), $"unexpected error line: {line}");
            Errors.Expect(line); // judged here, so the check at the end lets it pass
        }
    }

    /// <summary>Every preference key the store holds, with its value as text.</summary>
    public Dictionary<string, string> PrefEntries()
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in Runtime.Preferences.Entries) all[key] = Convert.ToString(value.Boxed, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return all;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (OwnsRoot) Directory.Delete(Root, recursive: true);
        Errors.Check(Runtime.Log);
    }
}
