/*
 * Checks what may be published, how it is written, and how promotion pictures are judged. Valid()
 * builds a configuration with no problems and Make() breaks one thing in it; AdConfigRules.Check
 * must then report exactly that one problem at the right field. Other tests write a configuration
 * out and read it back with the game's own Reader, run PictureChecker against a running server, or
 * post forms to the admin page and look at the returned HTML and the document on disk. Valid() is
 * also the starting form for the sign-in and history tests, so a change to it reaches them too.
 */
using System.Net;
using Marrowdale.ConfigServer.Admin;
using Marrowdale.Game.Remote;

namespace Marrowdale.ConfigServer.Tests;

/// <summary>
/// The checks before publishing, made on the server whatever the page sent: each bad value gets its message next to
/// its field, and nothing is published while one stands.
/// </summary>
public sealed class AdminValidationTests
{
    /// <summary>
    /// Passed to Check directly, so the rule cases don't depend on the shipped limits table. The
    /// expected text "11 promotions ... at most 10" in Cases is written for this value and has to
    /// change with it.
    /// </summary>
    private const int Cap = 10;

    /// <summary>A configuration the game reads as meant: every list known, identifiers plain, one promotion on this server.</summary>
    public static AdConfig Valid()
    {
        // Built anew on each call, since the callers go on to change the lists, identifiers and
        // promotions. A new AdConfig already has a list under each placement name, so names are
        // added without creating one.
        var c = new AdConfig();
        c.Lists["MainMenu"].AddRange(["ADMOBINTERSTITIAL", "CHARTBOOST"]);
        c.Lists["OnSuccess"].Add("CORVANEADS");
        c.Lists["OnFailure"].Add("VUNGLEINTERSTITIAL");
        c.Lists["LoadingScene1"].Add("APPLOVININTERSTITIAL");
        c.Lists["onReward"].AddRange(["ADMOBREWARDEDVIDEO", "CORVANEADSREWARDEDVIDEO"]);
        c.Lists["onNative"].Add("AdmobNative");
        // Each identifier gets a value made from its own name, ChartboostAppID giving
        // "id-chartboostappid", so two attributes swapped in writing or reading would show in the
        // round trip.
        foreach (var id in AdConfig.IdAttributes) c.Ids[id] = "id-" + id.ToLowerInvariant();
        c.Promotions.Add(new("{server}/Promo/skyline-rally.png", "https://games.quillfen.example/skyline-rally"));
        return c;
    }

    /// <summary>
    /// Accepts every address without touching disk or network, which leaves the other rules as the
    /// only source of problems.
    /// </summary>
    private static readonly Func<string, PictureVerdict> AnyPicture = _ => new(true, "fine");

    /// <summary>
    /// The field is the placement name for a list, "id:" and the attribute for an identifier,
    /// "promo:", a position counted from 0 and the part for a promotion, and "promotions" for the
    /// list as a whole. The admin page puts the same strings in data-field. The first column is the
    /// key that Make() switches on.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // case, field that gets the message, a fragment of the message
        { "misspelt network", "MainMenu", "\"CHARTBOST\" is not an interstitial network: the game would take it for FACEBOOKINTERSTITIAL" },
        { "network of another kind", "onReward", "\"CHARTBOOST\" is not a rewarded video network" },
        { "blank before a name", "OnSuccess", "\" CORVANEADS\" has blanks around it" },
        { "other letter case", "onNative", "\"admobnative\" is spelt in another letter case: the game would take it for FacebookNative" },
        { "EMPTY as a name", "OnFailure", "\"EMPTY\" is not an interstitial network" },
        { "empty list", "LoadingScene1", "Choose at least one network" },
        { "empty name in a list", "MainMenu", "An empty name" },
        { "network listed twice", "MainMenu", "CHARTBOOST is listed twice" },
        { "blank in an identifier", "id:ApplovinID", "Blanks: the game copies an identifier whole" },
        { "control character in an identifier", "id:VungleID", "cannot stand in the document (U+0007)" },
        { "lone surrogate in an identifier", "id:VungleID", "cannot stand in the document (U+D800)" },
        { "server mark in an identifier", "id:ChartboostAppID", "would be replaced by the server's address" },
        { "comma in a store address", "promo:0:store", "A comma: the game splits the list at every comma" },
        { "comma in a picture address", "promo:0:picture", "A comma" },
        { "store address not http", "promo:0:store", "Not an http or https address: the game opens no other kind of store page." },
        { "store address a bare word", "promo:0:store", "Not an http or https address" },
        { "empty store address", "promo:0:store", "A store address is needed." },
        { "empty picture address", "promo:0:picture", "A picture address is needed." },
        { "picture address not http", "promo:0:picture", "Not an http or https address" },
        { "same picture twice", "promo:1:picture", "Another promotion has this picture address." },
        { "same picture file name", "promo:1:picture", "the game would keep both in one file" },
        { "same store twice", "promo:1:store", "the same game would be promoted twice" },
        { "more promotions than the cap", "promotions", "11 promotions: the game takes at most 10 (the \"maxPromotions\" limit)" },
        { "picture the game refuses", "promo:0:picture", "The game would refuse this picture" },
    };

    /// <summary>
    /// Breaks one rule and leaves the others satisfied, because the test accepts exactly one
    /// problem. A new case must avoid side effects, such as a duplicate store address in an added
    /// promotion.
    /// </summary>
    private static AdConfig Make(string name)
    {
        var c = Valid();
        var p = c.Promotions;
        switch (name)
        {
            case "misspelt network": c.Lists["MainMenu"][1] = "CHARTBOST"; break;
            // Good elsewhere but wrong here: CHARTBOOST is an interstitial network and onReward
            // takes rewarded video, so names are judged by the kind of their placement.
            case "network of another kind": c.Lists["onReward"].Add("CHARTBOOST"); break;
            case "blank before a name": c.Lists["OnSuccess"][0] = " CORVANEADS"; break;
            case "other letter case": c.Lists["onNative"][0] = "admobnative"; break;
            case "EMPTY as a name": c.Lists["OnFailure"][0] = "EMPTY"; break;
            case "empty list": c.Lists["LoadingScene1"].Clear(); break;
            case "empty name in a list": c.Lists["MainMenu"].Add(""); break;
            // The list now holds CHARTBOOST at positions 1 and 2; the pair must give one message,
            // not one for each entry.
            case "network listed twice": c.Lists["MainMenu"].Add("CHARTBOOST"); break;
            case "blank in an identifier": c.Ids["ApplovinID"] = "sdk key"; break;
            case "control character in an identifier": c.Ids["VungleID"] = "app\u0007"; break;
            // Half of a surrogate pair is no character by itself, and XML can't hold it.
            case "lone surrogate in an identifier": c.Ids["VungleID"] = "app\ud800"; break;
            case "server mark in an identifier": c.Ids["ChartboostAppID"] = "{server}"; break;
            case "comma in a store address": p[0] = p[0] with { Store = "https://games.quillfen.example/a,b" }; break;
            case "comma in a picture address": p[0] = p[0] with { Picture = "https://cdn.quillfen.example/a,b.png" }; break;
            case "store address not http": p[0] = p[0] with { Store = "javascript:alert(1)" }; break;
            case "store address a bare word": p[0] = p[0] with { Store = "skyline-rally" }; break;
            case "empty store address": p[0] = p[0] with { Store = "" }; break;
            case "empty picture address": p[0] = p[0] with { Picture = "" }; break;
            case "picture address not http": p[0] = p[0] with { Picture = "file:///etc/passwd" }; break;
            // The store differs so that only the picture repeats. The file name repeats with it,
            // yet a single message is expected: the equal address is reported and the equal file
            // name isn't added to it.
            case "same picture twice": p.Add(p[0] with { Store = "https://games.quillfen.example/other" }); break;
            // Another host and path, but the same last segment, skyline-rally.png, which is the
            // name the game stores the picture under.
            case "same picture file name": p.Add(new("https://cdn.quillfen.example/skyline-rally.png", "https://games.quillfen.example/other")); break;
            case "same store twice": p.Add(p[0] with { Picture = "{server}/Promo/harbour-haul.png" }); break;
            case "more promotions than the cap":
                // Valid() brings one promotion and the loop adds Cap more, 11 in all, one over the
                // limit. Numbered addresses keep the duplicate rules quiet.
                for (int i = 1; i <= Cap; i++) p.Add(new($"https://cdn.quillfen.example/{i}.png", $"https://games.quillfen.example/{i}"));
                break;
            case "picture the game refuses": break; // the picture check says no
            // A misspelt row name fails here by name, rather than as an untouched configuration
            // with no problems.
            default: throw new ArgumentException(name);
        }
        return c;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_bad_value_gets_a_message_at_its_field(string name, string field, string message)
    {
        // Whether a picture is good is decided by the function handed to Check, so this case
        // changes the function and not the configuration.
        Func<string, PictureVerdict> picture = name == "picture the game refuses" ? _ => new(false, "The game would refuse this picture: not a picture.") : AnyPicture;
        var problems = AdConfigRules.Check(Make(name), Cap, picture);
        // Exactly one problem: this catches a missed rule as well as a second rule firing on the
        // same value.
        var problem = Assert.Single(problems);
        Assert.Equal(field, problem.Field);
        Assert.Contains(message, problem.Message);
    }

    [Fact]
    public void A_valid_configuration_is_written_as_the_game_reads_it_back()
    {
        var config = Valid();
        config.Ids["ChartboostAppID"] = "";                 // a network left unstarted
        config.Ids["VunglePlacementId"] = "place<&>\"'";    // escaped, not broken
        // A query string after the file name is allowed, and has to survive the round trip
        // unchanged.
        config.Promotions.Add(new("https://cdn.quillfen.example/p/harbour-haul.png?v=2", "https://games.quillfen.example/harbour-haul"));
        Assert.Empty(AdConfigRules.Check(config, Cap, AnyPicture));

        var root = Reader.Parse(config.ToDocument(), out string why);
        // Parse gives null and a reason when it refuses the document; the reason becomes the
        // failure message.
        Assert.True(root is not null, why);
        var record = Assert.Single(root.Elements("IDs"));
        foreach (var placement in AdConfig.Placements)
            Assert.Equal(config.Lists[placement.Attribute], Reader.Split(record.Attribute(placement.Attribute)!.Value));
        // Goes by the identifiers the game reads, so one that the document leaves out fails here.
        // The escaped value must come back as typed, and the empty one as an empty string.
        foreach (var (_, attribute) in Reader.IdAttributes) Assert.Equal(config.Ids[attribute], record.Attribute(attribute)!.Value);
        Assert.Equal(config.Promotions.Select(p => p.Picture), Reader.Split(record.Attribute("imgLinks")!.Value));
        Assert.Equal(config.Promotions.Select(p => p.Store), Reader.Split(record.Attribute("storeLink")!.Value));
    }

    [Fact]
    public void Without_promotions_the_promotion_attributes_are_left_out_rather_than_one_empty_address()
    {
        var config = Valid();
        config.Promotions.Clear();
        // The attributes have to be absent, not present and empty, since the game would take an
        // empty list for one empty address.
        var record = Reader.Parse(config.ToDocument(), out _)!.Element("IDs")!;
        Assert.Null(record.Attribute("storeLink"));
        Assert.Null(record.Attribute("imgLinks"));
    }

    /// <summary>The pictures as the game checks them, through the page's own checker on the served folder.</summary>
    [Theory]
    [InlineData("skyline-rally.png", true, "640 x 320 pixels")]
    [InlineData("wide.png", false, "more than 2048 a side")]
    [InlineData("huge.png", false, "more than the 2097152 it may hold")]
    [InlineData("page.png", false, "not a picture")]
    [InlineData("missing.png", false, "There is no Promo/missing.png")]
    [InlineData("skyline-rally.png?v=2", true, "640 x 320 pixels")]
    public async Task Pictures_are_checked_with_the_game_s_own_limits(string file, bool accepted, string text)
    {
        await using var server = await ServerFixture.Start();
        string promo = Path.Combine(server.Content, "Promo");
        // One pixel too wide, 2049 against 2048, and only 2 high, so the file stays far below the
        // byte limit and the side is what gets it refused.
        File.WriteAllBytes(Path.Combine(promo, "wide.png"), Png(PromoPictures.MaxSide + 1, 2));
        // One byte over the limit. The content is no picture either, but the expected message is
        // the one about size, so size has to be judged first.
        File.WriteAllBytes(Path.Combine(promo, "huge.png"), new byte[PromoPictures.MaxBytes + 1]);
        File.WriteAllText(Path.Combine(promo, "page.png"), "<html>sorry</html>");
        using var checker = new PictureChecker(promo, () => server.Origin, server.Clock);

        // Both spellings name the same file, the server mark and the server's full address, and
        // must get the same verdict from the folder.
        foreach (var address in new[] { "{server}/Promo/" + file, server.Origin + "/Promo/" + file })
        {
            var verdict = checker.Check(address);
            Assert.Equal(accepted, verdict.Accepted);
            Assert.Contains(text, verdict.Text);
            // A preview exists exactly when the picture is accepted; null and an empty array both
            // count as none.
            Assert.Equal(accepted, checker.Preview(address) is { Length: > 0 });
        }
    }

    /// <summary>A picture elsewhere is fetched as the game fetches it (here: this server under another name for loopback).</summary>
    [Theory]
    [InlineData("/Promo/skyline-rally.png", true, "640 x 320 pixels")]
    [InlineData("/Promo/skyline-rally.png?v=2", true, "640 x 320 pixels")]
    [InlineData("/Promo/none.png", false, "The game could not download it: the server answered 404")]
    [InlineData(ConfigServerApp.DocumentPath, false, "The game would refuse this picture: not a picture")]
    public async Task A_picture_elsewhere_is_downloaded_and_checked_as_the_game_would(string path, bool accepted, string text)
    {
        await using var server = await ServerFixture.Start();
        using var checker = new PictureChecker(Path.Combine(server.Content, "Promo"), () => server.Origin, server.Clock);
        // The checker compares addresses with the server's origin, so the same server called
        // localhost counts as another host and the picture is downloaded instead of read from the
        // folder.
        string elsewhere = server.Origin.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) + path;
        var verdict = checker.Check(elsewhere);
        Assert.Equal(accepted, verdict.Accepted);
        Assert.Contains(text, verdict.Text);
    }

    [Fact]
    public async Task Picture_and_store_lists_of_unequal_length_are_marked_where_an_address_is_missing()
    {
        await using var server = await ServerFixture.Start();
        // A document edited by hand: three pictures, two store pages.
        string text = File.ReadAllText(server.DocumentFile);
        // Cuts the last store address together with the attribute's closing quote and puts the
        // quote back, leaving three pictures and two stores. The third promotion, position 2, is
        // then without a store.
        File.WriteAllText(server.DocumentFile, text.Replace(",https://games.quillfen.example/lantern-moth\"", "\"", StringComparison.Ordinal));
        using var admin = await AdminClient.SignedIn(server);
        string page = await admin.Http.GetStringAsync("/admin");
        // The message is there on merely opening the editor, before anything is checked or
        // published.
        Assert.Contains("<p class=\"error\" data-field=\"promo:2:store\">A store address is needed.</p>", page);

        // A form that sends more store pages than pictures.
        var config = Valid();
        var form = AdminClient.Form(config, "publish", admin.Token);
        // The form already holds one picture and one store. The extra store makes a second
        // promotion, position 1, without a picture: the surplus address is shown with an error,
        // not dropped.
        form.Add(new("promo.store", "https://games.quillfen.example/extra"));
        var answer = await admin.Http.PostAsync("/admin", new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains("<p class=\"error\" data-field=\"promo:1:picture\">A picture address is needed.</p>", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_invalid_form_is_never_published_and_its_messages_stand_next_to_their_fields()
    {
        await using var server = await ServerFixture.Start();
        using var admin = await AdminClient.SignedIn(server);
        byte[] before = File.ReadAllBytes(server.DocumentFile);
        var config = Make("store address not http");

        var answer = await admin.Post(config, "publish");
        string page = await answer.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains("Nothing was published: 1 problem", page);
        Assert.Contains("<p class=\"error\" data-field=\"promo:0:store\">Not an http or https address", page);
        // Besides the 422 and the message, the file itself has to be untouched.
        Assert.Equal(before, File.ReadAllBytes(server.DocumentFile));
    }

    [Fact]
    public async Task The_promotion_cap_is_the_shared_limits_table_s()
    {
        // The server reads the repository's table as the game does (it comes into the build with the game's content).
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Marrowdale.sln"))) repo = repo.Parent!;
        string shipped = File.ReadAllText(Path.Combine(repo.FullName, "content", "limits.json"));
        // The table in the build output must equal the repository's, or the server and the game
        // would work from different limits.
        Assert.Equal(shipped, File.ReadAllText(Game.ContentLimits.DefaultPath));

        string limits = Path.GetTempFileName();
        try
        {
            // Only the number is replaced, so the copy stays a complete table and the server
            // starts with a cap of 2.
            File.WriteAllText(limits, System.Text.RegularExpressions.Regex.Replace(shipped, "\"maxPromotions\":\\s*\\d+", "\"maxPromotions\": 2"));
            // Declared inside the try, so the server is shut down before the finally block deletes
            // the table it was given.
            await using var server = await ServerFixture.Start(limitsPath: limits);
            using var admin = await AdminClient.SignedIn(server);
            var config = Valid();
            config.Promotions.Add(new("{server}/Promo/harbour-haul.png", "https://games.quillfen.example/harbour-haul"));
            config.Promotions.Add(new("{server}/Promo/lantern-moth.png", "https://games.quillfen.example/lantern-moth"));
            string page = await (await admin.Post(config, "publish")).Content.ReadAsStringAsync();
            // One promotion from Valid() and two added make 3 against a cap of 2, which shows that
            // the cap comes from the table and isn't fixed in the code.
            Assert.Contains("3 promotions: the game takes at most 2", page);

            // Renaming the key takes the limit out of the table. Building the server must then
            // fail and name the missing key, rather than go on with a default.
            File.WriteAllText(limits, shipped.Replace("\"maxPromotions\"", "\"maxPromotion\"", StringComparison.Ordinal));
            var e = Assert.Throws<InvalidOperationException>(() => ConfigServerApp.Build(new ConfigServerOptions
            {
                ContentPath = server.Content, Urls = "http://127.0.0.1:0", AdminPassword = ServerFixture.Password, LimitsPath = limits,
            }));
            Assert.Contains("maxPromotions", e.Message);
        }
        finally { File.Delete(limits); }
    }

    [Fact]
    public async Task What_the_page_sends_back_is_shown_as_text_never_as_markup()
    {
        await using var server = await ServerFixture.Start();
        using var admin = await AdminClient.SignedIn(server);
        var config = Valid();
        config.Ids["VungleID"] = "\"><script>alert(1)</script>";
        config.Lists["MainMenu"].Add("<b>CHARTBOOST</b>");
        // "check" returns the page with the submitted values in it and publishes nothing, so
        // hostile text is shown back in an attribute and in a list.
        string page = await (await admin.Post(config, "check")).Content.ReadAsStringAsync();
        // Searches the whole page, so the page's own markup can't use a bare script tag without
        // failing this test.
        Assert.DoesNotContain("<script>", page);
        Assert.DoesNotContain("<b>CHARTBOOST", page);
        // The value must still be there in escaped form; a page that silently dropped it would
        // pass the two checks above.
        Assert.Contains("&quot;&gt;&lt;script&gt;", page);
    }

    /// <summary>
    /// Encodes a real white PNG of the given size, so the checker gets as far as its dimensions.
    /// ToArray copies the bytes out before the image data is disposed.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        bitmap.Erase(SkiaSharp.SKColors.White);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
