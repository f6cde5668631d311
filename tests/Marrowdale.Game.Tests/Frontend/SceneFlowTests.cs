/*
 * Checks the order of the scenes in the build list and the ways a player gets from one scene to
 * the next. The order matters because the debug buttons open scenes by position. The last test
 * walks the whole path, menu, garage, level strip, loading screen and driving scene, by clicks
 * alone, with frames run between the steps, and then checks the preferences left behind.
 */
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Tests.Frontend;

public class SceneFlowTests
{
    [Fact]
    public void The_build_list_starts_with_the_menu_then_the_garage_the_strip_and_the_loading_screen_with_the_debug_scenes_last()
    {
        using var runtime = GameScenes.Register(new Engine.Hosting.GameRuntime(new Engine.Hosting.RuntimeOptions { EchoLogToConsole = false }));
        var names = runtime.Scenes.BuildList.Select(s => s.Name).ToList();
        // The debug buttons of the driving scene open the scenes at positions 0 and 1: the menu and the garage.
        Assert.Equal([SceneNames.MainMenu, SceneNames.Garage, SceneNames.LevelSelection, SceneNames.Loading], names.Take(4));
        // IndexOf gives -1 for a scene that is not on the list, so the driving scene may be absent
        // or come straight after the loading screen.
        int driving = names.IndexOf(SceneNames.Driving);
        Assert.True(driving is -1 or 4, $"the driving scene is at {driving}");
        // The last position held by the game's own scenes: 4 with the driving scene, otherwise 3,
        // the loading screen. A debug scene missing from the list gives -1 and fails the
        // comparison too.
        int lastGameScene = Math.Max(3, driving);
        foreach (var debug in new[] { SceneNames.TestTrack, SceneNames.Showcase, SceneNames.Sandbox })
            Assert.True(names.IndexOf(debug) > lastGameScene, $"{debug} comes before the game's own scenes");
    }

    [Theory]
    [InlineData(false, SceneNames.MainMenu)]
    [InlineData(true, SceneNames.Garage)]
    public void The_test_components_two_buttons_open_the_menu_and_the_garage(bool second, string scene)
    {
        using var world = new FrontendWorld();
        // Starts in a scene that neither button opens, so arriving in the right one proves that
        // the button worked.
        world.Enter(SceneNames.LevelSelection);
        var buttons = world.Runtime.CreateObject("TestButtons").AddComponent<Marrowdale.Game.Gameplay.test>();
        if (second) buttons.Scene1(); else buttons.Scene();
        world.Host.RunFrames(1);
        Assert.Equal(scene, world.Scene);
    }

    [Fact]
    public void The_whole_front_end_path_from_the_menu_to_the_driving_scene_by_its_buttons()
    {
        using var world = new FrontendWorld();
        world.Prefs.SetInt(PrefKeys.TotalScore, 5000);
        world.Enter(SceneNames.MainMenu);
        Assert.True(world.Click("Buttons/Play"));
        Assert.Equal(SceneNames.Garage, world.Scene);
        world.Host.RunFrames(1);
        Assert.True(world.Click("Play"));
        Assert.Equal(SceneNames.LevelSelection, world.Scene);
        world.Host.RunFrames(1);
        // The strip's back button reaches the menu, and the way back in is the same.
        Assert.True(world.Click("Back"));
        Assert.Equal(SceneNames.MainMenu, world.Scene);
        world.Click("Buttons/IAP");
        world.Host.RunFrames(1);
        world.Click("Play");
        world.Host.RunFrames(1);
        // The cards are named by level number, so this one is level 1, the number found in the
        // preferences at the end.
        var card = world.Runtime.FindAll<Levels>().Single(c => c.Name == "1");
        Assert.True(card.btn!.Click());
        world.Host.RunFrames(1);
        Assert.Equal(SceneNames.Loading, world.Scene);
        // The bar needs about 3.3 s at its built speed, so twelve seconds of frames leave ample
        // room.
        Assert.True(world.Host.RunUntil(() => world.Scene == SceneNames.Driving, 60 * 12));
        Assert.Equal(1, world.Prefs.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal(0, world.Prefs.GetInt(PrefKeys.PlayerIndex));
        Assert.Empty(world.Complaints());
    }
}
