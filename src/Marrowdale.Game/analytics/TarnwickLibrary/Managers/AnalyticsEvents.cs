using Marrowdale.Sdks.Analytics;

namespace TarnwickLibrary.Managers;

public sealed class EventAppOpen : AnalyticsEvent
{
    public EventAppOpen() => OfficialAnalyticsEventName = FirebaseAnalytics.EventAppOpen;
}

public sealed class EventEarnVirtualCurrency : AnalyticsEvent
{
    public EventEarnVirtualCurrency(string currencyName, long currencyValue)
    {
        OfficialAnalyticsEventName = FirebaseAnalytics.EventEarnVirtualCurrency;
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterVirtualCurrencyName, currencyName));
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterValue, currencyValue));
    }
}

public sealed class EventLevelEnd : AnalyticsEvent
{
    public EventLevelEnd(string levelNameOrNumber, long winOrLose)
    {
        OfficialAnalyticsEventName = FirebaseAnalytics.EventLevelEnd;
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterLevelName, levelNameOrNumber));
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterSuccess, winOrLose));
    }
}

/// <summary>
/// The start of a level. Building one moves the service's current screen to the level at once (screen class
/// "Gameplay"); the caller submits the record itself afterwards.
/// </summary>
public sealed class EventLevelStart : AnalyticsEvent
{
    public const string GameplayScreenClass = "Gameplay";

    public EventLevelStart(string levelNameOrNumber)
    {
        OfficialAnalyticsEventName = FirebaseAnalytics.EventLevelStart;
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterLevelName, levelNameOrNumber));
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new MenuChangeOrSceneEvent(levelNameOrNumber, GameplayScreenClass));
    }
}

/// <summary>The player's level went up; the character comes before the level, as the service lists them.</summary>
public sealed class EventLevelUp : AnalyticsEvent
{
    public EventLevelUp(long playerLevel, string characterName)
    {
        OfficialAnalyticsEventName = FirebaseAnalytics.EventLevelUp;
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterCharacter, characterName));
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterLevel, playerLevel));
    }
}

public sealed class EventLogin : AnalyticsEvent
{
    public EventLogin() => OfficialAnalyticsEventName = FirebaseAnalytics.EventLogin;
}

public sealed class EventPostScore : AnalyticsEvent
{
    public EventPostScore(long score, long playerLevel, string characterName)
    {
        OfficialAnalyticsEventName = FirebaseAnalytics.EventPostScore;
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterScore, score));
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterLevel, playerLevel));
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterCharacter, characterName));
    }
}

public sealed class EventSpendVirtualCurrency : AnalyticsEvent
{
    public EventSpendVirtualCurrency(string itemName, string currencyName, long currencyValue)
    {
        OfficialAnalyticsEventName = FirebaseAnalytics.EventSpendVirtualCurrency;
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterItemName, itemName));
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterVirtualCurrencyName, currencyName));
        Parameters.Add(new Parameter(FirebaseAnalytics.ParameterValue, currencyValue));
    }
}

public sealed class EventTutorialBegin : AnalyticsEvent
{
    public EventTutorialBegin() => OfficialAnalyticsEventName = FirebaseAnalytics.EventTutorialBegin;
}

public sealed class EventTutorialComplete : AnalyticsEvent
{
    public EventTutorialComplete() => OfficialAnalyticsEventName = FirebaseAnalytics.EventTutorialComplete;
}

/// <summary>Changes the service's current screen; the manager never sends it as an event.</summary>
public sealed class MenuChangeOrSceneEvent : AnalyticsEvent
{
    public MenuChangeOrSceneEvent(string screenName, string screenClass)
    {
        ScreenName = screenName;
        ScreenClass = screenClass;
        IsDirectScreenChangeEvent = true;
    }
}

/// <summary>An event whose subscribers are given an analytics record. Nothing in the game raises it or listens to it.</summary>
public sealed class CorvaneAnalyticsEvent : CorvaneEvent<IAnalyticsEvent> { }
