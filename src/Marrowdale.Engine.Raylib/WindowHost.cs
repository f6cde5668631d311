using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Raylib;

/// <summary>Runs the frame loop in a desktop window.</summary>
public static class WindowHost
{
    /// <summary>
    /// Starts on the thread pool what opening the window will wait for (asking the display, rasterising the
    /// typefaces), for a run known to want a window while the game is still being set up.
    /// </summary>
    public static void Prepare() => WindowAhead.Start();

    /// <summary>Runs until the window closes, the game quits or a limit is reached. Returns the frames run.</summary>
    public static long Run(GameRuntime runtime, WindowOptions options)
    {
        using var window = GameWindow.Open(runtime, options);
        // The scene asked for before the run comes in with the first frame's end.
        runtime.Loop.EndFrame();
        while (window.RunFrame()) { }
        window.Finish();
        return window.Frames;
    }
}
