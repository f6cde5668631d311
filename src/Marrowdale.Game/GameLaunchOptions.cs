namespace Marrowdale.Game;

/// <summary>What the command line asked of the game itself (set as a runtime service by the executable).</summary>
public sealed class GameLaunchOptions
{
    /// <summary>The bot drives the player's vehicle (--autopilot).</summary>
    public bool Autopilot { get; init; }
    /// <summary>The campaign bot plays the whole game from the main menu (--autopilot on a start there); needs <see cref="Autopilot"/>.</summary>
    public bool Campaign { get; init; }
    /// <summary>Debug scenes drive this vehicle instead of the one chosen in the garage (--vehicle).</summary>
    public int? Vehicle { get; init; }
    /// <summary>The run races this ghost file instead of the stored best run (--ghost).</summary>
    public string? GhostFile { get; init; }
}
