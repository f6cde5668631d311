using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Rendering;

/// <summary>
/// The colours of the sky behind a scene: the window paints <see cref="Top"/> high up, fading to
/// <see cref="Horizon"/>, which is also the colour far things fade into. The first active one is used; without one
/// the window's own sky is drawn.
/// </summary>
public sealed class Sky : Component
{
    public Rgba Top { get; set; } = new(74, 128, 196);
    public Rgba Horizon { get; set; } = new(204, 222, 237);
    /// <summary>The way the sunlight falls (towards the ground); null keeps the window's own light.</summary>
    public System.Numerics.Vector3? SunDirection { get; set; }
    public Rgba? SunColor { get; set; }
    /// <summary>The light from the sky on what faces up; what faces down gets a darker share of it.</summary>
    public Rgba? Ambient { get; set; }

    /// <summary>The direction of a sun <paramref name="elevation"/> degrees above the horizon, at <paramref name="azimuth"/> degrees round from +Z.</summary>
    public static System.Numerics.Vector3 SunFrom(float elevation, float azimuth)
    {
        float e = elevation * MathF.PI / 180f, a = azimuth * MathF.PI / 180f;
        var towardsSun = new System.Numerics.Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
        return -towardsSun;
    }
}
