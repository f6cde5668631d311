using System.Text.Json;
using Microsoft.Playwright;

namespace Marrowdale.ConfigServer.Tests;

/// <summary>
/// A browser test, run only where a Chromium is on PATH (CI installs Debian's): skipped with the reason elsewhere.
/// The browser is the machine's own; Playwright is never asked to download one.
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (AdminBrowserTests.Chromium() is null) Skip = "Browser test skipped: no chromium on PATH (Debian: apt-get install chromium).";
    }
}

/// <summary>
/// The admin pages in a real headless Chromium: sign in, reorder a placement, clear an identifier, add a promotion
/// and see the message for its bad store address, mend it, publish; then the real game, run headless against the
/// same server, reports the new lists and identifiers. Screenshots of each page are kept in the test's output folder
/// (admin-screenshots/).
/// </summary>
public sealed class AdminBrowserTests : IAsyncLifetime
{
    private ServerFixture _server = null!;
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "admin-screenshots");

    public static string? Chromium()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        foreach (var name in new[] { "chromium", "chromium-browser" })
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public async Task InitializeAsync()
    {
        _server = await ServerFixture.Start();
        // A fourth game's picture, put on the server beside the sample ones.
        File.Copy(Path.Combine(_server.Content, "Promo", "harbour-haul.png"), Path.Combine(_server.Content, "Promo", "night-ferry.png"));
        Directory.CreateDirectory(_shots);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [BrowserFact]
    public async Task A_publisher_edits_and_publishes_in_the_browser_and_the_game_then_plays_with_it()
    {
        const string Store = "https://games.quillfen.example/night-ferry";
        using var playwright = await Playwright.CreateAsync();
        string profile = Directory.CreateTempSubdirectory("marrowdale-chromium-").FullName;
        bool root = Environment.UserName == "root" || (OperatingSystem.IsLinux() && geteuid() == 0);
        await using var browser = await playwright.Chromium.LaunchPersistentContextAsync(profile, new BrowserTypeLaunchPersistentContextOptions
        {
            ExecutablePath = Chromium(),
            Headless = true,
            // The sandbox is left on except as root, where Chromium will not start with it.
            ChromiumSandbox = !root,
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
            ViewportSize = new ViewportSize { Width = 1280, Height = 900 },
        });
        try
        {
            var page = browser.Pages.Count > 0 ? browser.Pages[0] : await browser.NewPageAsync();
            page.SetDefaultTimeout(30_000);

            // Sign in: the admin page sends a browser without a session to the sign-in form.
            await page.GotoAsync(_server.Origin + "/admin");
            Assert.EndsWith("/admin/signin", page.Url);
            await Shot(page, "1-sign-in.png");
            await page.FillAsync("#password", "not-the-password");
            await page.ClickAsync("button[type=submit]");
            Assert.Equal("Wrong password.", (await page.TextContentAsync("[role=alert]"))?.Trim());
            await page.FillAsync("#password", ServerFixture.Password);
            await page.ClickAsync("button[type=submit]");
            Assert.EndsWith("/admin", page.Url);
            Assert.Equal(["ADMOBINTERSTITIAL", "CHARTBOOST", "CORVANEADS"], await Names(page, "MainMenu"));
            await Shot(page, "2-editor.png");

            // Reorder a placement: CHARTBOOST first on the main menu.
            await page.ClickAsync("#list-MainMenu button[title='Move CHARTBOOST up']");
            Assert.Equal(["CHARTBOOST", "ADMOBINTERSTITIAL", "CORVANEADS"], await Names(page, "MainMenu"));

            // Clear an identifier: Chartboost is then not started.
            Assert.Equal("Chartboost: started", await page.TextContentAsync("#status-ChartboostAppID"));
            await page.FillAsync("#id-ChartboostAppID", "");
            await page.ClickAsync("button[value=check]");
            Assert.Equal("Chartboost: not started", await page.TextContentAsync("#status-ChartboostAppID"));
            Assert.Equal("not started", await page.TextContentAsync("#list-MainMenu li:first-child .tag"));
            Assert.Equal(["CHARTBOOST", "ADMOBINTERSTITIAL", "CORVANEADS"], await Names(page, "MainMenu"));

            // Add a promotion with a store address the game would not open: its message stands next to the field.
            await page.FillAsync("#new-picture", "{server}/Promo/night-ferry.png");
            await page.FillAsync("#new-store", "ftp://games.quillfen.example/night-ferry");
            await page.ClickAsync("#add-promo");
            string? message = await page.TextContentAsync("#promo-3 p.error[data-field='promo:3:store']");
            Assert.Equal("Not an http or https address: the game opens no other kind of store page.", message);
            // The preview is the picture as the game decodes it, served by the admin pages.
            Assert.Equal(640, await page.EvalOnSelectorAsync<int>("#promo-3 img", "img => img.complete ? img.naturalWidth : -1"));
            await Shot(page, "3-bad-store-address.png");
            await page.Locator("#promotions").ScreenshotAsync(new LocatorScreenshotOptions { Path = Path.Combine(_shots, "3b-promotions-with-the-message.png") });

            // Publishing now is refused and the published document is untouched.
            byte[] before = File.ReadAllBytes(_server.DocumentFile);
            await page.ClickAsync("#publish");
            Assert.Contains("Nothing was published: 1 problem", await page.TextContentAsync("#notice"));
            Assert.Equal(before, File.ReadAllBytes(_server.DocumentFile));

            // Mend the address and publish.
            await page.FillAsync("#promo-store-3", Store);
            await page.ClickAsync("#publish");
            Assert.Equal("Published as version 2. The game gets it on its next start.", (await page.TextContentAsync("#notice"))?.Trim());
            Assert.Equal(0, await page.Locator("p.error").CountAsync());
            await Shot(page, "4-published.png", fullPage: true);
        }
        finally
        {
            await browser.CloseAsync();
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }

        // The game, headless, against this server: it reports what was published.
        using var json = _server.RunGame();
        var ads = json.RootElement.GetProperty("ads");
        var slots = ads.GetProperty("slots");
        Assert.Equal(["CHARTBOOST", "ADMOBINTERSTITIAL", "CORVANEADS"], Strings(slots[0].GetProperty("interstitial")));
        Assert.Equal(["CORVANEADS", "ADMOBINTERSTITIAL", "FACEBOOKINTERSTITIAL"], Strings(slots[1].GetProperty("interstitial")));
        var started = Strings(ads.GetProperty("started"));
        Assert.DoesNotContain("chartboost", started);
        Assert.Contains("admob", started);
        var prefs = json.RootElement.GetProperty("preferences");
        Assert.Equal("", prefs.GetProperty("ID_11").GetString());
        Assert.Equal("sample-vungle-app-0014", prefs.GetProperty("ID_13").GetString());
        Assert.Equal(Store, prefs.GetProperty("storeLink3").GetString());
        Assert.Equal(_server.Origin + "/Promo/night-ferry.png", prefs.GetProperty("imgLink3").GetString());
        Assert.Equal("night-ferry.png", prefs.GetProperty("ImageName_3").GetString());
    }

    private static async Task<string[]> Names(IPage page, string list) =>
        (await page.Locator($"#list-{list} li .name").AllTextContentsAsync()).ToArray();

    private static string[] Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();

    private Task Shot(IPage page, string name, bool fullPage = false) =>
        page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(_shots, name), FullPage = fullPage });

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();
}
