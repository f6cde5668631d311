using Marrowdale.ConfigServer;
using Marrowdale.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The promotion pop-up in the real window, fed by the real configuration server on a free loopback port: it shows
/// a downloaded picture, a click on the picture opens that game's store page (recorded instead of opened), and on
/// the next run the tapped game is not shown again.
/// </summary>
public sealed class PromotionWindowTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-promo-window-").FullName;
    private Microsoft.AspNetCore.Builder.WebApplication? _server;
    private string _configUrl = "";

    /// <summary>
    /// The pop-up's draws are the game's: with one seed every run shows what the test expects (unseeded, the second run
    /// drew the tapped promotion three times running and gave up, one run in 27).
    /// </summary>
    private const string Seed = "1";

    private static readonly string[] Stores =
        ["https://games.quillfen.example/skyline-rally", "https://games.quillfen.example/harbour-haul", "https://games.quillfen.example/lantern-moth"];

    public async Task InitializeAsync()
    {
        string content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "AdsXML"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "AdsXML", "com.quillfen.marrowdale.xml"), Path.Combine(content, "AdsXML", "com.quillfen.marrowdale.xml"));
        _server = ConfigServerApp.Build(new ConfigServerOptions { ContentPath = content, Urls = "http://127.0.0.1:0", LogLevel = LogLevel.Warning });
        await _server.StartAsync();
        _configUrl = ConfigServerApp.Addresses(_server).First().TrimEnd('/') + ConfigServerApp.DocumentPath;
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_pop_up_shows_a_downloaded_picture_a_tap_opens_its_store_page_and_that_game_is_not_shown_again()
    {
        string data = Path.Combine(_dir, "data"), opened = Path.Combine(_dir, "opened.txt");

        var first = Play(data, opened, Path.Combine(_dir, "first.png"));
        Assert.Equal(3, Directory.EnumerateFiles(Path.Combine(data, Marrowdale.Game.Remote.PromoPictures.FolderName), "*.png").Count()); // the pictures keep to a folder of their own
        var tapped = Assert.Single(File.ReadAllLines(opened));
        int n = Array.IndexOf(Stores, tapped);
        Assert.True(n >= 0, $"an address the configuration does not hold was opened: {tapped}");
        var prefs = new Preferences(Path.Combine(data, Preferences.FileName));
        Assert.Equal(1, prefs.GetInt("Imageclick_" + n));
        AssertCardShown(first);

        var second = Play(data, opened, Path.Combine(_dir, "second.png"));
        var both = File.ReadAllLines(opened);
        Assert.Equal(2, both.Length);
        Assert.NotEqual(tapped, both[1]);
        AssertCardShown(second);
    }

    [WindowFact]
    public void Back_on_the_main_menu_the_pop_up_shows_a_downloaded_picture_over_the_banner_and_a_tap_opens_its_store_page()
    {
        string data = Path.Combine(_dir, "data"), opened = Path.Combine(_dir, "opened.txt"), shot = Path.Combine(_dir, "menu.png");
        var display = VirtualDisplay.Get();
        // The game opens on the menu before the configuration is in, so the pop-up comes on the player's way back to
        // it: to the garage (its button, 279,371) and back (the garage's Menu button, 122,68).
        var result = GameProcess.Run(
            ["--config-url", _configUrl, "--seed", Seed, "--data-dir", data, "--seconds", "14", "--screenshot", shot, "--screenshot-at", "11",
             "--click-at", "279,371@6", "--click-at", "122,68@8", "--click-at", "640,356@12"],
            display.Environment((UrlOpener.RecordVariable, opened)));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Scene 'IAP' loaded", result.Output);
        AssertCardShown(shot);
        // The fixed-size banner, dimmed under the card's layer: deep blue where the bare menu is near black.
        var png = Png.Read(shot);
        foreach (var (x, y) in new[] { (70, 590), (300, 595) })
        {
            var (r, g, b) = png.At(x, y);
            Assert.True(b > r + 30 && b > 40, $"no banner at ({x},{y}): ({r},{g},{b})");
        }
        Assert.Contains(Assert.Single(File.ReadAllLines(opened)), Stores);
    }

    /// <summary>Opens the Promotion screen, which shows the pop-up once its pictures are in; takes the screenshot, then clicks the picture.</summary>
    private string Play(string data, string opened, string shot)
    {
        var display = VirtualDisplay.Get();
        var result = GameProcess.Run(
            ["--scene", "Promotion", "--config-url", _configUrl, "--seed", Seed, "--data-dir", data, "--seconds", "8",
             "--screenshot", shot, "--screenshot-at", "5", "--click-at", "640,356@6"],
            display.Environment((UrlOpener.RecordVariable, opened)));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(result.Output.Contains("Not Clicked", StringComparison.Ordinal), result.ToString());
        return shot;
    }

    private static void AssertCardShown(string shot)
    {
        var png = Png.Read(shot);
        var frame = png.At(389, 356);   // the gold frame on the picture's left edge (canvas 584, 534), lighter while the pointer is over it
        Assert.True(frame.R > 200 && frame.G > 150 && frame.B < 150, $"no gold frame round the picture: {frame}");
        var dim = png.At(60, 650);      // outside the card: the menu under the dimmed layer
        Assert.True(dim.R < 40 && dim.G < 40 && dim.B < 60, $"the menu is not dimmed under the card: {dim}");
        int colours = 0;
        var seen = new HashSet<int>();
        for (int y = 240; y < 470; y += 6)
        for (int x = 400; x < 880; x += 6)
        {
            var (r, g, b) = png.At(x, y);
            if (seen.Add(r << 16 | g << 8 | b)) colours++;
        }
        Assert.True(colours > 40, $"the picture area shows only {colours} colours: no promotion picture");
    }
}
