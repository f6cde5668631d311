using System.Text.Json;
using Marrowdale.Engine.Content;
using Marrowdale.Engine.Hosting;

namespace Marrowdale.Game;

/// <summary>A limits file that cannot be used: the message names the file, the field and the reason.</summary>
public sealed class ContentLimitsException(string message) : Exception(message);

/// <summary>
/// The one table of limits (content/limits.json) that the game, its tools and its content share: how much a level
/// file may make the game build, and how many promotions a configuration document may carry. Each limit is defined
/// there and nowhere else; readers take it from here.
/// </summary>
public sealed record ContentLimits
{
    public const string FileName = "limits.json";
    private const int MaxFileBytes = 16 * 1024;

    /// <summary>The most promotions (store link and picture) a configuration document may carry; the rest are not stored.</summary>
    public required int MaxPromotions { get; init; }
    /// <summary>Track pieces in one level.</summary>
    public required int MaxPieces { get; init; }
    /// <summary>Metres of track in one level, all pieces together.</summary>
    public required float MaxTrackLength { get; init; }
    /// <summary>Centre-line samples of one level's track: each becomes deck, kerb and collider geometry.</summary>
    public required int MaxSamples { get; init; }
    /// <summary>Things placed along one level's track, every repeat of an item counted.</summary>
    public required int MaxItems { get; init; }
    /// <summary>Trees and rocks round one level's track.</summary>
    public required int MaxProps { get; init; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    private static readonly Lazy<ContentLimits> ShippedTable = new(() => Load(DefaultPath));

    /// <summary>The shipped table; throws <see cref="ContentLimitsException"/> when it cannot be used.</summary>
    public static ContentLimits Shipped => ShippedTable.Value;

    /// <summary>
    /// Nothing allowed: what the game works with when its table cannot be read, so that no level and no promotion
    /// goes unchecked (the reason is logged).
    /// </summary>
    public static readonly ContentLimits None = new() { MaxPromotions = 0, MaxPieces = 0, MaxTrackLength = 0, MaxSamples = 0, MaxItems = 0, MaxProps = 0 };

    /// <summary>The runtime's table: the shipped one, or <see cref="None"/> with the reason logged once.</summary>
    public static ContentLimits Of(GameRuntime runtime) => runtime.GetService(static r =>
    {
        try { return Shipped; }
        catch (ContentLimitsException e)
        {
            r.Log.Error($"Content limits: {e.Message} Without them no level is loaded and no promotion is stored.");
            return None;
        }
    });

    public static ContentLimits Load(string path) =>
        Parse(JsonFields.ReadCapped(path, MaxFileBytes, m => new ContentLimitsException(m)), Path.GetFileName(path));

    public static ContentLimits Parse(string json, string source)
    {
        var r = new JsonFields(source, m => new ContentLimitsException(m));
        using var doc = r.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw r.Fail("", "the file must hold one JSON object");
        var level = r.Object(root, "level");
        const string at = "level.";
        return new ContentLimits
        {
            MaxPromotions = (int)r.Number(root, "maxPromotions", 0, 1000, whole: true),
            MaxPieces = (int)r.Number(level, "maxPieces", 1, 100_000, at, whole: true),
            MaxTrackLength = r.Number(level, "maxTrackLength", 100, 1_000_000, at),
            MaxSamples = (int)r.Number(level, "maxSamples", 10, 1_000_000, at, whole: true),
            MaxItems = (int)r.Number(level, "maxItems", 0, 1_000_000, at, whole: true),
            MaxProps = (int)r.Number(level, "maxProps", 0, 1_000_000, at, whole: true),
        };
    }
}
