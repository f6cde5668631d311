using System.Text.Json;
using Marrowdale.ConfigServer.Admin;

namespace Marrowdale.ConfigServer.Tests;

/// <summary>
/// The admin page's "started" and "not started" beside the identifiers, held against the real game: a document that
/// sets one identifier alone, fetched by the game run headless, starts exactly the network the page says it decides
/// (and the identifiers the page says decide nothing start nothing).
/// </summary>
public sealed class GameAgreementTests
{
    public static TheoryData<string, string?> Alone => new()
    {
        // the one identifier set, the network the game then reports started (null: none)
        { "AdmobInterstitialAdUnitID", "admob" },
        { "AdmobRewardedVideoAdUnitID", "admob" },
        { "CorvaneadsAppID", "corvane" },
        { "ApplovinID", "applovin" },
        { "ChartboostAppID", "chartboost" },
        { "VungleID", "vungle" },
        { "FacebookInterstitialUnitId", "audience" },
        { "AdmobBannerAdUnitID", null },
        { "AdmobNativeAdUnitID", null },
        { "FacebookRewardedUnitId", null },
        { "FacebookNativeId", null },
        { "FacebookBannerId", null },
        { "ChartboostAppSignature", null },
        { "VunglePlacementId", null },
    };

    [Theory]
    [MemberData(nameof(Alone))]
    public async Task An_identifier_set_alone_starts_what_the_page_says_it_decides(string attribute, string? network)
    {
        Assert.Equal(network is not null, AdConfigRules.DecidingIds.Any(d => d.Attribute == attribute));

        await using var server = await ServerFixture.Start(password: null);
        var config = AdminValidationTests.Valid();
        config.Promotions.Clear();
        foreach (var id in AdConfig.IdAttributes) config.Ids[id] = id == attribute ? "set-" + id : "";
        Assert.Empty(AdConfigRules.Check(config, 10, _ => new(true, "")));
        File.WriteAllBytes(server.DocumentFile, config.ToDocument());

        using var json = server.RunGame();
        var started = json.RootElement.GetProperty("ads").GetProperty("started").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(network is null ? [] : [network], started);
        Assert.Equal("set-" + attribute, json.RootElement.GetProperty("preferences").GetProperty("ID_" + Game.Remote.Reader.IdAttributes.Single(a => a.Attribute == attribute).Position).GetString());
    }

    /// <summary>
    /// Every name the page accepts is the network the game installs, and what the page refuses is what the game
    /// silently reads as the first network of the kind, as its messages say.
    /// </summary>
    [Fact]
    public async Task The_names_the_page_accepts_are_the_game_s_and_those_it_refuses_the_game_misreads_as_it_says()
    {
        var config = AdminValidationTests.Valid();
        config.Promotions.Clear();
        config.Lists["MainMenu"].Clear();
        config.Lists["MainMenu"].AddRange(AdConfig.Placements[0].Accepted);
        config.Lists["onReward"].Clear();
        config.Lists["onReward"].AddRange(AdConfig.Placements.Single(p => p.Attribute == "onReward").Accepted);
        config.Lists["onNative"].Clear();
        config.Lists["onNative"].AddRange(["AdmobNative", "FacebookNative"]);
        Assert.Empty(AdConfigRules.Check(config, 10, _ => new(true, "")));
        config.Lists["OnSuccess"].Clear();
        config.Lists["OnSuccess"].AddRange(["CHARTBOST", " CORVANEADS", "VUNGLEINTERSTITIAL"]);
        config.Lists["LoadingScene1"].Clear();
        config.Lists["OnFailure"][0] = "vungleinterstitial";
        var refused = AdConfigRules.Check(config, 10, _ => new(true, ""));
        Assert.Equal(["OnSuccess", "OnSuccess", "OnFailure", "LoadingScene1"], refused.Select(p => p.Field));
        Assert.All(refused, p => Assert.Contains("FACEBOOKINTERSTITIAL", p.Message));

        await using var server = await ServerFixture.Start(password: null);
        File.WriteAllBytes(server.DocumentFile, config.ToDocument()); // past the page: what the game would make of it
        using var json = server.RunGame();
        var slots = json.RootElement.GetProperty("ads").GetProperty("slots");
        string[] List(int slot, string kind) => slots[slot].GetProperty(kind).EnumerateArray().Select(e => e.GetString()!).ToArray();
        Assert.Equal(AdConfig.Placements[0].Accepted, List(0, "interstitial"));
        Assert.Equal(["FACEBOOKINTERSTITIAL", "FACEBOOKINTERSTITIAL", "VUNGLEINTERSTITIAL"], List(1, "interstitial"));
        Assert.Equal("FACEBOOKINTERSTITIAL", List(2, "interstitial")[0]);
        Assert.Equal(["FACEBOOKINTERSTITIAL"], List(4, "interstitial"));
        Assert.Equal(config.Lists["onReward"], List(3, "rewarded"));
        Assert.Equal(["AdmobNative", "FacebookNative"], List(3, "native"));
    }
}
