namespace Marrowdale.Engine.Platform;

/// <summary>The application's identity and the platform it runs on.</summary>
public sealed class AppInfo
{
    public const string DesktopPlatform = "desktop";
    public string Identifier { get; init; } = "com.quillfen.marrowdale";
    public string Platform { get; init; } = DesktopPlatform;
    public bool IsAndroid => Platform == "android";
    public string Version { get; init; } = typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    // Volatile: a signal handler asks from another thread, and the frame loop must see it.
    private volatile bool _quitRequested;
    public bool QuitRequested => _quitRequested;
    public void Quit() => _quitRequested = true;

    private long _stopChecks;
    /// <summary>How many times long work has looked for a stop request in this run.</summary>
    public long StopChecks => Interlocked.Read(ref _stopChecks);

    /// <summary>
    /// Long work (building a level, reading a folder) calls this between short steps, so that a stop request ends it
    /// within a step instead of after minutes: it throws <see cref="RunStoppedException"/> once <see cref="Quit"/> was asked.
    /// </summary>
    public void CheckStop()
    {
        Interlocked.Increment(ref _stopChecks);
        if (_quitRequested) throw new RunStoppedException();
    }
}

/// <summary>Long work given up because the run was asked to end; not a failure.</summary>
public sealed class RunStoppedException() : OperationCanceledException("The run was asked to end.");
