using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// How the game wants its window: full screen or not, synced to the display or not. Game code sets these; the
/// window host applies a change at the start of the next frame. Headless, they are only kept.
/// </summary>
public sealed class WindowSettings
{
    public static WindowSettings Of(GameRuntime runtime) => runtime.GetService(static _ => new WindowSettings());

    public bool Fullscreen { get; set; }
    public bool VSync { get; set; }
}
