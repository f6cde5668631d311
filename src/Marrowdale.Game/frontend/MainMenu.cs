using System.Globalization;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Frontend;

/// <summary>
/// The title screen: the player's cash, the way into the garage, the store pages, the sound switch, the settings
/// panel and quitting. Every operation is meant for one of the screen's buttons.
/// </summary>
public sealed class MainMenu : Component, IEveryFrame
{
    /// <summary>Where the store's pages are; a scene setting, checked when a page is opened.</summary>
    public const string DefaultStoreHost = "https://play.quillfen.games";
    public const string DeveloperPagePath = "/store/apps/developer", DeveloperPageQuery = "id=Quillfen&hl=en";
    public const string AppPagePath = "/store/apps/details";

    public SceneObject? settingPanel;
    public Text? txtCash;
    public string StoreHost = DefaultStoreHost;
    /// <summary>The sound switch's two faces: the one that turns sound off shows while sound is on, and the other way round.</summary>
    public SceneObject? SoundOnFace, SoundOffFace;

    protected override void FirstFrame()
    {
        if (txtCash is not null) txtCash.Value = Runtime.GamePrefs().TotalScore.ToString(CultureInfo.InvariantCulture);
    }

    public void EveryFrame()
    {
        bool sounding = Runtime.Audio.ListenerVolume > 0;
        // SoundOffFace is the button that turns sound off, so it shows while there is sound.
        if (SoundOffFace is not null && SoundOffFace.ActiveSelf != sounding) SoundOffFace.SetActive(sounding);
        if (SoundOnFace is not null && SoundOnFace.ActiveSelf == sounding) SoundOnFace.SetActive(!sounding);
    }

    public void Play() => Runtime.Scenes.Load(SceneNames.Garage);
    public void IAP() => Runtime.Scenes.Load(SceneNames.Garage);

    /// <summary>The store's page of all of Quillfen's games.</summary>
    public void More() => OpenStorePage(DeveloperPagePath, DeveloperPageQuery);

    /// <summary>This game's own page in the store, by the identifier the platform reports.</summary>
    public void Rate() => OpenStorePage(AppPagePath, "id=" + Uri.EscapeDataString(Runtime.App.Identifier));

    public void Exit() => Runtime.App.Quit();

    public void SoundOn() => Runtime.Audio.ListenerVolume = 1f;
    public void SoundOff() => Runtime.Audio.ListenerVolume = 0f;

    public void Settings() => settingPanel?.SetActive(true);
    public void btnBack() => settingPanel?.SetActive(false);

    /// <summary>The address of a store page on <see cref="StoreHost"/>, or null (logged) when the host is not a web address.</summary>
    public string? StorePage(string path, string query)
    {
        if (!UrlOpener.IsWebAddress(StoreHost, out var host))
        {
            Runtime.Log.Warn($"The store host '{StoreHost}' is not an http or https address; no store page is opened.");
            return null;
        }
        return new UriBuilder(host.Scheme, host.Host, host.IsDefaultPort ? -1 : host.Port, path) { Query = query }.Uri.AbsoluteUri;
    }

    private void OpenStorePage(string path, string query)
    {
        if (StorePage(path, query) is { } address) UrlOpener.Of(Runtime).Open(address);
    }
}
