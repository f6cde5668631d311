/*
 * Draws the sample promotion cards with SkiaSharp and writes them as PNG files. DrawMissing walks
 * the Cards table and, for each file not yet there, has Draw run the card's method on a fresh
 * bitmap and encode the result. Each card paints from back to front, since later shapes cover
 * earlier ones, and builds its scene from shared helpers for sky, hills, vehicles and creatures.
 */
using SkiaSharp;

namespace Marrowdale.ConfigServer;

/// <summary>
/// The sample promotion pictures, drawn here from shapes: one card for each of the three games the sample document
/// promotes. Drawn into the content folder when missing, so the server never ships pictures it did not make.
/// </summary>
public static class PromoArt
{
    /// <summary>
    /// The cards also use fixed coordinates, such as 320 for the lower edge, so changing these
    /// sizes alone does not rescale the scenes.
    /// </summary>
    public const int Width = 640, Height = 320;

    public static readonly IReadOnlyList<(string File, Action<SKCanvas> Draw)> Cards =
    [
        ("skyline-rally.png", SkylineRally),
        ("harbour-haul.png", HarbourHaul),
        ("lantern-moth.png", LanternMoth),
    ];

    /// <summary>
    /// The folder must exist already, as writing a file does not create it. A file that is present
    /// is kept whatever it holds, so a changed drawing shows only once the old file is deleted.
    /// </summary>
    public static void DrawMissing(string folder)
    {
        foreach (var (file, draw) in Cards)
        {
            string path = Path.Combine(folder, file);
            if (File.Exists(path)) continue;
            File.WriteAllBytes(path, Draw(draw));
        }
    }

    public static byte[] Draw(Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The canvas is disposed before the image is taken from the bitmap, so the drawing is
        // finished by then.
        using (var canvas = new SKCanvas(bitmap)) draw(canvas);
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    // A sports car racing along a road on a ridge at sunset.
    private static void SkylineRally(SKCanvas c)
    {
        Sky(c, new SKColor(255, 140, 70), new SKColor(90, 40, 120));
        Fill(c, new SKColor(255, 220, 120), p => p.AddCircle(470, 150, 60));
        Fill(c, new SKColor(60, 30, 80), p => Hills(p, 210, 40, 3));
        Fill(c, new SKColor(36, 20, 52), p => Hills(p, 250, 25, 5));
        Fill(c, new SKColor(40, 40, 48), p => p.AddRect(new SKRect(0, 268, Width, 320)));
        // Lane dashes 44 wide with gaps of 36: eight of them, starting at x = 0, 80 and so on to
        // 560.
        for (int x = 0; x < Width; x += 80) Fill(c, new SKColor(250, 230, 160), p => p.AddRect(new SKRect(x, 290, x + 44, 296)));
        Car(c, 150, 232, new SKColor(230, 40, 60));
        Streaks(c, 60, 240);
    }

    // A pickup with crates on a pier, boats and gulls behind.
    private static void HarbourHaul(SKCanvas c)
    {
        Sky(c, new SKColor(140, 210, 250), new SKColor(40, 110, 190));
        Fill(c, new SKColor(30, 90, 160), p => p.AddRect(new SKRect(0, 200, Width, 320)));
        // Wave marks 60 wide and 40 apart; even ones lie at y = 220, odd ones at 240.
        for (int i = 0; i < 6; i++) Fill(c, new SKColor(255, 255, 255, 90), p => p.AddRect(new SKRect(40 + i * 100, 220 + (i % 2) * 20, 100 + i * 100, 224 + (i % 2) * 20)));
        Fill(c, new SKColor(120, 80, 50), p => p.AddRect(new SKRect(0, 250, Width, 270)));
        for (int x = 20; x < Width; x += 90) Fill(c, new SKColor(90, 60, 40), p => p.AddRect(new SKRect(x, 270, x + 14, 320)));
        Fill(c, new SKColor(250, 250, 245), p => { p.MoveTo(470, 200); p.LineTo(590, 200); p.LineTo(570, 225); p.LineTo(490, 225); p.Close(); });
        Fill(c, new SKColor(250, 250, 245), p => { p.MoveTo(530, 195); p.LineTo(530, 110); p.LineTo(580, 190); p.Close(); });
        Car(c, 130, 212, new SKColor(250, 180, 40), pickup: true);
        // The crates have their own absolute coordinates and overlap the truck's body behind its
        // cab, so they must be drawn after it and moved along with it.
        Fill(c, new SKColor(170, 110, 60), p => { p.AddRect(new SKRect(226, 176, 256, 206)); p.AddRect(new SKRect(258, 184, 282, 206)); });
        Gull(c, 360, 80); Gull(c, 410, 60); Gull(c, 300, 110);
    }

    // A glowing lantern in a night forest with moths around it.
    private static void LanternMoth(SKCanvas c)
    {
        Sky(c, new SKColor(20, 30, 70), new SKColor(6, 8, 24));
        // The gradient reaches zero alpha at radius 170, the radius of the circle itself, so the
        // glow ends without a visible rim.
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(320, 170), 170, [new SKColor(255, 210, 120, 170), new SKColor(255, 210, 120, 0)], SKShaderTileMode.Clamp) })
            c.DrawCircle(320, 170, 170, glow);
        for (int i = 0; i < 9; i++)
        {
            // The remainder varies the tree heights without randomness, so each run draws the same
            // forest: h is 120, 157, 134, 171 for the first four, putting the first two tips at y
            // = 120 and 83.
            float x = 20 + i * 75, h = 120 + (i * 37 % 60);
            Fill(c, new SKColor(10, 30, 30), p => { p.MoveTo(x, 320); p.LineTo(x + 40, 320 - h - 80); p.LineTo(x + 80, 320); p.Close(); });
        }
        Fill(c, new SKColor(70, 50, 30), p => p.AddRect(new SKRect(316, 60, 324, 120)));
        Fill(c, new SKColor(255, 200, 90), p => p.AddRoundRect(new SKRect(290, 120, 350, 210), 12, 12));
        Fill(c, new SKColor(255, 245, 200), p => p.AddOval(new SKRect(308, 140, 332, 190)));
        foreach (var (x, y) in new[] { (250f, 110f), (390f, 130f), (370f, 220f), (240f, 200f) }) Moth(c, x, y);
    }

    private static void Sky(SKCanvas c, SKColor top, SKColor bottom)
    {
        // The gradient starts at y = 0 with the second colour, so the one passed as top ends up at
        // the lower edge: the sunset card is purple above and orange at the horizon.
        using var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height), [bottom, top], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, Width, Height, paint);
    }

    /// <summary>
    /// All figures that the callback adds to the builder form one path, painted in one go with a
    /// single colour.
    /// </summary>
    private static void Fill(SKCanvas c, SKColor color, Action<SKPathBuilder> shape)
    {
        using var builder = new SKPathBuilder();
        shape(builder);
        using var path = builder.Detach();
        using var paint = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };
        c.DrawPath(path, paint);
    }

    private static void Hills(SKPathBuilder p, float baseY, float amplitude, int bumps)
    {
        p.MoveTo(0, Height);
        // The absolute sine gives one arch per bump, with valleys at baseY and peaks amplitude
        // above it. For (210, 40, 3) the ridge touches y = 210 at x = 0, about 213, about 427 and
        // 640, and rises to 170 between. The step of 8 divides Width, so the last point falls
        // exactly on the right edge.
        for (int x = 0; x <= Width; x += 8)
            p.LineTo(x, baseY - amplitude * MathF.Abs(MathF.Sin(x / (float)Width * MathF.PI * bumps)));
        p.LineTo(Width, Height);
        p.Close();
    }

    /// <summary>
    /// Here x is the body's left edge, and y lies 10 above its underside; the wheels reach down to
    /// y + 30. A pickup gets a narrower, taller cab near the left end, leaving the body from x + 80
    /// to x + 160 free as a load bed. The window follows the cab because it would otherwise be
    /// painted over.
    /// </summary>
    private static void Car(SKCanvas c, float x, float y, SKColor body, bool pickup = false)
    {
        Fill(c, body, p => p.AddRoundRect(new SKRect(x, y - 30, x + 160, y + 10), 10, 10));
        Fill(c, body, p => p.AddRoundRect(pickup ? new SKRect(x + 10, y - 62, x + 80, y - 20) : new SKRect(x + 36, y - 56, x + 120, y - 20), 14, 14));
        Fill(c, new SKColor(180, 220, 250), p => p.AddRoundRect(pickup ? new SKRect(x + 22, y - 54, x + 70, y - 30) : new SKRect(x + 48, y - 50, x + 108, y - 30), 6, 6));
        foreach (float wx in new[] { x + 34, x + 126 })
        {
            Fill(c, new SKColor(20, 20, 24), p => p.AddCircle(wx, y + 10, 20));
            Fill(c, new SKColor(190, 190, 200), p => p.AddCircle(wx, y + 10, 8));
        }
    }

    private static void Streaks(SKCanvas c, float x, float y)
    {
        // Each streak is 70 by 4 and sits 14 lower and 12 further left than the one before, giving
        // a slanted trail: from (60, 240) the first spans x 60 to 130 at y = 200, the last 24 to
        // 94 at y = 242.
        for (int i = 0; i < 4; i++) Fill(c, new SKColor(255, 255, 255, 120), p => p.AddRect(new SKRect(x - i * 12, y - 40 + i * 14, x + 70 - i * 12, y - 36 + i * 14)));
    }

    private static void Gull(SKCanvas c, float x, float y)
    {
        // Stroked here instead of going through Fill, which would close the open wing curves into
        // solid shapes. The wings meet at (x, y) and reach 18 to either side.
        using var paint = new SKPaint { Color = new SKColor(255, 255, 255), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round };
        using var builder = new SKPathBuilder();
        builder.MoveTo(x - 18, y); builder.QuadTo(x - 9, y - 10, x, y); builder.QuadTo(x + 9, y - 10, x + 18, y);
        using var path = builder.Detach();
        c.DrawPath(path, paint);
    }

    private static void Moth(SKCanvas c, float x, float y)
    {
        Fill(c, new SKColor(230, 220, 200, 220), p => { p.AddOval(new SKRect(x - 16, y - 10, x, y + 6)); p.AddOval(new SKRect(x, y - 10, x + 16, y + 6)); });
        // Painted after the wings, so that the body covers the seam where they meet at x.
        Fill(c, new SKColor(90, 70, 50), p => p.AddOval(new SKRect(x - 3, y - 8, x + 3, y + 10)));
    }
}
