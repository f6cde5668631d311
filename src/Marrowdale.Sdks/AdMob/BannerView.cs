/*
 * Keeps one banner's place on the canvas and its state through loading, hiding and destroying.
 * Both public constructors reduce their arguments to a fixed canvas rectangle, and LoadAd asks for
 * the ad through a LoadableAd. Once that succeeds, Appear runs by way of the device's Notify and
 * creates the BannerAd. Hide and Show may be called before then, because the latest wish is
 * remembered; Destroy is final.
 */
using Marrowdale.Engine.UI;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Sdks.AdMob;

/// <summary>A banner size in AdMob's units (one unit is three canvas units); <see cref="SmartBanner"/> spans the width.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>
    /// The width of -1 is a marker that Width turns into the full reference width; the height of 32
    /// units becomes 96 canvas units.
    /// </summary>
    public static readonly AdSize SmartBanner = new(-1, 32);
    public const float CanvasUnitsPerUnit = 3f;
}

public enum AdPosition { Top, Bottom }

/// <summary>An AdMob banner view: created for an ad unit, a size and a place; drawn once loaded, until hidden or destroyed.</summary>
public sealed class BannerView
{
    private readonly AdDevice _device;
    private readonly LoadableAd _ad;
    private readonly UiRect _rect;
    private BannerAd? _shown;
    private bool _hidden, _destroyed;

    public BannerView(AdDevice device, string adUnitId, AdSize size, int x, int y)
        : this(device, adUnitId, size, new UiRect(x * AdSize.CanvasUnitsPerUnit, y * AdSize.CanvasUnitsPerUnit, Width(size), size.Height * AdSize.CanvasUnitsPerUnit)) { }

    public BannerView(AdDevice device, string adUnitId, AdSize size, AdPosition position)
        : this(device, adUnitId, size, Placed(size, position)) { }

    private BannerView(AdDevice device, string adUnitId, AdSize size, UiRect rect)
    {
        _device = device;
        AdUnitId = adUnitId ?? "";
        Size = size;
        _rect = rect;
        _ad = new LoadableAd(device, AdNetworkNames.AdMob);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public bool IsShown => _shown is { IsShown: true };
    public bool IsDestroyed => _destroyed;
    public UiRect Rect => _rect;

    private static float Width(AdSize size) => size.Width < 0 ? Canvas.ReferenceWidth : size.Width * AdSize.CanvasUnitsPerUnit;

    private static UiRect Placed(AdSize size, AdPosition position)
    {
        float w = Width(size), h = size.Height * AdSize.CanvasUnitsPerUnit;
        // A smart banner gets x = 0, since its width equals the reference width; at the bottom its
        // y is the reference height less 96.
        return new UiRect((Canvas.ReferenceWidth - w) / 2, position == AdPosition.Top ? 0 : Canvas.ReferenceHeight - h, w, h);
    }

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        if (!_device.AcceptsIdentifier("AdMob", "banner ad unit identifier", AdUnitId)) return;
        _ad.Load(() => _device.Notify(Appear), _ => { });
    }

    private void Appear()
    {
        // Destroy may have run between the load and this notice, and a repeated load must not put
        // a second banner over the first.
        if (_destroyed || _shown is not null) return;
        _shown = new BannerAd(_device, AdNetworkNames.AdMob, _rect);
        if (_hidden) _shown.Hide();
    }

    public void Hide() { _hidden = true; _shown?.Hide(); }
    public void Show() { _hidden = false; _shown?.Show(); }

    public void Destroy()
    {
        _destroyed = true;
        _ad.Drop();
        _shown?.Destroy();
        _shown = null;
    }
}
