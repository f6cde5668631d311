using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Ads;

namespace Marrowdale.Game.Frontend;

/// <summary>
/// The garage's video offer: the not-enough-cash panel's video button asks the ad mediator for a rewarded video
/// (slot 3, through the ad layer's button component), and while the garage is up this listens for the mediator's "video watched to its end" and credits the
/// garage's bonus. A bonus is credited once per video asked for here: a completion nobody in the garage asked for
/// (or the same one told twice) credits nothing.
/// </summary>
public sealed class GarageVideoReward : Component
{
    public const int RewardedSlot = 3;

    public VelkInAppPurchase? Garage;
    private bool _waiting;

    /// <summary>Whether a video was asked for and has not been watched yet.</summary>
    public bool IsWaiting => _waiting;

    protected override void Activated() => AdsSequence.onRewardedVideoAdCompletedEvent += OnVideoCompleted;

    protected override void Deactivated()
    {
        AdsSequence.onRewardedVideoAdCompletedEvent -= OnVideoCompleted;
        _waiting = false;
    }

    /// <summary>
    /// The not-enough-cash panel's video button. The request itself is made by the ad layer's rewarded-video button
    /// component (slot 3) on the same button; this only notes that the garage now waits for a video, so that its
    /// completion credits the bonus, and plays the click.
    /// </summary>
    public void WatchVideo()
    {
        Garage?.WatchVideo_Yes();
        MarkRequested();
    }

    /// <summary>A rewarded video was asked for from this screen by another component (the ad button).</summary>
    public void MarkRequested() => _waiting = true;

    private void OnVideoCompleted()
    {
        if (!IsActiveAndEnabled || Garage is null) return;
        if (!_waiting)
        {
            Runtime.Log.Info("A rewarded video ended that the garage did not ask for; no bonus.");
            return;
        }
        _waiting = false;
        Garage.onRewardedVideoCompleted();
        Garage.ifVideoWatched();
    }
}
