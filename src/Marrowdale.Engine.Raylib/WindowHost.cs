using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Raylib;

/// <summary>Runs the frame loop in a desktop window.</summary>
public static class WindowHost
{
    /// <summary>Runs until the window closes, the game quits or a limit is reached. Returns the frames run.</summary>
    public static long Run(GameRuntime runtime, WindowOptions options)
    {
        throw new NotSupportedException("The window host is not built yet; run with --headless.");
    }
}
