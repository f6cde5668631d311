using System.Globalization;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Raylib;

namespace Marrowdale;

/// <summary>
/// A first guess from the raw arguments, before they are parsed, at the window this run opens and the data folder
/// whose settings it reads: the window then opens while the command line is checked. It only decides what is started
/// early: the parsed options are what the run uses, and the window is fitted to them (or opened again, when the
/// guess got its multisampling wrong) before anyone sees it. Null when the run may well open no window (headless,
/// --help, --version, --check-level, or arguments read from a file).
/// </summary>
internal sealed record WindowGuess(WindowOptions Window, string? DataPath)
{
    private static readonly string[] NoWindow = ["--headless", "--help", "-h", "-?", "/?", "/h", "--version", "--check-level"];

    public static WindowGuess? From(string[] args)
    {
        var window = new WindowOptions();
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg.StartsWith('@')) return null;
            // Plain string work only: this runs before the window opens, where every library's first use counts.
            int eq = arg.IndexOf('='), colon = arg.IndexOf(':');
            int joined = eq < 0 ? colon : colon < 0 ? eq : Math.Min(eq, colon);
            string name = joined < 0 ? arg : arg[..joined];
            if (Array.IndexOf(NoWindow, name) >= 0) return null;
            if (!arg.StartsWith("--", StringComparison.Ordinal)) continue;
            string? value = joined >= 0 ? arg[(joined + 1)..] : i + 1 < args.Length ? args[i + 1] : null;
            switch (name)
            {
                case "--width" when Positive(value) is { } w: window = window with { Width = w }; break;
                case "--height" when Positive(value) is { } h: window = window with { Height = h }; break;
                case "--fullscreen": window = window with { Fullscreen = value != "false" }; break;
                case "--vsync": window = window with { VSync = value != "false" }; break;
                case "--msaa": window = window with { Antialias = value switch { "on" => true, "off" => false, _ => null } }; break;
                case "--data-dir": dataDir = value; break;
            }
        }
        string? dataPath = dataDir ?? DataFolder.DefaultPath();
        try { dataPath = dataPath is null ? null : Path.GetFullPath(dataPath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { dataPath = null; }
        return new WindowGuess(window, dataPath);
    }

    private static int? Positive(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
}
