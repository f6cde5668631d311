/*
 * Runs the configuration reader inside a headless RemoteWorld and compares the outcome with what
 * the served document should cause. A case name goes to Make, which publishes a document or picks
 * a server route and returns the expectations; the theory then settles a world on that address and
 * checks calls, log, errors and preferences. The facts after it cover entity requests, reuse of
 * the identifier array, the server's sample and scene changes. The server is shared by the whole
 * class, so its hit counts add up across tests, while a world belongs to one test.
 */
using System.Net;
using System.Net.Sockets;
using Marrowdale.Game.Remote;
using static Marrowdale.Game.Tests.Remote.ConfigDocuments;

namespace Marrowdale.Game.Tests.Remote;

/// <summary>
/// The configuration reader against the real configuration server on a free loopback port: for each document or
/// failure, the log lines, what the mediator is handed (in order) and the preference keys written.
/// </summary>
public sealed class ReaderServerTests(TestConfigServer server) : IClassFixture<TestConfigServer>
{
    /// <param name="Log">Lines the log must show, in this order (each a fragment of one line).</param>
    /// <param name="Error">A fragment of the one error line expected, if any.</param>
    /// <param name="Promotions">The two promotions were handed to the pop-up (their keys written, their pictures cached).</param>
    public sealed record Case(string Url, string[] Calls, string[] Log, string? Error = null, bool Promotions = false, TimeSpan? Timeout = null, bool Network = true);

    /// <summary>
    /// Holds names rather than Case objects, because static theory data is read without the fixture
    /// and a Case needs the running server's address. A name added here needs a branch in Make,
    /// which throws on one it doesn't know.
    /// </summary>
    public static TheoryData<string> Cases => new(
        "good document", "two IDs records", "missing storeLink", "missing VunglePlacementId", "empty attribute", "blanks and wrong case",
        "no IDs record", "404", "500", "refused connection", "slow answer past the time-out", "body that is not XML",
        "DTD with an external entity", "DTD with entity expansion", "oversized body", "oversized body of no declared length", "no network");

    /// <summary>
    /// Publishing happens as a side effect: server.Document writes the file before the address is
    /// returned, so the document is in place by the time a world asks for it.
    /// </summary>
    private Case Make(string name)
    {
        var full = FullRecord();
        string[] online = ["internet true"];
        // AssertInOrder moves on a line after each match, so these three fragments need three
        // different log lines: one with "image ", a later one naming the first picture, and a
        // later one still naming the second.
        string[] promoLog = ["image ", "skyline-rally.png", "harbour-haul.png"];
        switch (name)
        {
            case "good document":
                return new(server.Document("good.xml", Document(full)), [.. online, .. AdCalls(full)], promoLog, Promotions: true);
            case "two IDs records":
            {
                // the second record's lists and identifiers win; it carries no promotions, so the downloads stay one sequence
                var second = FullRecord("second-").With("MainMenu", "CHARTBOOST").With("storeLink", null);
                return new(server.Document("two.xml", Document(full, second)), [.. online, .. AdCalls(full), .. AdCalls(second)], promoLog, Promotions: true);
            }
            // Without storeLink the ad calls are still expected in full, but no promotion keys may
            // be written. The empty log array demands nothing of the log.
            case "missing storeLink":
                return new(server.Document("nostore.xml", Document(full.With("storeLink", null))), [.. online, .. AdCalls(full)], []);
            // The reverse of the case above: the promotions go through, and the ad calls stop
            // after the first six, which end with the native list at position 3. The identifiers
            // are not handed over when one is missing.
            case "missing VunglePlacementId":
                return new(server.Document("novungle.xml", Document(full.With("VunglePlacementId", null))), [.. online, .. AdCalls(full)[..6]], promoLog, Promotions: true);
            case "empty attribute":
            {
                var record = full.With("MainMenu", "");
                // The first call is spelled out because an empty attribute must arrive as one
                // empty name, recorded as "<>". An array without names would be recorded as
                // nothing after the position. The slice [1..] takes the remaining calls from the
                // helper.
                return new(server.Document("empty.xml", Document(record)), [.. online, "interstitial 0 <>", .. AdCalls(record)[1..]], promoLog, Promotions: true);
            }
            case "blanks and wrong case":
            {
                var record = full.With("MainMenu", "ADMOBINTERSTITIAL, CHARTBOOST").With("onNative", "admobnative");
                var calls = AdCalls(record);
                // Checks the expectation itself before it is used: the blank after the comma stays
                // part of the second name, and the lower-case name is passed on unchanged. If the
                // helper trimmed or changed case, the comparison with the reader would prove
                // something else.
                Assert.Equal("interstitial 0 <ADMOBINTERSTITIAL>< CHARTBOOST>", calls[0]);
                Assert.Equal("native 3 <admobnative>", calls[5]);
                return new(server.Document("blanks.xml", Document(record)), [.. online, .. calls], promoLog, Promotions: true);
            }
            // Well-formed XML with its list on a Config element instead of IDs: the network is
            // reported as available, nothing else is handed over and no error line is allowed.
            case "no IDs record":
                return new(server.Document("noids.xml", "<AdsConfig><Config MainMenu=\"CHARTBOOST\" /></AdsConfig>"), online, []);
            case "404":
                // "Error" and "404" must be on separate lines, in that order. Error stays null, so
                // a line starting with lower-case "error:" would fail the case; the comparison is
                // ordinal and tells the two spellings apart.
                return new(server.Url("/AdsXML/nothing-here.xml"), Offline, ["Error", "404"]);
            case "500":
                return new(server.Url("/status/500"), Offline, ["Error", "500"]);
            case "refused connection":
                return new($"http://127.0.0.1:{ClosedPort()}/AdsXML/com.quillfen.marrowdale.xml", Offline, ["Error", "Cannot connect"]);
            case "slow answer past the time-out":
                // The route waits two minutes, so with a limit of half a second it is the client
                // that gives up. The world's usual limit is 20 seconds.
                return new(server.Url("/slow"), Offline, ["Error", "no complete answer within 0.5 s"], Timeout: TimeSpan.FromSeconds(0.5));
            case "body that is not XML":
                // The request itself succeeded, so the mediator is told the network is available
                // and gets no offline calls; the unusable body shows up as one error line.
                return new(server.Document("notxml.xml", "MainMenu=CHARTBOOST; this is { not xml"), online, [], Error: "not a usable XML document");
            case "DTD with an external entity":
                return new(server.Document("external.xml",
                    $"<?xml version=\"1.0\"?>\n<!DOCTYPE AdsConfig [ <!ENTITY secret SYSTEM \"{server.Url("/secret")}\"> ]>\n" +
                    "<AdsConfig><IDs MainMenu=\"&secret;\" /></AdsConfig>"), online, [], Error: "DTD");
            case "DTD with entity expansion":
            {
                // Entity a0 is 11 characters and each later one repeats its predecessor ten times,
                // so a9 would expand to 10^9 copies, about 11 billion characters. The document on
                // the wire stays tiny, so the size limit can't catch it and the DTD has to be
                // refused.
                var dtd = "<!ENTITY a0 \"CHARTBOOST,\">" + string.Concat(Enumerable.Range(1, 9).Select(i => $"<!ENTITY a{i} \"{string.Concat(Enumerable.Repeat($"&a{i - 1};", 10))}\">"));
                return new(server.Document("laughs.xml", $"<?xml version=\"1.0\"?>\n<!DOCTYPE AdsConfig [ {dtd} ]>\n<AdsConfig><IDs MainMenu=\"&a9;\" /></AdsConfig>"),
                    online, [], Error: "DTD");
            }
            case "oversized body":
                // Integer division rounds down and the added 1 puts the body above the limit
                // whatever its value: a limit of 5,000 bytes would give 4 + 1 = 5 KiB, which is
                // 5,120 bytes.
                return new(server.Url($"/big/{Reader.MaxDocumentBytes / 1024 + 1}"), Offline, ["Error", "larger than"]);
            case "oversized body of no declared length":
                return new(server.Url($"/stream/{Reader.MaxDocumentBytes / 1024 + 1}"), Offline, ["Error", "larger than"]);
            case "no network":
                // The missing network is simulated by the reachability check, which Network: false
                // makes answer false, and not by the address.
                return new("http://config.quillfen.example/AdsXML/com.quillfen.marrowdale.xml", ["internet false"], ["Internet Not Available..."], Network: false);
            default:
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_configuration_is_handed_over_as_the_document_says(string name)
    {
        var c = Make(name);
        // Settle returns only when the request and the picture downloads are over, so the checks
        // below look at a finished state.
        using var world = new RemoteWorld(c.Url, c.Network, c.Timeout).Settle();

        Assert.Equal(c.Calls, world.Mediator.Calls);
        AssertInOrder(c.Log, world.RemoteLines);
        // Exactly one error line may contain the fragment. AssertNoErrorsBut then rejects other
        // error lines and registers the matching one as expected, without which disposing the
        // world would fail the test.
        if (c.Error is { } error)
            Assert.Single(world.Lines, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal));
        world.AssertNoErrorsBut(c.Error ?? "(none)");

        string[] promotionKeys = ["ImageName_0", "ImageName_1", "imgLink0", "imgLink1", "storeLink0", "storeLink1"];
        var keys = world.PrefEntries();
        Assert.Equal(c.Promotions ? promotionKeys : [], keys.Keys.Order(StringComparer.Ordinal));
        if (c.Promotions)
        {
            Assert.Equal(StoreA, keys["storeLink0"]);
            Assert.EndsWith("/Promo/skyline-rally.png", keys["imgLink0"]);
            Assert.Equal("skyline-rally.png", keys["ImageName_0"]);
            Assert.True(File.Exists(Path.Combine(world.Data, PromoPictures.FolderName, "skyline-rally.png")));
        }
        Assert.DoesNotContain(keys.Keys, k => k.StartsWith("ID_", StringComparison.Ordinal)); // the mediator caches identifiers, not the reader
    }

    [Fact]
    public void An_entity_in_a_document_never_makes_a_request_of_its_own()
    {
        using var world = new RemoteWorld(server.Document("external2.xml",
            $"<!DOCTYPE AdsConfig [ <!ENTITY secret SYSTEM \"{server.Url("/secret")}\"> ]><AdsConfig><IDs MainMenu=\"&secret;\" /></AdsConfig>")).Settle();
        // The count covers the whole class, so a fetch caused by the theory's external-entity case
        // would show here too if that ran first.
        Assert.Equal(0, server.HitsOn("/secret"));
        Assert.Null(world.Reader.xmlObj);
        world.AssertNoErrorsBut("DTD");
    }

    [Fact]
    public void A_later_record_reuses_the_identifiers_and_one_missing_the_last_leaves_the_mediator_with_the_earlier_ones()
    {
        var first = FullRecord("first-");
        var second = FullRecord("second-").With("VunglePlacementId", null).With("storeLink", null);
        using var world = new RemoteWorld(server.Document("reuse.xml", Document(first, second))).Settle();

        // The recording mediator turns the array into text at the moment of the call. The first
        // record's identifiers therefore stay readable in Calls although the reader overwrites the
        // same array afterwards.
        Assert.Equal(["internet true", .. AdCalls(first), .. AdCalls(second)[..6]], world.Mediator.Calls);
        // positions 0 to 13 of the one array now hold the second record's values, 14 the first's, 6 stays empty
        var expected = Ids(second);
        expected[14] = "first-14";
        Assert.Equal(expected, world.Reader.Adids);
        Assert.Equal("", world.Reader.Adids[6]);
        world.AssertNoErrorsBut();
    }

    [Fact]
    public void The_server_sample_configures_three_networks_lists_and_caches_its_three_pictures()
    {
        using var world = new RemoteWorld(server.Url("/AdsXML/com.quillfen.marrowdale.xml")).Settle();

        // Index 1, because the first recorded call is the network report.
        Assert.Equal("interstitial 0 <ADMOBINTERSTITIAL><CHARTBOOST><CORVANEADS>", world.Mediator.Calls[1]);
        Assert.StartsWith("ids <sample-admob-interstitial-0001>", world.Mediator.Calls[^1]);
        Assert.Equal(["skyline-rally.png", "harbour-haul.png", "lantern-moth.png"], Enumerable.Range(0, 3).Select(world.Prefs.GetImageName));
        foreach (var name in new[] { "skyline-rally.png", "harbour-haul.png", "lantern-moth.png" })
        {
            // Decoding the cached bytes with the game's own decoder proves that the files are
            // usable pictures and not merely present. The pattern also fails on null, and the
            // decoder's reason then becomes the message.
            var cached = PromoPictures.Decode(name, File.ReadAllBytes(Path.Combine(world.Data, PromoPictures.FolderName, name)), out string why);
            Assert.True(cached is { Width: 640, Height: 320 }, why);
        }
        world.AssertNoErrorsBut();
    }

    [Fact]
    public void The_request_goes_out_once_per_run_however_often_a_menu_is_entered()
    {
        // The document name is used by no other test, so its hit count belongs to this one;
        // leaving out storeLink keeps picture downloads out of it.
        string url = server.Document("once.xml", Document(FullRecord().With("storeLink", null)));
        using var world = new RemoteWorld(url).Settle();
        // Both scenes add a RemoteSetup when they load, so leaving and re-entering the menu would
        // produce further setups and requests if the first did not persist. The frames after each
        // load give such a request time to go out.
        world.Runtime.Scenes.Load("Other");
        world.Host.RunFrames(3);
        world.Runtime.Scenes.Load("Menu");
        world.Host.RunFrames(3);
        Assert.Equal(1, server.HitsOn("/AdsXML/once.xml"));
        Assert.Single(world.Runtime.FindAll<RemoteSetup>(includeInactive: true));
    }

    /// <summary>
    /// Walks the log once with a single index that never goes back. Other lines may lie between
    /// matches, but one line can't satisfy two fragments, and an empty fragment list passes.
    /// </summary>
    private static void AssertInOrder(string[] fragments, string[] lines)
    {
        int at = 0;
        foreach (var fragment in fragments)
        {
            while (at < lines.Length && !lines[at].Contains(fragment, StringComparison.Ordinal)) at++;
            Assert.True(at < lines.Length, $"the log lacks '{fragment}' (in order):\n{string.Join("\n", lines)}");
            at++;
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The number must be read before Stop, and once the
    /// listener has stopped a connection to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
