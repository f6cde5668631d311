using TarnwickLibrary.Utilities;

namespace TarnwickLibrary.Managers;

/// <summary>
/// The hub of game-wide moments, part of the maker's library. The events are class-wide and start with no
/// subscribers. Nothing in this game raises or subscribes to them, and no scene places the hub: the game's
/// components talk to each other directly.
/// </summary>
public sealed class EventManagerSingleton : CorvaneSingletonPersistent<EventManagerSingleton>
{
    public static readonly CorvaneEvent OnGameStarted = new();
    public static readonly CorvaneEvent OnGameExited = new();
    public static readonly CorvaneEvent OnMainMenuStart = new();
    public static readonly CorvaneEvent OnAnyLevelStarted = new();
    public static readonly CorvaneEventInt OnLevelStarted = new();
    public static readonly CorvaneEvent OnAnyLevelCompleted = new();
    public static readonly CorvaneEventInt OnLevelCompleted = new();
    public static readonly CorvaneEvent OnLevelWon = new();
    public static readonly CorvaneEvent OnLevelLose = new();
    public static readonly CorvaneEvent OnTutorialStarted = new();
    public static readonly CorvaneEvent OnTutorialCompleted = new();
    public static readonly CorvaneEvent OnAdShown = new();
    public static readonly CorvaneEvent OnRewardedAdShown = new();
    public static readonly CorvaneEvent OnRewardedAdAvailable = new();
    public static readonly CorvaneEvent OnRewardedAdCompletelyWatched = new();
}
