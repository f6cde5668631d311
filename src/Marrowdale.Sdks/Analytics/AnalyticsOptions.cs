namespace Marrowdale.Sdks.Analytics;

/// <summary>How the desktop analytics service behaves; set on the runtime as a service before the first scene.</summary>
public sealed class AnalyticsOptions
{
    /// <summary>The dependency check reports the service unavailable (tests of the failure path).</summary>
    public bool ReportUnavailable { get; init; }
    /// <summary>Past this size the events file is moved aside and a new one begun.</summary>
    public long MaxFileBytes { get; init; } = AnalyticsFile.DefaultMaxBytes;
    /// <summary>
    /// Tests: stands in for the dependency check, so that a test decides when it completes and what it reports
    /// (a frame-exact readiness). Null: the service checks its file off the main thread.
    /// </summary>
    public Func<Task<DependencyStatus>>? DependencyCheck { get; init; }
}
