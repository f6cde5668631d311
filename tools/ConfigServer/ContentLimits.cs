using System.Text.Json;

namespace Marrowdale.ConfigServer;

/// <summary>
/// The limits this server shares with the game, read from the one table of limits (content/limits.json, copied
/// beside the server's build): the number of promotions a configuration may carry.
/// </summary>
public sealed record ContentLimits(int MaxPromotions)
{
    public const string MaxPromotionsKey = "maxPromotions";

    /// <summary>Reads the table; a missing or broken one stops the admin pages from starting rather than guess a cap.</summary>
    public static ContentLimits Read(string path)
    {
        var read = Marrowdale.Engine.Platform.DataFile.Read(path, 64 * 1024);
        if (read.Bytes is null) throw new InvalidOperationException($"The limits table {path} cannot be read: {read.Problem ?? "it does not exist"}.");
        try
        {
            using var doc = JsonDocument.Parse(read.Bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(MaxPromotionsKey, out var max) && max.TryGetInt32(out int n) && n >= 0)
                return new ContentLimits(n);
            throw new InvalidOperationException($"The limits table {path} has no whole number \"{MaxPromotionsKey}\" of 0 or more.");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The limits table {path} is not JSON: {e.Message}");
        }
    }
}
