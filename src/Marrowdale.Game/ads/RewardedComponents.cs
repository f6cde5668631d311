using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Ads;

/// <summary>
/// The rewarded-video statuses of the two networks, shared by the whole game, and the button (on the same object)
/// that they turn on and off: on as soon as either network has a video, off when neither has one or is loading one.
/// </summary>
public sealed class adAvailable : Component, IEveryFrame
{
    public const string Loaded = "Loaded";
    public const string Failed = "Failed";
    public const string Called = "called";

    private static readonly GameLocal<string> Corvane = new(Failed), Admob = new(Failed);

    /// <summary>The current game's Corvane rewarded-video status.</summary>
    public static string CorvaneRewardLoaded { get => Corvane.Value; set => Corvane.Value = value; }
    /// <summary>The current game's AdMob rewarded-video status.</summary>
    public static string AdmobRewardLoaded { get => Admob.Value; set => Admob.Value = value; }

    /// <summary>The two statuses of <paramref name="runtime"/>, whichever game is current.</summary>
    internal static (string Corvane, string Admob) StatusesIn(GameRuntime runtime) => (Corvane.Get(runtime), Admob.Get(runtime));

    internal static void ResetStatuses(GameRuntime runtime)
    {
        Corvane.Set(runtime, Failed);
        Admob.Set(runtime, Failed);
    }

    public void EveryFrame()
    {
        if (GetComponent<Button>() is not { } button) return;
        string corvane = Corvane.Get(Runtime), admob = Admob.Get(Runtime);
        if (corvane == Loaded || admob == Loaded) button.Interactable = true;
        if (corvane == Failed && (admob == Failed || admob == Called)) button.Interactable = false;
    }
}

/// <summary>Every 5 seconds of game time, asks the mediator to load again the rewarded videos whose last load failed (when the device was online at start).</summary>
public sealed class LoadRewarded : Component, IEveryFrame
{
    public float interval = 10;

    protected override void FirstFrame() => interval = 5;

    public void EveryFrame()
    {
        if (interval > 0)
        {
            ConvertTimer();
            return;
        }
        interval = 5;
        if (AdsSequence.InternetAvailableIn(Runtime) && AdsSequence.Of(Runtime) is { } mediator) mediator.LoadRewarded();
    }

    /// <summary>Counts the frame off the interval (for a control or an animation that drives the timer itself).</summary>
    public void ConvertTimer() => interval -= Clock.DeltaTime;
}

/// <summary>A button that asks the mediator for a rewarded video of slot <see cref="argu"/>. Bound while active, so one click is one request.</summary>
public sealed class Rewarded_ad : Component
{
    private readonly Action _onClick;
    public int argu;

    public Rewarded_ad() => _onClick = OnClick;

    protected override void Activated() => GetComponent<Button>()?.AddListener(_onClick);
    protected override void Deactivated() => GetComponent<Button>()?.RemoveListener(_onClick);

    private void OnClick() => AdsSequence.Of(Runtime)?.ShowRewardedAds(argu);
}

/// <summary>
/// A button that offers a rewarded video: pressable, with its offer, while a video of the slot can be had; otherwise
/// not pressable and saying there is none, so that it is never a button that silently does nothing.
/// </summary>
public sealed class VideoOfferButton : Component, IEveryFrame
{
    public const string NoVideo = "No video to watch";
    public int Slot = 3;
    public string Offer = "";
    private Text? _label;
    private int _shown = -1;

    /// <summary>Whether a rewarded video of <paramref name="slot"/> can be shown in <paramref name="runtime"/> now.</summary>
    public static bool Available(GameRuntime runtime, int slot) =>
        AdsSequence.Of(runtime) is { IsLive: true } mediator && !MediatorSetup.AdsOff(runtime) && mediator.CanShowRewarded(slot);

    public void EveryFrame()
    {
        if (GetComponent<Button>() is not { } button) return;
        bool can = Available(Runtime, Slot);
        if (_shown == (can ? 1 : 0)) return;
        _shown = can ? 1 : 0;
        button.Interactable = can;
        _label ??= Object.Find("Label")?.GetComponent<Text>();
        if (_label is not null) _label.Value = can ? Offer : NoVideo;
    }
}
