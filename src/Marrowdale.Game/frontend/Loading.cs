using System.Collections;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Frontend;

/// <summary>
/// The loading screen: the driving scene is built in the background and held back while the bar fills with the game
/// clock; once the bar is full the held scene is let in, so the switch comes when both the bar and the load are done.
/// </summary>
public sealed class Loading : Component, IEveryFrame
{
    private const float FullEnough = 0.99f;

    private SceneLoadOperation? async;
    private readonly string sceneName = SceneNames.Driving;
    /// <summary>The bar: an image drawn filled to a fraction.</summary>
    public Image? imgLoadingFill;
    /// <summary>Fill gained per second of game clock (0.01 to 0.3).</summary>
    public float fillSpeed = 0.1f;

    /// <summary>The background load, once it has been started (tests and the screen's status line read it).</summary>
    public SceneLoadOperation? Operation => async;

    public const float MinFillSpeed = 0.01f, MaxFillSpeed = 0.3f;

    protected override void FirstFrame()
    {
        if (!(fillSpeed >= MinFillSpeed && fillSpeed <= MaxFillSpeed))
        {
            float used = float.IsFinite(fillSpeed) ? Math.Clamp(fillSpeed, MinFillSpeed, MaxFillSpeed) : 0.1f;
            Runtime.Log.Warn($"The loading bar's fill speed {fillSpeed} is outside {MinFillSpeed} to {MaxFillSpeed}; {used} is used.");
            fillSpeed = used;
        }
        StartSequence(LoadScene());
        if (imgLoadingFill is null)
        {
            Runtime.Log.Error($"The loading screen on '{Name}' has no bar; the driving scene is let in as soon as it is loaded.");
            return;
        }
        imgLoadingFill.Filled = true;
        imgLoadingFill.FillAmount = 0;
    }

    private IEnumerator LoadScene()
    {
        yield return Wait.EndOfFrame;
        async = Runtime.Scenes.LoadInBackground(sceneName);
        if (async is not null) async.AllowActivation = false;
    }

    public void EveryFrame()
    {
        if (imgLoadingFill is null)
        {
            if (async is not null) async.AllowActivation = true;
            return;
        }
        if (imgLoadingFill.FillAmount < FullEnough)
        {
            imgLoadingFill.FillAmount += Clock.DeltaTime * fillSpeed;
            return;
        }
        imgLoadingFill.FillAmount = 1f;
        if (async is not null) async.AllowActivation = true;
    }
}

/// <summary>The loading screen's line over the bar: "Loading 42%", then "Ready" once the bar is full.</summary>
public sealed class LoadingStatus : Component, IEveryFrame
{
    public Image? Bar;
    public Text? Status;
    private int _shown = -1;

    // Made once, so that the per-frame update never builds a string.
    private static readonly string[] Percent = Enumerable.Range(0, 100).Select(p => $"Loading {p}%").ToArray();

    public void EveryFrame()
    {
        if (Bar is null || Status is null) return;
        int percent = Math.Clamp((int)(Bar.FillAmount * 100), 0, 100);
        if (percent == _shown) return;
        _shown = percent;
        Status.Value = percent >= 100 ? "Ready" : Percent[percent];
    }
}
