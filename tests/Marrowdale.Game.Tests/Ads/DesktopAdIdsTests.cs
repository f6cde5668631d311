/*
 * Checks when a starting game writes the desktop identifiers into its preferences. Start makes a
 * session on one data folder shared within a test, so a second session sees what the first one
 * saved, including the AdIdsSeeded flag. The configuration address is one with no server, so no
 * download can fill the cache instead. Cached reads the identifiers back by position, with an
 * empty string where nothing is stored.
 */
using Marrowdale.Game.Ads;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Tests.Ads;

/// <summary>A fresh install caches the desktop's ad identifiers once, so that videos can be had without the configuration server.</summary>
public sealed class DesktopAdIdsTests : IDisposable
{
    /// <summary>
    /// Holds the "data" folder of the sessions and, beside it, the bad identifier file. xUnit makes
    /// a new instance for each test case, so cases do not share it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-desktop-ids-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Seeding happens while the session is created: the tests read the cache straight after this
    /// call, before a scene is entered.
    /// </summary>
    private GameSession Start(string? idsFile = null, Marrowdale.Sdks.Desktop.AdSettings? ads = null) => GameSession.Create(new GameSessionOptions
    {
        DataPath = Path.Combine(_dir, "data"),
        EchoLogToConsole = false,
        ConfigUrl = NoConfigurationServer.Address,
        DesktopAdIds = idsFile ?? DesktopAdIds.DefaultFile,
        AdSettings = ads,
    });

    private static string[] Cached(GameSession game) =>
        Enumerable.Range(0, PrefKeys.IdCount).Select(n => game.Runtime.Preferences.GetString(PrefKeys.Id(n))).ToArray();

    [Fact]
    public void A_first_start_with_an_empty_cache_seeds_it_once_and_a_video_can_then_be_had_without_the_server()
    {
        // The block disposes the first session before another one opens the same folder.
        using (var first = Start(ads: AdsWorld.Fill(0.2f)))
        {
            var ids = Cached(first);
            // The number seeded must equal the number of identifier attributes the reader knows,
            // which need not be the number of cache positions.
            Assert.Equal(Marrowdale.Game.Remote.Reader.IdAttributes.Count, ids.Count(id => id.Length > 0));
            Assert.Equal("desktop-admob-rewarded", ids[1]);
            Assert.True(GameSettings.Of(first.Runtime).AdIdsSeeded);
            // The configuration cannot be fetched: the ad layer starts its networks from the cache, as after an old download.
            var host = first.Headless().Start(SceneNames.Garage);
            Assert.True(host.RunUntil(() => VideoOfferButton.Available(first.Runtime, GarageVideoReward.RewardedSlot), 60 * 15));
            // Later the cache is emptied (a download that cleared it, a player's edit): it is not seeded again.
            for (int n = 0; n < PrefKeys.IdCount; n++) first.Runtime.Preferences.SetString(PrefKeys.Id(n), "");
        }
        // AdIdsSeeded was saved by the first session, so this one leaves the emptied cache alone.
        using var second = Start();
        Assert.All(Cached(second), id => Assert.Equal("", id));
    }

    [Fact]
    public void Identifiers_already_cached_are_kept_as_they_are()
    {
        // What an earlier download left: one identifier.
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        // Written before the session exists, so that it starts with one cached identifier and no
        // seeded flag.
        File.WriteAllText(Path.Combine(data, "preferences.json"), $$"""{ "version": 1, "entries": { "{{PrefKeys.Id(5)}}": { "string": "downloaded-corvane" } } }""");
        using var game = Start();
        var ids = Cached(game);
        Assert.Equal("downloaded-corvane", ids[5]);
        // One cached identifier is enough to stop the seeding: the empty positions are not filled
        // up around it. The flag is set all the same, so later starts will not seed either.
        Assert.Equal(1, ids.Count(id => id.Length > 0));
        Assert.True(GameSettings.Of(game.Runtime).AdIdsSeeded);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "desktop-ids.json" },
        { "[1, 2]", "not a JSON object" },
        { """{ "AdmobInterstitialAdUnitID": "a" }""", "AdmobRewardedVideoAdUnitID" },
        { File.ReadAllText(DesktopAdIds.DefaultFile).Replace("desktop-vungle-app", ""), "VungleID" },
        { File.ReadAllText(DesktopAdIds.DefaultFile).Replace("desktop-vungle-app", "a\\u0007b"), "VungleID" },
        { File.ReadAllText(DesktopAdIds.DefaultFile).Replace("\"VungleID\"", "\"StartappId\": \"x\", \"VungleID\""), "StartappId" },
        { new string(' ', DesktopAdIds.MaxFileBytes + 1), "desktop-ids.json" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_bad_file_is_named_in_a_warning_and_seeds_nothing_until_it_is_mended(string content, string named)
    {
        string file = Path.Combine(_dir, "desktop-ids.json");
        File.WriteAllText(file, content);
        using (var game = Start(file))
        {
            Assert.All(Cached(game), id => Assert.Equal("", id));
            // The flag stays false after a refusal, which is what lets the next start try again.
            Assert.False(GameSettings.Of(game.Runtime).AdIdsSeeded);
            Assert.Contains(game.Runtime.Log.RecentLines(), l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("desktop ad identifiers") && l.Contains(named));
        }
        // Same data folder, but with the default identifier file.
        using var mended = Start();
        Assert.Equal("desktop-corvane-game", Cached(mended)[5]);
    }
}
