/*
 * Checks how the campaign list is read and how its slots behave when level files are absent or
 * unusable. The first tests load the shipped list, then broken or absent ones, and look at the
 * count and the reported problems. The later tests write level files to a temporary folder, pair
 * them with a campaign built in code, and follow the slots through scene building, the level strip
 * and the save file. Throughout, a level's slot is its position in the list, whatever became of
 * its file.
 */
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;

namespace Marrowdale.Game.Tests.LevelContentTests;

/// <summary>The campaign is the declared list of level files, never the files that happened to load.</summary>
public sealed class CampaignTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and files cannot
    /// leak between cases.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-campaign-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A valid level that tests vary with Replace on exact text such as "number": 1. Changed
    /// spacing here would make those replacements silently do nothing, leaving valid files numbered
    /// 1.
    /// </summary>
    private const string Level = """
        {
          "number": 1, "name": "Test", "instruction": "Drive.", "time": 60, "height": 10, "width": 8, "start": 6, "finish": 200,
          "groundColor": "#448844", "trackColor": "#444444", "kerbColor": "#cc2222", "propColor": "#336633", "skyColor": "#6699dd", "trees": 0,
          "pieces": [ {"straight": 220} ], "items": []
        }
        """;

    [Fact]
    public void The_shipped_campaign_plays_every_shipped_level_file_once_in_the_order_of_their_numbers()
    {
        var campaign = Campaign.Load(Campaign.DefaultPath);
        var levels = LevelCatalog.Load(LevelCatalog.DefaultFolder);
        Assert.Empty(campaign.Problems);
        Assert.Equal(10, campaign.Count);
        // Compares the list with the catalog's files in sequence, so a file that is left out,
        // repeated or out of order fails.
        Assert.Equal(levels.All.Select(l => l.Source), campaign.LevelFiles);
        Assert.Equal(Enumerable.Range(1, 10), campaign.LevelFiles.Select(f => levels.FindFile(f)!.Number));
    }

    /// <summary>
    /// Each reason is only a fragment of the expected message. Indexes in it count from 0 but
    /// levels from 1: the repeated name sits at 'levels[1]' and clashes with level 1.
    /// </summary>
    [Theory]
    [InlineData("{ \"levels\": [] }", "'levels': must list 1 to 99 level files, not 0")]
    [InlineData("{ \"levels\": \"01-a.json\" }", "'levels': must be a list")]
    [InlineData("{ }", "'levels': is missing")]
    [InlineData("{ \"levels\": [\"../01-a.json\"] }", "'levels[0]': must be the plain name")]
    [InlineData("{ \"levels\": [\"sub/01-a.json\"] }", "'levels[0]': must be the plain name")]
    [InlineData("{ \"levels\": [\"01-a.txt\"] }", "'levels[0]': must be the plain name")]
    [InlineData("{ \"levels\": [7] }", "'levels[0]': must be the plain name")]
    [InlineData("{ \"levels\": [\"01-a.json\", \"01-a.json\"] }", "'levels[1]': '01-a.json' is already level 1")]
    [InlineData("{ \"levels\": [", "not valid JSON")]
    public void A_bad_campaign_file_is_named_with_its_reason_and_plays_no_level(string json, string reason)
    {
        string path = Path.Combine(_dir, Campaign.FileName);
        File.WriteAllText(path, json);
        var campaign = Campaign.Load(path);
        // One bad entry empties the whole campaign: in the duplicate case the first name is valid,
        // yet the count is still 0.
        Assert.Equal(0, campaign.Count);
        Assert.Contains(reason, Assert.Single(campaign.Problems));
        Assert.StartsWith("campaign.json", campaign.Problems[0]);
    }

    [Fact]
    public void A_missing_campaign_file_is_said_plainly()
    {
        var campaign = Campaign.Load(Path.Combine(_dir, "nothing.json"));
        Assert.Equal(0, campaign.Count);
        Assert.Contains("cannot be read", Assert.Single(campaign.Problems));
    }

    /// <summary>
    /// Five slots, of which only 1 and 5 can be played. Slot 2 has a negative time, slot 3 has no
    /// file, and slot 4 has a file numbered 9.
    /// </summary>
    [Fact]
    public void Levels_whose_files_are_missing_refused_or_misnumbered_stay_unplayable_slots_and_the_save_keeps_every_slot()
    {
        string levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "01-good.json"), Level);
        // The number is set to match slot 2, so the time of -5 is the only thing wrong with this
        // file.
        File.WriteAllText(Path.Combine(levels, "02-refused.json"), Level.Replace("\"time\": 60", "\"time\": -5").Replace("\"number\": 1", "\"number\": 2"));
        File.WriteAllText(Path.Combine(levels, "04-misnumbered.json"), Level.Replace("\"number\": 1", "\"number\": 9"));
        File.WriteAllText(Path.Combine(levels, "05-good.json"), Level.Replace("\"number\": 1", "\"number\": 5"));
        // Filled by the scene's build callback, so it holds the levels only once the host has
        // started the scene.
        GameData?[] built = [];
        var runtime = GameSession.Create(new GameSessionOptions
        {
            DataPath = Path.Combine(_dir, "data"),
            EchoLogToConsole = false,
            Levels = LevelCatalog.Load(levels),
            Campaign = new Campaign(["01-good.json", "02-refused.json", "03-missing.json", "04-misnumbered.json", "05-good.json"]),
            Scenes = [new SceneDefinition("Levels", scene => built = LevelBuilder.BuildAll(scene))],
            LongLived = [],
        }).Runtime;
        using var host = new HeadlessHost(runtime).Start("Levels");

        // Unplayable levels leave null in their own place. If they were dropped instead, level 5
        // would move to index 1.
        Assert.Equal([true, false, false, false, true], built.Select(d => d is not null));
        var lines = runtime.Log.RecentLines();
        Assert.Contains(lines, e => e.Contains("level 2's file 02-refused.json is missing or was refused"));
        Assert.Contains(lines, e => e.Contains("level 3's file 03-missing.json is missing or was refused"));
        Assert.Contains(lines, e => e.Contains("level 4's file 04-misnumbered.json says it is level 9"));

        // Winning level 1 writes a save of five levels, not of the two that loaded.
        runtime.GamePrefs().ChooseLevel(1);
        LevelManger.For(runtime, Campaign.Of(runtime).Count).LevelCompleted(3);
        host.RunFrames(1);
        var saved = LevelDataFormat.TryRead(File.ReadAllBytes(Path.Combine(_dir, "data", LevelSaveFile.FileName)), out _)!;
        Assert.Equal(5, saved.getLevels()!.Length);
        // With level 1 chosen, the 3 given to LevelCompleted lands at index 0 and the other four
        // slots stay at 0.
        Assert.Equal([3, 0, 0, 0, 0], saved.getStars()!);
    }

    [Fact]
    public void On_the_strip_an_open_level_whose_file_is_missing_stays_shut_and_the_levels_after_it_stay_open()
    {
        string levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "01-good.json"), Level);
        File.WriteAllText(Path.Combine(levels, "03-good.json"), Level.Replace("\"number\": 1", "\"number\": 3"));
        using var world = new Marrowdale.Game.Tests.Progress.ProgressWorld(levels: LevelCatalog.Load(levels),
            campaign: new Campaign(["01-good.json", "02-missing.json", "03-good.json"]));
        // The save must exist before the strip is entered. It marks all three levels open,
        // including level 2, whose file was not written.
        world.WriteSave("OOO", "330");
        world.Enter();

        Assert.Equal(3, world.Cards().Count);
        // Level 2 is shut for want of its file, not because of the save, and level 3 keeps its own
        // place and stays open.
        Assert.Equal([true, false, true], world.Cards().Select(c => c.btn!.Interactable));
        Assert.Contains(world.Runtime.Log.RecentLines(), l => l.Contains("level 2's file 02-missing.json is missing"));
        Assert.Equal([true, true, true], world.ReadSave()!.getLevels()!); // the save keeps what was open
    }
}
