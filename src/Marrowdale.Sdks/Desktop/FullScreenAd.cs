using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Sdks.Desktop;

public enum FullScreenAdKind { Interstitial, Rewarded }

/// <summary>
/// A full-screen ad of our own: an interstitial card with a close button, or a rewarded "video" with a countdown,
/// a progress bar and a skip button (closing before the end earns nothing). It counts real time; the game is
/// suspended behind it. At its end it closes by itself; with the skip viewer it is closed early.
/// </summary>
public sealed class FullScreenAd : IFullScreenOverlay
{
    private readonly Action<bool> _closed;
    private readonly float? _closeAfter;
    private readonly Text _countdown;
    private readonly Image _bar;
    private readonly Text _closeLabel;
    private int _shownSecond = -1;

    internal FullScreenAd(AdDevice device, string network, FullScreenAdKind kind, float seconds, float? closeAfter, Action<bool> closed, Action? clicked)
    {
        Network = network;
        Kind = kind;
        Duration = seconds;
        _closeAfter = closeAfter;
        _closed = closed;
        var rt = device.Runtime;
        var style = AdArt.For(network);
        Root = rt.Overlays.Open(this, $"{network} {(kind == FullScreenAdKind.Interstitial ? "interstitial" : "rewarded video")}");

        // The blocks here need no first frame: the game, and with it every first-frame call, is suspended behind the ad.
        Ui.Panel(Root, "Backdrop", Place.Fill(), new Rgba(12, 14, 20));
        var card = Ui.Picture(Root, "Card", Place.Centre(1500, 860), style.Picture, blocksClicks: true).Object;
        if (clicked is not null) card.AddComponent<Button>().AddListener(() => { if (IsUp) clicked(); });

        Ui.Label(card, "Network", Place.Top(1300, 70, 30), style.Sponsor, 34, new Rgba(255, 255, 255, 220));
        Ui.Label(card, "Headline", Place.Centre(1300, 200, 0, -150), style.Headline, 84, Rgba.White, bold: true);
        Ui.Label(card, "Tagline", Place.Centre(1300, 120, 0, 20), style.Tagline, 44, new Rgba(255, 255, 255, 230));
        _countdown = Ui.Label(card, "Countdown", Place.Bottom(1300, 70, 120), "", 40);
        _bar = Ui.Bar(card, "Progress", Place.Bottom(1300, 24, 70), new Rgba(255, 214, 64), new Rgba(0, 0, 0, 120), fillAmount: 0);

        var closeStyle = ButtonStyle.Ghost with { Face = new Rgba(20, 20, 24, 230), FontSize = 40, CornerRadius = 12 };
        Button = Ui.Button(Root, "Close", Place.TopRight(260, 90, 40, 40), kind == FullScreenAdKind.Interstitial ? "Close  X" : "Skip  X", Close, closeStyle);
        Button.IsBackButton = true;
        _closeLabel = Button.Object.GetComponentInChildren<Text>()!;
        Refresh();
    }

    public string Network { get; }
    public FullScreenAdKind Kind { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    /// <summary>Host frames the ad was up for (it is drawn once per host frame).</summary>
    public int Frames { get; private set; }
    public bool IsUp { get; private set; } = true;
    /// <summary>True once it ran to its end.</summary>
    public bool Finished => Elapsed >= Duration;
    /// <summary>The overlay's canvas object.</summary>
    public SceneObject Root { get; }
    /// <summary>The close (skip) button; Escape presses it too.</summary>
    public Button Button { get; }

    public void Tick(float realSeconds)
    {
        if (!IsUp) return;
        Frames++;
        Elapsed = MathF.Min(Duration, Elapsed + realSeconds);
        Refresh();
        if (Finished || (_closeAfter is { } after && Elapsed >= after)) Close();
    }

    /// <summary>Closes the ad (the close button); before its end a rewarded video counts as skipped.</summary>
    public void Close()
    {
        if (!IsUp) return;
        IsUp = false;
        _closed(Finished);
    }

    private void Refresh()
    {
        _bar.FillAmount = Duration > 0 ? Elapsed / Duration : 1;
        int left = (int)MathF.Ceiling(Duration - Elapsed);
        if (left == _shownSecond) return;
        _shownSecond = left;
        // One new text per second, not per frame.
        _countdown.Value = Kind == FullScreenAdKind.Rewarded
            ? left > 0 ? $"Reward in {left} s" : "Reward earned"
            : left > 0 ? $"Closes in {left} s" : "";
        if (Kind == FullScreenAdKind.Rewarded && left <= 0) _closeLabel.Value = "Close  X";
    }
}

/// <summary>The look of each network's house ads: a gradient card and the texts on it.</summary>
internal sealed record AdArt(string Sponsor, string Headline, string Tagline, Picture Picture)
{
    private static readonly Dictionary<string, AdArt> Cache = new();
    private static readonly object Gate = new();

    public static AdArt For(string network)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(network, out var art)) return art;
            art = network switch
            {
                AdNetworkNames.AdMob => Make("AdMob  ·  Advertisement", "Skelbrook Pass", "Ride the cliffs at dawn: a new road every week.", new(30, 110, 220), new(10, 40, 110)),
                AdNetworkNames.AudienceNetwork => Make("Audience Network  ·  Sponsored", "Lantern Harbour", "A quiet puzzle game about lighting the way home.", new(60, 90, 200), new(20, 20, 80)),
                AdNetworkNames.Chartboost => Make("Chartboost  ·  Ad", "Tin Kart Derby", "Build a kart from scrap and race your friends.", new(40, 160, 90), new(10, 60, 40)),
                AdNetworkNames.AppLovin => Make("AppLovin  ·  Ad", "Orchard Tycoon", "Grow apples, press cider, rule the valley.", new(210, 90, 40), new(90, 30, 10)),
                AdNetworkNames.Vungle => Make("Vungle  ·  Video ad", "Skyline Glider", "Catch the thermals over a city of glass.", new(150, 60, 200), new(50, 10, 80)),
                _ => Make("Corvane Ads  ·  Sponsored", "Marrowdale Stunt Cup", "Enter the cup: three tracks, one trophy.", new(200, 40, 70), new(70, 10, 30)),
            };
            Cache[network] = art;
            return art;
        }
    }

    private static AdArt Make(string sponsor, string headline, string tagline, Rgba top, Rgba bottom) =>
        new(sponsor, headline, tagline, Picture.Draw($"ad-{headline}", 96, 56, (u, v) =>
        {
            // A diagonal gradient with soft stripes, enough to tell one network's card from another's.
            float stripe = 0.08f * MathF.Sin((u * 9 + v * 5) * MathF.PI);
            return top.Lerp(bottom, Math.Clamp(v * 0.8f + u * 0.2f + stripe, 0, 1));
        }));
}
