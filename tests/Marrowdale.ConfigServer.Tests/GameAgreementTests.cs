using System.Text.Json;
using Marrowdale.ConfigServer.Admin;
using Marrowdale.EndToEnd.Tests;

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

        string dir = Directory.CreateTempSubdirectory("marrowdale-agreement-").FullName;
        try
        {
            string report = Path.Combine(dir, "report.json");
            var run = GameProcess.Run(
                ["--headless", "--frames", "30", "--config-url", server.Origin + ConfigServerApp.DocumentPath, "--data-dir", Path.Combine(dir, "data"), "--report", report],
                new Dictionary<string, string?>());
            Assert.True(run.ExitCode == 0, run.ToString());
            using var json = JsonDocument.Parse(File.ReadAllBytes(report));
            var started = json.RootElement.GetProperty("ads").GetProperty("started").EnumerateArray().Select(e => e.GetString()).ToArray();
            Assert.Equal(network is null ? [] : [network], started);
            Assert.Equal("set-" + attribute, json.RootElement.GetProperty("preferences").GetProperty("ID_" + Game.Remote.Reader.IdAttributes.Single(a => a.Attribute == attribute).Position).GetString());
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
