namespace Marrowdale.Engine.Hosting;

/// <summary>What the command line asked for that game code may want to know.</summary>
public sealed class LaunchOptions
{
    /// <summary>The player's vehicle drives itself (the bot driver).</summary>
    public bool Autopilot { get; init; }
    public bool Headless { get; init; }
}
