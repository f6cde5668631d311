/*
 * Drives the game from outside through its keyboard input and judges it by the files it writes and
 * its exit code. The test takes a display, checks for the key-press tool, starts the game on that
 * display, then sends F12 until a picture appears and Escape once. The screenshot and the JSON
 * report go into a temporary folder that belongs to the test instance and is deleted in Dispose.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>Real key presses sent to the game's window with xdotool (Debian package xdotool).</summary>
public sealed class KeyboardTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-keys-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>
    /// Runs one command to its end on the given display; a non-zero exit fails the test with the
    /// tool's error text.
    /// </summary>
    private static void Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        // A search with --sync blocks until a window matches, so without this limit a game that
        // never opens one would hang the test.
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} hung."); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    [WindowFact]
    public void F12_WritesAScreenshotIntoTheDataFolder_AndEscapePressesTheBackButton()
    {
        var display = VirtualDisplay.Get();
        if (!HasXdotool())
        {
            // Without the tool the test fails only where a display is required; elsewhere it
            // returns early and counts as passed.
            Assert.False(VirtualDisplay.Required, "xdotool is not installed (Debian package xdotool).");
            return;
        }
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json");
        // The frame limit only guards against a game that never hears Escape.
        using var game = GameProcess.Start(
            ["--scene", "Showcase", "--frames", "100000", "--fps", "30", "--data-dir", data, "--report", report],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null });

        // The window may be up before the game reads keys: press again until the picture is there.
        Xdotool(display.Display, "search", "--sync", "--name", "^Marrowdale$");
        string? shot = null;
        // Up to 60 presses, half a second apart, and none after the game has exited, so its output
        // is reported promptly.
        for (int i = 0; i < 60 && shot is null && !game.HasExited; i++)
        {
            Xdotool(display.Display, "search", "--name", "^Marrowdale$", "windowfocus", "--sync", "key", "F12");
            Thread.Sleep(500);
            // GetFiles throws on a missing folder, and the game may not have created it yet.
            shot = Directory.Exists(data) ? Directory.GetFiles(data, "screenshot-*.png").FirstOrDefault() : null;
        }
        Assert.True(shot is not null, $"F12 wrote no screenshot.\n{game.Output}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        Xdotool(display.Display, "search", "--name", "^Marrowdale$", "windowfocus", "--sync", "key", "Escape");
        var result = game.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(json.RootElement.GetProperty("frames").GetInt64() < 100000, "the game ran to its frame limit: Escape did not close it");
        Assert.Equal(1, json.RootElement.GetProperty("window").GetProperty("buttonClicks").GetInt32());
    }
}
