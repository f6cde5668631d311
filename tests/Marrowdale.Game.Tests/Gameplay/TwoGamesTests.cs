using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using Marrowdale.Testing;

namespace Marrowdale.Game.Tests.Gameplay;

/// <summary>
/// Two games in one process: each made by the session, started as --play starts one, driven by the bot, on a thread
/// of its own at the same time. Each finishes its own level and keeps its own results, the same results the same
/// game gives when it runs alone.
/// </summary>
public sealed class TwoGamesTests
{
    private sealed record Result(int Level, int Vehicle, bool Completed, int LevelScore, double TimeLeft, double Fuel, string SceneAfter, string SavedUnlocked, bool OwnNames);

    private static Result Play(int level, int vehicle)
    {
        var folder = Directory.CreateTempSubdirectory("marrowdale-two-games-").FullName;
        try
        {
            using var game = GameSession.Create(new GameSessionOptions
            {
                DataPath = folder,
                EchoLogToConsole = false,
                ConfigUrl = NoConfigurationServer.Address,
                Launch = new GameLaunchOptions { Autopilot = true },
                Play = new PlayLaunch(level, vehicle),
                Seed = 7,
            });
            var rt = game.Runtime;
            var host = game.Headless().Start(SceneNames.Driving);
            // The class-wide names are read on this thread: they must be this game's.
            Assert.True(host.RunUntil(() => GamePlay.instance is { HasEnded: true }, 60 * 200), $"level {level}: {GamePlay.instance?.Phase}");
            var run = GamePlay.instance!;
            bool ownNames = run.Runtime == rt && GamePlay.currentLevel == level - 1
                && Marrowdale.Game.Ads.AdsSequence.instance?.Runtime == rt && GameRuntime.Current == rt;
            using var report = JsonDocument.Parse(RunReport.Build(rt, host.FramesRun));
            var section = report.RootElement.GetProperty("run");
            // The bot presses the completion panel's button: the game goes on to the level strip and saves.
            Assert.True(host.RunUntil(() => rt.Scenes.ActiveSceneName == SceneNames.LevelSelection, 60 * 30), "the strip never came");
            host.RunFrames(2);
            ownNames &= LevelManger.ins?.Runtime == rt;
            var saved = LevelDataFormat.TryRead(File.ReadAllBytes(Path.Combine(folder, LevelSaveFile.FileName)), out _)!;
            new LogErrors().Check(rt.Log);
            return new Result(
                section.GetProperty("level").GetInt32(), section.GetProperty("vehicle").GetInt32(), section.GetProperty("completed").GetBoolean(),
                section.GetProperty("levelScore").GetInt32(), section.GetProperty("timeLeft").GetDouble(), section.GetProperty("fuel").GetDouble(),
                rt.Scenes.ActiveSceneName, new string(saved.getLevels()!.Select(l => l ? 'O' : '-').ToArray()), ownNames);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Two_games_on_two_threads_each_finish_their_own_level_with_the_results_they_have_alone()
    {
        (int Level, int Vehicle)[] games = [(1, 0), (3, 2)];
        var alone = games.Select(g => Play(g.Level, g.Vehicle)).ToArray();

        var together = new Result?[games.Length];
        var failures = new Exception?[games.Length];
        using var start = new Barrier(games.Length);
        var threads = games.Select((g, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                together[i] = Play(g.Level, g.Vehicle);
            }
            catch (Exception e) { failures[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        foreach (var failure in failures) if (failure is not null) throw new AggregateException(failure);
        for (int i = 0; i < games.Length; i++)
        {
            var (level, vehicle) = games[i];
            var r = together[i]!;
            Assert.Equal((level, vehicle, true, SceneNames.LevelSelection, true), (r.Level, r.Vehicle, r.Completed, r.SceneAfter, r.OwnNames));
            Assert.Equal('O', r.SavedUnlocked[level]); // the level after its own is open, in its own save file
            Assert.Equal(alone[i], r);
        }
        Assert.NotEqual(together[0]!.SavedUnlocked, together[1]!.SavedUnlocked);
    }
}
