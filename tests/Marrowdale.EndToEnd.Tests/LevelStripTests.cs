using System.Text.Json;
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Progress;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>The level strip run as a player runs it: headless with a report, and in a real window under a virtual display, judged from its screenshot.</summary>
public sealed class LevelStripTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-strip-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_first_run_of_the_strip_saves_the_progress_and_reports_it()
    {
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "r.json");
        var result = GameProcess.Run(["--headless", "--scene", "LevelSelection", "--frames", "5", "--data-dir", data, "--report", report]);
        Assert.True(result.ExitCode == 0, result.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var progress = doc.RootElement.GetProperty("progress");
        Assert.Equal(1, progress.GetProperty("currentLevel").GetInt32());
        Assert.Equal(10, progress.GetProperty("levels").GetArrayLength());
        Assert.Equal(10, progress.GetProperty("stars").GetArrayLength());
        var saved = LevelDataFormat.TryRead(File.ReadAllBytes(Path.Combine(data, LevelSaveFile.FileName)), out _);
        Assert.NotNull(saved);
        Assert.Equal([true, false, false, false, false, false, false, false, false, false], saved.getLevels()!);
    }

    [WindowFact]
    public void The_strip_shows_open_won_current_and_locked_levels_apart()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // levels 1 to 5 open, 1 to 4 won; level 5 is the current one and sits in the middle of the strip
        File.WriteAllBytes(Path.Combine(data, LevelSaveFile.FileName), LevelDataFormat.Write(new LevelData(
            [3, 3, 1, 3, 0, 0, 0, 0, 0, 0], 0, [true, true, true, true, true, false, false, false, false, false], false)));
        var prefs = new Preferences(Path.Combine(data, Preferences.FileName));
        prefs.SetInt(PrefKeys.TotalScore, 2350);
        prefs.Flush();
        string shot = Path.Combine(_dir, "strip.png");

        var result = GameProcess.Run(["--scene", "LevelSelection", "--frames", "30", "--screenshot", shot, "--data-dir", data, "--width", "1280", "--height", "720"],
            VirtualDisplay.Get().Environment());
        Assert.True(result.ExitCode == 0, result.ToString());

        var png = Png.Read(shot);
        Assert.Equal(1280, png.Width);
        // canvas units (1920 x 1080) to screenshot pixels
        (byte R, byte G, byte B) At(float x, float y) => png.At((int)(x * CanvasClicks.Scale), (int)(y * CanvasClicks.Scale));

        var tag = At(900, 309);        // the PLAY tag over the current level's card
        Assert.True(tag.R > 200 && tag.G > 150 && tag.B < 120, $"the current level's tag is not gold: {tag}");
        var open = At(560, 450);       // level 4's card face (open, won)
        Assert.True(open.B > open.R + 80, $"an open level's card is not blue: {open}");
        var won = At(644, 715);        // level 4's middle star
        Assert.True(won.R > 200 && won.G > 130 && won.B < 120, $"a won level's star is not gold: {won}");
        var locked = At(1200, 450);    // level 6's card face (locked)
        Assert.True(Math.Abs(locked.R - locked.B) < 45 && locked.R is > 40 and < 130, $"a locked level's card is not grey: {locked}");
    }
}
