/*
 * Checks how the runtime changes scenes: when a requested load takes effect, what a failed or
 * unknown request leaves behind, which objects outlive a change, and how a background load waits
 * for permission. Each test describes its scenes as named build lambdas, starts one of them,
 * requests loads through Runtime.Scenes and then runs frames on the host, because a request
 * changes the active scene only while frames run. Results are read from the active scene's name,
 * from objects looked up by name, and from lists that the lambdas or components fill. Disposing
 * the world compares logged errors with the expected ones, so a test that provokes one has to
 * register it beforehand.
 */
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>
    /// The list records builds, which lets a test tell a scene that was requested from one that was
    /// really built. Build positions follow the argument order: Menu is 0, Garage 1 and Track 2.
    /// </summary>
    private static TestWorld ThreeScenes(List<string> built) => new(
        ("Menu", s => { built.Add("Menu"); s.Create("menu-root"); }),
        ("Garage", s => { built.Add("Garage"); s.Create("garage-root"); }),
        ("Track", s => { built.Add("Track"); s.Create("track-root"); }));

    [Theory]
    [InlineData(new[] { "Garage", "Track" }, "Track")]
    [InlineData(new[] { "Track", "Garage" }, "Garage")]
    [InlineData(new[] { "Garage", "Nowhere" }, "Garage")] // an unknown name changes nothing
    public void TheLastRequestOfAFrameWins(string[] requests, string expected)
    {
        var built = new List<string>();
        using var world = ThreeScenes(built).Start("Menu");
        // Start has already built Menu, so clearing leaves only the builds that the requests
        // cause.
        built.Clear();
        foreach (var r in requests) world.Runtime.Scenes.Load(r);
        Assert.Equal("Menu", world.Runtime.Scenes.ActiveSceneName); // deferred to the end of the frame
        world.Host.RunFrames(1);
        Assert.Equal(expected, world.Runtime.Scenes.ActiveSceneName);
        // For Garage then Track the list is just Track: the replaced request was dropped without
        // being built.
        Assert.Equal([expected], built);
        Assert.Null(world.Runtime.FindObject("menu-root"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // in the background, with activation allowed
    public void AScene_WhoseBuildThrows_IsNotSwitchedTo_AndTheFailureIsLoggedWithItsName(bool background)
    {
        using var world = new TestWorld(
            ("Menu", s => s.Create("menu-root")),
            ("Broken", s => { s.Create("half-built"); throw new InvalidOperationException("no track pieces"); })).Start("Menu");
        // Has to be registered before the world is disposed, as that is when the log is checked.
        world.Errors.Expect("Building scene 'Broken' failed, so scene 'Menu' stays");
        SceneLoadOperation? op = null;
        if (background) op = world.Runtime.Scenes.LoadInBackground("Broken")!;
        else world.Runtime.Scenes.Load("Broken");
        // Only the background case has an operation. Allowing activation makes sure that Menu
        // stays because the build failed, not because the switch was being held.
        if (op is not null) op.AllowActivation = true;

        world.Host.RunFrames(3);

        Assert.Equal("Menu", world.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(world.Runtime.FindObject("menu-root"));
        // This object was created before the throw, so a partly built scene must leave nothing
        // that can be found.
        Assert.Null(world.Runtime.FindObject("half-built"));
        Assert.Equal(["Broken"], world.Runtime.Scenes.FailedBuilds);
        Assert.True(world.Runtime.Log.Contains("no track pieces"));
        // A failure shows in Failed while IsDone stays false, so code that polls IsDone alone
        // would not notice it.
        if (op is not null) Assert.True(op is { Failed: true, IsDone: false });
        using var report = System.Text.Json.JsonDocument.Parse(Marrowdale.Engine.Hosting.RunReport.Build(world.Runtime, world.Host.FramesRun));
        Assert.Equal("Broken", report.RootElement.GetProperty("failedScenes")[0].GetString());
    }

    [Fact]
    public void AnUnknownScene_IsLoggedAndIgnored()
    {
        var built = new List<string>();
        using var world = ThreeScenes(built).Start("Menu");
        Assert.False(world.Runtime.Scenes.Load("Nowhere"));
        // Valid positions here are 0 to 2. Both overloads answer false at once, and the frame run
        // next shows that neither left a pending switch.
        Assert.False(world.Runtime.Scenes.Load(7));
        world.Host.RunFrames(1);
        Assert.Equal("Menu", world.Runtime.Scenes.ActiveSceneName);
        Assert.True(world.Runtime.Log.Contains("Scene 'Nowhere' is not in the build list"));
        Assert.True(world.Runtime.Log.Contains("no scene at build position 7"));
    }

    [Fact]
    public void LoadByPosition_AndReload_BuildTheSceneAfresh()
    {
        var built = new List<string>();
        using var world = ThreeScenes(built).Start("Menu");
        world.Runtime.Scenes.Load(2);
        world.Host.RunFrames(1);
        // Taken before the reload, because afterwards the same name finds the newly built object.
        var first = world.Runtime.FindObject("track-root");
        world.Runtime.Scenes.Reload();
        world.Host.RunFrames(1);
        Assert.Equal(["Menu", "Track", "Track"], built);
        Assert.False(first!.IsLive);
        Assert.True(world.Runtime.FindObject("track-root")!.IsLive);
        Assert.Equal(2, world.Runtime.Scenes.ActiveSceneIndex);
    }

    /// <summary>A one-instance object: the first keeps itself across loads, later ones remove themselves.</summary>
    private sealed class Keeper : Component
    {
        /// <summary>
        /// Static, so the value outlives a world and has to be cleared before a test relies on it.
        /// </summary>
        public static Keeper? Instance;
        protected override void Created()
        {
            // Returning early leaves Instance pointing at the first keeper and skips Retain, so
            // the duplicate is never kept. The IsLive check lets a new keeper take over from one
            // that was removed.
            if (Instance is { IsLive: true }) { Runtime.Remove(Object); return; }
            Instance = this;
            Runtime.Retain(Object);
        }
    }

    [Fact]
    public void RetainedObjectsSurviveALoad_AndALaterDuplicateRemovesItself()
    {
        Keeper.Instance = null;
        using var world = new TestWorld(
            ("Menu", s => s.Create("keeper").AddComponent<Keeper>()),
            ("Track", s => s.Create("track-root"))).Start("Menu");
        var first = Keeper.Instance!;
        world.Runtime.Scenes.Load("Track");
        world.Host.RunFrames(1);
        world.Runtime.Scenes.Load("Menu"); // builds a second keeper, which must go
        // The duplicate asks for its own removal while Menu is coming up, so a second frame leaves
        // room for that to finish.
        world.Host.RunFrames(2);

        Assert.Same(first, Keeper.Instance);
        Assert.True(first.IsLive);
        var keepers = world.Runtime.FindAll<Keeper>(includeInactive: true);
        Assert.Equal([first], keepers);
        // Retaining moves the object out of Menu into the Retained scene, which is why leaving
        // Menu does not take it along.
        Assert.Same(world.Runtime.Scenes.Retained, first.Object.Scene);
    }

    [Fact]
    public void ABackgroundLoad_IsHeldUntilActivationIsAllowed()
    {
        var events = new List<string>();
        using var world = new TestWorld(
            ("Loading", s => s.Create("bar")),
            ("Track", s => s.Create("track-root").AddComponent<Recorder>().Events = events)).Start("Loading");
        var op = world.Runtime.Scenes.LoadInBackground("Track")!;
        world.Host.RunFrames(30);

        // Progress waits at 0.9 while activation is withheld and reaches 1 only with the switch.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Loading", world.Runtime.Scenes.ActiveSceneName);
        Assert.Empty(events); // built off to the side, nothing woke

        op.AllowActivation = true;
        world.Host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Track", world.Runtime.Scenes.ActiveSceneName);
        // Events is assigned after AddComponent returns, so a created entry proves that Created
        // runs later than the build. There is no first-frame entry because the switch comes at the
        // end of the frame.
        Assert.Equal(["track-root:created", "track-root:activated"], events);
        Assert.Null(world.Runtime.FindObject("bar"));
    }
}
