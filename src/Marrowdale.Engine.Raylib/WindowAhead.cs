namespace Marrowdale.Engine.Raylib;

/// <summary>
/// What opening the window needs and no window can do faster: the display's answer and the typefaces rasterised,
/// both on the thread pool. Started by <see cref="WindowHost.Prepare"/> as soon as a run is known to want a window
/// (while the game is still being set up), else when the window opens; taken once, by the window that opens.
/// </summary>
internal static class WindowAhead
{
    private static readonly Lock Gate = new();
    private static (Task<string?> Display, GpuResources.Fonts Fonts)? _started;

    public static void Start()
    {
        lock (Gate) _started ??= (Task.Run(DisplayProbe.WhyNot), GpuResources.BakeFonts());
    }

    /// <summary>Why the window cannot open (null: it can), and the typefaces on their way; the next window starts anew.</summary>
    public static (string? WhyNoDisplay, GpuResources.Fonts Fonts) Take()
    {
        Start();
        (Task<string?> Display, GpuResources.Fonts Fonts) taken;
        lock (Gate)
        {
            taken = _started!.Value;
            _started = null;
        }
        return (taken.Display.GetAwaiter().GetResult(), taken.Fonts);
    }
}
