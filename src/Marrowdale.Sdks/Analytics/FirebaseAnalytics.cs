using Marrowdale.Engine.Hosting;

namespace Marrowdale.Sdks.Analytics;

/// <summary>
/// The analytics calls as the game makes them: class-wide, like the phone SDK's, with its standard event and
/// parameter names. They go to the service <see cref="Use"/> was given for the current game (each game in a process
/// has its own, see <see cref="GameRuntime.Current"/>); with none, they are dropped.
/// </summary>
public static class FirebaseAnalytics
{
    public const string EventAppOpen = "app_open";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventLevelEnd = "level_end";
    public const string EventLevelStart = "level_start";
    public const string EventLevelUp = "level_up";
    public const string EventLogin = "login";
    public const string EventPostScore = "post_score";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventTutorialBegin = "tutorial_begin";
    public const string EventTutorialComplete = "tutorial_complete";

    public const string ParameterCharacter = "character";
    public const string ParameterItemName = "item_name";
    public const string ParameterLevel = "level";
    public const string ParameterLevelName = "level_name";
    public const string ParameterScore = "score";
    public const string ParameterSuccess = "success";
    public const string ParameterValue = "value";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";

    private static readonly GameLocal<AnalyticsService?> Services = new();

    /// <summary>The service the current game's calls go to.</summary>
    public static AnalyticsService? Service => Services.Value;

    /// <summary>Sends the current game's calls to <paramref name="service"/>.</summary>
    public static void Use(AnalyticsService? service) => Services.Value = service;

    /// <summary>Sends the calls <paramref name="runtime"/> makes to <paramref name="service"/>, whichever game is current.</summary>
    public static void Use(GameRuntime runtime, AnalyticsService? service) => Services.Set(runtime, service);

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Service?.CheckAndFixDependenciesAsync() ?? Task.FromResult(DependencyStatus.UnavailableMissing);

    public static void SetAnalyticsCollectionEnabled(bool enabled) => Service?.SetAnalyticsCollectionEnabled(enabled);
    public static void LogEvent(string name) => Service?.LogEvent(name);
    public static void LogEvent(string name, string parameterName, string parameterValue) => Service?.LogEvent(name, parameterName, parameterValue);
    public static void LogEvent(string name, params Parameter[] parameters) => Service?.LogEvent(name, parameters);
    public static void SetCurrentScreen(string? screenName, string? screenClass) => Service?.SetCurrentScreen(screenName, screenClass);
    public static void ResetAnalyticsData() => Service?.ResetAnalyticsData();
}
