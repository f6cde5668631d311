using System.Collections.Concurrent;
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Remote;

namespace Marrowdale.ConfigServer.Admin;

/// <summary>
/// Checks a promotion picture as the game will: the same download cap, the same decoder and the same size limits
/// (the game's own <see cref="PromoPictures"/>). A picture on this server is read from Promo/; any other is fetched
/// like the game fetches it. The verdicts and the accepted pictures (re-encoded as the game caches them, for the
/// page's preview) are kept for a few minutes.
/// </summary>
public sealed class PictureChecker(string pictures, Func<string> publicOrigin, TimeProvider clock, HttpMessageHandler? handler = null) : IDisposable
{
    public static readonly TimeSpan Remembered = TimeSpan.FromMinutes(2);
    private const int MaxRemembered = 64;

    private sealed record Entry(PictureVerdict Verdict, byte[]? Preview, DateTimeOffset At);

    private readonly ConcurrentDictionary<string, Entry> _seen = new(StringComparer.Ordinal);
    private readonly HttpClient _client = new(handler ?? new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 }, disposeHandler: true)
    {
        Timeout = TimeSpan.FromSeconds(8),
    };

    public PictureVerdict Check(string address) => Look(address).Verdict;

    /// <summary>The accepted picture as PNG, as the game would cache it; null when refused or not checked lately.</summary>
    public byte[]? Preview(string address) => _seen.TryGetValue(address, out var e) && Fresh(e) ? e.Preview : null;

    private bool Fresh(Entry e) => clock.GetUtcNow() - e.At < Remembered;

    private Entry Look(string address)
    {
        if (_seen.TryGetValue(address, out var known) && Fresh(known)) return known;
        var (bytes, problem) = Fetch(address);
        Entry entry;
        if (bytes is null) entry = new(new(false, problem ?? "The picture cannot be had."), null, clock.GetUtcNow());
        else
        {
            var picture = PromoPictures.Decode(AdConfigRules.FileName(address), bytes, out string why);
            entry = picture is null
                ? new(new(false, $"The game would refuse this picture: {why}."), null, clock.GetUtcNow())
                : new(new(true, $"{picture.Width} x {picture.Height} pixels, {bytes.Length / 1024.0:0.#} KiB: the game accepts it."), PromoPictures.EncodePng(picture), clock.GetUtcNow());
        }
        if (_seen.Count >= MaxRemembered) _seen.Clear();
        _seen[address] = entry;
        return entry;
    }

    private (byte[]? Bytes, string? Problem) Fetch(string address)
    {
        string origin = publicOrigin();
        string? local = address.StartsWith(ConfigServerApp.ServerMark + "/Promo/", StringComparison.Ordinal) ? address[(ConfigServerApp.ServerMark.Length + "/Promo/".Length)..]
            : address.StartsWith(origin + "/Promo/", StringComparison.Ordinal) ? address[(origin.Length + "/Promo/".Length)..]
            : null;
        if (local is not null)
        {
            // The server answers /Promo/NAME whatever query follows it.
            int query = local.IndexOfAny(['?', '#']);
            string name = Uri.UnescapeDataString(query >= 0 ? local[..query] : local);
            if (name != Path.GetFileName(name) || name.Length == 0) return (null, "This server serves no such picture (Promo/ holds plain file names).");
            string path = Path.Combine(pictures, name);
            if (new FileInfo(path).LinkTarget is not null) return (null, $"Promo/{name} is a link, which this server does not serve.");
            var read = DataFile.Read(path, PromoPictures.MaxBytes);
            return read.IsMissing ? (null, $"There is no Promo/{name} on this server.")
                : read.Bytes is null ? (null, $"The game would refuse this picture: Promo/{name}: {read.Problem}.")
                : (read.Bytes, null);
        }
        if (address.Contains(ConfigServerApp.ServerMark, StringComparison.Ordinal)) return (null, "Not a picture address of this server.");
        try
        {
            using var response = _client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) return (null, $"The game could not download it: the server answered {(int)response.StatusCode} {response.ReasonPhrase}.");
            using var body = response.Content.ReadAsStream();
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            for (int n; (n = body.Read(chunk, 0, chunk.Length)) > 0;)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > PromoPictures.MaxBytes) return (null, $"The game would refuse this picture: it is larger than {PromoPictures.MaxBytes} bytes.");
            }
            return (buffer.ToArray(), null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return (null, $"The game could not download it: {e.Message}");
        }
    }

    public void Dispose() => _client.Dispose();
}
