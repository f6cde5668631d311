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
}
