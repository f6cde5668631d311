using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Sdks.Desktop;

/// <summary>
/// A banner of our own drawn over the game at a place and size in canvas units (1920x1080), kept across scene
/// loads until it is destroyed. Banners do not suspend the game.
/// </summary>
public sealed class BannerAd
{
    /// <summary>Banners sort above the game's screens and below full-screen ads.</summary>
    public const int SortOrder = 50_000;
    private readonly SceneObject _root;

    internal BannerAd(AdDevice device, string network, UiRect rect)
    {
        var rt = device.Runtime;
        var art = AdArt.For(network);
        _root = rt.CreateObject($"{network} banner");
        rt.Retain(_root);
        _root.AddComponent<RectLayout>().Stretch();
        _root.AddComponent<Canvas>().SortOrder = SortOrder;
        var box = Ui.Picture(_root, "Banner", Place.TopLeft(rect.Width, rect.Height, rect.X, rect.Y), art.Picture, blocksClicks: true).Object;
        Ui.Label(box, "Label", Place.Fill(8), $"{art.Headline}  ·  {art.Tagline}", Math.Clamp(rect.Height * 0.3f, 18, 44), bold: true);
        Rect = rect;
    }

    public UiRect Rect { get; }
    public bool IsShown => _root.IsLive && _root.ActiveSelf;

    public void Hide() { if (_root.IsLive) _root.SetActive(false); }
    public void Show() { if (_root.IsLive) _root.SetActive(true); }

    public void Destroy()
    {
        if (!_root.IsLive) return;
        _root.SetActive(false);
        _root.Runtime?.Remove(_root);
    }
}
