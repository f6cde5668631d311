using System.Diagnostics;
using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Platform;

/// <summary>Hands a web address to something that shows it (the system's browser, or a test's recorder).</summary>
public interface IUrlHandler
{
    void Open(Uri address);
}

/// <summary>
/// Opens web addresses with the system's opener. Only absolute http and https addresses are opened; anything else
/// (files, custom schemes, relative or malformed text) is logged and refused, so that configured or downloaded text
/// can never start a program. What is opened is logged.
/// </summary>
public sealed class UrlOpener
{
    private readonly GameRuntime _runtime;

    private UrlOpener(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The runtime's opener; it uses the system's opener until <see cref="Handler"/> is replaced.</summary>
    public static UrlOpener Of(GameRuntime runtime) => runtime.GetService(static r => new UrlOpener(r));

    public IUrlHandler Handler { get; set; } = new SystemBrowser();

    /// <summary>Whether <paramref name="text"/> is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? text, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        address = parsed;
        return true;
    }

    /// <summary>Opens <paramref name="text"/> if it is a web address. Returns whether it was handed on.</summary>
    public bool Open(string? text)
    {
        if (!IsWebAddress(text, out var address))
        {
            _runtime.Log.Warn($"Not opening '{text}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            Handler.Open(address);
            _runtime.Log.Info($"Opened {address.AbsoluteUri}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _runtime.Log.Warn($"The address {address.AbsoluteUri} could not be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>The desktop's own opener: xdg-open on Linux, open on macOS, the shell on Windows.</summary>
    private sealed class SystemBrowser : IUrlHandler
    {
        public void Open(Uri address)
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(address.AbsoluteUri); // one argument, never through a shell
            }
            using var process = Process.Start(start);
        }
    }
}
