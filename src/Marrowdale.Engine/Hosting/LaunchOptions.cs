namespace Marrowdale.Engine.Hosting;

/// <summary>What the command line asked for that game code may want to know.</summary>
public sealed class LaunchOptions
{
    /// <summary>The player's vehicle drives itself (the bot driver).</summary>
    public bool Autopilot { get; init; }
    /// <summary>Debug scenes drive this vehicle instead of the one chosen in the garage.</summary>
    public int? Vehicle { get; init; }
}
