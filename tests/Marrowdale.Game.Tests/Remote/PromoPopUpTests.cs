/*
 * Drives the promotion pop-up without a server by writing its addresses, cached pictures and tap
 * marks directly. Configure does this through Offer and then scripts the numbers the pop-up draws,
 * so a test knows which promotion comes up. Results are read from the log lines, from the width of
 * the shown picture and from the file that records opened addresses. The seed test is the
 * exception: it builds its own worlds with SeededWorld and leaves the drawing to each game's
 * random service.
 */
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Remote;

namespace Marrowdale.Game.Tests.Remote;

/// <summary>
/// The pop-up's draws, taps and card, headless: three promotions whose pictures are cached (promotion n's picture is
/// 40 + 8n pixels wide, so the one shown can be told), draws scripted, addresses opened into a record file.
/// </summary>
public sealed class PromoPopUpTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so tap marks, cached pictures and the
    /// record of opened addresses do not carry over from one case to the next.
    /// </summary>
    private readonly RemoteWorld _world = new("http://config.quillfen.example/AdsXML/com.quillfen.marrowdale.xml", externalNetwork: false);
    private readonly string _opened;

    public PromoPopUpTests()
    {
        _opened = Path.Combine(_world.Root, "opened.txt");
        // Replaces the opener before the first frames run, so a tap writes its address to the file
        // and no browser starts. Nothing creates the file beforehand, which is why tests can take
        // its absence to mean that nothing was opened.
        _world.Runtime.SetService(new UrlOpener(_world.Runtime.Log, _opened));
        _world.Host.RunFrames(2);
    }

    public void Dispose() => _world.Dispose();

    private Promo_Image Promo => _world.Promo;

    /// <summary>
    /// The draws must cover every number the pop-up will ask for in the test, including those spent
    /// on tapped promotions.
    /// </summary>
    private void Configure(int[] cached, int[] tapped, params int[] draws)
    {
        Offer(_world, cached, tapped);
        Promo.Draws = new ScriptedDraws(draws);
    }

    /// <summary>Three promotions, those of <paramref name="cached"/> with a picture in the cache, those of <paramref name="tapped"/> tapped before.</summary>
    private static void Offer(RemoteWorld world, int[] cached, int[] tapped)
    {
        var promo = world.Promo;
        promo.store_Ids = ["https://games.quillfen.example/a", "https://games.quillfen.example/b", "https://games.quillfen.example/c"];
        promo.img_Links = ["http://pictures.quillfen.example/a.png", "http://pictures.quillfen.example/b.png", "http://pictures.quillfen.example/c.png"];
        // A picture counts as cached when its file is saved and its name is in the preferences, so
        // both are done here. Widths come out as 40, 48 and 56, which Shown turns back into 0, 1
        // and 2.
        foreach (int n in cached)
        {
            string name = $"promo-{n}.png";
            Promo_Image.SaveTexture(world.Runtime.Data, world.Runtime.Log, Picture.Draw(name, 40 + 8 * n, 20, (_, _) => Rgba.White), name);
            world.Prefs.SetImageName(n, name);
        }
        foreach (int n in tapped) world.Prefs.SetImageClicked(n);
    }

    /// <summary>
    /// Keeps just the pop-up's own three messages, so other log output cannot disturb the
    /// comparison. Take the start count right before the call under test.
    /// </summary>
    private string[] LinesFrom(int start) => _world.Lines.Skip(start).Where(l => l is "In" or "Clicked" or "Not Clicked").ToArray();

    /// <summary>The promotion on the card, told by its picture's width; -1 when the card is hidden.</summary>
    private int Shown => Promo.IsShowing ? (Promo.promoImage!.Picture!.Width - 40) / 8 : -1;

    /// <summary>
    /// In the second row the first draw is 2, already tapped: "Clicked" is logged and the count
    /// becomes 1. The next draw, 0, is untapped and gets shown. In the fourth row the third tapped
    /// draw brings the count to 3, the number of promotions, and the pop-up gives up with the card
    /// hidden.
    /// </summary>
    public static TheoryData<int[], int[], int[], string[], int, int> Draws => new()
    {
        // cached, tapped, draws, log, shown, clicked
        { [0, 1, 2], [], [1], ["In", "Not Clicked"], 1, 0 },
        { [0, 1, 2], [2], [2, 0], ["In", "Clicked", "Not Clicked"], 0, 1 },
        { [0, 1, 2], [0, 2], [2, 0, 1], ["In", "Clicked", "Clicked", "Not Clicked"], 1, 2 },
        { [0, 1, 2], [0, 1, 2], [0, 1, 2], ["In", "Clicked", "Clicked", "Clicked"], -1, 3 },
        { [0], [], [1], ["In", "Not Clicked"], -1, 0 }, // not cached yet: hidden, and not drawn again
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void ShowPopUp_draws_again_past_tapped_promotions_and_shows_only_a_cached_picture(int[] cached, int[] tapped, int[] draws, string[] log, int shown, int clicked)
    {
        Configure(cached, tapped, draws);
        int start = _world.Lines.Count;
        Promo.showPopUp();

        Assert.Equal(log, LinesFrom(start));
        Assert.Equal(shown, Shown);
        Assert.Equal(clicked, Promo.clicked);
    }

    [Fact]
    public void Once_every_promotion_is_tapped_each_later_call_draws_once_and_shows_nothing()
    {
        // The first call uses 0, 1 and 2 and brings the count to 3. The two later calls use one
        // draw each, 1 and then 0, so the count ends at 5: it is not reset between calls.
        Configure([0, 1, 2], [0, 1, 2], 0, 1, 2, 1, 0);
        Promo.showPopUp();
        int start = _world.Lines.Count;
        Promo.showPopUp();
        Promo.showPopUp();
        Assert.Equal(["In", "Clicked", "In", "Clicked"], LinesFrom(start));
        Assert.Equal(5, Promo.clicked);
        Assert.Equal(-1, Shown);
    }

    [Fact]
    public void Before_any_configuration_only_In_is_logged()
    {
        // Configure is deliberately not called, so there are no promotions to choose from.
        int start = _world.Lines.Count;
        Promo.showPopUp();
        Assert.Equal(["In"], LinesFrom(start));
        Assert.False(Promo.IsShowing);
    }

    [Fact]
    public void A_tap_on_the_picture_opens_the_drawn_store_page_hides_the_card_and_that_game_is_never_shown_again()
    {
        Configure([0, 1, 2], [], 1, 1, 2);
        Promo.showPopUp();
        Assert.Equal(1, Shown);

        // The click goes through the real button, so this also covers its wiring to the pop-up.
        // The tap mark it leaves on promotion 1 is what makes the second call pass over that
        // number.
        _world.Runtime.FindObject("Promotion")!.GetComponent<Button>()!.Click();
        Assert.Equal(["https://games.quillfen.example/b"], File.ReadAllLines(_opened));
        Assert.True(_world.Prefs.WasImageClicked(1));
        Assert.False(Promo.IsShowing);

        Promo.showPopUp(); // draws 1 (tapped), then 2
        Assert.Equal(2, Shown);
        Assert.Equal(1, Promo.clicked);
    }

    [Fact]
    public void The_close_cross_and_not_now_hide_the_card_without_opening_anything()
    {
        foreach (var name in new[] { "Close", "NotNow" })
        {
            // Configured again on each pass for a fresh script. Promotion 0 can appear the second
            // time because closing the card does not mark it as tapped.
            Configure([0, 1, 2], [], 0);
            Promo.showPopUp();
            Assert.True(Promo.IsShowing);
            _world.Runtime.FindObject(name)!.GetComponent<Button>()!.Click();
            Assert.False(Promo.IsShowing);
        }
        Assert.False(File.Exists(_opened));
        Assert.False(_world.Prefs.WasImageClicked(0));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.quillfen.other")]
    [InlineData("games.quillfen.example/no-scheme")]
    [InlineData("")]
    public void A_store_address_that_is_not_http_or_https_is_logged_and_not_opened(string store)
    {
        Configure([0, 1, 2], [], 0);
        // Set after Configure, which would otherwise overwrite it, and at index 0 because that is
        // the scripted draw.
        Promo.store_Ids[0] = store;
        Promo.showPopUp();
        Promo.playLink("");

        Assert.False(File.Exists(_opened));
        Assert.Contains(_world.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("nothing is opened", StringComparison.Ordinal) || l.Contains("only http and https", StringComparison.Ordinal));
        Assert.False(Promo.IsShowing);
    }

    [Fact]
    public void A_tap_on_a_promotion_without_a_store_address_opens_nothing()
    {
        // Picture 2 is cached, so the card can come up, but index 2 lies beyond the shortened
        // store list; the tap must end in a log line and not in an index error.
        Configure([0, 1, 2], [], 2);
        Promo.store_Ids = ["https://games.quillfen.example/a"]; // more pictures than store pages
        Promo.showPopUp();
        Promo.playLink("");
        Assert.False(File.Exists(_opened));
        Assert.Contains(_world.Lines, l => l.Contains("Promotion 2 has no store address", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pop-up draws from its own game's seeded random: two games with one seed show the same promotions in the
    /// same order, however their draws interleave, and another seed shows others. A promotion window test once failed
    /// one run in 27 on an unseeded draw.
    /// </summary>
    [Fact]
    public void Games_with_the_same_seed_show_the_same_promotions_whatever_another_game_draws_meanwhile()
    {
        // The first two games share a seed; the third has another and draws in between them.
        using var first = SeededWorld(7);
        using var second = SeededWorld(7);
        using var other = SeededWorld(8);
        List<int> a = [], b = [], c = [];
        for (int i = 0; i < 12; i++)
        {
            // turn about, then each game on its own
            a.Add(Draw(first));
            b.Add(Draw(second));
            c.Add(Draw(other));
        }
        // The games now draw in blocks instead of in turn, so a shared source of numbers would
        // make the two lists differ.
        for (int i = 0; i < 12; i++) a.Add(Draw(first));
        for (int i = 0; i < 12; i++) b.Add(Draw(second));

        Assert.Equal(a, b);
        // Guards the comparison above: two games that always showed the same promotion would be
        // equal as well, without proving anything about the seed.
        Assert.True(a.Distinct().Count() == 3, $"twelve draws never showed all three promotions: {string.Join(",", a)}");
        // The third game made twelve draws, so it is compared with the first twelve of the 24 in
        // the other list.
        Assert.NotEqual(a.Take(12), c);
    }

    private static RemoteWorld SeededWorld(int seed)
    {
        var world = new RemoteWorld("http://config.quillfen.example/AdsXML/com.quillfen.marrowdale.xml", externalNetwork: false);
        // Set before the first frames, so the game already has the seeded source when they run.
        world.Runtime.SetService(new GameRandom(seed));
        world.Host.RunFrames(2);
        // With everything cached and nothing tapped, the first number drawn is shown at once, and
        // each call uses one draw.
        Offer(world, [0, 1, 2], []);
        return world;
    }

    private static int Draw(RemoteWorld world)
    {
        world.Promo.showPopUp();
        Assert.True(world.Promo.IsShowing);
        // Hides the card without a tap, so no promotion is marked and the choice stays among all
        // three; the drawn number can still be read afterwards.
        world.Promo.destroyPopUp();
        return world.Promo.random_No;
    }

    /// <summary>
    /// Returns the scripted numbers in order and ignores the requested range. A draw past the end
    /// of the script throws, so an unexpected extra draw does not pass as a valid number.
    /// </summary>
    private sealed class ScriptedDraws(int[] draws) : Random
    {
        private int _next;
        public override int Next(int minValue, int maxValue) => draws[_next++];
    }
}
