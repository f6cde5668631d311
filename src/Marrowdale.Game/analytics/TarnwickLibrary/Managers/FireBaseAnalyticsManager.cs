using System.Collections;
using System.Globalization;
using Marrowdale.Engine.Time;
using Marrowdale.Sdks.Analytics;
using TarnwickLibrary.Utilities;

namespace TarnwickLibrary.Managers;

/// <summary>
/// The one owner of the connection to the analytics service, kept for the whole run. On its first frame it asks
/// the service to check its dependencies; once they are reported available it switches collection on and logs the
/// login. Records reach it through <see cref="SubmitAnalyticsEvent"/>: before the service is ready they wait in
/// the backlog, which is sent in submission order at the first end of frame that sees the service ready. When the
/// dependencies are reported unavailable the manager never becomes ready (there is no retry) and records keep
/// waiting.
/// </summary>
public class FireBaseAnalyticsManager : CorvaneSingletonPersistent<FireBaseAnalyticsManager>
{
    public const string MissingManagerLine = "Could not find an instance of FirebaseManager please ensure you have added the firebase manager singleton to a gameobject in the scene";
    public const string DependencyErrorLine = "Could not resolve all Firebase dependencies: ";
    public const string ProgressEvent = "progress";

    /// <summary>What the last dependency check reported; until one has, unavailable for another reason.</summary>
    public DependencyStatus dependencyStatus { get; private set; } = DependencyStatus.UnavailableOther;
    /// <summary>True once collection has been switched on; it never goes back.</summary>
    public bool firebaseInitialized { get; private set; }
    /// <summary>A scene setting: the manager's own log lines.</summary>
    public bool IsLogEnabled;
    private readonly Queue<IAnalyticsEvent> backLog = new();

    /// <summary>Records waiting for the service.</summary>
    public int BackLogCount => backLog.Count;

    /// <summary>The entry point for every record: it is sent at once when the service is ready, otherwise kept.</summary>
    public static void SubmitAnalyticsEvent(IAnalyticsEvent submittedEvent)
    {
        var manager = Instance;
        if (manager is not null)
        {
            manager.ProcessAnalyticsEvent(submittedEvent);
            return;
        }
        // No game or no scene to make a manager in: the record is lost.
        if (SingletonScope.Runtime is { } runtime) runtime.Log.Error(MissingManagerLine);
        else Console.Error.WriteLine(MissingManagerLine);
    }

    public override void WakeUp()
    {
        base.WakeUp();
        if (IsDuplicate) return;
        FirebaseAnalytics.Use(Runtime, AnalyticsService.Of(Runtime));
        StartSequence(WaitForFirebaseInitialization());
    }

    protected override void FirstFrame()
    {
        if (IsDuplicate) return; // removed at the end of its first frame; the kept manager does the work
        var mainThread = Runtime.MainThread;
        // The check may complete on another thread; its result is handed to the main thread's queue and acted on
        // there, at the start of a frame. A check that throws counts as unavailable for another reason.
        FirebaseAnalytics.CheckAndFixDependenciesAsync().ContinueWith(
            check => mainThread.Post(() => OnDependenciesChecked(check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>On the main thread, with the status the check reported.</summary>
    private void OnDependenciesChecked(DependencyStatus status)
    {
        if (!IsLive) return;
        dependencyStatus = status;
        if (status == DependencyStatus.Available) InitializeFirebase();
        else Runtime.Log.Error(DependencyErrorLine + status);
    }

    private void InitializeFirebase()
    {
        DebugLogIfLoggingEnabled("Enabling data collection.");
        FirebaseAnalytics.SetAnalyticsCollectionEnabled(true);
        firebaseInitialized = true;
        AnalyticsLogin();
    }

    private void AnalyticsLogin()
    {
        DebugLogIfLoggingEnabled("Logging a login event.");
        FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventLogin);
    }

    /// <summary>Forgets what the service collected on this machine (the desktop service deletes its file). Nothing in the game calls it: no screen offers it.</summary>
    internal void ResetAnalyticsData()
    {
        DebugLogIfLoggingEnabled("Reset analytics data.");
        FirebaseAnalytics.ResetAnalyticsData();
    }

    /// <summary>Logs "progress" with one parameter named <paramref name="progress"/>, straight to the service, ready or not.</summary>
    public void AnalyticsProgress(string progress, int no) =>
        FirebaseAnalytics.LogEvent(ProgressEvent, progress, "LevelNo " + no.ToString(CultureInfo.InvariantCulture));

    protected void ProcessAnalyticsEvent(IAnalyticsEvent submittedEvent)
    {
        if (!firebaseInitialized)
        {
            backLog.Enqueue(submittedEvent);
            return;
        }
        if (submittedEvent.IsDirectScreenChangeEvent)
        {
            FirebaseAnalytics.SetCurrentScreen(submittedEvent.ScreenName, submittedEvent.ScreenClass);
            return;
        }
        submittedEvent.FireAnalyticsEventViaFirebaseSdk();
        DebugLogIfLoggingEnabled(string.Format(CultureInfo.InvariantCulture, "Event submitted: {0}", submittedEvent.GetType().FullName));
    }

    private void DebugLogIfLoggingEnabled(string logMessage)
    {
        if (IsLogEnabled) Runtime.Log.Info(logMessage);
    }

    private IEnumerator WaitForFirebaseInitialization()
    {
        while (!firebaseInitialized) yield return Wait.EndOfFrame;
        ProcessAllBackLogEvents();
    }

    private void ProcessAllBackLogEvents()
    {
        // Each goes through the submission again; the service is ready now, so each is sent.
        while (backLog.TryDequeue(out var queued)) SubmitAnalyticsEvent(queued);
    }
}
