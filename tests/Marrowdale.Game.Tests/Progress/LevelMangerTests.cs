/*
 * Plays level progress through a running game world and checks it in the manager's arrays, in the
 * save file and by the scenes loaded. A typical test writes a save, enters the strip, acts on the
 * manager and runs a frame, because a requested scene load takes effect only when the frame ends.
 * Progress is spelled as text, with O for an open level, - for a locked one and a digit for each
 * level's stars. LevelManger.ins is shared between worlds and refers to the manager of the runtime
 * that registered last.
 */
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Tests.Progress;

public class LevelMangerTests
{
    [Fact]
    public void A_fresh_install_opens_level_one_only_and_writes_the_file()
    {
        using var world = ProgressWorld.WithGameScenes();
        world.Host.Start(LevelSelectionScene.SceneName);

        var saved = world.ReadSave()!;
        Assert.Equal(new int[10], saved.getStars());
        Assert.Equal("O---------", Pattern.Open(saved.getLevels()!));
        Assert.Equal(0, saved.getHighScore());
        Assert.False(saved.getIsGameStartedFirstTime());
        Assert.Equal(1, world.Manager.currentLevel);
        Assert.Equal(10, world.Manager.TotalLevels);
    }

    /// <summary>
    /// In the first row level 4 wins three stars, so index 3 of the stars becomes 3 and level 5
    /// opens. In the last row level 1 was chosen, but Completed works from the current level, 3, so
    /// index 2 gets the two stars and level 4 opens.
    /// </summary>
    public static TheoryData<string, string, string, int, int, string, string, bool> Wins => new()
    {
        // via, open before, stars before, "Complete", stars won, open after, stars after, saved
        { "LevelCompleted", "OOOO------", "3330000000", 4, 3, "OOOOO-----", "3333000000", true },
        { "LevelCompleted", "OOOOOO----", "3330000000", 2, 1, "OOOOOO----", "3130000000", true },   // replay for fewer stars
        { "LevelCompleted", "OOOOOOOOOO", "3333333330", 10, 3, "OOOOOOOOOO", "3333333330", false }, // current = total: nothing recorded
        { "LevelCompleted", "OO--------", "3000000000", 0, 3, "OO--------", "3000000000", false },  // no level chosen
        { "LevelCompleted", "OO--------", "3000000000", 11, 3, "OO--------", "3000000000", false }, // no such level
        { "Completed",      "OOO-------", "3300000000", 1, 2, "OOOO------", "3320000000", true },   // takes currentLevel, not "Complete"
    };

    [Theory, MemberData(nameof(Wins))]
    public void A_won_level_is_recorded_from_the_driving_scene(string via, string open, string stars, int complete, int won, string openAfter, string starsAfter, bool saved)
    {
        using var world = new ProgressWorld();
        world.WriteSave(open, stars);
        world.Enter();
        // Read before the win, so that the check below can show it has not moved.
        int current = world.Manager.currentLevel;
        world.Runtime.GamePrefs().ChooseLevel(complete);
        world.Go(ProgressWorld.Driving); // the strip's scene is gone; the manager is still reachable
        // With the old file gone, a file at this path afterwards can only come from the win
        // itself.
        File.Delete(world.SavePath);
        // Taken after the move to the driving scene, so the one extra load expected below is the
        // reload after the win.
        int loads = world.Runtime.Scenes.ScenesLoaded;

        if (via == "LevelCompleted") LevelManger.ins!.LevelCompleted(won);
        else LevelManger.ins!.Completed(won);
        world.Host.RunFrames(1);

        Assert.Equal(openAfter, Pattern.Open(world.Manager.Levels));
        Assert.Equal(starsAfter, Pattern.Stars(world.Manager.Stars));
        Assert.Equal(current, world.Manager.currentLevel); // worked out again only at the next initialisation
        Assert.Equal(saved, File.Exists(world.SavePath));
        if (saved) Assert.Equal(openAfter, Pattern.Open(world.ReadSave()!.getLevels()!));
        Assert.Equal(ProgressWorld.Driving, world.Runtime.Scenes.ActiveSceneName); // the active scene is loaded again
        // The reload is expected even where nothing is recorded, as with levels 0 and 11.
        Assert.Equal(loads + 1, world.Runtime.Scenes.ScenesLoaded);
    }

    [Fact]
    public void The_next_visit_to_the_strip_shows_the_won_level_and_moves_the_current_level_on()
    {
        using var world = new ProgressWorld();
        world.WriteSave("OOOO------", "3330000000");
        world.Enter();
        world.Runtime.GamePrefs().ChooseLevel(4);
        world.Go(ProgressWorld.Driving);
        LevelManger.ins!.LevelCompleted(3);
        world.Host.RunFrames(1);

        // Entering the strip initialises the manager again, and the current level becomes the
        // highest open one: 5, opened by the win on 4.
        world.Enter();

        Assert.Equal(5, world.Manager.currentLevel);
        Assert.True(world.Card(5).Unlock);
        Assert.True(world.Card(4).Stars.All(s => s.ActiveSelf));
    }

    [Fact]
    public void A_run_started_in_the_driving_scene_still_records_its_win()
    {
        using var world = new ProgressWorld();
        world.WriteSave("OOO-------", "3300000000");
        world.Host.Start(ProgressWorld.Driving);
        world.Runtime.GamePrefs().ChooseLevel(3);

        // The strip has not been entered in this world, so the manager comes from For, which is
        // given the campaign's level count.
        LevelManger.For(world.Runtime, Marrowdale.Game.LevelContent.Campaign.Of(world.Runtime).Count).LevelCompleted(3);
        world.Host.RunFrames(1);
        world.Enter();

        Assert.Equal(4, world.Manager.currentLevel);
        Assert.Equal("3330000000", Pattern.Stars(world.Manager.Stars));
        // The strip still has to build its ten cards, although the manager was first obtained in
        // another scene.
        Assert.Equal(10, world.Cards().Count);
    }

    [Fact]
    public void UnlockAllLevel_opens_everything_with_three_stars_and_stays_in_the_scene()
    {
        using var world = new ProgressWorld();
        world.Enter();
        int loads = world.Runtime.Scenes.ScenesLoaded;

        world.Manager.UnlockAllLevel();
        // The frame lets any requested scene load happen, so an unchanged count below means that
        // none was asked for.
        world.Host.RunFrames(1);

        Assert.Equal("OOOOOOOOOO", Pattern.Open(world.Manager.Levels));
        Assert.Equal("3333333333", Pattern.Stars(world.Manager.Stars));
        // This moves at once, while after LevelCompleted it waits for the next initialisation.
        Assert.Equal(10, world.Manager.currentLevel);
        var saved = world.ReadSave()!;
        Assert.Equal("OOOOOOOOOO", Pattern.Open(saved.getLevels()!));
        Assert.False(saved.getIsGameStartedFirstTime());
        Assert.Equal(loads, world.Runtime.Scenes.ScenesLoaded);
    }

    [Fact]
    public void Reset_saves_the_first_time_flag_and_the_reload_rewrites_it()
    {
        using var world = new ProgressWorld();
        world.WriteSave("OOOOO-----", "3333000000");
        world.Enter();

        world.Manager.Reset();
        // Read before the frame runs, because the reload takes the true flag as a first start and
        // writes the file again with false.
        var afterReset = world.ReadSave()!;
        world.Host.RunFrames(1); // the reload happens at the end of the frame

        Assert.True(afterReset.getIsGameStartedFirstTime());
        Assert.Equal("O---------", Pattern.Open(afterReset.getLevels()!));
        Assert.Equal(new int[10], afterReset.getStars());
        var afterReload = world.ReadSave()!;
        Assert.False(afterReload.getIsGameStartedFirstTime());
        Assert.Equal("O---------", Pattern.Open(afterReload.getLevels()!));
        Assert.Equal(1, world.Manager.currentLevel);
        // One load for entering the strip and one for the reload that Reset asks for.
        Assert.Equal(2, world.Runtime.Scenes.ScenesLoaded);
    }

    /// <summary>
    /// Short arrays are padded to ten levels with locked entries and zero stars, while long ones
    /// keep their length. In the 15-entry row twelve levels are open, yet the current level stops
    /// at 10, the manager's total.
    /// </summary>
    public static TheoryData<string, string, string, string, int> SavedLengths => new()
    {
        // file's open flags, file's stars, the manager's flags and stars with 10 levels, current level
        { "OOO--", "33300", "OOO-------", "3330000000", 3 },                                      // an older build with fewer levels
        { "OOOOOOOOOOOO---", "333333333333000", "OOOOOOOOOOOO---", "333333333333000", 10 },       // a newer build's extra levels are kept
        { "", "", "O---------", "0000000000", 1 },                                                // empty arrays: level 1 stays open
        { "----------", "0000000000", "O---------", "0000000000", 1 },                             // nothing open
    };

    [Theory, MemberData(nameof(SavedLengths))]
    public void Saved_arrays_of_another_length_keep_what_the_file_holds(string open, string stars, string openAfter, string starsAfter, int current)
    {
        using var world = new ProgressWorld();
        world.WriteSave(open, stars);

        world.Enter();

        Assert.Equal(openAfter, Pattern.Open(world.Manager.Levels));
        Assert.Equal(starsAfter, Pattern.Stars(world.Manager.Stars));
        Assert.Equal(current, world.Manager.currentLevel);
        Assert.Equal(10, world.Cards().Count);
        // Saving writes the arrays as the manager holds them, so extra entries survive and a short
        // file grows to ten.
        world.Manager.Save();
        Assert.Equal(openAfter, Pattern.Open(world.ReadSave()!.getLevels()!));
    }

    [Fact]
    public void Absent_arrays_in_the_file_read_as_a_new_game_of_this_length()
    {
        using var world = new ProgressWorld();
        // The first-time flag is false, so the null arrays alone have to lead to the new-game
        // state.
        world.WriteSave(new Marrowdale.Game.Progress.LevelData(null, 0, null, false));

        world.Enter();

        Assert.Equal("O---------", Pattern.Open(world.Manager.Levels));
        Assert.Equal(new int[10], world.Manager.Stars);
    }

    [Fact]
    public void Without_a_data_folder_progress_lives_in_memory_across_scene_loads()
    {
        using var world = new ProgressWorld(inMemory: true);
        world.Enter();
        world.Runtime.GamePrefs().ChooseLevel(1);
        // The strip is the active scene here, so the win reloads it and the manager initialises
        // again. With no file to read, level 2 can be open only if the progress was held in
        // memory.
        world.Manager.LevelCompleted(3);
        world.Host.RunFrames(1);
        world.Host.RunFrames(1);

        Assert.Equal(2, world.Manager.currentLevel);
        Assert.Equal("OO--------", Pattern.Open(world.Manager.Levels));
    }

    [Fact]
    public void A_second_manager_in_the_same_runtime_removes_its_own_object()
    {
        using var world = new ProgressWorld();
        world.Enter();
        var first = world.Manager;
        var duplicate = world.Runtime.CreateObject("Duplicate");
        // The object stays inactive while the component is added and TotalLevels is set, so the
        // manager has its level count before it is activated.
        duplicate.SetActive(false);
        duplicate.AddComponent<LevelManger>().TotalLevels = 10;
        duplicate.SetActive(true);
        world.Host.RunFrames(1);

        Assert.Same(first, LevelManger.ins);
        Assert.False(duplicate.IsLive);
    }

    [Fact]
    public void A_new_runtime_registers_its_own_manager_even_while_an_old_one_lives()
    {
        // Both worlds are alive at once, so the second manager finds ins already set by another
        // runtime. It must take ins over instead of removing itself as a duplicate would.
        using var old = new ProgressWorld();
        old.Enter();
        var oldManager = old.Manager;
        using var fresh = new ProgressWorld();
        fresh.Enter();

        Assert.NotSame(oldManager, LevelManger.ins);
        Assert.Same(fresh.Runtime, LevelManger.ins!.Runtime);
        Assert.True(LevelManger.ins.IsLive);
    }

    [Fact]
    public void The_run_report_carries_the_progress()
    {
        using var world = new ProgressWorld();
        world.WriteSave("OOO-------", "3200000000");
        world.Enter();

        using var report = JsonDocument.Parse(RunReport.Build(world.Runtime, world.Host.FramesRun));
        var progress = report.RootElement.GetProperty("progress");

        Assert.Equal(3, progress.GetProperty("currentLevel").GetInt32());
        // Whole arrays are compared, so the report must list all ten levels in order, locked ones
        // included.
        Assert.Equal([true, true, true, false, false, false, false, false, false, false], progress.GetProperty("levels").EnumerateArray().Select(e => e.GetBoolean()));
        Assert.Equal([3, 2, 0, 0, 0, 0, 0, 0, 0, 0], progress.GetProperty("stars").EnumerateArray().Select(e => e.GetInt32()));
    }
}
