using System.Collections;
using System.Xml;
using System.Xml.Linq;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Progress;

namespace Marrowdale.Game.Remote;

/// <summary>
/// Fetches the ad configuration document once, when its first frame runs, and hands it out: the promotion lists
/// to the pop-up, the placement lists and the network identifiers to the mediator. A failed request makes the
/// mediator fall back to its default lists and cached identifiers; no reachable network configures nothing.
/// </summary>
public sealed class Reader : Component
{
    /// <summary>Largest configuration document accepted; a larger answer counts as a failed request.</summary>
    public const int MaxDocumentBytes = 256 * 1024;
    public const int IdCount = 15;

    /// <summary>The identifier attributes of a record and the position each fills (6 is never supplied).</summary>
    public static readonly IReadOnlyList<(int Position, string Attribute)> IdAttributes =
    [
        (0, "AdmobInterstitialAdUnitID"), (1, "AdmobRewardedVideoAdUnitID"), (2, "AdmobBannerAdUnitID"), (3, "AdmobNativeAdUnitID"),
        (4, "ApplovinID"), (5, "CorvaneadsAppID"),
        (7, "FacebookInterstitialUnitId"), (8, "FacebookRewardedUnitId"), (9, "FacebookNativeId"), (10, "FacebookBannerId"),
        (11, "ChartboostAppID"), (12, "ChartboostAppSignature"), (13, "VungleID"), (14, "VunglePlacementId"),
    ];

    /// <summary>The configuration document's address, set when the first frame runs.</summary>
    public string url = "";
    /// <summary>The identifiers handed to the mediator; reused by every record of a document.</summary>
    public string[] Adids = [];
    /// <summary>The root element of the document parsed last.</summary>
    public XElement? xmlObj;

    /// <summary>Where the ad configuration goes; the live mediator when not set.</summary>
    public IAdConfigurationTarget? Mediator;
    /// <summary>Where the promotion lists go; the live pop-up when not set.</summary>
    public Promo_Image? PopUp;

    private Sequence? _request;

    /// <summary>Whether the request has gone out and its answer is not handled yet.</summary>
    internal bool IsWaiting => _request?.IsRunning == true;

    private IAdConfigurationTarget? Target => Mediator ?? AdsSequence.Of(Runtime);
    private Promo_Image? Promotions => PopUp ?? Promo_Image.ins;

    private bool _fetchNothing;

    /// <summary>
    /// A scene that hands over a configuration of its own (the ads lab) asks this before the reader's first frame: no
    /// request goes out, so neither an answer nor a failure replaces what it handed over.
    /// </summary>
    public void FetchNothing() => _fetchNothing = true;

    protected override void FirstFrame()
    {
        if (Object.IsRemovalPending || _fetchNothing) return; // a duplicate on its way out, or nothing wanted
        seturl();
        Adids = new string[IdCount];
        Array.Fill(Adids, "");
    }

    public void seturl()
    {
        url = RemoteSettings.ConfigUrlFor(Runtime);
        if (NetworkReachability.Of(Runtime).CanReach(url))
        {
            SendRequest();
            SetInternetAvailable(true);
        }
        else
        {
            Log("Internet Not Available...");
            SetInternetAvailable(false);
        }
    }

    public void SendRequest()
    {
        var www = WebRequests.Of(Runtime).Get(url, MaxDocumentBytes);
        _request = StartSequence(WaitForRequest(www));
    }

    public IEnumerator WaitForRequest(WebRequest www)
    {
        yield return Wait.For(www);
        if (www.Error is not null)
        {
            Log("Error");
            Runtime.Log.Warn($"The ad configuration could not be fetched from {url}: {www.Error}. The default ad lists and the cached identifiers are used.");
            if (Target is { } mediator)
            {
                mediator.InspectorInterstitialAdsInit_Withoutnet();
                mediator.InspectorRewardAdsInit_Withoutnet();
                mediator.InspectorNativeAdsInit_Withoutnet();
                mediator.AdsIdsInit_withoutNet();
            }
            yield break;
        }
        var root = Parse(www.Bytes ?? [], out string why);
        if (root is null)
        {
            Runtime.Log.Error($"The ad configuration from {url} is not a usable XML document: {why}");
            yield break;
        }
        xmlObj = root;
        getIDs();
    }

    /// <summary>
    /// Parses a configuration document. It comes from a server, so a document type declaration is refused outright
    /// (no entities, nothing fetched from elsewhere) and the document may not be larger than the download cap.
    /// </summary>
    public static XElement? Parse(byte[] body, out string why)
    {
        why = "";
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxDocumentBytes,
            MaxCharactersFromEntities = 1024,
            IgnoreComments = true,
        };
        try
        {
            using var stream = new MemoryStream(body, writable: false);
            using var reader = XmlReader.Create(stream, settings);
            return XDocument.Load(reader).Root ?? throw new XmlException("the document has no root element");
        }
        catch (XmlException e)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Hands every "IDs" record under the root to the pop-up and the mediator, in document order.</summary>
    public void getIDs()
    {
        if (xmlObj is null) return;
        foreach (var record in xmlObj.Elements("IDs"))
        {
            try
            {
                var storeIds = Split(Required(record, "storeLink"));
                var imgLinks = Split(Required(record, "imgLinks"));
                (Promotions ?? throw new InvalidOperationException("no pop-up")).PromoLinks(storeIds, imgLinks);
            }
            catch (Exception)
            {
                // A record without promotions (or a pop-up that refuses them) still configures the ads.
            }

            try
            {
                var mediator = Target ?? throw new InvalidOperationException("no mediator");
                mediator.InspectorInterstitialAdsInit(Split(Required(record, "MainMenu")), 0);
                mediator.InspectorInterstitialAdsInit(Split(Required(record, "OnSuccess")), 1);
                mediator.InspectorInterstitialAdsInit(Split(Required(record, "OnFailure")), 2);
                mediator.InspectorInterstitialAdsInit(Split(Required(record, "LoadingScene1")), 4);
                mediator.InspectorRewardAdsInit(Split(Required(record, "onReward")), 3);
                mediator.InspectorNativeAdsInit(Split(Required(record, "onNative")), 3);
                foreach (var (position, attribute) in IdAttributes) Adids[position] = Required(record, attribute);
                mediator.AdsIdsInit(Adids);
            }
            catch (Exception)
            {
                // What was handed over before the missing attribute stays; the next record goes on.
            }
        }
    }

    /// <summary>Splits at every single comma: no trimming, empty pieces kept ("" gives one empty name).</summary>
    public static string[] Split(string value) => value.Split(',');

    private static string Required(XElement record, string attribute) =>
        record.Attribute(attribute)?.Value ?? throw new MissingConfigurationAttribute(attribute);

    private void SetInternetAvailable(bool available)
    {
        if (Target is { } mediator) mediator.Internet_Available = available;
    }

    private sealed class MissingConfigurationAttribute(string name) : Exception($"the attribute '{name}' is missing");
}
