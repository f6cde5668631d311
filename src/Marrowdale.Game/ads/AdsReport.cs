/*
 * Writes one JSON object describing a game's ad state, read from the mediator at each call, so no
 * copy is kept here. The mediator creates this section, registers it with the runtime and
 * unregisters it on removal. Write emits the object in order and calls Names for the three network
 * lists of each slot.
 */
using System.Text.Json;
using Marrowdale.Engine.Hosting;

namespace Marrowdale.Game.Ads;

/// <summary>The "ads" section of --report: the slot lists, the networks started, the statuses and what was shown.</summary>
internal sealed class AdsReport(AdsSequence mediator) : IReportSection
{
    public string Name => "ads";

    public void Write(Utf8JsonWriter w)
    {
        var device = mediator.Device;
        w.WriteStartObject();
        w.WriteStartArray("slots");
        foreach (var slot in mediator.scenesArray)
        {
            w.WriteStartObject();
            Names(w, "interstitial", slot.interstialScene.interstitialAndVideoDetails);
            Names(w, "rewarded", slot.rewardedScene.RewardedVideoDetails);
            Names(w, "native", slot.nativeAdScene.NativeDetails);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("started");
        foreach (var network in device.Started) w.WriteStringValue(network);
        w.WriteEndArray();
        w.WriteBoolean("testAds", mediator.Test_Ads);
        var game = mediator.Runtime;
        // Both lookups name the mediator's own runtime, so the result does not depend on which
        // game is current.
        var (corvane, admob) = adAvailable.StatusesIn(game);
        w.WriteBoolean("internetAvailable", AdsSequence.InternetAvailableIn(game));
        w.WriteString("corvaneRewardLoaded", corvane);
        w.WriteString("admobRewardLoaded", admob);
        w.WriteNumber("interstitialsShown", device.InterstitialsShown);
        w.WriteNumber("rewardedShown", device.RewardedShown);
        w.WriteNumber("rewardsEarned", mediator.RewardsEarned);
        w.WriteEndObject();
    }

    /// <summary>
    /// A null list is written as null and an empty one as [], keeping the two apart. A value the
    /// enum does not define, say 42, comes out as the string "42".
    /// </summary>
    private static void Names<T>(Utf8JsonWriter w, string name, List<T>? list) where T : struct, Enum
    {
        if (list is null) { w.WriteNull(name); return; }
        w.WriteStartArray(name);
        foreach (var value in list) w.WriteStringValue(Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value).ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.WriteEndArray();
    }
}
