using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Marrowdale.ConfigServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Marrowdale.ConfigServer.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The real configuration server on a free loopback port, with a content folder of its own (the sample document and
/// pictures) and, unless asked otherwise, the admin pages on with <see cref="Password"/>.
/// </summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string Password = "admin-test-password";
    public string Dir { get; } = Directory.CreateTempSubdirectory("marrowdale-configserver-").FullName;
    public string Content => Path.Combine(Dir, "content");
    public string DocumentFile => Path.Combine(Content, "AdsXML", ConfigServerApp.DocumentName);
    public ManualClock Clock { get; } = new();
    public WebApplication App { get; private set; } = null!;
    public string Origin { get; private set; } = "";

    public static async Task<ServerFixture> Start(string? password = Password, string? publicUrl = null, string? limitsPath = null)
    {
        var f = new ServerFixture();
        Directory.CreateDirectory(Path.Combine(f.Content, "AdsXML"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "AdsXML", ConfigServerApp.DocumentName), f.DocumentFile);
        f.App = ConfigServerApp.Build(new ConfigServerOptions
        {
            ContentPath = f.Content, Urls = "http://127.0.0.1:0", LogLevel = LogLevel.Warning, AdminPassword = password, PublicUrl = publicUrl, Clock = f.Clock,
            LimitsPath = limitsPath ?? Game.ContentLimits.DefaultPath,
        });
        await f.App.StartAsync();
        f.Origin = ConfigServerApp.Addresses(f.App).First().TrimEnd('/');
        return f;
    }

    /// <summary>A browser-like client of its own: its own cookies, redirects not followed (the tests look at them).</summary>
    public HttpClient Client(CookieContainer? cookies = null) =>
        new(new HttpClientHandler { CookieContainer = cookies ?? new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = new Uri(Origin) };

    /// <summary>
    /// Runs the real game headless against this server with a fresh data folder and gives its report. Each request
    /// is answered by the next frame, so a few frames take the document and its pictures in.
    /// </summary>
    public JsonDocument RunGame(int frames = 30)
    {
        string dir = Directory.CreateTempSubdirectory("marrowdale-game-").FullName;
        try
        {
            string report = Path.Combine(dir, "report.json");
            var run = EndToEnd.Tests.GameProcess.Run(
                ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--config-url", Origin + ConfigServerApp.DocumentPath,
                 "--data-dir", Path.Combine(dir, "data"), "--report", report],
                new Dictionary<string, string?>());
            Assert.True(run.ExitCode == 0, run.ToString());
            return JsonDocument.Parse(File.ReadAllBytes(report));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The admin pages as a browser without script uses them: sign in, then post the editor's form.</summary>
public sealed class AdminClient : IDisposable
{
    public CookieContainer Cookies { get; } = new();
    public HttpClient Http { get; private set; } = null!;
    public string Token { get; private set; } = "";

    public static async Task<AdminClient> SignedIn(ServerFixture server)
    {
        var c = new AdminClient();
        c.Http = server.Client(c.Cookies);
        var answer = await c.SignIn(ServerFixture.Password);
        Assert.Equal(HttpStatusCode.Found, answer.StatusCode);
        Assert.Equal("/admin", answer.Headers.Location?.OriginalString);
        c.Token = TokenOf(await (await c.Http.GetAsync("/admin")).Content.ReadAsStringAsync());
        return c;
    }

    public static AdminClient SignedOut(ServerFixture server)
    {
        var c = new AdminClient();
        c.Http = server.Client(c.Cookies);
        return c;
    }

    /// <summary>Opens the sign-in page (which hands out the form's token) and posts the password with it.</summary>
    public async Task<HttpResponseMessage> SignIn(string password)
    {
        string page = await Http.GetStringAsync("/admin/signin");
        return await Http.PostAsync("/admin/signin", new FormUrlEncodedContent([new("csrf", TokenOf(page)), new("password", password)]));
    }

    /// <summary>Posts the editor's form holding <paramref name="config"/> with the button <paramref name="action"/>.</summary>
    public Task<HttpResponseMessage> Post(Admin.AdConfig config, string action, string? token = null, IEnumerable<KeyValuePair<string, string>>? extra = null) =>
        Http.PostAsync("/admin", new FormUrlEncodedContent(Form(config, action, token ?? Token).Concat(extra ?? [])));

    public static List<KeyValuePair<string, string>> Form(Admin.AdConfig config, string action, string? token)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (token is not null) form.Add(new("csrf", token));
        foreach (var (list, names) in config.Lists) form.AddRange(names.Select(n => new KeyValuePair<string, string>("list." + list, n)));
        foreach (var (id, value) in config.Ids) form.Add(new("id." + id, value));
        foreach (var p in config.Promotions) { form.Add(new("promo.picture", p.Picture)); form.Add(new("promo.store", p.Store)); }
        form.Add(new("action", action));
        return form;
    }

    public static string TokenOf(string page) =>
        Regex.Match(page, "name=\"csrf\" value=\"([0-9A-F]+)\"") is { Success: true } m ? m.Groups[1].Value : throw new Xunit.Sdk.XunitException("no token in the page:\n" + page);

    public void Dispose() => Http.Dispose();
}
