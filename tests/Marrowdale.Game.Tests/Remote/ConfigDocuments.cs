/*
 * Builds the XML configuration texts that tests serve to the game, together with the results those
 * texts should lead to. A record is a dictionary of attributes: FullRecord makes one, With derives
 * a variant, and Document writes any number of them out as XML. AdCalls and Ids work from the same
 * dictionary, so the expected lines follow whatever a test changed in its record.
 */
using System.Net;
using System.Security;
using Marrowdale.Game.Remote;

namespace Marrowdale.Game.Tests.Remote;

/// <summary>Configuration documents for the tests: a complete record, and the same with attributes left out or changed.</summary>
public static class ConfigDocuments
{
    public const string StoreA = "https://games.quillfen.example/skyline-rally", StoreB = "https://games.quillfen.example/harbour-haul";

    /// <summary>Every attribute of a record, in document order; identifier n reads "made-up-n".</summary>
    public static Dictionary<string, string> FullRecord(string idPrefix = "made-up-")
    {
        var record = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["storeLink"] = $"{StoreA},{StoreB}",
            ["imgLinks"] = "{server}/Promo/skyline-rally.png,{server}/Promo/harbour-haul.png",
            ["MainMenu"] = "ADMOBINTERSTITIAL,CHARTBOOST",
            ["OnSuccess"] = "CORVANEADS",
            ["OnFailure"] = "APPLOVININTERSTITIAL,VUNGLEINTERSTITIAL",
            ["LoadingScene1"] = "CHARTBOOST",
            ["onReward"] = "CORVANEADSREWARDEDVIDEO,ADMOBREWARDEDVIDEO",
            ["onNative"] = "AdmobNative,FacebookNative",
        };
        foreach (var (position, attribute) in Reader.IdAttributes) record[attribute] = idPrefix + position;
        return record;
    }

    public static Dictionary<string, string> With(this Dictionary<string, string> record, string attribute, string? value)
    {
        // Changes a copy, so one record can be the base of several variants. Null leaves the
        // attribute out altogether, while an empty string keeps it with an empty value.
        var copy = new Dictionary<string, string>(record, StringComparer.Ordinal);
        if (value is null) copy.Remove(attribute);
        else copy[attribute] = value;
        return copy;
    }

    /// <summary>
    /// Escape handles XML's special characters but not the tab, and a parser turns a literal tab in
    /// an attribute into a space, hence the character reference.
    /// </summary>
    public static string Document(params Dictionary<string, string>[] records) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<AdsConfig>\n" +
        string.Concat(records.Select(r => "  <IDs " + string.Join("\n    ", r.Select(a => $"{a.Key}=\"{SecurityElement.Escape(a.Value).Replace("\t", "&#x9;", StringComparison.Ordinal)}\"")) + " />\n")) +
        "  <Other MainMenu=\"FACEBOOKINTERSTITIAL\" />\n</AdsConfig>\n";

    /// <summary>The mediator lines a complete record gives, identifiers from <paramref name="ids"/> (position 6 empty).</summary>
    public static string[] AdCalls(Dictionary<string, string> record, string[]? ids = null) =>
    [
        Line("interstitial 0", record["MainMenu"]),
        Line("interstitial 1", record["OnSuccess"]),
        Line("interstitial 2", record["OnFailure"]),
        Line("interstitial 4", record["LoadingScene1"]),
        Line("rewarded 3", record["onReward"]),
        Line("native 3", record["onNative"]),
        "ids " + string.Concat((ids ?? Ids(record)).Select(i => "<" + i + ">")),
    ];

    public static string[] Ids(Dictionary<string, string> record)
    {
        // Filled with empty strings first, so a position that IdAttributes does not name ends up
        // empty, not null, just like one whose attribute the record lacks.
        var ids = new string[Reader.IdCount];
        Array.Fill(ids, "");
        foreach (var (position, attribute) in Reader.IdAttributes) ids[position] = record.GetValueOrDefault(attribute, "");
        return ids;
    }

    public static readonly string[] Offline = ["internet true", "interstitial offline", "rewarded offline", "native offline", "ids offline"];

    /// <summary>
    /// Turns "interstitial 2" and "A,B" into "interstitial 2 &lt;A&gt;&lt;B&gt;"; an empty list
    /// still gives one "&lt;&gt;", because Split returns a single empty piece.
    /// </summary>
    private static string Line(string head, string list) => head + " " + string.Concat(list.Split(',').Select(n => "<" + n + ">"));
}
