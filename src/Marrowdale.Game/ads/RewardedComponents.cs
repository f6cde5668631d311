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

    public static string CorvaneRewardLoaded = Failed;
    public static string AdmobRewardLoaded = Failed;

    internal static void ResetStatuses()
    {
        CorvaneRewardLoaded = Failed;
        AdmobRewardLoaded = Failed;
    }

    public void EveryFrame()
    {
        if (GetComponent<Button>() is not { } button) return;
        if (CorvaneRewardLoaded == Loaded || AdmobRewardLoaded == Loaded) button.Interactable = true;
        if (CorvaneRewardLoaded == Failed && (AdmobRewardLoaded == Failed || AdmobRewardLoaded == Called)) button.Interactable = false;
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
        if (AdsSequence.Internet_Available && AdsSequence.instance is { } mediator) mediator.LoadRewarded();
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

    private void OnClick() => AdsSequence.instance?.ShowRewardedAds(argu);
}
