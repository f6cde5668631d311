using System.Diagnostics;
using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// Opens a web address with the system's handler (xdg-open on Linux). Only http and https addresses are opened;
/// anything else is logged and ignored, since the addresses come from a downloaded document. With the environment
/// variable <see cref="RecordVariable"/> naming a file, addresses are appended to that file instead (tests).
/// </summary>
public sealed class UrlOpener
{
    public const string RecordVariable = "MARROWDALE_OPEN_URLS_TO";
    private readonly GameLog _log;
    private readonly string? _recordTo;

    public UrlOpener(GameLog log, string? recordTo = null)
    {
        _log = log;
        _recordTo = string.IsNullOrWhiteSpace(recordTo) ? null : recordTo;
    }

    public static UrlOpener Of(GameRuntime runtime) =>
        runtime.GetService(rt => new UrlOpener(rt.Log, Environment.GetEnvironmentVariable(RecordVariable)));

    public static bool IsWebAddress(string? url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>Opens <paramref name="url"/>; returns whether it was handed to the system (or recorded).</summary>
    public bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            _log.Warn($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        string address = uri.AbsoluteUri;
        if (_recordTo is not null)
        {
            try
            {
                File.AppendAllText(_recordTo, address + "\n");
                _log.Info($"Opened {address} (recorded to {_recordTo}).");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warn($"Could not record the address {address} to {_recordTo}: {e.Message}");
                return false;
            }
        }
        try
        {
            // The address is one argument of its own; no shell ever sees it.
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address);
            using var process = Process.Start(start);
            _log.Info($"Opened {address}.");
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warn($"The address {address} could not be opened: {e.Message}");
            return false;
        }
    }
}
