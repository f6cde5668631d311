/*
 * Checks the two ways to set up the desktop ad networks: a fill option given as text and a JSON
 * settings file. Both follow the same rule, that input is applied completely or refused with a
 * reason and the defaults kept. Each case starts from a fresh AdSettings, so one case cannot
 * affect another.
 */
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Tests.Ads;

/// <summary>The desktop networks' settings: the --ad-fill option and the ads.json file, good and bad.</summary>
public class AdSettingsTests
{
    [Theory]
    [InlineData("admob=0", "admob", 0.0, 1.0f, null)]
    [InlineData("corvane=1@2.5", "corvane", 1.0, 2.5f, null)]
    [InlineData("chartboost=fail:Network error", "chartboost", 1.0, 1.0f, "Network error")]
    [InlineData("vungle=fail", "vungle", 1.0, 1.0f, "Network error")]
    [InlineData(" audience = 0.25 , applovin=1", "audience", 0.25, 1.0f, null)]
    public void The_fill_option_sets_fill_delay_and_failure_per_network(string fills, string network, double fill, float delay, string? fail)
    {
        var settings = new AdSettings();
        Assert.True(settings.TryApplyFillOption(fills, out _));
        Assert.Equal(new NetworkFill(fill, delay, fail), settings.For(network));
    }

    /// <summary>
    /// In the last row the first entry is valid and the second is not, and the whole option is
    /// still refused.
    /// </summary>
    [Theory]
    [InlineData("admob", "is not NETWORK=FILL")]
    [InlineData("google=1", "there is no ad network 'google'")]
    [InlineData("admob=2", "must be a number from 0 to 1")]
    [InlineData("admob=1@-1", "must be 0 to 600 seconds")]
    [InlineData("admob=1,corvane=x", "not 'x'")]
    public void A_bad_fill_option_is_refused_whole_with_the_reason(string fills, string why)
    {
        var settings = new AdSettings();
        Assert.False(settings.TryApplyFillOption(fills, out string reason));
        Assert.Contains(why, reason);
        Assert.Equal(NetworkFill.Default, settings.For("admob"));
    }

    /// <summary>
    /// A null problem marks the one file that must load; the other rows name a part of the expected
    /// reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "viewer": "skip", "rewardedSeconds": 3, "networks": { "vungle": { "fill": 0, "loadDelay": 4 } }, "builtInIds": { "vungleAppId": "abc" } }""", null)]
    [InlineData("""{ "viewer": "later" }""", "\"viewer\" must be")]
    [InlineData("""{ "networks": { "nobody": { "fill": 1 } } }""", "there is no ad network 'nobody'")]
    [InlineData("""{ "rewardedSeconds": 0 }""", "0.5 to 600 seconds")]
    [InlineData("""{ "builtInIds": { "vungleAppId": "" } }""", "non-empty")]
    [InlineData("not json", "cannot be used")]
    [InlineData("""{ "colour": 1 }""", "unknown setting \"colour\"")]
    public void The_settings_file_is_read_or_refused_whole_with_a_clear_reason(string json, string? problem)
    {
        // This call creates the file on disk, so the finally block deletes it even when an
        // assertion fails.
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, json);
            var settings = new AdSettings();
            bool ok = settings.TryLoadFile(path, out string? why);
            Assert.Equal(problem is null, ok);
            if (problem is null)
            {
                // These values come from the one valid row: viewer skip, 3 s, and vungle with fill
                // 0 and a 4 s delay.
                Assert.Equal(AdViewer.Skip, settings.Viewer);
                Assert.Equal(3f, settings.RewardedSeconds);
                Assert.Equal(new NetworkFill(0, 4), settings.For("vungle"));
                Assert.Equal("abc", settings.BuiltInIds.VungleAppId);
            }
            else
            {
                Assert.Contains(problem, why);
                // A refused file leaves the defaults standing, Watch and 15 s, even where the bad
                // value was for that very setting, as with a viewer of later or 0 seconds.
                Assert.Equal(AdViewer.Watch, settings.Viewer);
                Assert.Equal(15f, settings.RewardedSeconds);
            }
        }
        finally { File.Delete(path); }
    }
}
