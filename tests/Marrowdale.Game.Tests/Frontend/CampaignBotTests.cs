using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using Marrowdale.Game.Tests.Gameplay;
using Marrowdale.Testing;
using Xunit.Abstractions;

namespace Marrowdale.Game.Tests.Frontend;

/// <summary>The campaign bot, headless: it plays the game from the main menu through the screens' buttons alone.</summary>
public sealed class CampaignBotTests(ITestOutputHelper output)
{
    private static readonly GameLaunchOptions Campaign = new() { Autopilot = true, Campaign = true };

    [Fact]
    public void From_a_fresh_start_the_bot_wins_the_first_levels_in_turn_and_spends_its_winnings_in_the_garage()
    {
        using var world = new FrontendWorld(launch: Campaign);
        world.Enter(SceneNames.MainMenu);
        var bot = CampaignBot.Of(world.Runtime) ?? throw new InvalidOperationException("No campaign bot.");
        var wins = new List<(int Level, int SavedOpen, int Cash)>();
        bot.AfterWin += level => wins.Add((level, OpenLevelsOnDisk(world.DataPath), world.Prefs.GetInt(PrefKeys.TotalScore)));

        var scenes = new List<string>();
        bool done = world.Host.RunUntil(() =>
        {
            if (scenes.Count == 0 || scenes[^1] != world.Scene) scenes.Add(world.Scene);
            Assert.True(world.Prefs.GetInt(PrefKeys.TotalScore) >= 0, "the cash went below 0");
            return wins.Count >= 3;
        }, 60 * 60 * 10);
        output.WriteLine(string.Join(" > ", scenes));
        Assert.True(done, $"{wins.Count} wins; still in {world.Scene}");

        // Levels 1, 2 and 3 in turn, each win on disk by the time the strip shows it.
        Assert.Equal([1, 2, 3], wins.Select(w => w.Level));
        Assert.Equal([2, 3, 4], wins.Select(w => w.SavedOpen));
        // The way a player goes: menu, garage, strip, loading screen, the level; after a win the strip, and back to the garage.
        Assert.Equal([SceneNames.MainMenu, SceneNames.Garage, SceneNames.LevelSelection, SceneNames.Loading, SceneNames.Driving,
            SceneNames.LevelSelection, SceneNames.MainMenu, SceneNames.Garage], scenes.Take(8));

        // 1150 or so a level and 450 an upgrade: the hatchback was upgraded with the winnings, never below 0 cash.
        Assert.True(bot.UpgradesBought >= 2, $"{bot.UpgradesBought} upgrades");
        var offer = ShippedGarage.Offers[0];
        Assert.Equal(ShippedGarage.Table.UpgradeSteps.Speed * bot.UpgradesBought + offer.FirstStart.Speed, world.Prefs.GetFloat(PrefKeys.PlayerSpeed(0)), 3);
        Assert.Equal(0, bot.Restarts);

        var section = Report(world.Runtime);
        Assert.Equal(3, section.GetProperty("levelsWon").GetInt32());
        Assert.Equal(3, section.GetProperty("lastLevelWon").GetInt32());
        Assert.Equal(4, section.GetProperty("nextLevel").GetInt32());
        Assert.Equal(bot.UpgradesBought, section.GetProperty("upgradesBought").GetInt32());
        Assert.Equal(world.Prefs.GetInt(PrefKeys.TotalScore), section.GetProperty("cash").GetInt32());
    }

    [Fact]
    public void After_the_last_level_it_can_play_the_bot_starts_again_from_level_1()
    {
        // Two playable levels and a third slot whose file is missing: after level 2 comes level 1 again.
        using var game = new FixtureCampaign(DrivingWorld.FixtureLevel);
        var bot = game.Bot;
        var won = new List<int>();
        bot.AfterWin += won.Add;
        Assert.True(game.Host.RunUntil(() => won.Count >= 3, 60 * 60 * 10), $"wins: {string.Join(", ", won)}; in {game.Runtime.Scenes.ActiveSceneName}");
        Assert.Equal([1, 2, 1], won);
        Assert.Equal(1, bot.Laps);
        Assert.True(LevelManger.For(game.Runtime, 3).Levels[2], "winning level 2 opens the slot after it, though it cannot be played");
    }

    [Fact]
    public void A_run_that_runs_out_of_time_is_restarted_from_its_panel()
    {
        // Ten seconds (the least a level may give) for 330 m, five of them the countdown: the clock always wins.
        var level = System.Text.Json.Nodes.JsonNode.Parse(DrivingWorld.FixtureLevel)!;
        level["time"] = 10;
        using var game = new FixtureCampaign(level.ToJsonString());
        Assert.True(game.Host.RunUntil(() => game.Bot.Restarts >= 2, 60 * 60 * 3), $"{game.Bot.Restarts} restarts; in {game.Runtime.Scenes.ActiveSceneName}");
        Assert.Equal(SceneNames.Driving, game.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(0, game.Bot.LevelsWon);
        // Restarted means a new run: the clock is full again, not the frozen one of the panel.
        Assert.True(game.Host.RunUntil(() => GamePlay.instance is { IsLive: true, IsTimeUp: false, RunSeconds: > 1 }, 60 * 5));
    }

    [Fact]
    public void A_player_who_clicks_on_the_first_screen_takes_the_screens_over()
    {
        using var game = new FixtureCampaign(DrivingWorld.FixtureLevel);
        game.Host.RunSeconds(1);
        game.Host.BeforeFrame = rt => rt.Input.PointerPressed = true;
        game.Host.RunFrames(1);
        game.Host.BeforeFrame = rt => rt.Input.PointerPressed = false;
        game.Host.RunSeconds(CampaignBot.FirstScreenSeconds + 10);
        Assert.True(game.Bot.HandedOver);
        Assert.Equal(SceneNames.MainMenu, game.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>The levels the save file on disk has open, read as the next start would read it.</summary>
    private static int OpenLevelsOnDisk(string dataPath)
    {
        var data = LevelDataFormat.TryRead(File.ReadAllBytes(Path.Combine(dataPath, LevelSaveFile.FileName)), out string? problem)
            ?? throw new InvalidOperationException($"The save file cannot be read: {problem}");
        return data.getLevels()!.Count(open => open);
    }

    private static JsonElement Report(GameRuntime runtime)
    {
        var section = runtime.ReportSections.Single(s => s.Name == "campaign");
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer)) section.Write(writer);
        return JsonDocument.Parse(buffer.ToArray()).RootElement.Clone();
    }

    /// <summary>The real screens over a campaign of three slots: the fixture level twice and one missing file.</summary>
    private sealed class FixtureCampaign : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("marrowdale-campaign-").FullName;
        private readonly LogErrors _errors = new();

        public FixtureCampaign(string level)
        {
            var levels = Directory.CreateDirectory(Path.Combine(_folder, "levels")).FullName;
            File.WriteAllText(Path.Combine(levels, "01-fixture.json"), level);
            var second = System.Text.Json.Nodes.JsonNode.Parse(level)!;
            second["number"] = 2;
            File.WriteAllText(Path.Combine(levels, "02-fixture.json"), second.ToJsonString());
            Runtime = GameSession.Create(new GameSessionOptions
            {
                DataPath = Path.Combine(_folder, "data"),
                EchoLogToConsole = false,
                Levels = LevelCatalog.Load(levels),
                Campaign = new Campaign(["01-fixture.json", "02-fixture.json", "03-not-in-the-fixture.json"]),
                ConfigUrl = NoConfigurationServer.Address,
                Launch = Campaign,
            }).Runtime;
            Host = new HeadlessHost(Runtime).Start(SceneNames.MainMenu);
            Bot = CampaignBot.Of(Runtime) ?? throw new InvalidOperationException("No campaign bot.");
        }

        public GameRuntime Runtime { get; }
        public HeadlessHost Host { get; }
        public CampaignBot Bot { get; }

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
            _errors.Check(Runtime.Log);
        }
    }
}
