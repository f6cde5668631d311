using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Remote;

namespace Marrowdale.Game.Ads;

/// <summary>What the banner components ask of the cross-promotion pop-up.</summary>
internal interface ICrossPromotionPopUp
{
    void showPopUp();
    void destroyPopUp();
}

/// <summary>The live cross-promotion pop-up (<see cref="Promo_Image.ins"/>), if any. Its failures never stop a banner request or removal.</summary>
internal static class CrossPromotion
{
    /// <summary>Stands in for the pop-up (tests); null: the live one.</summary>
    public static ICrossPromotionPopUp? StandIn { get; set; }

    private static ICrossPromotionPopUp? Live => StandIn ?? (Promo_Image.ins is { } ins ? new LivePopUp(ins) : null);

    internal static void TryShowPopUp(GameLog log) => Try(log, p => p.showPopUp(), "shown");
    internal static void TryDestroyPopUp(GameLog log) => Try(log, p => p.destroyPopUp(), "removed");

    private sealed class LivePopUp(Promo_Image popUp) : ICrossPromotionPopUp
    {
        public void showPopUp() => popUp.showPopUp();
        public void destroyPopUp() => popUp.destroyPopUp();
    }

    private static void Try(GameLog log, Action<ICrossPromotionPopUp> act, string what)
    {
        if (Live is not { } popUp) return;
        try { act(popUp); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Info($"The cross-promotion pop-up could not be {what} ({e.Message}); the banner goes on.");
        }
    }
}

/// <summary>While its object is active: the cross-promotion pop-up and a banner (<see cref="BanerArgue"/> 0 fixed-size, 1 along the top, other values none).</summary>
public sealed class ShowNativeBanner : Component
{
    public int BanerArgue;
    public int Nativeargu;

    protected override void Activated()
    {
        CrossPromotion.TryShowPopUp(Runtime.Log);
        AdsSequence.instance?.ShowBannerAds(BanerArgue);
    }

    protected override void Deactivated()
    {
        CrossPromotion.TryDestroyPopUp(Runtime.Log);
        AdsSequence.instance?.DestroyBannerAds();
    }
}

/// <summary>A button that removes the banners and the pop-up.</summary>
public sealed class DestroyNativeBanner : Component
{
    private readonly Action _onClick;

    public DestroyNativeBanner() => _onClick = OnClick;

    protected override void Activated() => GetComponent<Button>()?.AddListener(_onClick);
    protected override void Deactivated() => GetComponent<Button>()?.RemoveAllListeners();

    private void OnClick()
    {
        if (AdsSequence.instance is not { } mediator) return;
        mediator.DestroyBannerAds();
        mediator.NativeDestroy();
    }
}
