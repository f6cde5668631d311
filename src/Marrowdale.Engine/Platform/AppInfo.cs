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
}
