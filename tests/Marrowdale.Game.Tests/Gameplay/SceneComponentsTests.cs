/*
 * Runs four scene components headlessly and checks what each has done after a counted number of
 * frames. Every test hands a build callback to one helper, which makes a game around it and
 * returns with the first scene started. The callback stores the component in a local variable, so
 * that variable is usable only after the helper returns. Times are given in frames, 60 to the
 * second.
 */
using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;

namespace Marrowdale.Game.Tests.Gameplay;

/// <summary>The four small scene components, each in a scene of its own.</summary>
public class SceneComponentsTests
{
    /// <summary>
    /// The host comes back already started and belongs to the caller, which disposes it.
    /// </summary>
    private static (GameRuntime Runtime, HeadlessHost Host) Scene(Action<SceneBuilder> build)
    {
        var runtime = GameSession.Create(new GameSessionOptions
        {
            EchoLogToConsole = false,
            LongLived = [],
            Scenes = [new SceneDefinition("First", build), new SceneDefinition("Second", _ => { })],
        }).Runtime;
        return (runtime, new HeadlessHost(runtime).Start("First"));
    }

    [Fact]
    public void The_finish_camera_turns_about_the_vertical_at_its_speed_and_stands_still_at_time_scale_0()
    {
        FinishCameraRotation turner = null!;
        var (runtime, host) = Scene(s => { turner = s.Create("Pivot").AddComponent<FinishCameraRotation>(); turner.cameraRotationSpeed = 30; });
        using (host)
        {
            host.RunFrames(60);
            Assert.Equal(30f, Yaw(turner.Transform.Rotation), 0.2f);
            runtime.Clock.TimeScale = 0;
            host.RunFrames(60);
            // The yaw is still 30 after another 60 frames because the turn follows scaled game
            // time; unscaled time would have brought it to 60.
            Assert.Equal(30f, Yaw(turner.Transform.Rotation), 0.2f);
        }
        // For a pure turn by a about Y this is atan2(sin a, cos a): at 30 degrees, atan2(0.5,
        // 0.866).
        static float Yaw(Quaternion q) => MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.Y * q.Y + q.X * q.X)) * 180 / MathF.PI;
    }

    [Fact]
    public void A_container_takes_its_childs_width_plus_200_once_a_second_after_it_comes_up()
    {
        RectLayout child = null!, own = null!;
        var (_, host) = Scene(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var box = Ui.Group(canvas, "Box", Place.Centre(300, 120));
            own = box.GetComponent<RectLayout>()!;
            child = Ui.Group(box, "Child", Place.Sized(420, 50)).GetComponent<RectLayout>()!;
            box.AddComponent<ContainerWiddth>().Child = child;
        });
        using (host)
        {
            // 55 frames stop just short of one second, and the next 10 pass it at 65.
            host.RunFrames(55);
            Assert.Equal(300f, own.SizeDelta.X);
            host.RunFrames(10);
            Assert.Equal(new Vector2(620, 120), own.SizeDelta);
            child.SizeDelta = new Vector2(900, 50); // measured once only
            // A second measurement would give 900 + 200 = 1100.
            host.RunFrames(120);
            Assert.Equal(620f, own.SizeDelta.X);
        }
    }

    [Fact]
    public void A_loading_panel_sets_game_time_running_and_goes_7_seconds_later()
    {
        SceneObject panel = null!;
        var (runtime, host) = Scene(s => { panel = s.Create("Cover"); panel.AddComponent<loadingPanel>(); });
        using (host)
        {
            runtime.Clock.TimeScale = 0; // entered after a time-up or a hurdle stop
            host.RunFrames(1);
            Assert.Equal(1f, runtime.Clock.TimeScale);
            // With the first frame this makes 416, just under the 420 of 7 seconds; the next 10
            // reach 426.
            host.RunFrames(60 * 7 - 5);
            Assert.True(panel.IsLive);
            host.RunFrames(10);
            Assert.False(panel.IsLive);
        }
    }

    [Theory, InlineData(0, "First"), InlineData(1, "Second")]
    public void The_test_buttons_open_the_scenes_at_build_positions_0_and_1(int which, string expected)
    {
        test buttons = null!;
        var (runtime, host) = Scene(s => buttons = s.Create("Buttons").AddComponent<test>());
        using (host)
        {
            // Position 0 reopens the scene already active, so only the load count can show that
            // the button worked.
            int loads = runtime.Scenes.ScenesLoaded;
            if (which == 0) buttons.Scene(); else buttons.Scene1();
            host.RunFrames(1);
            Assert.Equal((expected, loads + 1), (runtime.Scenes.ActiveSceneName, runtime.Scenes.ScenesLoaded));
        }
    }
}
