using Marrowdale.Engine.Hosting;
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

/// <summary>A game's live cross-promotion pop-up (<see cref="Promo_Image.ins"/>), if any. Its failures never stop a banner request or removal.</summary>
internal static class CrossPromotion
{
    private static readonly GameLocal<ICrossPromotionPopUp?> StandIns = new();

    /// <summary>Stands in for the current game's pop-up (tests); null: the live one.</summary>
    public static ICrossPromotionPopUp? StandIn { get => StandIns.Value; set => StandIns.Value = value; }

    private static ICrossPromotionPopUp? Live(GameRuntime runtime) =>
        StandIns.Get(runtime) ?? (Promo_Image.Of(runtime) is { } ins ? new LivePopUp(ins) : null);

    internal static void TryShowPopUp(GameRuntime runtime) => Try(runtime, p => p.showPopUp(), "shown");
    internal static void TryDestroyPopUp(GameRuntime runtime) => Try(runtime, p => p.destroyPopUp(), "removed");

    private sealed class LivePopUp(Promo_Image popUp) : ICrossPromotionPopUp
    {
        public void showPopUp() => popUp.showPopUp();
        public void destroyPopUp() => popUp.destroyPopUp();
    }

    private static void Try(GameRuntime runtime, Action<ICrossPromotionPopUp> act, string what)
    {
        if (Live(runtime) is not { } popUp) return;
        try { act(popUp); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Info($"The cross-promotion pop-up could not be {what} ({e.Message}); the banner goes on.");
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
        CrossPromotion.TryShowPopUp(Runtime);
        AdsSequence.Of(Runtime)?.ShowBannerAds(BanerArgue);
    }

    protected override void Deactivated()
    {
        CrossPromotion.TryDestroyPopUp(Runtime);
        AdsSequence.Of(Runtime)?.DestroyBannerAds();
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
        if (AdsSequence.Of(Runtime) is not { } mediator) return;
        mediator.DestroyBannerAds();
        mediator.NativeDestroy();
    }
}
