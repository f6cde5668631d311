using System.Text;
using System.Xml;
using System.Xml.Linq;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Remote;

namespace Marrowdale.ConfigServer.Admin;

/// <summary>One promoted game: its picture's address and its store page's address.</summary>
public sealed record Promotion(string Picture, string Store);

/// <summary>One placement list of the document: its attribute and the network names the game accepts in it.</summary>
public sealed record Placement(string Attribute, string Kind, IReadOnlyList<string> Accepted)
{
    /// <summary>What the game makes of a name it does not know: the first network of the kind.</summary>
    public string ReadAsWhenUnknown => Accepted[0];
}

/// <summary>
/// The ad configuration as the admin pages edit it: the six placement lists, the fourteen identifiers and the
/// promotions of one "IDs" record. Read from and written to the document the game fetches.
/// </summary>
public sealed class AdConfig
{
    /// <summary>The placement lists in the order the game hands them over, each with the names its kind accepts.</summary>
    public static readonly IReadOnlyList<Placement> Placements =
    [
        new("MainMenu", "interstitial", Names<MyInterstitialAdsMediation>()),
        new("OnSuccess", "interstitial", Names<MyInterstitialAdsMediation>()),
        new("OnFailure", "interstitial", Names<MyInterstitialAdsMediation>()),
        new("LoadingScene1", "interstitial", Names<MyInterstitialAdsMediation>()),
        new("onReward", "rewarded video", Names<MyRewardedVideoAdsMediation>()),
        new("onNative", "native", Names<MyNativeAdsMediation>()),
    ];

    /// <summary>The identifier attributes, in the game's order (position 6 is never in the document).</summary>
    public static IEnumerable<string> IdAttributes => Reader.IdAttributes.Select(a => a.Attribute);

    public const string StoreAttribute = "storeLink", PictureAttribute = "imgLinks";

    public Dictionary<string, List<string>> Lists { get; } = Placements.ToDictionary(p => p.Attribute, _ => new List<string>(), StringComparer.Ordinal);
    public Dictionary<string, string> Ids { get; } = IdAttributes.ToDictionary(a => a, _ => "", StringComparer.Ordinal);
    public List<Promotion> Promotions { get; } = new();
    /// <summary>What reading the document noticed that the page cannot keep (records after the first, missing attributes).</summary>
    public List<string> ReadNotes { get; } = new();

    /// <summary>The names a list fills with: every value the game compares (EMPTY is never one of them).</summary>
    private static string[] Names<T>() where T : struct, Enum =>
        Enum.GetValues<T>().Where(v => Convert.ToInt32(v) >= 0).OrderBy(v => Convert.ToInt32(v)).Select(v => v.ToString()).ToArray();

    /// <summary>Reads the first "IDs" record of a document as the game splits it (every comma, nothing trimmed).</summary>
    public static AdConfig FromDocument(XElement root)
    {
        var config = new AdConfig();
        var records = root.Elements("IDs").ToList();
        if (records.Count == 0) { config.ReadNotes.Add("The published document has no \"IDs\" record: the game configures nothing from it."); return config; }
        if (records.Count > 1) config.ReadNotes.Add($"The published document has {records.Count} \"IDs\" records; these pages keep the first and publish it alone.");
        var record = records[0];
        foreach (var placement in Placements)
        {
            if (record.Attribute(placement.Attribute)?.Value is { } value) config.Lists[placement.Attribute].AddRange(Reader.Split(value));
            else config.ReadNotes.Add($"\"{placement.Attribute}\" is missing from the published document.");
        }
        foreach (var attribute in IdAttributes)
        {
            if (record.Attribute(attribute)?.Value is { } value) config.Ids[attribute] = value;
            else config.ReadNotes.Add($"\"{attribute}\" is missing from the published document.");
        }
        string? stores = record.Attribute(StoreAttribute)?.Value, pictures = record.Attribute(PictureAttribute)?.Value;
        if (stores is not null && pictures is not null)
        {
            var s = Reader.Split(stores);
            var p = Reader.Split(pictures);
            for (int i = 0; i < Math.Max(s.Length, p.Length); i++)
                config.Promotions.Add(new Promotion(i < p.Length ? p[i] : "", i < s.Length ? s[i] : ""));
        }
        return config;
    }

    public static AdConfig FromDocument(byte[] document)
    {
        var root = Reader.Parse(document, out string why);
        if (root is null)
        {
            var empty = new AdConfig();
            empty.ReadNotes.Add($"The published document is not one the game can read: {why}");
            return empty;
        }
        return FromDocument(root);
    }

    /// <summary>
    /// The document the game fetches, as stored (picture addresses may begin with the server mark). Without promotions
    /// the two promotion attributes are left out: the game then skips the pop-up's lists and still configures the ads.
    /// </summary>
    public byte[] ToDocument()
    {
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
            Indent = true,
            IndentChars = "  ",
            NewLineOnAttributes = true,
            NewLineChars = "\n",
        };
        using var stream = new MemoryStream();
        using (var w = XmlWriter.Create(stream, settings))
        {
            w.WriteStartDocument();
            w.WriteComment(" Marrowdale's ad configuration, published from the configuration server's admin pages. " +
                           "Picture addresses beginning with the server mark are served with the server's public address. ");
            w.WriteStartElement("AdsConfig");
            w.WriteStartElement("IDs");
            if (Promotions.Count > 0)
            {
                w.WriteAttributeString(StoreAttribute, string.Join(',', Promotions.Select(p => p.Store)));
                w.WriteAttributeString(PictureAttribute, string.Join(',', Promotions.Select(p => p.Picture)));
            }
            foreach (var placement in Placements) w.WriteAttributeString(placement.Attribute, string.Join(',', Lists[placement.Attribute]));
            foreach (var attribute in IdAttributes) w.WriteAttributeString(attribute, Ids[attribute]);
            w.WriteEndElement();
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
