namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The ghost in a window: the bot's pickup run on level 3, recorded headless, raced by the bot in the hatchback. The
/// ghost comes up behind the car drawn see-through: the road's centre line shows through it.
/// </summary>
public sealed class GhostWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-ghost-window-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("KEEP_GHOST_SHOTS") is null) try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private const string NoServer = "http://127.0.0.1:1/none.xml";
    // The frame time the headless host drives with, so that the window's runs follow the same line as the recording.
    private static readonly string[] SameSteps = ["--step", "0.0166667", "--fps", "0", "--msaa", "off", "--ads", "off", "--config-url", NoServer];

    [WindowFact]
    public void The_ghost_is_drawn_see_through_beside_the_car()
    {
        var display = VirtualDisplay.Get();
        string recorded = Path.Combine(_dir, "recorded");
        Directory.CreateDirectory(recorded);
        var record = GameProcess.Run(["--headless", "--play", "3:1", "--autopilot", "--seconds", "30", "--data-dir", recorded, "--config-url", NoServer]);
        Assert.True(record.ExitCode == 0, record.ToString());
        string ghost = Path.Combine(recorded, "ghost-03-1.ghost");
        Assert.True(File.Exists(ghost), record.ToString());

        Png Shot(string name, params string[] more)
        {
            string data = Path.Combine(_dir, name), shot = Path.Combine(_dir, name + ".png");
            Directory.CreateDirectory(data);
            var run = GameProcess.Run(["--play", "3:0", "--autopilot", "--seconds", "9.1", "--screenshot", shot, "--screenshot-at", "9", "--data-dir", data, .. SameSteps, .. more],
                display.Environment());
            Assert.True(run.ExitCode == 0, run.ToString());
            return Png.Read(shot);
        }
        var with = Shot("with", "--ghost", ghost);
        var without = Shot("without");

        // The lower middle of the view, where the ghost comes up behind the car over the road's centre line.
        int changed = 0, box = 0;
        double overLight = 0, overDark = 0;
        int light = 0, dark = 0;
        for (int y = with.Height * 55 / 100; y < with.Height * 82 / 100; y += 2)
            for (int x = with.Width * 38 / 100; x < with.Width * 62 / 100; x += 2, box++)
            {
                var a = with.At(x, y);
                var b = without.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 30) continue;
                changed++;
                // What lies behind the ghost still shows through it: the light centre line lighter than the dark road.
                if (Luma(b) > 150) { overLight += Luma(a); light++; }
                else if (Luma(b) < 90) { overDark += Luma(a); dark++; }
            }
        Assert.True(changed > box / 10, $"the ghost changed only {changed} of {box} points behind the car");
        Assert.True(light > 20 && dark > 20, $"the ghost covers {light} points of the centre line and {dark} of the road");
        double seen = overLight / light - overDark / dark;
        Assert.True(seen > 20, $"through the ghost the centre line is only {seen:0} lighter than the road: it is not see-through");
    }

    private static double Luma((byte R, byte G, byte B) c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
}
