using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Marrowdale.ConfigServer;

/// <summary>What the server serves and where it listens.</summary>
public sealed class ConfigServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>The folder holding AdsXML/ (configuration documents) and Promo/ (promotion pictures).</summary>
    public string ContentPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Where to listen; loopback only unless asked otherwise.</summary>
    public string Urls { get; init; } = DefaultUrls;
    /// <summary>Draw the sample promotion pictures into Promo/ when they are missing.</summary>
    public bool DrawMissingPictures { get; init; } = true;
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    public static ConfigServerOptions Parse(string[] args)
    {
        string? content = null, urls = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--content": content = Value(); break;
                case "--urls": urls = Value(); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'.");
            }
        }
        urls ??= Environment.GetEnvironmentVariable("ASPNETCORE_URLS");
        if (content is not null && !Directory.Exists(content)) throw new ArgumentException($"the content folder '{content}' does not exist.");
        return new ConfigServerOptions
        {
            ContentPath = content is null ? Path.Combine(AppContext.BaseDirectory, "content") : Path.GetFullPath(content),
            Urls = string.IsNullOrWhiteSpace(urls) ? DefaultUrls : urls,
        };
    }
}

/// <summary>
/// The server: GET /AdsXML/NAME.xml gives a configuration document from the content folder (its "{server}" marks
/// replaced by the address the request came to, so that picture links follow --urls), GET /Promo/NAME gives a
/// promotion picture. Nothing else is served.
/// </summary>
public static class ConfigServerApp
{
    public const string DocumentPath = "/AdsXML/com.quillfen.marrowdale.xml";
    public const string ServerMark = "{server}";

    /// <param name="extraRoutes">More routes on the same server (the game's tests add slow and failing ones).</param>
    public static WebApplication Build(ConfigServerOptions options, Action<WebApplication>? extraRoutes = null)
    {
        string content = Path.GetFullPath(options.ContentPath);
        string documents = Path.Combine(content, "AdsXML");
        string pictures = Path.Combine(content, "Promo");
        Directory.CreateDirectory(documents);
        Directory.CreateDirectory(pictures);
        if (options.DrawMissingPictures) PromoArt.DrawMissing(pictures);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = content, Args = [] });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.Logging.SetMinimumLevel(options.LogLevel);
        var app = builder.Build();

        app.MapGet("/AdsXML/{name}", async (string name, HttpContext http) =>
        {
            // Only a plain .xml file name directly in AdsXML/.
            if (name != Path.GetFileName(name) || !name.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)) return Results.NotFound();
            string path = Path.Combine(documents, name);
            if (!File.Exists(path)) return Results.NotFound();
            string text = await File.ReadAllTextAsync(path, http.RequestAborted);
            string origin = $"{http.Request.Scheme}://{http.Request.Host}";
            return Results.Text(text.Replace(ServerMark, origin, StringComparison.Ordinal), "application/xml; charset=utf-8");
        });
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(pictures), RequestPath = "/Promo", ServeUnknownFileTypes = false });
        extraRoutes?.Invoke(app);
        return app;
    }

    /// <summary>The addresses a started server listens on (with the real port when port 0 was asked for).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
}
