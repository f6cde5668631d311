using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Scenes;
using Marrowdale.Sdks.Desktop;
using Marrowdale.Testing;

namespace Marrowdale.Game.Tests.Ads;

/// <summary>
/// A game made by the session with the mediator as its one long-lived object (in whichever of the two stand-in
/// scenes, "MainMenu" and the driving scene, comes first), desktop ad networks whose fill the test scripts, a temporary
/// data folder and every log line kept. Driven headless at 1/60 s. Disposing it fails the test on an error line it did
/// not expect.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const string Menu = SceneNames.MainMenu;
    public const string Driving = SceneNames.Driving;
    private readonly string _dataPath;

    /// <param name="configUrl">When set, the game has the configuration reader too, which fetches from this address.</param>
    /// <param name="mediator">When set, every scene builds its mediator this way (and the game has none of its own).</param>
    public AdsWorld(AdSettings? settings = null, bool testAds = false, Func<SceneBuilder, AdsSequence?>? mediator = null, string? configUrl = null)
    {
        _dataPath = Directory.CreateTempSubdirectory("marrowdale-ads-").FullName;
        Settings = settings ?? new AdSettings();
        AdsSequence? madeThisBuild = null;
        var longLived = new List<LongLivedObject>();
        if (configUrl is not null) longLived.Add(GameSession.ConfigurationReader);
        if (mediator is null)
            longLived.Add(GameSession.AdMediator with
            {
                AddTo = scene =>
                {
                    var made = GameSession.AdMediator.AddTo(scene);
                    madeThisBuild = made?.GetComponent<AdsSequence>();
                    return made;
                },
            });
        AdsSequence? Built(SceneBuilder scene)
        {
            var made = mediator is null ? madeThisBuild : mediator(scene);
            madeThisBuild = null;
            return made;
        }
        Session = GameSession.Create(new GameSessionOptions
        {
            DataPath = _dataPath,
            EchoLogToConsole = false,
            AdSettings = Settings,
            TestAds = testAds,
            ConfigUrl = configUrl,
            LongLived = longLived,
            Scenes =
            [
                new SceneDefinition(Menu, scene => { BuiltMediators.Add(Built(scene)); BuildMenu?.Invoke(scene); }),
                new SceneDefinition(Driving, scene => { BuiltMediators.Add(Built(scene)); BuildDriving?.Invoke(scene); }),
            ],
        });
        Runtime.Log.LineWritten += Lines.Add;
        Host = Session.Headless();
    }

    public GameSession Session { get; }
    public GameRuntime Runtime => Session.Runtime;
    public HeadlessHost Host { get; }
    public AdSettings Settings { get; }
    public List<string> Lines { get; } = new();
    /// <summary>What each scene build gave: the new mediator, or null when the live one served.</summary>
    public List<AdsSequence?> BuiltMediators { get; } = new();
    public Action<SceneBuilder>? BuildMenu { get; set; }
    public Action<SceneBuilder>? BuildDriving { get; set; }
    public AdsSequence Mediator => AdsSequence.instance ?? throw new InvalidOperationException("No mediator is live.");
    public AdDevice Device => AdDevice.Of(Runtime);

    /// <summary>Every network fills at once after <paramref name="delay"/> seconds, unless set otherwise.</summary>
    public static AdSettings Fill(float delay = 0.5f, params (string Network, double Fill)[] networks)
    {
        var settings = new AdSettings();
        foreach (var name in AdNetworkNames.All) settings.Set(name, new NetworkFill(1, delay));
        foreach (var (name, fill) in networks) settings.Set(name, new NetworkFill(fill, delay));
        return settings;
    }

    /// <summary>Enters the first scene and runs its first frame (the mediator's start-up step).</summary>
    public AdsWorld Start(string scene = Menu)
    {
        Host.Start(scene);
        Host.RunFrames(1);
        return this;
    }

    /// <summary>15 identifiers "id-0" to "id-14", with the given positions replaced.</summary>
    public static string[] Ids(params (int Position, string Value)[] replaced)
    {
        var ids = Enumerable.Range(0, 15).Select(n => $"id-{n}").ToArray();
        foreach (var (position, value) in replaced) ids[position] = value;
        return ids;
    }

    /// <summary>Lists and identifiers as a successful download hands them over.</summary>
    public AdsWorld Configure(string[]? interstitial = null, string[]? rewarded = null, string[]? ids = null, int slot = 0)
    {
        AdsSequence.Internet_Available = true;
        if (interstitial is not null) Mediator.InspectorInterstitialAdsInit(interstitial, slot);
        if (rewarded is not null) Mediator.InspectorRewardAdsInit(rewarded, 3);
        Mediator.AdsIdsInit(ids ?? Ids());
        return this;
    }

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);
    public int Mark => Lines.Count;
    public List<string> LinesSince(int mark) => Lines.Skip(mark).ToList();
    public bool Logged(string line) => Lines.Contains(line);
    public void ExpectError(string fragment) => Errors.Expect(fragment);
    public LogErrors Errors { get; } = new();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); } catch (IOException) { }
        Errors.Check(Lines);
    }
}
