using Marrowdale.Engine.Scenes;

namespace Marrowdale.Game.Ads;

/// <summary>
/// The ad mediator. For now only what the driving scene needs of it: the live instance, the rewarded-video
/// completion event and the rewarded request; the slot table and the networks come with the mediator itself.
/// </summary>
public class AdsSequence : Component
{
    /// <summary>The live mediator; null until one is created.</summary>
    public static AdsSequence? instance;

    /// <summary>Told when a rewarded video was watched to its end.</summary>
    public static event Action? onRewardedVideoAdCompletedEvent;

    /// <summary>Asks the networks of slot <paramref name="slot"/> for a rewarded video, in order.</summary>
    public virtual void ShowRewardedAds(int slot) { }

    /// <summary>Raises the completion event (the rewarded adapters call it when a video ends watched).</summary>
    public void onRewardedVideoAdCompleted() => onRewardedVideoAdCompletedEvent?.Invoke();
}
