using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Remote;

/// <summary>
/// The remote configuration and the promotion pop-up on one object that outlives its scene: the reader fetches the
/// configuration once per run of the game, and the pop-up (drawn above every screen) keeps its lists and its
/// downloads when the player moves between menus. A scene that calls <see cref="AddTo"/> again gets the same one.
/// </summary>
public sealed class RemoteSetup : Component
{
    public const string ObjectName = "RemoteConfiguration";
    /// <summary>Above the screens' canvases and the banners (a banner never covers the pop-up's buttons), below full-screen ads.</summary>
    public const int CanvasOrder = Marrowdale.Sdks.Desktop.BannerAd.SortOrder + 10;

    public Reader Reader { get; private set; } = null!;
    public Promo_Image Promo { get; private set; } = null!;

    /// <summary>The game's reader and pop-up, once the first scene has made them (see <see cref="GameSession.LongLivedObjects"/>).</summary>
    public static RemoteSetup? Of(Marrowdale.Engine.Hosting.GameRuntime runtime) => runtime.FindFirst<RemoteSetup>(includeInactive: true);

    /// <summary>Adds the reader and the pop-up to the scene being built, unless an earlier scene already did.</summary>
    public static RemoteSetup AddTo(SceneBuilder scene)
    {
        if (Of(scene.Runtime) is { } existing) return existing;
        var holder = Ui.Canvas(scene, ObjectName, CanvasOrder);
        var setup = holder.AddComponent<RemoteSetup>();
        setup.Promo = holder.AddComponent<Promo_Image>();
        setup.Reader = holder.AddComponent<Reader>();
        setup.Reader.PopUp = setup.Promo;
        PromoPopUp.AddTo(holder, setup.Promo);
        scene.Runtime.Retain(holder);
        return setup;
    }
}
