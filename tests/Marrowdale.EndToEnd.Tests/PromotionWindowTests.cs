using Marrowdale.ConfigServer;
using Marrowdale.Engine.Platform;
using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The promotion pop-up in the real window, fed by the real configuration server on a free loopback port: it shows
/// a downloaded picture, a click on the picture opens that game's store page (recorded instead of opened), and on
/// the next run the tapped game is not shown again.
/// </summary>
[Trait("Input", "xdotool")]
public sealed class PromotionWindowTests(PrivateDisplay privateDisplay) : IClassFixture<PrivateDisplay>, IAsyncLifetime
{
    private const int SigTerm = 15;
    /// <summary>Window pixels (1280x720): the picture's middle, the menu's garage button, the garage's Menu button.</summary>
    private static readonly Vector2 Picture = new(640, 356), GarageButton = new(279, 371), MenuButton = new(122, 68);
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
        if (privateDisplay.ForXdotool() is null) return;
        string data = Path.Combine(_dir, "data"), opened = Path.Combine(_dir, "opened.txt");

        var first = Play(data, opened);
        Assert.Equal(3, CachedPictures(data)); // the pictures keep to a folder of their own
        var tapped = Assert.Single(File.ReadAllLines(opened));
        int n = Array.IndexOf(Stores, tapped);
        Assert.True(n >= 0, $"an address the configuration does not hold was opened: {tapped}");
        var prefs = new Preferences(Path.Combine(data, Preferences.FileName));
        Assert.Equal(1, prefs.GetInt("Imageclick_" + n));
        AssertCardShown(first);

        var second = Play(data, opened);
        var both = File.ReadAllLines(opened);
        Assert.Equal(2, both.Length);
        Assert.NotEqual(tapped, both[1]);
        AssertCardShown(second);
    }

    [WindowFact]
    public void Back_on_the_main_menu_the_pop_up_shows_a_downloaded_picture_over_the_banner_and_a_tap_opens_its_store_page()
    {
        if (privateDisplay.ForXdotool() is null) return;
        string data = Path.Combine(_dir, "data"), opened = Path.Combine(_dir, "opened.txt");
        // The game opens on the menu before the configuration is in, so the pop-up comes on the player's way back to
        // it, once the pictures are cached: to the garage and back.
        using var game = Start(data, opened, []);
        var window = Window(game);
        Assert.True(game.WaitForOutput("Scene 'MainMenu' on screen"), game.Output);
        Assert.True(WaitForPictures(game, data), $"the pictures never came:\n{game.Output}");
        window.Click(GarageButton / CanvasClicks.Scale);
        Assert.True(game.WaitForOutput("Scene 'IAP' on screen"), game.Output);
        window.Click(MenuButton / CanvasClicks.Scale);
        Assert.True(game.WaitForOutput("Scene 'MainMenu' on screen", 2), game.Output);
        // The banner comes once its network has filled, in its own time: screenshots until it is in one.
        string shot = ShowTapAndEnd(game, window, until: png => BannerSpots.All(p => IsBanner(png.At(p.X, p.Y))));

        AssertCardShown(shot);
        var png = Png.Read(shot);
        foreach (var (x, y) in BannerSpots) Assert.True(IsBanner(png.At(x, y)), $"no banner at ({x},{y}): {png.At(x, y)}");
        Assert.Contains(Assert.Single(File.ReadAllLines(opened)), Stores);
    }

    private GameProcess.Running Start(string data, string opened, string[] more) => GameProcess.Start(
        ["--config-url", _configUrl, "--seed", Seed, "--data-dir", data, "--msaa", "off", "--trace-window", .. more],
        privateDisplay.Get().Environment((UrlOpener.RecordVariable, opened)));

    private PlayerWindow Window(GameProcess.Running game) => new(privateDisplay.Get(), game);

    /// <summary>The three pictures in the data folder (each written whole, under its final name, once downloaded).</summary>
    private static bool WaitForPictures(GameProcess.Running game, string data) =>
        game.WaitFor(_ => CachedPictures(data) >= 3);

    /// <summary>The promotion pictures cached in their folder of the data folder.</summary>
    private static int CachedPictures(string data)
    {
        string folder = Path.Combine(data, Marrowdale.Game.Remote.PromoPictures.FolderName);
        return Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.png").Count() : 0;
    }

    /// <summary>Once the pop-up is drawn: a screenshot, a tap on the picture, and the run ended as a player ends it.</summary>
    private static string ShowTapAndEnd(GameProcess.Running game, PlayerWindow window, Func<Png, bool>? until = null)
    {
        Assert.True(game.WaitForOutput("Not Clicked"), $"no promotion was shown:\n{game.Output}");
        string shot = window.Screenshot();
        for (int i = 0; until is not null && !until(Png.Read(shot)); i++)
        {
            Assert.True(i < 100, $"no screenshot showed what the test waits for:\n{game.Output}");
            shot = window.Screenshot();
        }
        window.Click(Picture / CanvasClicks.Scale);
        Assert.True(game.WaitForOutput("Opened "), $"the tap opened nothing:\n{game.Output}");
        game.Signal(SigTerm); // the saves are written as when the window is closed
        var result = game.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        return shot;
    }

    /// <summary>Opens the Promotion screen, which shows the pop-up once its pictures are in; takes a screenshot, then taps the picture.</summary>
    private string Play(string data, string opened)
    {
        using var game = Start(data, opened, ["--scene", "Promotion"]);
        return ShowTapAndEnd(game, Window(game));
    }

    /// <summary>The fixed-size banner, dimmed under the card's layer: deep blue where the bare menu is near black.</summary>
    private static readonly (int X, int Y)[] BannerSpots = [(70, 590), (300, 595)];

    private static bool IsBanner((byte R, byte G, byte B) pixel) => pixel.B > pixel.R + 30 && pixel.B > 40;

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
