namespace Marrowdale.Engine.Raylib;

/// <summary>
/// What opening the window needs and no window can do faster: the display's answer and the typefaces rasterised on
/// the thread pool, the GL driver loaded on a thread of its own (<see cref="GlDriverWarmUp"/>). Started by
/// <see cref="WindowHost.Prepare"/> as soon as a run is known to want a window (while the game is still being set up),
/// else when the window opens; taken once, by the window that opens.
/// </summary>
internal static class WindowAhead
{
    private static readonly Lock Gate = new();
    private static (Task<DisplayAnswer> Display, GpuResources.Fonts Fonts)? _started;

    public static void Start()
    {
        lock (Gate)
        {
            if (_started is not null) return;
            // The driver is loaded once the display has answered, for a window that can open: loading it holds up
            // every other thread's first call into a library, the display's question among them.
            var display = Task.Run(DisplayProbe.Ask);
            _ = display.ContinueWith(static asked =>
            {
                if (asked.Result.WhyNot is null) GlDriverWarmUp.Start();
            }, TaskScheduler.Default);
            _started = (display, GpuResources.BakeFonts());
            // Asked or built once per process, here rather than in the first frame: the process's start, and the
            // input's tables of keys and buttons (built by name, through reflection).
            _ = Task.Run(static () =>
            {
                _ = ProcessStart.Time;
                InputReader.WarmUp();
            });
        }
    }

    // raylib has one window per process, so the window opened ahead of its game is the process's, as is what Start began.
    private static NativeWindow? _opened;

    /// <summary>Keeps a window opened ahead of its game until the game's window takes it.</summary>
    public static void Keep(NativeWindow window)
    {
        lock (Gate) _opened = window;
    }

    /// <summary>The window opened ahead, if one is (it is then the caller's to show or close).</summary>
    public static NativeWindow? TakeOpened()
    {
        lock (Gate)
        {
            var opened = _opened;
            _opened = null;
            return opened;
        }
    }

    /// <summary>
    /// The display's answer (its connection is the caller's to close once the window has its own) and the typefaces
    /// on their way; the next window starts anew.
    /// </summary>
    public static (DisplayAnswer Display, GpuResources.Fonts Fonts) Take()
    {
        Start();
        (Task<DisplayAnswer> Display, GpuResources.Fonts Fonts) taken;
        lock (Gate)
        {
            taken = _started!.Value;
            _started = null;
        }
        return (taken.Display.GetAwaiter().GetResult(), taken.Fonts);
    }
}
