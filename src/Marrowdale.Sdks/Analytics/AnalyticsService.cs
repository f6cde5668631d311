using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Sdks.Analytics;

/// <summary>
/// The analytics service on the desktop: events and screen changes are written as JSON lines, with a UTC
/// timestamp, to analytics.jsonl in the data folder. Nothing leaves the machine. Without a data folder (tests
/// that keep everything in memory) events are dropped. Failures stay inside the service: a file that cannot be
/// written is reported once in the log and the events are dropped.
/// </summary>
public sealed class AnalyticsService
{
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly AnalyticsFile? _file;
    private readonly GameLog _log;
    private readonly TimeProvider _time;
    private readonly bool _reportUnavailable;
    private readonly Func<Task<DependencyStatus>>? _dependencyCheck;
    private bool _unavailable;
    private bool _writeFailureReported;

    public AnalyticsService(string? dataFolder, GameLog log, AnalyticsOptions? options = null, TimeProvider? time = null)
    {
        options ??= new AnalyticsOptions();
        _file = dataFolder is null ? null : new AnalyticsFile(dataFolder, options.MaxFileBytes);
        _log = log;
        _time = time ?? TimeProvider.System;
        _reportUnavailable = options.ReportUnavailable;
        _dependencyCheck = options.DependencyCheck;
    }

    /// <summary>The service of a runtime, made with the <see cref="AnalyticsOptions"/> set on it, if any.</summary>
    public static AnalyticsService Of(GameRuntime runtime) =>
        runtime.GetService(rt => new AnalyticsService(rt.Data?.Path, rt.Log, rt.FindService<AnalyticsOptions>()));

    /// <summary>The events file, or null when there is no data folder.</summary>
    public AnalyticsFile? File => _file;
    public bool CollectionEnabled { get; private set; } = true;

    /// <summary>
    /// Checks that the service can work: it has not been switched off and it can open its file. The check is one
    /// file open, so it is made when asked, and the game still gets its answer the way the phone SDK gives it: as a
    /// task whose continuation the manager hands to the main-thread queue, acted on at the start of the next frame.
    /// Doing it on a worker thread would make the frame of readiness depend on thread scheduling, and a headless
    /// run must be the same every time. Once it has reported unavailable, the service drops everything it is
    /// given, as a service missing its dependencies would.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Task<DependencyStatus> check;
        try { check = _dependencyCheck?.Invoke() ?? Task.FromResult(Check()); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        // Settled on the thread that completes the check, so that the answer is queued the moment it is known.
        return check.ContinueWith(Settle, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private DependencyStatus Settle(Task<DependencyStatus> check)
    {
        // A check that breaks leaves the service as unusable as one that reports a missing dependency.
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available) Volatile.Write(ref _unavailable, true);
        return status;
    }

    private DependencyStatus Check()
    {
        if (_reportUnavailable) return DependencyStatus.UnavailableDisabled;
        if (_file?.WhyNotWritable() is { } why)
        {
            _log.Warn($"Analytics: {why}; nothing is recorded in this run.");
            return DependencyStatus.UnavailablePermission;
        }
        return DependencyStatus.Available;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name) => WriteEvent(name, null);
    public void LogEvent(string name, string parameterName, string parameterValue) => WriteEvent(name, [new Parameter(parameterName, parameterValue)]);
    public void LogEvent(string name, params Parameter[] parameters) => WriteEvent(name, parameters);

    public void SetCurrentScreen(string? screenName, string? screenClass) => Write(w =>
    {
        w.WriteString("screen", screenName);
        w.WriteString("screenClass", screenClass);
    });

    /// <summary>Forgets everything collected so far: the events file (and the one moved aside) is deleted.</summary>
    public void ResetAnalyticsData()
    {
        if (_file is null) return;
        try { _file.Clear(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ReportFailure(e); }
    }

    private void WriteEvent(string name, Parameter[]? parameters) => Write(w =>
    {
        w.WriteString("event", name);
        if (parameters is null) return; // the no-parameter form writes no list at all
        w.WriteStartObject("parameters");
        foreach (var p in parameters)
        {
            if (p.IsString) w.WriteString(p.Name, p.StringValue);
            else w.WriteNumber(p.Name, p.IntegerValue);
        }
        w.WriteEndObject();
    });

    private void Write(Action<Utf8JsonWriter> body)
    {
        if (_file is null || !CollectionEnabled || Volatile.Read(ref _unavailable)) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, LineOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"));
            body(w);
            w.WriteEndObject();
        }
        try { _file.Append(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ReportFailure(e); }
    }

    private void ReportFailure(Exception e)
    {
        if (_writeFailureReported) return;
        _writeFailureReported = true;
        _log.Warn($"Analytics: {_file!.Path} cannot be written ({e.Message}); events are dropped.");
    }
}
