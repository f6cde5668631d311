/*
 * Holds a colour as an immutable value, so blending, scaling and changing alpha each return a new
 * one.
 */
namespace Marrowdale.Engine.UI;

/// <summary>An 8-bit-per-channel colour, shared by the UI and the renderer.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };

    public Rgba Lerp(Rgba to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The casts drop fractions: 0 to 255 at t = 0.5 gives 127.
        return new((byte)(R + (to.R - R) * t), (byte)(G + (to.G - G) * t), (byte)(B + (to.B - B) * t), (byte)(A + (to.A - A) * t));
    }

    /// <summary>
    /// Clamped before the cast, so 200 * 1.5 gives 255; alpha stays unscaled.
    /// </summary>
    public Rgba Scale(float f) => new((byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);
}
