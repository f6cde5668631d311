/*
 * Steps the loading screen through frames and checks when it gives way to the driving scene. Two
 * conditions must both hold: the bar has filled, at fillSpeed per second of game time, and the
 * background load is done, which BackgroundLoadSeconds stretches. Each test makes its own
 * FrontendWorld, puts preferences, load time or extra scenes in place, enters a scene, and then
 * reads the Loading component, its bar or the log. Preferences and load time are set before Enter,
 * while fillSpeed and the time scale still take effect after it.
 */
using Marrowdale.Engine.UI;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Tests.Frontend;

public class LoadingTests
{
    /// <summary>
    /// Without a slow load the expected time is 0.99 / fill speed, because the bar goes straight to
    /// full once it reaches 0.99: 0.99 / 0.3 = 3.3 s. With a slow load the longer of the two times
    /// decides, so 6 s wins over 3.3 s, and 9.9 s wins over 4 s.
    /// </summary>
    public static TheoryData<float, float, float, float> Timings => new()
    {
        // fill speed, time scale, least real seconds the background load takes: game seconds until the driving scene is in
        { 0.1f, 1f, 0f, 9.9f },
        { 0.3f, 1f, 0f, 3.3f },
        { 0.01f, 1f, 0f, 99f },
        { 0.3f, 1f, 6f, 6f },      // the bar is full after 3.3 s and waits, full, for the slow load
        { 0.1f, 1f, 4f, 9.9f },    // a load quicker than the bar waits for the bar
        { 0.2f, 0.5f, 0f, 4.95f }, // the bar follows the game clock: at half speed it takes twice as many real frames
    };

    [Theory, MemberData(nameof(Timings))]
    public void The_driving_scene_comes_in_when_both_the_bar_is_full_and_the_load_is_done(float fillSpeed, float timeScale, float loadSeconds, float expected)
    {
        using var world = new FrontendWorld();
        world.Runtime.Scenes.BackgroundLoadSeconds = loadSeconds;
        world.Enter(SceneNames.Loading);
        var loading = world.The<Loading>();
        loading.fillSpeed = fillSpeed;
        world.Runtime.Clock.TimeScale = timeScale;
        double gameStart = world.Runtime.Clock.Time;
        var bar = loading.imgLoadingFill!;

        // -1 means not yet full. If the bar never fills, the value stays below the range checked
        // at the end and the test fails.
        float fullAt = -1;
        Assert.True(world.Host.RunUntil(() =>
        {
            // Noted inside the condition as the frames pass, and only the first time, so a bar
            // that waits for a slow load does not move the mark.
            if (fullAt < 0 && bar.FillAmount >= 1f) fullAt = (float)(world.Runtime.Clock.Time - gameStart);
            return world.Scene == SceneNames.Driving;
        }, 60 * 200));

        float inAt = (float)(world.Runtime.Clock.Time - gameStart);
        // Frame by frame the bar adds a 32-bit fraction, so a long fill drifts by a few frames.
        float slack = 0.05f + expected * 0.005f;
        // The slack grows with the length of the fill: about 0.07 s for 3.3 s, about 0.55 s for 99
        // s.
        Assert.InRange(inAt, expected - slack, expected + slack);
        // The bar was full before the switch, never short of it.
        Assert.InRange(fullAt, 0, inAt);
        Assert.Empty(world.Complaints());
    }

    [Fact]
    public void The_loading_screen_as_built_lets_the_level_in_after_3_3_seconds()
    {
        using var world = new FrontendWorld();
        world.Enter(SceneNames.Loading);
        Assert.Equal(0.3f, world.The<Loading>().fillSpeed);
        double start = world.Runtime.Clock.Time;
        Assert.True(world.Host.RunUntil(() => world.Scene == SceneNames.Driving, 60 * 20));
        Assert.InRange(world.Runtime.Clock.Time - start, 3.2, 3.4);
    }

    [Fact]
    public void The_bar_starts_empty_and_never_stops_short_of_full()
    {
        using var world = new FrontendWorld();
        world.Runtime.Scenes.BackgroundLoadSeconds = 30; // keep the screen up
        world.Enter(SceneNames.Loading);
        var bar = world.The<Loading>().imgLoadingFill!;
        // A frame may already have gone by on entry, so one frame's fill at the top speed is
        // allowed, plus a little for rounding.
        Assert.InRange(bar.FillAmount, 0f, Loading.MaxFillSpeed / 60 + 1e-6f);
        Assert.NotNull(world.The<Loading>().Operation); // started in the background, held back
        Assert.False(world.The<Loading>().Operation!.AllowActivation);

        world.Host.RunUntil(() => bar.FillAmount >= 0.99f, 60 * 20);
        world.Host.RunFrames(1);
        Assert.Equal(1f, bar.FillAmount);
        // A full bar lifts the hold on the operation, yet the 30 s load is still running, so a
        // second later the screen is still up.
        Assert.True(world.The<Loading>().Operation!.AllowActivation);
        Assert.Equal("Ready", world.Object("Status").GetComponent<Text>()!.Value);
        world.Host.RunFrames(60);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(SceneNames.Loading, world.Scene);
    }

    /// <summary>
    /// Too low a speed is raised to 0.01 and too high a speed lowered to 0.3. NaN is neither above
    /// nor below a bound, so it gets a value of its own, 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(5f, 0.3f)]
    [InlineData(float.NaN, 0.1f)]
    public void A_fill_speed_outside_its_range_is_reported_and_brought_into_it(float given, float used)
    {
        using var world = new FrontendWorld();
        // The speed is set while the scene is being built, so the component already holds the bad
        // value when it starts.
        world.Runtime.Scenes.Add(new Engine.Scenes.SceneDefinition("BadLoading", scene =>
        {
            var canvas = Ui.Canvas(scene);
            var loading = canvas.AddComponent<Loading>();
            loading.imgLoadingFill = Ui.Bar(canvas, "Bar", Place.Fill(), Rgba.White, Rgba.Black, fillAmount: 0);
            loading.fillSpeed = given;
        }));
        world.Enter("BadLoading");
        Assert.Equal(used, world.The<Loading>().fillSpeed);
        Assert.Contains(world.Complaints(), l => l.Contains("fill speed"));
    }

    [Fact]
    public void A_loading_screen_without_a_bar_says_so_and_lets_the_driving_scene_in_once_loaded()
    {
        using var world = new FrontendWorld();
        world.ExpectError("has no bar");
        world.Runtime.Scenes.Add(new Engine.Scenes.SceneDefinition("Barless", scene => Ui.Canvas(scene).AddComponent<Loading>()));
        world.Enter("Barless");
        // With no bar to wait for, only the load counts, and as no load time is set here ten
        // frames are enough.
        Assert.True(world.Host.RunUntil(() => world.Scene == SceneNames.Driving, 10));
        Assert.Contains(world.Runtime.Log.RecentLines(), l => l.StartsWith("error:") && l.Contains("has no bar"));
    }

    [Fact]
    public void The_screen_shows_the_chosen_level_and_car()
    {
        using var world = new FrontendWorld();
        world.Prefs.SetInt("CurrentLevel", 4);
        world.Prefs.SetInt("PlayerIndex", 1);
        world.Runtime.Scenes.BackgroundLoadSeconds = 30;
        world.Enter(SceneNames.Loading);
        Assert.Equal("Level 4", world.Object("Frame/Number").GetComponent<Text>()!.Value);
        Assert.Equal("Pickup", world.Object("Frame/CarPill/Car").GetComponent<Text>()!.Value);
        // The tip goes with the level, counted from zero: level 4 shows the tip at index 3.
        Assert.Equal(LoadingScene.Tips[3], world.Object("Tip").GetComponent<Text>()!.Value);
    }
}
