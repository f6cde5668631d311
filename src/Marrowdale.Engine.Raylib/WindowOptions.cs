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
    /// <summary>
    /// Stop after this many seconds of unscaled game time: what the game lived through, so that a slow machine runs
    /// longer instead of showing less.
    /// </summary>
    public float? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds of unscaled game time after which the screenshot is taken; null takes it at exit.</summary>
    public float? ScreenshotAt { get; init; }
    public string Title { get; init; } = "Marrowdale";
    /// <summary>Clicks to perform by themselves (tests); they replace the mouse for the two frames each takes.</summary>
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = Array.Empty<ScriptedClick>();
    /// <summary>
    /// Multisampled edges (4x) asked for outright; null leaves it to the game's settings and the renderer (off under
    /// a software rasteriser, on with a GPU).
    /// </summary>
    public bool? Antialias { get; init; }
    /// <summary>
    /// Game seconds each frame advances whatever the real time (tests: the run plays as fast as it is drawn, frame for
    /// frame the same every time, and a full-screen ad's countdown counts these seconds too); null follows real time.
    /// </summary>
    public float? FixedStep { get; init; }
    /// <summary>The log says when each scene is first on screen and when the window sees the mouse button go down and up.</summary>
    public bool TraceInput { get; init; }
}

/// <summary>A click the window performs by itself at a point of the window (pixels from its top left) after some real seconds (tests).</summary>
public readonly record struct ScriptedClick(System.Numerics.Vector2 Point, float AtSeconds)
{
    /// <summary>Reads "X,Y@SECONDS", for example "640,360@1.5".</summary>
    public static bool TryParse(string text, out ScriptedClick click)
    {
        click = default;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var at = text.Split('@');
        if (at.Length != 2) return false;
        var xy = at[0].Split(',');
        if (xy.Length != 2) return false;
        if (!float.TryParse(xy[0], System.Globalization.NumberStyles.Float, ci, out float x) ||
            !float.TryParse(xy[1], System.Globalization.NumberStyles.Float, ci, out float y) ||
            !float.TryParse(at[1], System.Globalization.NumberStyles.Float, ci, out float s)) return false;
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(s) || s < 0) return false;
        click = new ScriptedClick(new(x, y), s);
        return true;
    }
}
