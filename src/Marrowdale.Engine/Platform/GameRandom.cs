using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// The chance of one running game: every draw the game makes (which promotion the pop-up shows, the networks of a
/// fallback ad list) comes from here, seeded, so that a run can be played again draw for draw (--seed) and two games
/// in one process never shift each other's draws. Scenery laid out "at random" keeps seeds of its own, so that a
/// level looks the same whatever the game drew before.
/// </summary>
public sealed class GameRandom
{
    /// <summary>The seed of a headless run that names none: the same run gives the same result every time.</summary>
    public const int HeadlessSeed = 1;

    public GameRandom(int seed)
    {
        Seed = seed;
        Draws = new Random(seed);
    }

    /// <summary>The seed the draws started from (give it to --seed to repeat them).</summary>
    public int Seed { get; }

    /// <summary>Where the game draws from. Used on the main thread only, like the rest of the game's state.</summary>
    public Random Draws { get; }

    /// <summary>The game's random; a game started without one draws a seed of its own.</summary>
    public static GameRandom Of(GameRuntime runtime) => runtime.GetService(static _ => new GameRandom(NewSeed()));

    /// <summary>A seed for a game that was given none (a player's run: different every time).</summary>
    public static int NewSeed() => Random.Shared.Next();
}
