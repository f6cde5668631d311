using TarnwickLibrary.Managers;

namespace Marrowdale.Game.Analytics;

/// <summary>
/// The game's moments that the analytics file records, each as one of the analytics library's own records with its
/// names and parameters: a level started, a level ended (success 1 or 0), cash spent on a vehicle or an upgrade, and
/// cash earned. They go where every record goes: the local analytics file of the current game, nowhere else.
/// </summary>
public static class GameMoments
{
    /// <summary>The virtual currency's name in the records.</summary>
    public const string Currency = "cash";

    public static void LevelStarted(int level) => FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventLevelStart(Name(level)));

    public static void LevelEnded(int level, bool success) => FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventLevelEnd(Name(level), success ? 1 : 0));

    /// <summary>Cash spent on <paramref name="item"/> (a vehicle's name, or the upgrade of one).</summary>
    public static void Spent(string item, long amount)
    {
        if (amount > 0) FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventSpendVirtualCurrency(item, Currency, amount));
    }

    public static void Earned(long amount)
    {
        if (amount > 0) FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventEarnVirtualCurrency(Currency, amount));
    }

    private static string Name(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
