using System.Numerics;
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

        var backdrop = Child(rt, Root, "Backdrop").Stretch();
        backdrop.Object.AddComponent<Image>().Color = new Rgba(12, 14, 20);

        var card = Child(rt, Root, "Card").Place(new(0.5f, 0.5f), new(1500, 860));
        card.Object.AddComponent<Image>().Picture = style.Picture;
        if (clicked is not null) card.Object.AddComponent<Button>().AddListener(() => { if (IsUp) clicked(); });

        Label(rt, card.Object, "Network", style.Sponsor, 34, new(0.5f, 0), new(1300, 70), new(0, 30), new Rgba(255, 255, 255, 220));
        Label(rt, card.Object, "Headline", style.Headline, 84, new(0.5f, 0.5f), new(1300, 200), new(0, -150), Rgba.White, bold: true);
        Label(rt, card.Object, "Tagline", style.Tagline, 44, new(0.5f, 0.5f), new(1300, 120), new(0, 20), new Rgba(255, 255, 255, 230));
        _countdown = Label(rt, card.Object, "Countdown", "", 40, new(0.5f, 1), new(1300, 70), new(0, -120), Rgba.White);

        var track = Child(rt, card.Object, "Progress").Place(new(0.5f, 1), new(1300, 24), new(0, -70));
        track.Object.AddComponent<Image>().Color = new Rgba(0, 0, 0, 120);
        var fill = Child(rt, track.Object, "Fill").Stretch();
        _bar = fill.Object.AddComponent<Image>();
        _bar.Color = new Rgba(255, 214, 64);
        _bar.Filled = true;
        _bar.FillAmount = 0;

        var close = Child(rt, Root, "Close").Place(new(1, 0), new(260, 90), new(-40, 40));
        close.Object.AddComponent<Image>().Color = new Rgba(20, 20, 24, 230);
        Button = close.Object.AddComponent<Button>();
        Button.IsBackButton = true;
        Button.AddListener(Close);
        _closeLabel = Label(rt, close.Object, "Label", kind == FullScreenAdKind.Interstitial ? "Close  X" : "Skip  X", 40, new(0.5f, 0.5f), new(260, 90), default, Rgba.White, bold: true);
        Refresh();
    }

    public string Network { get; }
    public FullScreenAdKind Kind { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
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

    private static RectLayout Child(GameRuntime rt, SceneObject parent, string name) => rt.CreateObject(name, parent).AddComponent<RectLayout>();

    private static Text Label(GameRuntime rt, SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 box, Vector2 offset, Rgba color, bool bold = false)
    {
        var layout = Child(rt, parent, name).Place(anchor, box, offset);
        var t = layout.Object.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        return t;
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
