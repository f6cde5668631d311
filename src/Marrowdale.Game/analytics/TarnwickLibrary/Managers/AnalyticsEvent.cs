using Marrowdale.Sdks.Analytics;

namespace TarnwickLibrary.Managers;

/// <summary>
/// A record of one game moment: the service's standard event name and its parameters, in the order they were
/// added. Subclasses only add constructors. Build one and hand it to
/// <see cref="FireBaseAnalyticsManager.SubmitAnalyticsEvent"/>; the manager sends it or keeps it until the
/// service is ready.
///
/// No game code builds these records: the only one made at run time is the screen change that a level start makes
/// for itself, and the manager logs its login directly, not as a record.
/// </summary>
public abstract class AnalyticsEvent : IAnalyticsEvent
{
    protected List<Parameter> Parameters = new();
    protected string? OfficialAnalyticsEventName;

    public bool IsDirectScreenChangeEvent { get; set; }
    public string? ScreenName { get; set; }
    public string? ScreenClass { get; set; }

    /// <summary>Logs the event, with its parameters in order, in one call; an event with none is logged without a list.</summary>
    public void FireAnalyticsEventViaFirebaseSdk()
    {
        string name = OfficialAnalyticsEventName ?? "";
        if (Parameters.Count > 0) FirebaseAnalytics.LogEvent(name, Parameters.ToArray());
        else FirebaseAnalytics.LogEvent(name);
    }
}
