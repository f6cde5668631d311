using Marrowdale.Game;
using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The window's multisampling as a player meets it: decided before the window opens, off under the virtual
/// display's software rasteriser, and the renderer kept so that the next start knows it for sure.
/// </summary>
public sealed class MultisamplingWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-msaa-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (bool On, string Why, string Renderer, JsonElement Settings) Run(params string[] more) => RunFor(["--frames", "5", .. more]);

    private (bool On, string Why, string Renderer, JsonElement Settings) RunFor(string[] args)
    {
        string report = Path.Combine(_dir, "report.json");
        var result = GameProcess.Run([.. args, "--report", report, "--data-dir", Path.Combine(_dir, "data")],
            VirtualDisplay.Get().Environment());
        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var graphics = json.RootElement.GetProperty("graphics");
        return (graphics.GetProperty("multisampling").GetBoolean(), graphics.GetProperty("multisamplingWhy").GetString()!,
            graphics.GetProperty("renderer").GetString()!, json.RootElement.GetProperty("settings").Clone());
    }

    /// <summary>Where the menu's Settings button and, with the panel open, its smooth-edges switch are on the canvas.</summary>
    private static (Vector2 Settings, Vector2 Toggle) SettingsLayout()
    {
        using var runtime = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false }).Runtime;
        var host = new HeadlessHost(runtime).Start(SceneNames.MainMenu);
        host.RunFrames(2);
        Vector2 Centre(string path) => runtime.FindObject(path.Split('/')[0])!.Find(path.Split('/', 2)[1])!.GetComponent<RectLayout>()!.Rect.Center;
        var settings = Centre("Buttons/Settings");
        runtime.FindFirst<MainMenu>()!.Settings();
        host.RunFrames(2);
        return (settings, Centre("SettingsPanel/Card/Rows/Multisampling/Toggle"));
    }

    [WindowFact]
    public void Under_software_GL_the_default_is_off_the_renderer_is_kept_and_the_command_line_and_the_setting_outweigh_it()
    {
        var first = Run();
        Assert.Contains("llvmpipe", first.Renderer); // Xvfb has no GPU: Mesa's software rasteriser draws
        Assert.False(first.On, first.Why);
        Assert.Equal(first.Renderer, first.Settings.GetProperty("renderer").GetString());

        var second = Run();
        Assert.False(second.On);
        Assert.StartsWith("the renderer seen last time (llvmpipe", second.Why);

        var asked = Run("--msaa", "on");
        Assert.True(asked.On);
        Assert.Equal("asked for on the command line", asked.Why);

        // The player picks "On" in the settings panel (automatic, then on): the next start opens the window with it.
        var (settingsButton, toggleButton) = SettingsLayout();
        var settings = CanvasClicks.ClickAt(settingsButton, 0.5f);
        var toggle = CanvasClicks.ClickAt(toggleButton, 1f);
        var clicked = RunFor(["--seconds", "1.5", "--click-at", settings, "--click-at", toggle]);
        Assert.False(clicked.On); // this run's window was open already
        Assert.Equal(1, clicked.Settings.GetProperty("multisampling").GetInt32());
        var chosen = Run();
        Assert.True(chosen.On);
        Assert.Equal("chosen in the settings", chosen.Why);
    }

    [WindowFact]
    public void A_window_opened_ahead_on_a_wrong_guess_is_opened_again_and_the_run_goes_on()
    {
        // The first look before the window reads only files written the game's way; this one, edited by hand, it
        // leaves alone, so the window opens ahead without multisampling. The store reads it and wants it on: the
        // window is closed and opened again, the second of the process.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", GameRuntime.SettingsFileName),
            """{"entries": {"multisampling": {"int": 1}, "note": {"int": 1, "string": "kept by hand"}}}""");
        string shot = Path.Combine(_dir, "menu.png");
        var run = Run("--screenshot", shot);
        Assert.True(run.On, run.Why);
        Assert.Equal("chosen in the settings", run.Why);
        Assert.True(Png.Read(shot).DistinctColours() > 100, "the menu is drawn in the window opened again");
    }
}
