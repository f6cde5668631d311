/*
 * Asks a running configuration server for documents and pictures over real HTTP and checks what
 * comes back, then checks the listening warning as plain text. Each HTTP test case starts its own
 * ServerFixture with no admin password, so files planted in one content folder can't affect
 * another case. Requests go through the fixture's client, whose base address is the origin the
 * server got on starting. The warning test starts no server: it only passes address strings
 * through SplitUrls and ExposureWarning.
 */
using System.Diagnostics;
using System.Net;
using Marrowdale.ConfigServer;

namespace Marrowdale.ConfigServer.Tests;

/// <summary>
/// What the server hands out to anyone who asks: addresses from its configured public address whatever the request
/// says, only regular files inside its content folder, HEAD as GET without a body, and a loud word when it listens
/// beyond loopback.
/// </summary>
public sealed class ServingTests
{
    /// <summary>
    /// The first row needs a placeholder because the fixture listens on port 0, so the real port is
    /// known only once the server has started.
    /// </summary>
    public static TheoryData<string, string?, string> HostCases => new()
    {
        // Host header sent, --public-url, the origin the picture addresses must carry ("{listening}": the server's own)
        { "evil.example", null, "{listening}" },
        { "evil.example:8443", "https://config.quillfen.example", "https://config.quillfen.example" },
        { "127.0.0.1", "http://config.quillfen.example:5080", "http://config.quillfen.example:5080" },
    };

    [Theory]
    [MemberData(nameof(HostCases))]
    public async Task Picture_addresses_come_from_the_public_address_never_from_the_Host_header(string host, string? publicUrl, string expected)
    {
        await using var server = await ServerFixture.Start(password: null, publicUrl: publicUrl);
        using var client = server.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, ConfigServerApp.DocumentPath);
        // Only the header changes: the connection still goes to the client's base address, so the
        // request reaches this server under a foreign name.
        request.Headers.Host = host;
        string text = await (await client.SendAsync(request)).Content.ReadAsStringAsync();

        string origin = expected == "{listening}" ? server.Origin : expected;
        // The game's own reader parses the answer and splits the picture list, so the addresses
        // checked are the ones the game would see.
        var root = Game.Remote.Reader.Parse(System.Text.Encoding.UTF8.GetBytes(text), out string why);
        Assert.True(root is not null, why);
        var pictures = Game.Remote.Reader.Split(root.Element("IDs")!.Attribute("imgLinks")!.Value);
        // Assert.All passes on an empty list, so the count must be checked first.
        Assert.Equal(3, pictures.Length);
        Assert.All(pictures, p => Assert.StartsWith(origin + "/Promo/", p));
        Assert.DoesNotContain("evil.example", text);
    }

    /// <summary>
    /// Each text must match a case of the switch in the test below; one without a case would plant
    /// nothing.
    /// </summary>
    public static TheoryData<string> HostileFiles => new() { "link out of the folder", "link to a folder", "FIFO", "link to a device", "folder" };

    /// <summary>Each hostile form, as a picture and as a document: not served (404), never hanging; a plain file beside it still is.</summary>
    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task Only_regular_files_inside_the_content_folder_are_served(string form)
    {
        await using var server = await ServerFixture.Start(password: null);
        // A sibling of the content folder: outside what may be served, yet deleted with the
        // fixture's directory.
        string outside = Path.Combine(server.Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.xml"), "<AdsConfig><IDs MainMenu=\"SECRET\"/></AdsConfig>");
        File.Copy(Path.Combine(server.Content, "Promo", "lantern-moth.png"), Path.Combine(outside, "secret.png"));
        // Only the first form uses the target, which is a readable file of the right kind, so a
        // 404 can't be blamed on a broken link.
        foreach (var (folder, name, target) in new[] { ("AdsXML", "hostile.xml", "secret.xml"), ("Promo", "hostile.png", "secret.png") })
        {
            string path = Path.Combine(server.Content, folder, name);
            switch (form)
            {
                case "link out of the folder": File.CreateSymbolicLink(path, Path.Combine(outside, target)); break;
                case "link to a folder": Directory.CreateSymbolicLink(path, outside); break;
                case "FIFO": Mkfifo(path); break;
                case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "folder": Directory.CreateDirectory(path); break;
            }
        }
        // Proves the document entry was really planted; otherwise the 404 below would only mean a
        // missing file.
        Assert.True(File.Exists(Path.Combine(server.Content, "AdsXML", "hostile.xml")) || Directory.Exists(Path.Combine(server.Content, "AdsXML", "hostile.xml")));

        using var client = server.Client();
        // Opening a FIFO without a writer blocks and /dev/zero never ends, so a server reading
        // either would hang; the timeout turns that into a failure.
        client.Timeout = TimeSpan.FromSeconds(20);
        foreach (var path in new[] { "/AdsXML/hostile.xml", "/Promo/hostile.png" })
        {
            var answer = await client.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
            Assert.DoesNotContain("SECRET", await answer.Content.ReadAsStringAsync());
        }
        // Ordinary files must still be served after the refusals, which rules out a server that
        // answers 404 to everything.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/Promo/lantern-moth.png")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(ConfigServerApp.DocumentPath)).StatusCode);
    }

    [Theory]
    [InlineData(ConfigServerApp.DocumentPath, "application/xml; charset=utf-8")]
    [InlineData("/Promo/skyline-rally.png", "image/png")]
    public async Task HEAD_answers_as_GET_does_without_a_body(string path, string type)
    {
        await using var server = await ServerFixture.Start(password: null);
        using var client = server.Client();
        var get = await client.GetAsync(path);
        byte[] body = await get.Content.ReadAsByteArrayAsync();
        // GET goes first because its body length is what HEAD must announce in Content-Length
        // while sending no bytes.
        var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(type, head.Content.Headers.ContentType?.ToString());
        Assert.Equal(body.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/Promo/none.png"))).StatusCode);
    }

    [Theory]
    [InlineData("http://+:5080", true)]
    [InlineData("http://*:5080", true)]
    [InlineData("http://0.0.0.0:5080", true)]
    [InlineData("http://[::]:5080", true)]
    [InlineData("https://192.168.1.20:443", true)]
    [InlineData("http://config.quillfen.example:5080", true)]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.2:5080", false)]
    [InlineData("http://localhost:5080", false)]
    [InlineData("http://[::1]:5080", false)]
    public void Listening_beyond_loopback_is_said_loudly(string url, bool warned)
    {
        string? warning = ConfigServerApp.ExposureWarning(ConfigServerApp.SplitUrls($"http://127.0.0.1:6000;{url}"));
        if (!warned) { Assert.Null(warning); return; }
        Assert.NotNull(warning);
        Assert.StartsWith("WARNING:", warning);
        Assert.Contains(url, warning);
        Assert.Contains("NOT loopback", warning);
        Assert.DoesNotContain("127.0.0.1:6000", warning);
    }

    /// <summary>
    /// Runs the system's mkfifo command, which must be installed, and waits for it so that the FIFO
    /// exists before any request is sent.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
