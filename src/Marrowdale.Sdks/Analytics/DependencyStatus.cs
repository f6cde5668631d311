namespace Marrowdale.Sdks.Analytics;

/// <summary>What the analytics service's dependency check reports: available, or why not.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>Switched off on purpose (the --analytics-unavailable option).</summary>
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    /// <summary>The data folder cannot be written.</summary>
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}
