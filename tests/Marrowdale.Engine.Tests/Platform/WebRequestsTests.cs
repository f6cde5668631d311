/*
 * Exercises WebRequests over real loopback sockets, with the test method itself playing the main
 * thread. A test starts a listener, points a GET at it, waits until the background side has put
 * something into a MainThreadQueue, and then drains that queue. Results are read after the drain,
 * because the queued work is what marks the request as done. Addresses refused up front need
 * neither a server nor any waiting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Engine.Tests.Platform;

/// <summary>
/// Web requests against a one-answer HTTP server on a free loopback port: a request finishes only when the main
/// thread drains its queue, never while game code might be looking at it from the background.
/// </summary>
public sealed class WebRequestsTests
{
    [Fact]
    public async Task A_request_answered_in_the_background_is_finished_only_when_the_main_thread_drains_its_queue()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The server task runs as far as its accept call and pauses there, so it is already
        // waiting when Get connects.
        var serve = AnswerOnce(listener, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello");
        var queue = new MainThreadQueue();
        using var web = new WebRequests(queue);

        var request = web.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/doc.xml", 1024);
        // Completes once the answer is written, and rethrows here if the server side failed. The
        // client may still be reading at that point, hence the polling: up to 2000 waits of 5 ms,
        // roughly ten seconds.
        await serve;
        for (int i = 0; i < 2000 && queue.IsEmpty; i++) await Task.Delay(5); // until the background hands the answer over
        Assert.False(queue.IsEmpty, "the answer was never handed to the main thread");
        Assert.False(request.IsDone);

        queue.Drain(new GameLog(echoToConsole: false));
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hello", request.Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/doc.xml")]
    [InlineData("not an address")]
    [InlineData("")]
    public void An_address_that_is_not_http_or_https_fails_without_a_request_and_still_on_the_main_thread(string url)
    {
        var queue = new MainThreadQueue();
        using var web = new WebRequests(queue);
        // Get reports a bad address through the request, not by throwing. The failure is already
        // queued when Get returns, so one drain without polling delivers it.
        var request = web.Get(url, 1024);
        Assert.False(request.IsDone);
        queue.Drain(new GameLog(echoToConsole: false));
        Assert.True(request.IsDone);
        Assert.Contains("is not an http or https address", request.Error);
        Assert.Null(request.Bytes);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/doc.xml")]
    [InlineData("data:text/plain,hello")]
    [InlineData("javascript:alert(1)")]
    public async Task A_redirect_to_an_address_that_is_not_http_or_https_ends_the_request_as_failed(string target)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = AnswerOnce(listener, $"HTTP/1.1 302 Found\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        var queue = new MainThreadQueue();
        using var web = new WebRequests(queue);

        var request = web.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/doc.xml", 1024);
        await serve;
        for (int i = 0; i < 2000 && queue.IsEmpty; i++) await Task.Delay(5); // until the background hands the answer over
        queue.Drain(new GameLog(echoToConsole: false));

        Assert.True(request.IsDone, "the request never finished");
        // This fragment tells a refused redirect from an address refused at the start, whose
        // message lacks it.
        Assert.Contains("redirected to", request.Error);
        Assert.Contains("not an http or https address", request.Error);
        Assert.Null(request.Bytes);
    }

    private static async Task AnswerOnce(TcpListener listener, string answer)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new byte[4096];
        var head = new StringBuilder();
        // The blank line that ends the request head may arrive split over two reads, so the whole
        // accumulated text is searched, not just the latest chunk. A read of 0 means the client
        // closed its side, and without the break the loop would spin forever.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
        await stream.FlushAsync();
    }
}
