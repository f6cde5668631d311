using System.Globalization;
using System.Numerics;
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

/// <summary>
/// The game's window played as a player plays it: real clicks, drags and keys through xdotool, each waiting for the
/// game to say it saw them (the game runs with --trace-window), never for a time.
/// </summary>
internal sealed class PlayerWindow
{
    private const string Title = "^Marrowdale$", Written = "Screenshot written to ";
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60); // a hung game, not a measure of speed
    private readonly VirtualDisplay _display;
    private readonly GameProcess.Running _game;

    public PlayerWindow(VirtualDisplay display, GameProcess.Running game)
    {
        _display = display;
        _game = game;
        Xdotool.Run(display.Display, "search", "--sync", "--onlyvisible", "--name", Title);
    }

    /// <summary>Presses F12 and gives the screenshot the game wrote.</summary>
    public string Screenshot()
    {
        int before = Count(Written);
        Key("F12");
        Assert.True(_game.WaitForOutput(Written, before + 1, Guard), $"F12 wrote no screenshot.\n{_game.Output}");
        var line = _game.Output.Split('\n').Last(l => l.StartsWith(Written, StringComparison.Ordinal));
        return line[Written.Length..].TrimEnd('\r', '.');
    }

    /// <summary>A tap of a key, sent to the game's window.</summary>
    public void Key(string key)
    {
        Focus();
        Xdotool.Run(_display.Display, "key", key);
    }

    /// <summary>A press and release of the left button at a point of the canvas (1920x1080 units).</summary>
    public void Click(Vector2 canvas)
    {
        var (x, y) = Px(canvas);
        Xdotool.Run(_display.Display, "mousemove", "--sync", x, y);
        Button("mousedown", "down");
        Button("mouseup", "up");
    }

    /// <summary>
    /// xdotool's click, the button down and up at once, quicker than a frame; waits until the game has seen the whole
    /// of it (as a tap within one frame, or a press and a release).
    /// </summary>
    public void QuickClick(Vector2 canvas)
    {
        var (x, y) = Px(canvas);
        Xdotool.Run(_display.Display, "mousemove", "--sync", x, y);
        int before = Count("Pointer tapped ") + Count("Pointer up ");
        Xdotool.Run(_display.Display, "click", "1");
        Assert.True(_game.WaitFor(o => GameProcess.Running.Count(o, "Pointer tapped ") + GameProcess.Running.Count(o, "Pointer up ") > before, Guard),
            $"the game never saw the click.\n{_game.Output}");
    }

    /// <summary>A press at <paramref name="from"/>, a move to <paramref name="to"/> with the button held, a release there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        var (x, y) = Px(from);
        Xdotool.Run(_display.Display, "mousemove", "--sync", x, y);
        Button("mousedown", "down");
        int moves = Count("Pointer dragged");
        (x, y) = Px(to);
        Xdotool.Run(_display.Display, "mousemove", "--sync", x, y);
        Assert.True(_game.WaitForOutput("Pointer dragged", moves + 1, Guard), $"the game never saw the pointer move.\n{_game.Output}");
        Button("mouseup", "up");
    }

    /// <summary>Sends a button edge and waits until the game has read it in a frame (a press and release within one frame would be no change at all).</summary>
    private void Button(string command, string seen)
    {
        int before = Count($"Pointer {seen} ");
        Xdotool.Run(_display.Display, command, "1");
        Assert.True(_game.WaitForOutput($"Pointer {seen} ", before + 1, Guard), $"the game never saw the button go {seen}.\n{_game.Output}");
    }

    private int Count(string text) => GameProcess.Running.Count(_game.Output, text);

    /// <summary>Gives the window the keyboard; a window not mapped yet refuses it, so a few tries are allowed.</summary>
    private void Focus()
    {
        for (int i = 0; i < 50; i++)
        {
            if (Xdotool.TryRun(_display.Display, "search", "--onlyvisible", "--name", Title, "windowfocus", "--sync").Ok) return;
            Assert.False(_game.HasExited, _game.Output);
            Thread.Sleep(100);
        }
        Assert.Fail($"the game's window never took the keyboard.\n{_game.Output}");
    }

    /// <summary>Canvas units to the 1280x720 window's pixels.</summary>
    private static (string X, string Y) Px(Vector2 canvas)
    {
        var p = canvas * CanvasClicks.Scale;
        return (((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
    }
}
