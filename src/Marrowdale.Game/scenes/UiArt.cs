using System.Collections.Concurrent;
using System.Numerics;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// Pictures the front-end screens draw themselves: stars, a padlock, a highlight ring, small landscapes.
/// Shapes are signed distance fields, so edges are smooth at any size; every picture is made once and shared.
/// </summary>
public static class UiArt
{
    public static readonly Rgba Gold = new(255, 206, 60);
    public static readonly Rgba GoldDark = new(214, 132, 24);

    private static Picture? _star, _starSlot, _padlock, _coin, _chevron, _chevronRight, _speaker, _speakerMuted;

    public static Picture Star => _star ??= Picture.Draw("star", 96, 96, (u, v) =>
    {
        float d = StarDistance(u, v, 0.47f);
        float px = 1f / 96;
        var fill = Gold.Lerp(new Rgba(255, 240, 150), Math.Clamp((0.55f - v) * 2f, 0, 1));
        var c = d > -0.05f ? GoldDark : fill;
        return c.WithAlpha(Cover(d, px));
    });

    /// <summary>An empty star place, drawn under the stars so that three places always show.</summary>
    public static Picture StarSlot => _starSlot ??= Picture.Draw("star slot", 96, 96, (u, v) =>
        new Rgba(255, 255, 255, (byte)(Cover(StarDistance(u, v, 0.47f), 1f / 96) * 0.22f)));

    public static Picture Padlock => _padlock ??= Picture.Draw("padlock", 128, 144, (u, v) =>
    {
        // in a square 0..1 frame centred on the picture, y down
        var p = new Vector2(u, v * 144f / 128f - (144f / 128f - 1f) / 2f + 0.02f);
        float px = 1f / 128;
        float body = RoundedBox(p - new Vector2(0.5f, 0.66f), new Vector2(0.34f, 0.25f), 0.08f);
        var shackleCentre = new Vector2(0.5f, 0.38f);
        var q = p - shackleCentre;
        float shackle = q.Y <= 0
            ? MathF.Abs(q.Length() - 0.2f) - 0.065f
            : MathF.Abs(MathF.Abs(q.X) - 0.2f) - 0.065f;
        if (q.Y > 0.2f) shackle = MathF.Max(shackle, q.Y - 0.2f);
        float keyhole = MathF.Min(Vector2.Distance(p, new(0.5f, 0.62f)) - 0.065f,
            RoundedBox(p - new Vector2(0.5f, 0.72f), new Vector2(0.028f, 0.08f), 0.02f));
        float shape = MathF.Min(body, shackle);
        var metal = new Rgba(226, 232, 244).Lerp(new Rgba(170, 180, 200), Math.Clamp((p.Y - 0.45f) * 2.2f, 0, 1));
        float hole = Cover(keyhole, px);
        var c = metal.Lerp(new Rgba(60, 66, 88), hole);
        return c.WithAlpha(Cover(shape, px));
    });

    public static Picture Coin => _coin ??= Picture.Draw("coin", 64, 64, (u, v) =>
    {
        float d = Vector2.Distance(new(u, v), new(0.5f, 0.5f));
        float px = 1f / 64;
        var c = d > 0.36f && d < 0.41f ? GoldDark : Gold.Lerp(new Rgba(255, 236, 140), Math.Clamp(0.5f - v, 0, 1) * 2);
        return c.WithAlpha(Cover(d - 0.47f, px));
    });

    /// <summary>A left-pointing chevron for back buttons.</summary>
    public static Picture Chevron => _chevron ??= Picture.Draw("chevron", 64, 64, (u, v) =>
    {
        var p = new Vector2(u, v);
        float d = MathF.Min(Segment(p, new(0.64f, 0.2f), new(0.34f, 0.5f)), Segment(p, new(0.34f, 0.5f), new(0.64f, 0.8f))) - 0.08f;
        return Rgba.White.WithAlpha(Cover(d, 1f / 64));
    });

    /// <summary>A right-pointing chevron for "next" buttons.</summary>
    public static Picture ChevronRight => _chevronRight ??= Picture.Draw("chevron right", 64, 64, (u, v) =>
    {
        var p = new Vector2(1 - u, v);
        float d = MathF.Min(Segment(p, new(0.64f, 0.2f), new(0.34f, 0.5f)), Segment(p, new(0.34f, 0.5f), new(0.64f, 0.8f))) - 0.08f;
        return Rgba.White.WithAlpha(Cover(d, 1f / 64));
    });

    /// <summary>A loudspeaker with sound waves: the sound is on.</summary>
    public static Picture Speaker => _speaker ??= Picture.Draw("speaker", 96, 96, (u, v) => SpeakerPixel(u, v, muted: false));

    /// <summary>A loudspeaker crossed out: the sound is off.</summary>
    public static Picture SpeakerMuted => _speakerMuted ??= Picture.Draw("speaker muted", 96, 96, (u, v) => SpeakerPixel(u, v, muted: true));

    private static Rgba SpeakerPixel(float u, float v, bool muted)
    {
        var p = new Vector2(u, v);
        float px = 1f / 96;
        // the box and the cone: a small rectangle and a trapezium opening to the right
        float box = RoundedBox(p - new Vector2(0.24f, 0.5f), new Vector2(0.08f, 0.11f), 0.02f);
        float t = Math.Clamp((u - 0.3f) / 0.2f, 0, 1);
        float coneHalf = 0.11f + t * 0.16f;
        float cone = MathF.Max(MathF.Max(0.3f - u, u - 0.5f), MathF.Abs(v - 0.5f) - coneHalf);
        float d = MathF.Min(box, cone);
        if (muted)
        {
            float cross = MathF.Min(Segment(p, new(0.6f, 0.36f), new(0.86f, 0.64f)), Segment(p, new(0.6f, 0.64f), new(0.86f, 0.36f))) - 0.045f;
            d = MathF.Min(d, cross);
        }
        else
        {
            var c = p - new Vector2(0.46f, 0.5f);
            float r = c.Length();
            bool facing = c.X > 0 && MathF.Abs(c.Y) < c.X * 1.1f;
            if (facing)
            {
                d = MathF.Min(d, MathF.Abs(r - 0.17f) - 0.035f);
                d = MathF.Min(d, MathF.Abs(r - 0.32f) - 0.035f);
            }
        }
        return Rgba.White.WithAlpha(Cover(d, px));
    }

    private static Picture? _cross;
    /// <summary>A white cross, for close buttons.</summary>
    public static Picture Cross => _cross ??= Picture.Draw("cross", 64, 64, (u, v) =>
    {
        var p = new Vector2(u, v);
        float d = MathF.Min(Segment(p, new(0.22f, 0.22f), new(0.78f, 0.78f)), Segment(p, new(0.78f, 0.22f), new(0.22f, 0.78f))) - 0.07f;
        return Rgba.White.WithAlpha(Cover(d, 1f / 64));
    });

    /// <summary>A glowing rounded frame, <paramref name="width"/> x <paramref name="height"/> pixels, hollow inside.</summary>
    public static Picture Ring(int width, int height, float radius, float thickness, Rgba color) =>
        Rings.GetOrAdd((width, height, radius, thickness, color), static ring => DrawRing(ring.Width, ring.Height, ring.Radius, ring.Thickness, ring.Color));

    private static Picture DrawRing(int width, int height, float radius, float thickness, Rgba color) =>
        Picture.Draw("ring", width, height, (u, v) =>
        {
            var p = new Vector2((u - 0.5f) * width, (v - 0.5f) * height);
            float glow = 14f;
            float box = RoundedBox(p, new Vector2(width / 2f - glow, height / 2f - glow), radius);
            float line = MathF.Abs(box) - thickness / 2f;
            float a = Coverage(line, 1f);
            float halo = MathF.Max(0, 1f - MathF.Max(line, 0) / glow);
            float alpha = MathF.Max(a, halo * halo * 0.45f);
            return color.WithAlpha((byte)(alpha * 255));
        });

    // Drawn art never changes, so one picture of each backdrop, ring and landscape serves every screen and every game
    // in the process (games on other threads too).
    private static readonly ConcurrentDictionary<(Rgba, Rgba, Rgba), Picture> Backdrops = new();
    private static readonly ConcurrentDictionary<(int Width, int Height, float Radius, float Thickness, Rgba Color), Picture> Rings = new();
    private static readonly ConcurrentDictionary<(int Level, int Width, int Height, float CornerRadius), Picture> Landscapes = new();

    /// <summary>A vertical gradient with a soft light in the upper middle, for screen backgrounds (drawn once for its colours).</summary>
    public static Picture Backdrop(Rgba top, Rgba bottom, Rgba light) => Backdrops.GetOrAdd((top, bottom, light), static colours =>
    {
        var (top, bottom, light) = colours;
        return Picture.Draw("backdrop", 480, 270, (u, v) =>
        {
            var c = top.Lerp(bottom, v);
            float glow = MathF.Max(0, 1f - Vector2.Distance(new(u * 1.78f, v), new(0.89f, 0.35f)) / 0.9f);
            return c.Lerp(light, glow * glow * 0.35f);
        });
    });

    /// <summary>A small landscape for level <paramref name="level"/>: sky, sun, two ranges of hills and a road, in its own colours.</summary>
    public static Picture Landscape(int level, int width, int height, float cornerRadius = 36) =>
        Landscapes.GetOrAdd((level, width, height, cornerRadius), static l => DrawLandscape(l.Level, l.Width, l.Height, l.CornerRadius));

    private static Picture DrawLandscape(int level, int width, int height, float cornerRadius) => Picture.Draw($"level {level}", width, height, (u, v) =>
        LandscapePixel(level, width, height, u, v).WithAlpha(Cover(RoundedBox(new Vector2((u - 0.5f) * width, (v - 0.5f) * height), new Vector2(width / 2f, height / 2f), cornerRadius), 1f)));

    private static Rgba LandscapePixel(int level, int width, int height, float u, float v)
    {
        float hue = (level * 0.137f) % 1f;
        var skyTop = FromHsv(hue, 0.6f, 0.72f);
        var skyLow = FromHsv((hue + 0.08f) % 1f, 0.4f, 0.95f);
        var c = skyTop.Lerp(skyLow, v * 1.4f);
        float sun = Vector2.Distance(new(u, v * height / width), new(0.8f, 0.2f)) - 0.08f;
        c = c.Lerp(new Rgba(255, 244, 200), Cover(sun, 1f / width));
        float far = 0.55f + 0.06f * MathF.Sin(u * 9f + level) + 0.03f * MathF.Sin(u * 23f + level * 2);
        if (v > far) c = FromHsv((hue + 0.5f) % 1f, 0.35f, 0.55f);
        float near = 0.7f + 0.05f * MathF.Sin(u * 5f + level * 1.7f);
        if (v > near) c = FromHsv((hue + 0.33f) % 1f, 0.55f, 0.45f).Lerp(new Rgba(20, 30, 25), (v - near) * 1.5f);
        float road = MathF.Abs(u - 0.5f - (1f - v) * 0.3f) - (v - near) * 0.5f;
        if (v > near && road < 0) c = new Rgba(58, 58, 66).Lerp(new Rgba(230, 230, 230), MathF.Abs(u - 0.5f - (1f - v) * 0.3f) < 0.01f && ((int)(v * 40) & 1) == 0 ? 1 : 0);
        // a soft shade where the level number sits, so that white figures stand out on any sky
        float shade = MathF.Exp(-(MathF.Pow(u - 0.5f, 2) + MathF.Pow((v - 0.33f) * 1.3f, 2)) / 0.03f);
        return c.Scale(1f - 0.35f * shade);
    }

    public static Rgba FromHsv(float h, float s, float v)
    {
        float r = Channel(5), g = Channel(3), b = Channel(1);
        return new Rgba((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
        float Channel(float n)
        {
            float k = (n + h * 6f) % 6f;
            return v - v * s * MathF.Max(0, MathF.Min(k, MathF.Min(4 - k, 1)));
        }
    }

    /// <summary>Alpha from a signed distance: opaque inside, a one-pixel soft edge.</summary>
    private static byte Cover(float distance, float pixel) => (byte)(Coverage(distance, pixel) * 255);
    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }

    /// <summary>Distance to a five-pointed star of outer radius <paramref name="r"/>, point up, centred in the 0..1 square.</summary>
    private static float StarDistance(float u, float v, float r)
    {
        var p = new Vector2(u - 0.5f, 0.53f - v); // y up
        var k1 = new Vector2(0.809017f, -0.587785f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        var ba = 0.45f * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
        float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0, r);
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }
}
