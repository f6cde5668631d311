namespace TarnwickLibrary.Managers;

/// <summary>A game moment reported to the analytics service, or a change of the service's current screen.</summary>
public interface IAnalyticsEvent
{
    string? ScreenName { get; set; }
    string? ScreenClass { get; set; }
    /// <summary>True: the record changes the current screen and is never sent as an event.</summary>
    bool IsDirectScreenChangeEvent { get; set; }
    void FireAnalyticsEventViaFirebaseSdk();
}
