/*
 * Starts a whole game session in each scene of GameScenes.All in turn and checks that the
 * analytics manager, the remote setup and the ads mediator exist once and survive a change of
 * scene. A second class compares that same list with the scene types found in the game's assembly.
 * The two lean on each other: a scene missing from the list would also be missing from the first
 * test's cases.
 */
using Marrowdale.Game.Ads;
using Marrowdale.Game.Remote;
using Marrowdale.Game.Scenes;
using Marrowdale.Testing;
using TarnwickLibrary.Managers;

namespace Marrowdale.Game.Tests.Frontend;

/// <summary>The objects that live for the whole game are there whichever scene a game starts in, once, and stay.</summary>
public sealed class LongLivedObjectsTests
{
    public static TheoryData<string> EveryScene()
    {
        var scenes = new TheoryData<string>();
        foreach (var scene in GameScenes.All) scenes.Add(scene.Name);
        return scenes;
    }

    [Theory, MemberData(nameof(EveryScene))]
    public void A_game_started_in_any_scene_has_one_of_each_and_keeps_them_into_the_next_scene(string first)
    {
        using var game = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, ConfigUrl = NoConfigurationServer.Address });
        var rt = game.Runtime;
        var host = game.Headless().Start(first);
        host.RunFrames(1);

        var manager = Assert.Single(rt.FindAll<FireBaseAnalyticsManager>());
        var remote = Assert.Single(rt.FindAll<RemoteSetup>());
        var mediator = Assert.Single(rt.FindAll<AdsSequence>());
        Assert.Same(mediator, AdsSequence.instance);
        Assert.True(mediator.IsStartedUp, "the mediator has had its start-up step");
        Assert.NotNull(rt.FindFirst<LoadRewarded>());
        // Each must itself be a root of the retained scene, since that is what outlives a load.
        foreach (var kept in new Engine.Scenes.Component[] { manager, remote, mediator })
            Assert.Contains(kept.Object, rt.Scenes.Retained.Roots);

        // The next scene has to differ from the first, or no change of scene would be tested.
        string next = first == SceneNames.Garage ? SceneNames.MainMenu : SceneNames.Garage;
        rt.Scenes.Load(next);
        host.RunFrames(2);

        Assert.Equal(next, rt.Scenes.ActiveSceneName);
        // Single rules out a second copy made by the new scene, and Same rules out a replacement
        // for the old object.
        Assert.Same(manager, Assert.Single(rt.FindAll<FireBaseAnalyticsManager>()));
        Assert.Same(remote, Assert.Single(rt.FindAll<RemoteSetup>()));
        Assert.Same(mediator, Assert.Single(rt.FindAll<AdsSequence>()));
        new LogErrors().Check(rt.Log);
    }
}

/// <summary>The build list is declared by hand; a scene written and not put on it would never be reachable.</summary>
public sealed class BuildListTests
{
    [Fact]
    public void Every_scene_of_the_game_is_on_the_build_list_once_and_the_main_menu_comes_first()
    {
        var declared = GameScenes.All.Select(s => s.GetType()).ToList();
        var written = typeof(GameScenes).Assembly.GetTypes()
            .Where(t => typeof(IGameScene).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false });
        // Both sides are sorted by full type name, so list order does not matter here, but a
        // missing, extra or repeated scene breaks the match.
        Assert.Equal(written.OrderBy(t => t.FullName), declared.OrderBy(t => t.FullName));
        // Scenes are loaded by name, so two scenes must not share one.
        Assert.Equal(declared.Count, GameScenes.All.Select(s => s.Name).Distinct().Count());
        Assert.Equal(SceneNames.MainMenu, GameScenes.All[0].Name);
    }
}
