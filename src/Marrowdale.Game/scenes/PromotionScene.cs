using System.Globalization;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Remote;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// A debug scene for the remote configuration: it fetches the configuration like the menus do, tells how far the
/// promotion pictures have come, shows the pop-up once the downloads are over and again on a button press (in the
/// game the native-ad slot shows it).
/// </summary>
public sealed class PromotionScene : IGameScene
{
    public string Name => SceneNames.Promotion;
    public int BuildOrder => 93;

    private static Picture Backdrop => UiArt.Backdrop(new Rgba(40, 60, 110), new Rgba(12, 16, 36), new Rgba(255, 190, 90));

    public void Build(SceneBuilder scene)
    {
        var canvas = Ui.Canvas(scene);
        GameUi.Backdrop(canvas, Backdrop);
        GameUi.Title(canvas, "Cross-promotion");
        var status = Ui.Label(canvas, "Status", Place.Centre(1400, 70, 0, -60), "", 44, GameUi.SoftText);
        var rt = scene.Runtime;
        Ui.Button(canvas, "ShowPromotion", Place.Centre(520, 120, 0, 120), "Show promotion", () => RemoteSetup.Of(rt)?.Promo.showPopUp(), ButtonStyle.Primary);
        canvas.AddComponent<PromotionStatus>().Status = status;
    }

    /// <summary>The status line: the configuration's address and the pictures cached so far.</summary>
    internal sealed class PromotionStatus : Component, IEveryFrame
    {
        public Text? Status;
        private int _shownCount = -1, _shownCached = -1, _frame;
        private bool _shownOnce;

        public void EveryFrame()
        {
            if (_frame++ % 15 != 0 || Status is null || Promo_Image.ins is not { } promo) return;
            if (!_shownOnce && promo.img_Links.Length > 0 && !promo.IsDownloading)
            {
                _shownOnce = true;
                promo.showPopUp();
            }
            int count = promo.img_Links.Length, cached = 0;
            var prefs = Runtime.GamePrefs();
            for (int i = 0; i < count; i++) if (Promo_Image.HasPictureFile(Runtime.Data, prefs.GetImageName(i))) cached++;
            if (count == _shownCount && cached == _shownCached) return;
            (_shownCount, _shownCached) = (count, cached);
            Status.Value = count == 0
                ? $"No promotions yet from {RemoteSettings.ConfigUrlFor(Runtime)}"
                : string.Create(CultureInfo.InvariantCulture, $"{cached} of {count} promotion pictures cached");
        }
    }
}
