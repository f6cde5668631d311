using System.Diagnostics;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The X display window tests run on: the one the session has (DISPLAY), or an Xvfb server started for the tests.
/// With MARROWDALE_REQUIRE_DISPLAY=1 (CI) a missing display is a failure; otherwise the window tests are skipped
/// with the reason.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly Lazy<VirtualDisplay> Shared = new(() => new VirtualDisplay());
    private readonly Process? _xvfb;

    public static bool Required => System.Environment.GetEnvironmentVariable("MARROWDALE_REQUIRE_DISPLAY") == "1";

    /// <summary>Null when a display can be had; otherwise why not.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux only";
        if (!string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindXvfb() is null ? "no DISPLAY is set and Xvfb is not installed (Debian package xvfb)" : null;
    }

    public static VirtualDisplay Get() => Shared.Value;

    /// <summary>
    /// A display of its own, for a test class that moves the real pointer and sends keys to "the" game window: on the
    /// shared display those would reach the windows of other tests running at the same time. Falls back to the shared
    /// display where no Xvfb can be started. Dispose it when the class is done.
    /// </summary>
    public static VirtualDisplay StartPrivate() => FindXvfb() is null ? Shared.Value : new VirtualDisplay(reuseExisting: false);

    /// <summary>The variables that put a game's window on this display.</summary>
    public Dictionary<string, string?> Environment(params (string Key, string? Value)[] more)
    {
        var variables = new Dictionary<string, string?> { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };
        foreach (var (key, value) in more) variables[key] = value;
        return variables;
    }

    private static readonly object Starting = new();

    public string Display { get; }

    private VirtualDisplay(bool reuseExisting = true)
    {
        var existing = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (reuseExisting && !string.IsNullOrEmpty(existing)) { Display = existing; return; }
        var xvfb = FindXvfb() ?? throw new InvalidOperationException(Unavailable());
        // One start at a time in this process: two displays of this test run would otherwise take the same number.
        lock (Starting) (_xvfb, Display) = StartXvfb(xvfb, reuseExisting);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    private static (Process, string) StartXvfb(string xvfb, bool shared)
    {
        // Another process may take the same free number at the same moment: then try the next one. The private
        // display starts its search elsewhere so that it does not race the shared one of the same test run.
        string? failure = null;
        for (int attempt = 0, number = FreeDisplayNumber((shared ? 87 : 287) + System.Environment.ProcessId % 100); attempt < 5; attempt++, number = FreeDisplayNumber(number + 1))
        {
            // -noreset: by default the server resets whenever its last client leaves, and a game window opening in
            // that moment fails to connect (GLFW's "Failed to open display"); tests start and end windows all the time.
            var server = Process.Start(new ProcessStartInfo(xvfb, $":{number} -screen 0 1280x720x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            // The server is ready once its socket exists; give it up to 20 s on a slow machine.
            var socket = $"/tmp/.X11-unix/X{number}";
            for (int i = 0; i < 200 && !File.Exists(socket) && !server.HasExited; i++) Thread.Sleep(100);
            if (!server.HasExited && File.Exists(socket)) return (server, $":{number}");
            failure = server.HasExited ? $"Xvfb :{number} stopped at once (exit code {server.ExitCode})" : $"Xvfb :{number} did not come up";
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException(failure);
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);

    private static string? FindXvfb()
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static int FreeDisplayNumber(int from)
    {
        for (int n = from; n < 1000; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("No free X display number.");
    }

    public void Dispose()
    {
        try
        {
            if (_xvfb is not { HasExited: false }) return;
            // SIGTERM, so that the server removes its lock file and socket; killed only if it does not go.
            kill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(5000)) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
    }
}

/// <summary>
/// A test that needs a display. Skipped, with the reason, when none can be had, unless MARROWDALE_REQUIRE_DISPLAY=1:
/// then it runs and fails on the missing display.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable() is { } why && !VirtualDisplay.Required)
            Skip = $"Window test skipped: {why}. Set MARROWDALE_REQUIRE_DISPLAY=1 to make this a failure.";
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.Unavailable() is { } why && !VirtualDisplay.Required)
            Skip = $"Window test skipped: {why}. Set MARROWDALE_REQUIRE_DISPLAY=1 to make this a failure.";
    }
}

/// <summary>
/// A display of a test class's own (see <see cref="VirtualDisplay.StartPrivate"/>), started when a test first asks for
/// it and stopped after the class.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Lazy<VirtualDisplay> _display = new(VirtualDisplay.StartPrivate);

    public VirtualDisplay Get() => _display.Value;

    /// <summary>
    /// The display for a test that plays the window with xdotool; null, for the test to end there, where xdotool is
    /// missing and a missing tool may be skipped (with MARROWDALE_REQUIRE_DISPLAY=1 it fails instead).
    /// </summary>
    public VirtualDisplay? ForXdotool()
    {
        if (Xdotool.Installed()) return Get();
        Assert.False(VirtualDisplay.Required, "xdotool is not installed (Debian package xdotool).");
        return null;
    }

    public void Dispose()
    {
        if (_display.IsValueCreated && _display.Value != VirtualDisplay.Get()) _display.Value.Dispose();
    }
}
