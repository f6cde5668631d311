using System.Collections.Concurrent;
using System.Text;
using Marrowdale.ConfigServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Marrowdale.Game.Tests.Remote;

/// <summary>
/// The real configuration server on a free loopback port, with a content folder of test documents and a few
/// routes of its own: any HTTP status, an answer that never comes, the game's document after a delay, a body of any size, one picture under any
/// name, a second picture under any name, and a "secret" that a document's entity might try to pull in.
/// </summary>
public sealed class TestConfigServer : IAsyncLifetime
{
    public static readonly byte[] NotAPicture = Encoding.UTF8.GetBytes("<html><body>Sorry, this is a web page.</body></html>");

    private readonly string _content = Directory.CreateTempSubdirectory("marrowdale-server-").FullName;
    private WebApplication? _app;

    public ConcurrentDictionary<string, int> Hits { get; } = new(StringComparer.Ordinal);
    public string Origin { get; private set; } = "";
    /// <summary>The picture /pic/ serves (64 x 32) and the other one /other/ serves (32 x 16).</summary>
    public static readonly byte[] PicturePng = Png(64, 32, new SKColor(20, 160, 90));
    public static readonly byte[] OtherPng = Png(32, 16, new SKColor(220, 40, 40));

    public string Url(string path) => Origin + path;

    /// <summary>Puts a configuration document at /AdsXML/<paramref name="name"/>.</summary>
    public string Document(string name, string text)
    {
        File.WriteAllText(Path.Combine(_content, "AdsXML", name), text);
        return Url("/AdsXML/" + name);
    }

    public int HitsOn(string path) => Hits.TryGetValue(path, out int n) ? n : 0;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_content, "AdsXML"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "AdsXML", "com.quillfen.marrowdale.xml"),
            Path.Combine(_content, "AdsXML", "com.quillfen.marrowdale.xml"));
        Directory.CreateDirectory(Path.Combine(_content, "Promo"));
        File.WriteAllBytes(Path.Combine(_content, "Promo", "not-a-picture.png"), NotAPicture);
        File.WriteAllBytes(Path.Combine(_content, "Promo", "wide.png"), Png(Marrowdale.Game.Remote.PromoPictures.MaxSide + 1, 2, SKColors.White));
        File.WriteAllBytes(Path.Combine(_content, "Promo", "huge-header.png"), HugeHeaderPng(60_000, 60_000));

        _app = ConfigServerApp.Build(new ConfigServerOptions { ContentPath = _content, Urls = "http://127.0.0.1:0", LogLevel = LogLevel.Warning }, app =>
        {
            app.Use(async (http, next) =>
            {
                Hits.AddOrUpdate(http.Request.Path.Value ?? "", 1, (_, n) => n + 1);
                await next(http);
            });
            app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
            app.MapGet("/slow", async (HttpContext http) =>
            {
                try { await Task.Delay(TimeSpan.FromMinutes(2), http.RequestAborted); }
                catch (OperationCanceledException) { }
                return Results.Text("<AdsConfig/>", "application/xml");
            });
            app.MapGet("/late/{ms:int}", async (int ms, HttpContext http) =>
            {
                await Task.Delay(ms, http.RequestAborted);
                return Results.File(Path.Combine(_content, "AdsXML", "com.quillfen.marrowdale.xml"), "application/xml");
            });
            app.MapGet("/big/{kib:int}", (int kib) => Results.Bytes(new byte[kib * 1024], "application/xml"));
            app.MapGet("/stream/{kib:int}", async (int kib, HttpContext http) =>
            {
                // no declared length: the cap has to hold while the body is read
                http.Response.ContentType = "application/xml";
                var chunk = Encoding.ASCII.GetBytes(new string(' ', 1024));
                for (int i = 0; i < kib; i++) await http.Response.Body.WriteAsync(chunk, http.RequestAborted);
            });
            app.MapGet("/pic/{**rest}", () => Results.Bytes(PicturePng, "image/png"));
            app.MapGet("/other/{**rest}", () => Results.Bytes(OtherPng, "image/png"));
            app.MapGet("/secret", () => Results.Text("SECRET-FROM-THE-SERVER"));
        });
        await _app.StartAsync();
        Origin = ConfigServerApp.Addresses(_app).First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
        Directory.Delete(_content, recursive: true);
    }

    public static byte[] Png(int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// A PNG signature, a correct header declaring <paramref name="width"/> x <paramref name="height"/> and a tiny
    /// compressed block: what a decompression bomb looks like before its pixels are asked for.
    /// </summary>
    public static byte[] HugeHeaderPng(int width, int height)
    {
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        Chunk(bytes, "IHDR", [.. BigEndian(width), .. BigEndian(height), 8, 6, 0, 0, 0]); // 8 bits, RGBA, deflate, no filter, no interlace
        Chunk(bytes, "IDAT", [0x78, 0x9C, 0x63, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01]);
        Chunk(bytes, "IEND", []);
        return bytes.ToArray();
    }

    private static void Chunk(List<byte> png, string type, byte[] data)
    {
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.AddRange(BigEndian(data.Length));
        png.AddRange(typed);
        png.AddRange(BigEndian((int)Crc32(typed)));
    }

    private static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
