using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// How the game wants its window: full screen or not, synced to the display or not. Game code sets these; the
/// window host applies a change at the start of the next frame. Headless, they are only kept.
/// Multisampling is read once, as the window opens: a change takes effect at the next start.
/// </summary>
public sealed class WindowSettings
{
    public static WindowSettings Of(GameRuntime runtime) => runtime.GetService(static _ => new WindowSettings());

    public bool Fullscreen { get; set; }
    public bool VSync { get; set; }

    /// <summary>The player's choice of multisampling for the window (null: decided from the renderer).</summary>
    public bool? Multisampling { get; set; }
    /// <summary>The GL renderer an earlier run saw, when known: it decides multisampling when nothing else does.</summary>
    public string? RendererSeenBefore { get; set; }
    /// <summary>Told the GL renderer's name once a window is open (the game keeps it for the next start).</summary>
    public Action<string>? RendererSeen { get; set; }

    /// <summary>What the open window has: multisampling on or off (null before a window opened), and why.</summary>
    public bool? MultisamplingInForce { get; set; }
    public string? MultisamplingWhy { get; set; }
    /// <summary>The GL renderer of the window open in this run (null headless or when it could not be read).</summary>
    public string? Renderer { get; set; }
}
