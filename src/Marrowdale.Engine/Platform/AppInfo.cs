namespace Marrowdale.Engine.Platform;

/// <summary>The application's identity and the platform it runs on.</summary>
public sealed class AppInfo
{
    public const string DesktopPlatform = "desktop";
    public string Identifier { get; init; } = "com.quillfen.marrowdale";
    public string Platform { get; init; } = DesktopPlatform;
    public bool IsAndroid => Platform == "android";
    public string Version { get; init; } = typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}
