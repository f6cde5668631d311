using System.Net;
using System.Text;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Time;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// HTTP GET for the game: every request has a time-out and a cap on the body's size, runs in the background, and
/// is finished on the main thread (through <see cref="MainThreadQueue"/>), so game code never sees a half-done
/// request. A request is waited for by yielding <c>Wait.For(request)</c> in a timed sequence.
///
/// Headless, the network must not make a run depend on the machine's speed: the host calls
/// <see cref="WaitForRequestsUnderWay"/> before each frame, so every request finishes in the frame after the one
/// that made it, however long it took in real time (at most its own time-out).
/// </summary>
public sealed class WebRequests : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int MaxRedirects = 3;
    /// <summary>What a wait allows beyond a request's time-out, for the posting of its result.</summary>
    private static readonly TimeSpan WaitSlack = TimeSpan.FromSeconds(5);
    private readonly MainThreadQueue _mainThread;
    private readonly HttpClient _client;
    private readonly List<(Task Run, TimeSpan Timeout)> _underWay = new();

    public WebRequests(MainThreadQueue mainThread, HttpMessageHandler? handler = null)
    {
        _mainThread = mainThread;
        _client = NewClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false });
    }

    private static HttpClient NewClient(HttpMessageHandler handler)
    {
        // The time-out is ours, per request; the client's own would report a time-out as a cancellation.
        var client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Marrowdale/1.0");
        return client;
    }

    /// <summary>
    /// Makes and drops a client like the game's on the thread pool, so that the HTTP stack's first use (its types and
    /// their set-up) is paid there rather than on the main thread in the frame that starts the first request.
    /// </summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        using var client = NewClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri("http://127.0.0.1/"));
        _ = Uri.TryCreate("http://127.0.0.1/", UriKind.Absolute, out _);
    });

    /// <summary>How long a request may take from start to its last byte before it counts as failed.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>The runtime's shared instance.</summary>
    public static WebRequests Of(GameRuntime runtime) => runtime.GetService(rt => new WebRequests(rt.MainThread));

    /// <summary>Starts a GET of <paramref name="url"/>; a body above <paramref name="maxBytes"/> makes the request fail.</summary>
    public WebRequest Get(string url, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        var request = new WebRequest(url ?? "");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Still finished on the main thread, one frame later, like every other request.
            _mainThread.Post(() => request.Finish(0, null, $"'{url}' is not an http or https address"));
            return request;
        }
        // On the thread pool from its first step: the HTTP stack's first use costs a frame's worth of start-up work
        // (connection pool, sockets, headers), which the main thread need not wait for.
        var timeout = Timeout;
        var run = Task.Run(() => Run(request, uri, maxBytes, timeout));
        lock (_underWay)
        {
            _underWay.RemoveAll(static r => r.Run.IsCompleted);
            _underWay.Add((run, timeout));
        }
        return request;
    }

    /// <summary>
    /// Blocks until every request started so far has its result posted to the main thread (each ends by its own
    /// time-out at the latest). The headless host calls it before a frame, so that the frame's drain finishes them.
    /// </summary>
    public void WaitForRequestsUnderWay()
    {
        (Task Run, TimeSpan Timeout)[] pending;
        lock (_underWay)
        {
            if (_underWay.Count == 0) return;
            pending = _underWay.ToArray();
            _underWay.Clear();
        }
        foreach (var (run, timeout) in pending)
        {
            if (run.IsCompleted) continue;
            try { run.Wait(timeout + WaitSlack); }
            catch (AggregateException) { } // a fault is the request's own; its sequence sees it as never done
        }
    }

    private async Task Run(WebRequest request, Uri uri, int maxBytes, TimeSpan timeout)
    {
        int status = 0;
        byte[]? body = null;
        string? error = null;
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            // Redirects are followed here, not by the handler, so that each target is checked as the first address was:
            // only http and https, and only so many hops.
            var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            for (int hops = 0; (int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location; hops++)
            {
                response.Dispose();
                var target = new Uri(uri, location);
                if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
                    throw new HttpRequestException($"redirected to '{location}', which is not an http or https address");
                if (hops == MaxRedirects) throw new HttpRequestException($"more than {MaxRedirects} redirects (the last to '{location}')");
                uri = target;
                response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            }
            using var _ = response;
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                error = $"HTTP/1.1 {status} {response.ReasonPhrase}";
            else if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                error = $"the response of {declared} bytes is larger than the {maxBytes} bytes allowed";
            else
                (body, error) = await ReadCapped(response.Content, maxBytes, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            error = $"no complete answer within {timeout.TotalSeconds:0.###} s";
        }
        catch (HttpRequestException e)
        {
            error = e.HttpRequestError == HttpRequestError.ConnectionError ? $"Cannot connect to destination host ({e.Message})" : e.Message;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request ends with a result: a request that never finishes would leave its
            // waiter (and the fallbacks it installs on failure) waiting for ever.
            error = e.Message;
        }
        _mainThread.Post(() => request.Finish(status, error is null ? body : null, error));
    }

    private static async Task<(byte[]?, string?)> ReadCapped(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) return (null, $"the response is larger than the {maxBytes} bytes allowed");
            buffer.Write(chunk, 0, read);
        }
        return (buffer.ToArray(), null);
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>One GET: running until <see cref="IsDone"/>, then either <see cref="Error"/> or <see cref="Bytes"/>.</summary>
public sealed class WebRequest : IAsyncWait
{
    internal WebRequest(string url) => Url = url;

    public string Url { get; }
    /// <summary>Set on the main thread when the request has finished, well or not.</summary>
    public bool IsDone { get; private set; }
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>Why the request failed (network error, time-out, HTTP error status, body too large); null when it succeeded.</summary>
    public string? Error { get; private set; }
    /// <summary>The body of a successful request.</summary>
    public byte[]? Bytes { get; private set; }
    public string Text => Bytes is null ? "" : Encoding.UTF8.GetString(Bytes);

    internal void Finish(int status, byte[]? body, string? error)
    {
        StatusCode = status;
        Bytes = body;
        Error = error;
        IsDone = true;
    }
}
