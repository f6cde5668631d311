using System.Xml;

namespace Marrowdale.ConfigServer.Admin;

/// <summary>A problem with one field of the page: its field key (see <see cref="AdConfigRules"/>) and the message shown next to it.</summary>
public sealed record Problem(string Field, string Message);

/// <summary>What the page knows of one promotion picture: accepted with its size, or refused and why.</summary>
public sealed record PictureVerdict(bool Accepted, string Text);

/// <summary>
/// The checks a configuration passes before it is published, made on the server whatever the page sent. Each rule
/// follows how the game reads the document: lists split at every comma with nothing trimmed, a name it does not know
/// read as the first network of the kind, identifiers copied whole, a network started only when its deciding
/// identifier is set. Field keys: the placement's attribute, "id:" + attribute, "promotions", "promo:N:picture",
/// "promo:N:store".
/// </summary>
public static class AdConfigRules
{
    /// <summary>Longer than any network's identifier; a longer one is a paste gone wrong.</summary>
    public const int MaxIdLength = 200;
    /// <summary>Longest picture or store address accepted.</summary>
    public const int MaxAddressLength = 2000;

    /// <summary>The networks the game starts and the identifier that decides whether it does (empty: not started).</summary>
    public static readonly IReadOnlyList<(string Network, string Attribute)> DecidingIds =
    [
        ("AdMob interstitials", "AdmobInterstitialAdUnitID"),
        ("AdMob rewarded videos", "AdmobRewardedVideoAdUnitID"),
        ("Corvane Ads", "CorvaneadsAppID"),
        ("AppLovin", "ApplovinID"),
        ("Chartboost", "ChartboostAppID"),
        ("Vungle", "VungleID"),
        ("Facebook Audience Network", "FacebookInterstitialUnitId"),
    ];

    /// <summary>The identifier that decides whether the network behind a placement's name is started.</summary>
    public static readonly IReadOnlyDictionary<string, string> IdOfName = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["FACEBOOKINTERSTITIAL"] = "FacebookInterstitialUnitId",
        ["CORVANEADS"] = "CorvaneadsAppID",
        ["ADMOBINTERSTITIAL"] = "AdmobInterstitialAdUnitID",
        ["APPLOVININTERSTITIAL"] = "ApplovinID",
        ["CHARTBOOST"] = "ChartboostAppID",
        ["VUNGLEINTERSTITIAL"] = "VungleID",
        ["CORVANEADSREWARDEDVIDEO"] = "CorvaneadsAppID",
        ["ADMOBREWARDEDVIDEO"] = "AdmobRewardedVideoAdUnitID",
    };

    /// <summary>What the identifiers that decide nothing are for.</summary>
    public static readonly IReadOnlyDictionary<string, string> OtherIds = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["AdmobBannerAdUnitID"] = "the AdMob banner, requested when a screen shows one",
        ["AdmobNativeAdUnitID"] = "kept; no native ad is requested",
        ["FacebookRewardedUnitId"] = "kept on the device only",
        ["FacebookNativeId"] = "kept on the device only",
        ["FacebookBannerId"] = "kept on the device only",
        ["ChartboostAppSignature"] = "passed with the Chartboost app identifier",
        ["VunglePlacementId"] = "passed with the Vungle app identifier",
    };

    /// <summary>The problems of <paramref name="config"/>; none means it may be published.</summary>
    /// <param name="picture">The verdict on a picture address (its bytes checked as the game checks them).</param>
    public static List<Problem> Check(AdConfig config, int maxPromotions, Func<string, PictureVerdict> picture)
    {
        var problems = new List<Problem>();
        foreach (var placement in AdConfig.Placements) CheckList(placement, config.Lists[placement.Attribute], problems);
        foreach (var attribute in AdConfig.IdAttributes)
            if (IdProblem(config.Ids[attribute]) is { } message) problems.Add(new("id:" + attribute, message));

        if (config.Promotions.Count > maxPromotions)
            problems.Add(new("promotions", $"{config.Promotions.Count} promotions: the game takes at most {maxPromotions} (the \"maxPromotions\" limit). Remove {config.Promotions.Count - maxPromotions}."));
        var pictures = new HashSet<string>(StringComparer.Ordinal);
        var fileNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var stores = new HashSet<string>(StringComparer.Ordinal);
        for (int n = 0; n < config.Promotions.Count; n++)
        {
            var (pic, store) = config.Promotions[n];
            string? pictureProblem = AddressProblem(pic, "picture", allowServerMark: true);
            if (pictureProblem is null && !pictures.Add(pic)) pictureProblem = "Another promotion has this picture address.";
            if (pictureProblem is null && !fileNames.Add(FileName(pic)))
                pictureProblem = $"Another promotion's picture has the file name \"{FileName(pic)}\": the game would keep both in one file.";
            if (pictureProblem is null && picture(pic) is { Accepted: false } verdict) pictureProblem = verdict.Text;
            if (pictureProblem is not null) problems.Add(new($"promo:{n}:picture", pictureProblem));

            string? storeProblem = AddressProblem(store, "store", allowServerMark: false);
            if (storeProblem is null && !stores.Add(store)) storeProblem = "Another promotion has this store address: the same game would be promoted twice.";
            if (storeProblem is not null) problems.Add(new($"promo:{n}:store", storeProblem));
        }
        return problems;
    }

    private static void CheckList(Placement placement, List<string> names, List<Problem> problems)
    {
        if (names.Count == 0)
        {
            problems.Add(new(placement.Attribute, $"Choose at least one network: the game reads an empty list as one unknown name, which it takes for {placement.ReadAsWhenUnknown}."));
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (name.Length == 0)
                problems.Add(new(placement.Attribute, $"An empty name: the game would take it for {placement.ReadAsWhenUnknown}."));
            else if (!placement.Accepted.Contains(name, StringComparer.Ordinal))
            {
                string why = name.Trim() != name ? "has blanks around it"
                    : placement.Accepted.Contains(name, StringComparer.OrdinalIgnoreCase) ? "is spelt in another letter case"
                    : $"is not {(placement.Kind.StartsWith('i') ? "an" : "a")} {placement.Kind} network";
                problems.Add(new(placement.Attribute, $"\"{name}\" {why}: the game would take it for {placement.ReadAsWhenUnknown}. It accepts {string.Join(", ", placement.Accepted)}."));
            }
            else if (!seen.Add(name))
                problems.Add(new(placement.Attribute, $"{name} is listed twice: the game would try it twice in a row."));
        }
    }

    private static string? IdProblem(string id)
    {
        if (id.Length > MaxIdLength) return $"{id.Length} characters: longer than any network's identifier (at most {MaxIdLength}).";
        if (id.Any(char.IsWhiteSpace)) return "Blanks: the game copies an identifier whole, blanks included, and the network would refuse it.";
        if (BadCharacter(id) is { } bad) return bad;
        if (id.Contains(ConfigServerApp.ServerMark, StringComparison.Ordinal)) return $"\"{ConfigServerApp.ServerMark}\" would be replaced by the server's address.";
        return null;
    }

    private static string? AddressProblem(string address, string what, bool allowServerMark)
    {
        if (address.Length == 0) return $"A {what} address is needed.";
        if (address.Length > MaxAddressLength) return $"The address is longer than {MaxAddressLength} characters.";
        if (address.Contains(',')) return "A comma: the game splits the list at every comma, so this address would become two.";
        if (address.Any(char.IsWhiteSpace)) return "Blanks: the game keeps them, and no address has any.";
        if (BadCharacter(address) is { } bad) return bad;
        string resolved = address;
        if (allowServerMark && address.StartsWith(ConfigServerApp.ServerMark + "/", StringComparison.Ordinal))
            resolved = "http://server.invalid" + address[ConfigServerApp.ServerMark.Length..];
        else if (address.Contains(ConfigServerApp.ServerMark, StringComparison.Ordinal))
            return allowServerMark ? $"\"{ConfigServerApp.ServerMark}\" may only begin the address, as in {ConfigServerApp.ServerMark}/Promo/NAME.png."
                                   : $"\"{ConfigServerApp.ServerMark}\" would be replaced by the server's address.";
        if (!Uri.TryCreate(resolved, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            return what == "store"
                ? "Not an http or https address: the game opens no other kind of store page."
                : $"Not an http or https address (or {ConfigServerApp.ServerMark}/Promo/NAME for a picture on this server).";
        if (what == "picture" && FileName(address).Length == 0) return "The address ends in \"/\": the game names the picture after what follows the last \"/\".";
        return null;
    }

    private static string? BadCharacter(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsControl(c) || char.IsSurrogate(c) || !XmlConvert.IsXmlChar(c))
                return $"A character that cannot stand in the document (U+{(int)c:X4}).";
        }
        return null;
    }

    /// <summary>The part of a picture address after its last "/", which the game names its cached copy after.</summary>
    public static string FileName(string address) => address[(address.LastIndexOf('/') + 1)..];
}
