using System.Net;
using Marrowdale.ConfigServer.Admin;
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Remote;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marrowdale.ConfigServer;

/// <summary>What the server serves, where it listens and under which address players reach it.</summary>
public sealed class ConfigServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    /// <summary>The admin password, when the admin pages are wanted.</summary>
    public const string PasswordVariable = "MARROWDALE_ADMIN_PASSWORD";
    /// <summary>A file holding the admin password on its first line (the other way to turn the admin pages on).</summary>
    public const string PasswordFileVariable = "MARROWDALE_ADMIN_PASSWORD_FILE";
    public const int MinPasswordLength = 8;

    /// <summary>The folder holding AdsXML/ (configuration documents) and Promo/ (promotion pictures).</summary>
    public string ContentPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Where to listen; loopback only unless asked otherwise.</summary>
    public string Urls { get; init; } = DefaultUrls;
    /// <summary>
    /// The address players reach this server by, put into the picture addresses it serves. Null: the first address
    /// it listens on (a wildcard host read as 127.0.0.1). Never taken from a request, whose Host header anyone sets.
    /// </summary>
    public string? PublicUrl { get; init; }
    /// <summary>Draw the sample promotion pictures into Promo/ when they are missing.</summary>
    public bool DrawMissingPictures { get; init; } = true;
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
    /// <summary>The admin password; null leaves the admin pages off.</summary>
    public string? AdminPassword { get; init; }
    /// <summary>The clock of the sign-in throttle and the sessions (tests set their own).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>The table of limits the game reads (the promotion cap), read with the game's own reader.</summary>
    public string LimitsPath { get; init; } = Game.ContentLimits.DefaultPath;

    /// <summary>
    /// Reads the command line and the environment. The admin password is never an option: a command line is seen by
    /// every user of the machine (ps) and kept in shell histories.
    /// </summary>
    public static ConfigServerOptions Parse(string[] args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? content = null, urls = null, publicUrl = null, passwordFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--content": content = Value(); break;
                case "--urls": urls = Value(); break;
                case "--public-url": publicUrl = Value(); break;
                case "--admin-password-file": passwordFile = Value(); break;
                case var given when given.StartsWith("--admin-password", StringComparison.Ordinal):
                    throw new ArgumentException($"the admin password is never given on the command line: set {PasswordVariable} or use --admin-password-file FILE.");
                // Only the option's name is echoed: what follows an "=" may be something secret typed in the wrong place.
                default: throw new ArgumentException($"unknown option '{args[i].Split('=')[0]}'.");
            }
        }
        urls ??= environment("ASPNETCORE_URLS");
        if (content is not null && !Directory.Exists(content)) throw new ArgumentException($"the content folder '{content}' does not exist.");
        if (publicUrl is not null && !IsHttpOrigin(publicUrl))
            throw new ArgumentException($"--public-url '{publicUrl}' is not an http or https address such as http://config.example:5080.");
        return new ConfigServerOptions
        {
            ContentPath = content is null ? Path.Combine(AppContext.BaseDirectory, "content") : Path.GetFullPath(content),
            Urls = string.IsNullOrWhiteSpace(urls) ? DefaultUrls : urls,
            PublicUrl = publicUrl?.TrimEnd('/'),
            AdminPassword = ReadPassword(passwordFile ?? environment(PasswordFileVariable), environment(PasswordVariable)),
        };
    }

    private static string? ReadPassword(string? file, string? variable)
    {
        string? password = variable;
        if (!string.IsNullOrEmpty(file))
        {
            var read = DataFile.Read(file, 4096);
            if (read.Bytes is null) throw new ArgumentException($"the admin password file '{file}' cannot be read: {read.Problem ?? "it does not exist"}.");
            password = System.Text.Encoding.UTF8.GetString(read.Bytes).Split('\n')[0].TrimEnd('\r');
        }
        if (string.IsNullOrEmpty(password)) return null;
        if (password.Length < MinPasswordLength) throw new ArgumentException($"the admin password must have at least {MinPasswordLength} characters.");
        return password;
    }

    internal static bool IsHttpOrigin(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.PathAndQuery == "/" && string.IsNullOrEmpty(uri.UserInfo);
}

/// <summary>
/// The server: GET (or HEAD) /AdsXML/NAME.xml gives a configuration document from the content folder, its "{server}"
/// marks replaced by the server's public address; GET (or HEAD) /Promo/NAME gives a promotion picture. Only regular
/// files directly in those folders are served, never a link. With an admin password, /admin edits the game's document.
/// </summary>
public static class ConfigServerApp
{
    public const string DocumentPath = "/AdsXML/" + DocumentName;
    public const string DocumentName = "com.quillfen.marrowdale.xml";
    public const string ServerMark = "{server}";
    /// <summary>Largest picture served: the game refuses larger ones anyway.</summary>
    public const int MaxPictureBytes = PromoPictures.MaxBytes;

    private static readonly string[] GetOrHead = [HttpMethods.Get, HttpMethods.Head];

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
        builder.WebHost.UseUrls(SplitUrls(options.Urls));
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Services.AddSingleton(services => new PublicAddress(options.PublicUrl, services.GetRequiredService<IServer>()));
        var app = builder.Build();
        var publicAddress = app.Services.GetRequiredService<PublicAddress>();

        app.MapMethods("/AdsXML/{name}", GetOrHead, (string name) =>
        {
            if (!name.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)) return Results.NotFound();
            if (ServedFile(documents, name, Reader.MaxDocumentBytes) is not { } bytes) return Results.NotFound();
            string text = System.Text.Encoding.UTF8.GetString(bytes);
            return Results.Text(WithServerAddress(text, publicAddress.Origin), "application/xml; charset=utf-8");
        });
        app.MapMethods("/Promo/{name}", GetOrHead, (string name) =>
        {
            string? type = Path.GetExtension(name).ToLowerInvariant() switch
            {
                ".png" => "image/png",
                ".jpg" or ".jpeg" => "image/jpeg",
                _ => null,
            };
            if (type is null || ServedFile(pictures, name, MaxPictureBytes) is not { } bytes) return Results.NotFound();
            return Results.Bytes(bytes, type);
        });
        if (options.AdminPassword is not null)
        {
            Game.ContentLimits limits;
            try { limits = Game.ContentLimits.Load(options.LimitsPath); }
            catch (Game.ContentLimitsException e) { throw new InvalidOperationException($"The admin pages need the limits table {options.LimitsPath}: {e.Message}", e); }
            AdminRoutes.Map(app, new AdminSite(options, limits, documents, pictures, publicAddress));
        }
        extraRoutes?.Invoke(app);
        return app;
    }

    /// <summary>A document's text with every server mark replaced by <paramref name="origin"/>.</summary>
    public static string WithServerAddress(string text, string origin) => text.Replace(ServerMark, origin, StringComparison.Ordinal);

    /// <summary>
    /// The bytes of a file served from <paramref name="folder"/>: a plain name directly in it, a regular file and not a
    /// link (a link could lead anywhere on the machine), at most <paramref name="cap"/> bytes; otherwise null.
    /// </summary>
    public static byte[]? ServedFile(string folder, string name, int cap)
    {
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or "..") return null;
        string path = Path.Combine(folder, name);
        try
        {
            if (new FileInfo(path).LinkTarget is not null) return null;
        }
        catch (IOException) { return null; }
        return DataFile.Read(path, cap).Bytes;
    }

    /// <summary>The addresses a started server listens on (with the real port when port 0 was asked for).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    /// <summary>The origin a started server puts into the documents it serves.</summary>
    public static string PublicOrigin(WebApplication app) => app.Services.GetRequiredService<PublicAddress>().Origin;

    /// <summary>Those of <paramref name="urls"/> that other machines can reach: any host but a loopback one.</summary>
    public static IReadOnlyList<string> Exposed(IEnumerable<string> urls) => urls.Where(u => !IsLoopback(u)).ToArray();

    /// <summary>The line printed at start when the server is reachable from other machines; null on loopback only.</summary>
    public static string? ExposureWarning(IEnumerable<string> urls)
    {
        var exposed = Exposed(urls);
        if (exposed.Count == 0) return null;
        return $"WARNING: listening on {string.Join(", ", exposed)}, which is NOT loopback only: every machine that can reach this one " +
               "can fetch the configuration and the pictures, and reach the admin pages when they are on. " +
               "Use --urls http://127.0.0.1:PORT to keep it on this machine, and --public-url to name the address players use.";
    }

    internal static string[] SplitUrls(string urls) => urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static bool IsLoopback(string url)
    {
        // Kestrel's wildcards ("+", "*") do not parse as a host: they bind every interface.
        string host = url;
        int scheme = host.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) host = host[(scheme + 3)..];
        int slash = host.IndexOf('/');
        if (slash >= 0) host = host[..slash];
        if (host.StartsWith('['))
        {
            int close = host.IndexOf(']');
            host = close > 0 ? host[1..close] : host;
        }
        else if (host.LastIndexOf(':') is var colon and > 0) host = host[..colon];
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>The origin put into served documents: the configured one, else the first address listened on.</summary>
    internal sealed class PublicAddress(string? configured, IServer server)
    {
        public string Origin => configured ?? FromListening(server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? ConfigServerOptions.DefaultUrls);

        private static string FromListening(string address)
        {
            // http://[::]:5080, http://0.0.0.0:5080 or http://+:5080 name no machine: loopback is the one that works here.
            var uri = new UriBuilder(address.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
            if (uri.Host is "0.0.0.0" or "[::]" or "::") uri.Host = "127.0.0.1";
            return uri.Uri.GetLeftPart(UriPartial.Authority);
        }
    }
}
