using Marrowdale.Engine.UI;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Scenes;
using Marrowdale.Game.Tests.Ads;

namespace Marrowdale.Game.Tests.Frontend;

/// <summary>On every screen that shows a banner, and every panel opened over one, no button lies under the banner.</summary>
public sealed class BannerPlacementTests
{
    // The screen, the buttons pressed on it (by object path) to open a panel; the banner it shows.
    [Theory]
    [InlineData(SceneNames.MainMenu, "", 0)]
    [InlineData(SceneNames.MainMenu, "Buttons/Settings", 0)]
    [InlineData(SceneNames.MainMenu, "Buttons/Settings,ResetProgress", 0)]
    [InlineData(SceneNames.Loading, "", 1)]
    public void No_button_lies_under_a_banner(string scene, string presses, int kind)
    {
        using var world = new FrontendWorld(ads: AdsWorld.Fill(0.1f));
        world.Runtime.Scenes.BackgroundLoadSeconds = 30; // the loading screen stays up
        // Identifiers as a download leaves them, then the screen entered afresh: its banner is asked for and shown.
        world.Enter(SceneNames.Garage);
        AdsSequence.Internet_Available = true;
        AdsSequence.instance!.AdsIdsInit(AdsWorld.Ids());
        world.Enter(scene);
        foreach (var press in presses.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.True(world.Click(press), press);
        world.Host.RunSeconds(0.5f);

        var banners = AdsSequence.instance!.admobBanner!;
        var shown = new[] { banners.bannerView, banners.bannerViewloading }.Where(b => b is { IsShown: true }).Select(b => b!.Rect).ToList();
        Assert.Single(shown);
        var banner = shown[0];
        Assert.Equal(kind == 0 ? 750f : 0f, banner.Y);
        var covered = world.Runtime.FindAll<Button>()
            .Where(b => b.Object.ActiveInHierarchy && b.GetComponent<RectLayout>() is { } r && Meets(r.Rect, banner))
            .Select(b => $"{b.Object.Name} at {b.GetComponent<RectLayout>()!.Rect}").ToList();
        Assert.True(covered.Count == 0, $"under the banner at {banner}: {string.Join(", ", covered)}");
        Assert.True(world.Runtime.FindAll<Button>().Count(b => b.Object.ActiveInHierarchy) >= (scene == SceneNames.Loading ? 0 : 3));
    }

    private static bool Meets(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
