using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Engine.Raylib;

/// <summary>Runs the frame loop in a desktop window.</summary>
public static class WindowHost
{
    /// <summary>
    /// Starts on the thread pool what opening the window will wait for (asking the display, rasterising the
    /// typefaces, loading the GL driver), as early as a run looks like it will want a window: a wrong guess costs
    /// only that work. Calling it again does nothing until a window has taken what it started.
    /// </summary>
    public static void Prepare() => WindowAhead.Start();

    /// <summary>
    /// Opens the window now, hidden, from a first guess at the run's window options and stored choices, so that it
    /// opens while the command line is still being checked and the game put together. The run's window takes it
    /// (<see cref="Run(Task{GameRuntime}, WindowOptions, WindowSettings)"/>), fitted to the real options and shown,
    /// unless the guess got its multisampling wrong; a run that ends before that closes it with
    /// <see cref="CloseAhead"/>, and it was never seen. Where no window can open, nothing is kept: the run's own
    /// attempt says why.
    /// </summary>
    public static void OpenAhead(WindowOptions guess, WindowSettings stored)
    {
        try
        {
            var d = GameWindow.Decide(guess, stored);
            WindowAhead.Keep(GameWindow.OpenNative(guess, d, hidden: true));
        }
        catch (WindowUnavailableException)
        {
        }
    }

    /// <summary>Closes a window opened ahead that no run took (a refused command line, --help).</summary>
    public static void CloseAhead()
    {
        if (WindowAhead.TakeOpened() is not null) Raylib_cs.Raylib.CloseWindow();
    }

    /// <summary>Runs until the window closes, the game quits or a limit is reached. Returns the frames run.</summary>
    public static long Run(GameRuntime runtime, WindowOptions options)
    {
        using var window = GameWindow.Open(runtime, options);
        // The scene asked for before the run comes in with the first frame's end.
        runtime.Loop.EndFrame();
        return Run(window);
    }

    /// <summary>
    /// Opens the window while <paramref name="game"/> is put together on another thread (its first scene already in,
    /// see <see cref="GameWindow.Open(Task{GameRuntime}, WindowOptions, WindowSettings)"/>), then runs as above.
    /// </summary>
    public static long Run(Task<GameRuntime> game, WindowOptions options, WindowSettings stored)
    {
        using var window = GameWindow.Open(game, options, stored);
        return Run(window);
    }

    private static long Run(GameWindow window)
    {
        while (window.RunFrame()) { }
        window.Finish();
        return window.Frames;
    }
}
