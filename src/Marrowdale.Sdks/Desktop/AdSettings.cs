using System.Globalization;
using System.Text.Json;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Sdks.Desktop;

/// <summary>What the stand-in viewer does with a full-screen ad.</summary>
public enum AdViewer
{
    /// <summary>The ad runs to its end and closes by itself (the player may still close it early in a window).</summary>
    Watch,
    /// <summary>The ad is closed early, one second after it opens: a rewarded video earns nothing.</summary>
    Skip,
    /// <summary>No network serves anything: every load fails with "No fill".</summary>
    Off,
}

/// <summary>How one desktop network serves: the share of loads that fill, how long a load takes, and a forced failure.</summary>
/// <summary>
/// Identifiers the game would otherwise build in: the networks' sample units used in test-ads mode and the Vungle
/// app and placements used there. They are settings ("builtInIds" in the settings file); the defaults are our own
/// stand-ins, not any account's.
/// </summary>
public sealed record BuiltInAdIds
{
    public string AdmobTestInterstitial { get; init; } = "test-admob/interstitial";
    public string AdmobTestRewarded { get; init; } = "test-admob/rewarded";
    public string AdmobTestBanner { get; init; } = "test-admob/banner";
    public string VungleAppId { get; init; } = "000000000000000000000001";
    public string VunglePlacement1 { get; init; } = "DEFAULT-0000001";
    public string VunglePlacement2 { get; init; } = "DEFAULT2-0000002";
}

public sealed record NetworkFill(double Fill = 1.0, float LoadDelay = 1.0f, string? FailWith = null)
{
    public static readonly NetworkFill Default = new();
}

/// <summary>
/// Settings of the desktop ad networks: the viewer, and per network its fill, load delay and failure. They come
/// from the file "ads.json" in the data folder and from the --ad-fill option (which wins), for example
/// <c>{ "viewer": "watch", "seed": 7, "networks": { "admob": { "fill": 0.5, "loadDelay": 2, "failWith": null } } }</c>.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";
    public const int MaxFileBytes = 64 * 1024;
    public const float SkipAfterSeconds = 1f;
    private readonly Dictionary<string, NetworkFill> _networks = new(StringComparer.Ordinal);

    public AdViewer Viewer { get; set; } = AdViewer.Watch;
    /// <summary>Seed of the fill draws, so that a run with a fill between 0 and 1 repeats.</summary>
    public int Seed { get; set; } = 1;
    public float InterstitialSeconds { get; set; } = 5f;
    public float RewardedSeconds { get; set; } = 15f;
    public BuiltInAdIds BuiltInIds { get; set; } = new();

    public NetworkFill For(string network) => _networks.TryGetValue(network, out var fill) ? fill : NetworkFill.Default;
    public void Set(string network, NetworkFill fill) => _networks[RequireKnown(network)] = fill;
    public IReadOnlyDictionary<string, NetworkFill> Networks => _networks;

    private static string RequireKnown(string network) =>
        Array.IndexOf(AdNetworkNames.All, network) >= 0 ? network
            : throw new FormatException($"there is no ad network '{network}' (known: {string.Join(", ", AdNetworkNames.All)})");

    public static bool TryParseViewer(string text, out AdViewer viewer)
    {
        switch (text)
        {
            case "watch": viewer = AdViewer.Watch; return true;
            case "skip": viewer = AdViewer.Skip; return true;
            case "off": viewer = AdViewer.Off; return true;
            default: viewer = AdViewer.Watch; return false;
        }
    }

    /// <summary>
    /// Reads --ad-fill: comma-separated <c>NETWORK=FILL[@DELAY]</c> or <c>NETWORK=fail[:MESSAGE]</c>, e.g.
    /// <c>admob=0,corvane=1@2.5,chartboost=fail:Network error</c>. FILL is 0 to 1, DELAY seconds.
    /// </summary>
    public bool TryApplyFillOption(string fills, out string why)
    {
        why = "";
        var parsed = new List<(string, NetworkFill)>();
        foreach (var piece in fills.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = piece.IndexOf('=');
            if (eq <= 0) { why = $"'{piece}' is not NETWORK=FILL[@DELAY] or NETWORK=fail[:MESSAGE]"; return false; }
            string name = piece[..eq].Trim(), value = piece[(eq + 1)..].Trim();
            if (Array.IndexOf(AdNetworkNames.All, name) < 0) { why = $"there is no ad network '{name}' (known: {string.Join(", ", AdNetworkNames.All)})"; return false; }
            var old = For(name);
            if (value == "fail" || value.StartsWith("fail:", StringComparison.Ordinal))
            {
                string message = value.Length > 5 ? value[5..] : "Network error";
                parsed.Add((name, old with { FailWith = message.Length > 0 ? message : "Network error" }));
                continue;
            }
            string fillText = value, delayText = "";
            int at = value.IndexOf('@');
            if (at >= 0) { fillText = value[..at]; delayText = value[(at + 1)..]; }
            if (!double.TryParse(fillText, NumberStyles.Float, CultureInfo.InvariantCulture, out double fill) || !(fill >= 0 && fill <= 1))
            { why = $"the fill of '{name}' must be a number from 0 to 1, not '{fillText}'"; return false; }
            float delay = old.LoadDelay;
            if (at >= 0 && (!float.TryParse(delayText, NumberStyles.Float, CultureInfo.InvariantCulture, out delay) || !(delay >= 0 && delay <= 600)))
            { why = $"the load delay of '{name}' must be 0 to 600 seconds, not '{delayText}'"; return false; }
            parsed.Add((name, new NetworkFill(fill, delay, null)));
        }
        foreach (var (name, fill) in parsed) _networks[name] = fill;
        return true;
    }

    /// <summary>The settings of the data folder's ads.json (defaults when there is none); a bad file is said in the log and ignored.</summary>
    public static AdSettings FromDataFolder(DataFolder? data, GameLog log)
    {
        var settings = new AdSettings();
        if (data is not null && !settings.TryLoadFile(data.FileFor(FileName), out var problem)) log.Warn(problem!);
        return settings;
    }

    /// <summary>Reads the settings file if there is one. A bad file is reported through <paramref name="problem"/> and changes nothing.</summary>
    public bool TryLoadFile(string path, out string? problem)
    {
        problem = null;
        // The data-folder reader: only a regular file, never more than the cap (a FIFO would hang the start, a link
        // to an endless device would fill memory).
        var read = DataFile.Read(path, MaxFileBytes);
        if (read.IsMissing) return true;
        if (read.Bytes is not { } bytes) { problem = $"{path} cannot be read ({read.Problem}); the ad settings in it are ignored"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var copy = new AdSettings { Viewer = Viewer, Seed = Seed, InterstitialSeconds = InterstitialSeconds, RewardedSeconds = RewardedSeconds, BuiltInIds = BuiltInIds };
            foreach (var (k, v) in _networks) copy._networks[k] = v;
            copy.ReadJson(doc.RootElement);
            Viewer = copy.Viewer; Seed = copy.Seed; InterstitialSeconds = copy.InterstitialSeconds; RewardedSeconds = copy.RewardedSeconds; BuiltInIds = copy.BuiltInIds;
            foreach (var (k, v) in copy._networks) _networks[k] = v;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            problem = $"{path} cannot be used ({e.Message}); the ad settings in it are ignored";
            return false;
        }
    }

    private void ReadJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "viewer":
                    if (!TryParseViewer(p.Value.GetString() ?? "", out var viewer)) throw new FormatException("\"viewer\" must be \"watch\", \"skip\" or \"off\"");
                    Viewer = viewer; break;
                case "seed": Seed = p.Value.GetInt32(); break;
                case "interstitialSeconds": InterstitialSeconds = Seconds(p.Value, p.Name); break;
                case "rewardedSeconds": RewardedSeconds = Seconds(p.Value, p.Name); break;
                case "builtInIds": BuiltInIds = ReadIds(p.Value, BuiltInIds); break;
                case "networks":
                    foreach (var n in p.Value.EnumerateObject()) Set(n.Name, ReadFill(n.Value, For(n.Name)));
                    break;
                default: throw new FormatException($"unknown setting \"{p.Name}\"");
            }
        }
    }

    private static BuiltInAdIds ReadIds(JsonElement v, BuiltInAdIds ids)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException("\"builtInIds\" must be an object");
        foreach (var p in v.EnumerateObject())
        {
            string value = p.Value.GetString() is { Length: > 0 } text ? text : throw new FormatException($"\"builtInIds.{p.Name}\" must be a non-empty text");
            ids = p.Name switch
            {
                "admobTestInterstitial" => ids with { AdmobTestInterstitial = value },
                "admobTestRewarded" => ids with { AdmobTestRewarded = value },
                "admobTestBanner" => ids with { AdmobTestBanner = value },
                "vungleAppId" => ids with { VungleAppId = value },
                "vunglePlacement1" => ids with { VunglePlacement1 = value },
                "vunglePlacement2" => ids with { VunglePlacement2 = value },
                _ => throw new FormatException($"unknown identifier \"builtInIds.{p.Name}\""),
            };
        }
        return ids;
    }

    private static float Seconds(JsonElement v, string name)
    {
        float s = v.GetSingle();
        return s is >= 0.5f and <= 600f ? s : throw new FormatException($"\"{name}\" must be 0.5 to 600 seconds");
    }

    private static NetworkFill ReadFill(JsonElement v, NetworkFill old)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException("each network's settings must be an object");
        var fill = old;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "fill":
                    double f = p.Value.GetDouble();
                    if (!(f >= 0 && f <= 1)) throw new FormatException("\"fill\" must be 0 to 1");
                    fill = fill with { Fill = f }; break;
                case "loadDelay":
                    float d = p.Value.GetSingle();
                    if (!(d >= 0 && d <= 600)) throw new FormatException("\"loadDelay\" must be 0 to 600 seconds");
                    fill = fill with { LoadDelay = d }; break;
                case "failWith":
                    fill = fill with { FailWith = p.Value.ValueKind == JsonValueKind.Null ? null : p.Value.GetString() }; break;
                default: throw new FormatException($"unknown network setting \"{p.Name}\"");
            }
        }
        return fill;
    }
}

/// <summary>The names by which settings, logs and the report name the desktop networks.</summary>
public static class AdNetworkNames
{
    public const string AdMob = "admob";
    public const string AudienceNetwork = "audience";
    public const string Chartboost = "chartboost";
    public const string AppLovin = "applovin";
    public const string Vungle = "vungle";
    public const string Corvane = "corvane";
    public static readonly string[] All = [AdMob, AudienceNetwork, Chartboost, AppLovin, Vungle, Corvane];
}
