/*
 * Tests what is left of a player's progress when saving goes wrong. One test kills a separate
 * process in the middle of its save loop, again and again in the same folder, and reads the file
 * after each kill. The other blocks the save path inside a running game, then clears it, and
 * follows both the warning on the strip and the contents of the file.
 */
using System.Diagnostics;
using Marrowdale.Game.Progress;
using Marrowdale.TestTools;

namespace Marrowdale.Game.Tests.Progress;

public class SaveInterruptionTests
{
    [Fact]
    public void A_process_killed_in_the_middle_of_saving_leaves_one_whole_saved_state()
    {
        string dir = Directory.CreateTempSubdirectory("marrowdale-save-loop-").FullName;
        string tool = Path.Combine(AppContext.BaseDirectory, "Marrowdale.TestTools.dll");
        // the test runner names the dotnet it runs under; elsewhere the one on the path
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // The fixed seed repeats the same delays in each test run, though where in a save the kill
        // lands still depends on the machine.
        var random = new Random(7);
        int lastState = 0;
        try
        {
            for (int round = 0; round < 24; round++)
            {
                using var process = Process.Start(new ProcessStartInfo(dotnet, [tool, "save-loop", dir])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
                // ReadLine blocks until the child has started up, so the delay that follows is
                // spent in the save loop and not in process start.
                Assert.Equal("ready", process.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(5, 120));
                process.Kill(entireProcessTree: true);
                // The file is read only once the process is gone; before that it could still be
                // changing.
                process.WaitForExit();

                var data = LevelDataFormat.TryRead(File.ReadAllBytes(Path.Combine(dir, LevelSaveFile.FileName)), out var problem);
                Assert.True(data is not null, $"round {round}: the save file cannot be read: {problem}");
                // The loop's state number travels in the high score. It may stay the same from one
                // round to the next but must not fall, since all rounds share one folder.
                // SaveLoopState.For then gives the arrays that belong to that number, so a mix of
                // two states is caught.
                int n = data.getHighScore();
                Assert.True(n >= lastState, $"round {round}: state {n} is older than the {lastState} read before");
                var (stars, levels) = SaveLoopState.For(n);
                if (n > 0)
                {
                    Assert.Equal(stars, data.getStars());
                    Assert.Equal(levels, data.getLevels());
                }
                lastState = n;
            }
            // Without this the test would pass even if each kill came before the first save.
            Assert.True(lastState > 0, "the save loop never saved");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A win the save file cannot take: the strip shows it, and says on screen that it is not saved.</summary>
public sealed class UnsavedProgressTests
{
    /// <summary>
    /// The text is found while hidden too, so the tests can assert that it is not shown; Single
    /// fails if it is missing or doubled.
    /// </summary>
    private static Engine.UI.Text Warning(ProgressWorld world) => world.Runtime.FindAll<Engine.UI.Text>(includeInactive: true).Single(t => t.Object.Name == "SaveWarning");

    [Fact]
    public void A_win_whose_save_fails_is_shown_on_the_strip_with_a_line_that_says_it_is_not_saved_until_a_save_works()
    {
        using var world = new ProgressWorld().Enter();
        Assert.False(Warning(world).Object.ActiveInHierarchy);

        // The save file's place is taken by a folder that cannot be moved aside: every save from now on fails.
        File.Delete(world.SavePath);
        // The folder inside makes the blocking folder non-empty, so it cannot simply be deleted to
        // make room for the file.
        Directory.CreateDirectory(Path.Combine(world.SavePath, "in the way"));
        world.Runtime.GamePrefs().ChooseLevel(1);
        world.Manager.LevelCompleted(3);
        world.Host.RunFrames(2);

        Assert.Equal(3, world.Manager.Stars[0]);
        Assert.True(world.Manager.Levels[1], "the strip shows level 2 open");
        var warning = Warning(world);
        Assert.True(warning.Object.ActiveInHierarchy, "the strip does not say that the progress is not saved");
        Assert.StartsWith("Progress not saved: ", warning.Value);

        // Once a save works again the line goes and the file holds the win.
        Directory.Delete(world.SavePath, recursive: true);
        world.Runtime.GamePrefs().ChooseLevel(2);
        world.Manager.LevelCompleted(2);
        world.Host.RunFrames(2);
        // The first win was never written by its own save, yet its 3 stars are here: the manager
        // kept them in memory and the second save wrote the whole progress.
        Assert.Equal([3, 2], (world.ReadSave()?.getStars() ?? [])[..2]);
        Assert.False(Warning(world).Object.ActiveInHierarchy);
    }
}
