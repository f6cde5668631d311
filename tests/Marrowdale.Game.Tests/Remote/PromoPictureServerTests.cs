/*
 * Runs a whole game against the test server and checks which promotion pictures end up on disk and
 * in the preferences. Promote serves a fresh configuration document naming the given picture
 * addresses and returns the settled world, which the test then inspects and disposes. Expected and
 * DataFiles list the data folder in the same form, so one comparison catches both a missing file
 * and a stray one. Picture sizes tell the sources apart: addresses under /pic/ give 64 by 32
 * pixels, the one under /other/ that is decoded gives 32 by 16.
 */
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Remote;
using static Marrowdale.Game.Tests.Remote.ConfigDocuments;

namespace Marrowdale.Game.Tests.Remote;

/// <summary>
/// Promotion pictures downloaded from the real server: what is cached, under which name, and that nothing is
/// written anywhere but directly in the data folder.
/// </summary>
public sealed class PromoPictureServerTests(TestConfigServer server) : IClassFixture<TestConfigServer>
{
    /// <param name="Path">The picture's address on the server.</param>
    /// <param name="Cached">The file name it is cached under; null when nothing may be cached.</param>
    /// <param name="Log">A fragment of the line that tells why nothing was cached.</param>
    public sealed record Case(string Path, string? Cached, string? Log = null);

    /// <summary>
    /// Each row gives the address, the expected file name or null, and a log fragment for the null
    /// rows. In the names, separators become "_" and a run of dots becomes one:
    /// "x?f=..\..\..\escape.png" ends as "x_f_._._._escape.png", and a leading dot is dropped, so
    /// "../preferences.json" ends as "_preferences.json". The rows about limits are computed from
    /// the constants of PromoPictures and CacheFileName, so they move along when a limit changes;
    /// the 300-letter name keeps its extension and loses letters instead.
    /// </summary>
    public static TheoryData<string, string?, string?> Cases => new()
    {
        { "/pic/good.png", "good.png", null },
        { "/pic/logo.png?v=2", "logo.png_v_2", null },
        { "/Promo/not-a-picture.png", null, "is not used: not a picture" },
        { "/Promo/wide.png", null, $"declares {PromoPictures.MaxSide + 1}x2 pixels" },
        { "/Promo/huge-header.png", null, "declares 60000x60000 pixels" },
        { $"/big/{PromoPictures.MaxBytes / 1024 + 1}", null, "larger than" },
        { "/Promo/missing.png", null, "404" },
        { "/pic/x?f=..\\..\\..\\escape.png", "x_f_._._._escape.png", null },
        { "/pic/..%2F..%2Fescape.png", "_._escape.png", null },
        { "/pic/%2e%2e%2fpreferences.json", "_preferences.json", null },
        // Names of the game's own files: kept in the pictures' folder, they replace and shadow nothing.
        { "/pic/preferences.json", "preferences.json", null },
        { "/pic/LevelData.dat", "LevelData.dat", null },
        { "/pic/ads.json", "ads.json", null },
        { "/pic/analytics.jsonl", "analytics.jsonl", null },
        { "/pic/analytics.1.jsonl", "analytics.1.jsonl", null },
        { "/pic/screenshot-0001.png", "screenshot-0001.png", null },
        // Safe to show and to copy anywhere: no direction override, no device name, nothing but letters, digits and - _ .
        { "/pic/evil%E2%80%AEgnp.exe", "evilgnp.exe", null },
        { "/pic/CON", "promo-CON", null },
        { "/pic/con.png", "promo-con.png", null },
        { "/pic/LPT1.tar.png", "promo-LPT1.tar.png", null },
        { "/pic/caf%C3%A9 menu.png", "caf__menu.png", null },
        { "/pic/a\tb.png", "ab.png", null },
        { "/pic/", CacheFileName.Fallback, null },
        { "/pic/" + new string('a', 300) + ".png", new string('a', CacheFileName.MaxLength - 4) + ".png", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_downloaded_picture_is_cached_under_a_safe_name_or_not_at_all(string path, string? cached, string? log)
    {
        // One picture per world, so whatever was cached is at position 0.
        using var world = Promote([server.Url(path)]);

        // The preferences give an empty string, not null, for a position without a cached picture.
        Assert.True((cached ?? "") == world.Prefs.GetImageName(0), $"cached as '{world.Prefs.GetImageName(0)}':\n{string.Join("\n", world.Lines)}");
        Assert.Equal(Expected(cached), DataFiles(world));
        // The root should hold just the data folder; a name that climbed out of it through ".."
        // would appear here as a second entry.
        Assert.Equal(["data"], Directory.EnumerateFileSystemEntries(world.Root).Select(Path.GetFileName));
        if (cached is not null)
        {
            var picture = PromoPictures.Decode(cached, File.ReadAllBytes(Pictures(world, cached)), out string why);
            Assert.True(picture is { Width: 64, Height: 32 }, why); // stored as a PNG whatever the name says
            // Read from disk by a new Preferences, not from the running game's memory, so the row
            // whose picture is itself called preferences.json fails if the two files ever collide.
            Assert.True(new Preferences(Path.Combine(world.Data, Preferences.FileName)).HasKey("ImageName_0"), "the preference file was overwritten");
        }
        else Assert.True(world.Lines.Any(l => l.Contains(log!, StringComparison.Ordinal)), string.Join("\n", world.Lines));
        world.AssertNoErrorsBut();
    }

    [Fact]
    public void Two_addresses_with_one_name_share_a_file_that_holds_the_later_picture()
    {
        // Both addresses end in same.png but serve pictures of different sizes, so the width and
        // height below show which download was written last.
        using var world = Promote([server.Url("/pic/same.png"), server.Url("/other/same.png")]);

        Assert.Equal("same.png", world.Prefs.GetImageName(0));
        Assert.Equal("same.png", world.Prefs.GetImageName(1));
        var picture = PromoPictures.Decode("same.png", File.ReadAllBytes(Pictures(world, "same.png")), out _);
        Assert.True(picture is { Width: 32, Height: 16 }, "the file does not hold the later download");
        Assert.Equal(Expected("same.png"), DataFiles(world));
    }

    [Fact]
    public void A_missing_picture_among_good_ones_leaves_only_its_own_position_empty()
    {
        using var world = Promote([server.Url("/pic/one.png"), server.Url("/Promo/missing.png"), server.Url("/pic/three.png")]);

        // The failed position stays in place with an empty name instead of being closed up, so the
        // third picture keeps index 2 and still matches the third store address.
        Assert.Equal(["one.png", "", "three.png"], Enumerable.Range(0, 3).Select(world.Prefs.GetImageName));
        Assert.Equal(Expected("one.png", "three.png"), DataFiles(world));
        Assert.Contains(world.Lines, l => l.Contains("404", StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_picture_address_is_downloaded_on_every_run_but_never_saved_again()
    {
        string root = Directory.CreateTempSubdirectory("marrowdale-remote-").FullName;
        try
        {
            // The first run is disposed at once, before the second opens the same root.
            using (Promote([server.Url("/pic/first.png")], root)) { }
            // The server is shared by the tests of this class, so the request count is compared as
            // a difference and not as a total.
            int before = server.HitsOn("/other/second.png");
            using var world = Promote([server.Url("/other/second.png")], root);

            Assert.Equal(before + 1, server.HitsOn("/other/second.png"));
            Assert.Equal("first.png", world.Prefs.GetImageName(0));
            Assert.Equal(Expected("first.png"), DataFiles(world));
            // The size settles it: 64 by 32 is the picture of the first run, so the second
            // download was fetched but did not replace the file.
            var picture = PromoPictures.Decode("first.png", File.ReadAllBytes(Pictures(world, "first.png")), out _);
            Assert.True(picture is { Width: 64, Height: 32 });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private RemoteWorld Promote(string[] pictures, string? root = null)
    {
        // One store address for each picture, so both lists of the record have the same length.
        // The random document name keeps the worlds apart on the shared server. Passing a root
        // lets a test run the game again on the data of an earlier run.
        var stores = pictures.Select((_, i) => $"https://games.quillfen.example/game-{i}");
        var record = FullRecord().With("storeLink", string.Join(",", stores)).With("imgLinks", string.Join(",", pictures));
        string name = $"pictures-{Guid.NewGuid():N}.xml";
        return new RemoteWorld(server.Document(name, Document(record)), root: root).Settle();
    }

    [Fact]
    public void A_picture_cached_where_an_older_version_kept_it_counts_as_not_cached_and_is_fetched_into_the_pictures_folder()
    {
        string root = Directory.CreateTempSubdirectory("marrowdale-remote-").FullName;
        try
        {
            // An older version cached pictures straight in the data folder, and named them in the preferences.
            string data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
            // Placed in "data", the folder a RemoteWorld keeps under its root, so the game started
            // below finds this file and the preferences as its own earlier state.
            File.WriteAllBytes(Path.Combine(data, "old.png"), TestConfigServer.OtherPng);
            var earlier = new Preferences(Path.Combine(data, Preferences.FileName));
            earlier.SetString("ImageName_0", "old.png");
            // Needed because no frame loop runs for this Preferences: the name must be on disk
            // before Promote starts a game that reads the file.
            earlier.Flush();

            using var world = Promote([server.Url("/pic/old.png")], root);

            Assert.Equal("old.png", world.Prefs.GetImageName(0));
            var picture = PromoPictures.Decode("old.png", File.ReadAllBytes(Pictures(world, "old.png")), out _);
            Assert.True(picture is { Width: 64, Height: 32 }, "the picture was not fetched again into the pictures' folder");
            world.Promo.showPopUp();
            Assert.True(world.Promo.IsShowing, "the pop-up did not show the picture");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string Pictures(RemoteWorld world, string name) => Path.Combine(world.Data, PromoPictures.FolderName, name);

    /// <summary>
    /// Null entries drop out, so Expected(null) leaves just the log, the preferences and the lock
    /// file. Sorted by ordinal value like DataFiles, since the two arrays are compared element by
    /// element.
    /// </summary>
    private static string[] Expected(params string?[] pictures) =>
        pictures.OfType<string>().Select(p => PromoPictures.FolderName + "/" + p)
            .Concat(["marrowdale.log", Preferences.FileName, Engine.Platform.DataFolderLock.FileName]).Distinct().Order(StringComparer.Ordinal).ToArray();

    /// <summary>What the data folder holds: its files, and the pictures' folder's files as "folder/name".</summary>
    private static string[] DataFiles(RemoteWorld world)
    {
        world.Host.RunFrames(1); // the preference file is written at the end of a frame
        // Enumeration order is not guaranteed and separators differ by platform, so paths are
        // sorted and written with "/" before they are compared.
        return Directory.EnumerateFiles(world.Data, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(world.Data, p).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
    }
}
