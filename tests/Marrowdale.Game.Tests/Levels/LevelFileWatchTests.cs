/*
 * Runs a game session headless on a level file in a temporary folder and rewrites that file while
 * the run goes on. The test is one sequence of a good save, a refused save and another good save.
 * Each step relies on the level name and run time left by the one before, so the order matters.
 */
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Scenes;
using Marrowdale.Game.Tests.Gameplay;

namespace Marrowdale.Game.Tests.LevelContentTests;

/// <summary>--level FILE: a save of the file restarts the level as saved; a refused save keeps the last good one and says why.</summary>
public sealed class LevelFileWatchTests
{
    [Fact]
    public void ASave_ReloadsTheLevel_ABrokenSave_KeepsTheLastGoodOneAndShowsWhy()
    {
        var folder = Directory.CreateTempSubdirectory("marrowdale-watch-").FullName;
        try
        {
            string file = Path.Combine(folder, "mine.json");
            File.WriteAllText(file, DrivingWorld.FixtureLevel);
            using var game = GameSession.Create(new GameSessionOptions
            {
                DataPath = Path.Combine(folder, "data"),
                EchoLogToConsole = false,
                ConfigUrl = NoConfigurationServer.Address,
                OwnLevel = new OwnLevelRun { Level = OwnLevelRun.Read(file, ContentLimits.Shipped), FilePath = file },
            });
            var rt = game.Runtime;
            var host = game.Headless().Start(SceneNames.Driving);
            // About two seconds at 60 frames a second, enough for a run time under 1 s after the
            // next save to show a restart.
            host.RunFrames(120);
            // Looked up on each call, so an assert after a reload does not read an object kept
            // from before it.
            GamePlay Run() => rt.FindFirst<GamePlay>()!;
            Assert.Equal("Fixture", Run().CurrentData!.name);
            Text Problem() => rt.FindObject("LevelFileProblem")!.Find("Text")!.GetComponent<Text>()!;

            File.WriteAllText(file, DrivingWorld.FixtureLevel.Replace("\"Fixture\"", "\"Saved Again\""));
            host.RunFrames(60); // within a second
            Assert.Equal("Saved Again", Run().CurrentData!.name);
            Assert.True(Run().RunSeconds < 1, "the level did not start again");

            File.WriteAllText(file, DrivingWorld.FixtureLevel.Replace("\"time\": 90", "\"time\": -4"));
            host.RunFrames(60);
            Assert.Equal("Saved Again", Run().CurrentData!.name);
            // The run restarted during the previous 60 frames and has had 60 more since. If it
            // stood at 0.5 s then, it is near 1.5 s now, unless the refused save restarted it.
            Assert.True(Run().RunSeconds > 1, "a refused save restarted the level");
            Assert.True(rt.FindObject("LevelFileProblem")!.ActiveSelf);
            Assert.Contains("'time': must be from 10 to 3600, not -4", Problem().Value);

            File.WriteAllText(file, DrivingWorld.FixtureLevel.Replace("\"Fixture\"", "\"Fixed\""));
            host.RunFrames(60);
            Assert.Equal("Fixed", Run().CurrentData!.name);
            Assert.False(rt.FindObject("LevelFileProblem")!.ActiveSelf);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
