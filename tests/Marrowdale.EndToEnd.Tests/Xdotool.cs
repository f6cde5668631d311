using System.Diagnostics;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// Real key presses and mouse moves sent to the game's window on a virtual display with xdotool (Debian package
/// xdotool), for the tests that drive the window as a player would.
/// </summary>
internal static class Xdotool
{
    public static bool Installed() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, "xdotool")));

    public static void Run(string display, params string[] args)
    {
        var (ok, error) = TryRun(display, args);
        Assert.True(ok, $"xdotool {string.Join(' ', args)}: {error}");
    }

    /// <summary>Runs xdotool; false with its error when it failed (a window not mapped yet refuses the focus).</summary>
    public static (bool Ok, string Error) TryRun(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} hung."); }
        return (p.ExitCode == 0, error.Result);
    }
}
