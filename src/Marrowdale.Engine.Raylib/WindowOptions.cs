namespace Marrowdale.Engine.Raylib;

/// <summary>How the window is opened and when the run stops.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; }
    /// <summary>Frame-rate cap; 0 leaves it unlimited.</summary>
    public int Fps { get; init; } = 60;
    /// <summary>Stop after this many frames (null: run until the window closes).</summary>
    public long? Frames { get; init; }
    /// <summary>Stop after this many seconds of real time.</summary>
    public float? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds of real time after which the screenshot is taken; null takes it at exit.</summary>
    public float? ScreenshotAt { get; init; }
    public string Title { get; init; } = "Marrowdale";
}
