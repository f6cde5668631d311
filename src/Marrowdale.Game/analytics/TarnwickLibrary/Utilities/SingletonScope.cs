using Marrowdale.Engine.Hosting;

namespace TarnwickLibrary.Utilities;

/// <summary>
/// The running game whose loaded scenes the singletons' class-wide lookups search: the current game of this thread
/// (<see cref="GameRuntime.Current"/>), which the hosts set around every frame. A lookup is reached through a static
/// property with no game at hand, so two games in one process each find their own.
/// </summary>
public static class SingletonScope
{
    public static GameRuntime? Runtime => GameRuntime.Current;
}
