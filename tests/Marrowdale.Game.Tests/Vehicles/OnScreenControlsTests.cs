/*
 * Drives the on-screen controls with hand-made pointer frames and reads the throttle, brake and
 * steering they put into an InputState. The constructor starts a headless scene only to get a live
 * component; the tests then call Feed themselves, through Press and Frame, on an input object of
 * their own. A gesture is a Press followed by Frames, and its order matters because the control is
 * captured at the press.
 */
using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Vehicles;

public sealed class OnScreenControlsTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Set by the scene's build callback, which runs when the host starts "Test" in the
    /// constructor.
    /// </summary>
    private OnScreenControls _controls = null!;
    private readonly InputState _input = new();

    public OnScreenControlsTests()
    {
        var runtime = GameSession.Create(new GameSessionOptions
        {
            EchoLogToConsole = false, LongLived = [],
            Scenes = [new SceneDefinition("Test", s => _controls = s.Create("Controls").AddComponent<OnScreenControls>())],
        }).Runtime;
        _host = new HeadlessHost(runtime).Start("Test");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>One frame of pointer input: the devices' values first, then the controls add theirs.</summary>
    private void Frame(Vector2 pointer, bool down, bool pressed = false, bool released = false)
    {
        // Clears the previous frame's actions first, so a value read after Feed comes from this
        // frame's controls and is not a leftover.
        _input.ClearActions();
        _input.Pointer = pointer;
        _input.PointerDown = down;
        _input.PointerPressed = pressed;
        _input.PointerReleased = released;
        _controls.Feed(_input, 1f / 60f);
    }

    private void Press(Vector2 at) => Frame(at, down: true, pressed: true);

    public static TheoryData<OnScreenControlMode, string, float, float, float> Presses => new()
    {
        // mode, control, throttle, brake, steer
        { OnScreenControlMode.Pedals, "gas", 1, 0, 0 },
        { OnScreenControlMode.Pedals, "brake", 0, 1, 0 },
        { OnScreenControlMode.Pedals, "left", 0, 0, -1 },
        { OnScreenControlMode.Pedals, "right", 0, 0, 1 },
        { OnScreenControlMode.SteeringWheel, "gas", 1, 0, 0 },
        { OnScreenControlMode.SteeringWheel, "left", 0, 0, 0 },   // no arrow buttons with a wheel
        { OnScreenControlMode.Hidden, "gas", 0, 0, 0 },
    };

    /// <summary>
    /// A name other than the first three yields the right button, so a misspelt row would silently
    /// test that one.
    /// </summary>
    private static Vector2 Spot(string control) => control switch
    {
        "gas" => OnScreenControls.GasPedal.Center,
        "brake" => OnScreenControls.BrakePedal.Center,
        "left" => OnScreenControls.LeftButton.Center + new Vector2(0, -80), // off the wheel's hub, inside the button
        _ => OnScreenControls.RightButton.Center,
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void HoldingAControl_DrivesWhileHeld_AndStopsOnRelease(OnScreenControlMode mode, string control, float throttle, float brake, float steer)
    {
        _controls.Mode = mode;
        Press(Spot(control));
        // A second frame without the pressed flag: the pedal must keep working while held, not
        // only in the frame of the press.
        Frame(Spot(control), down: true);
        Assert.Equal((throttle, brake, steer), (_input.Throttle, _input.Brake, _input.Steer));

        Frame(Spot(control), down: false, released: true);
        Assert.Equal((0f, 0f, 0f), (_input.Throttle, _input.Brake, _input.Steer));
        Assert.False(_controls.CapturesPointer);
    }

    [Fact]
    public void APressThatStartsOffTheControls_DoesNothing_EvenWhenItSlidesOntoThem()
    {
        // The point lies off the controls, so nothing is captured, and sliding onto the pedal
        // later doesn't make up for it.
        Press(new Vector2(960, 300));
        Frame(OnScreenControls.GasPedal.Center, down: true);
        Assert.Equal(0f, _input.Throttle);
        Assert.False(_controls.CapturesPointer);
    }

    [Fact]
    public void TheKeyboardStillWorks_BesideTheControls()
    {
        Press(OnScreenControls.BrakePedal.Center);
        _input.ClearActions();
        _input.Steer = 1;      // a key held at the same time
        _input.Throttle = 0.5f;
        // Feed is called directly because Frame would clear the two key values just set. The brake
        // then comes from the control, the throttle and steering from the keys.
        _controls.Feed(_input, 1f / 60f);
        Assert.Equal((0.5f, 1f, 1f), (_input.Throttle, _input.Brake, _input.Steer));
        Assert.False(_input.SteerIsDirect); // keys are eased by the vehicle
    }

    [Fact]
    public void TheWheel_TurnsWithADragRoundItsCentre_IsCapped_AndComesBackWhenLetGo()
    {
        _controls.Mode = OnScreenControlMode.SteeringWheel;
        var c = OnScreenControls.WheelCenter;
        // Y grows downwards, so going from top to right is clockwise on the screen.
        var top = c + new Vector2(0, -150);
        var right = c + new Vector2(150, 0);
        var bottom = c + new Vector2(0, 150);
        var left = c + new Vector2(-150, 0);

        Press(top);
        Frame(right, down: true);               // a quarter turn clockwise: steering right
        Assert.Equal(90f / OnScreenControls.MaxWheelDegrees, _input.Steer, 3);
        Assert.True(_input.SteerIsDirect, "the vehicle must follow the wheel's angle, not ease towards it");

        // The drag goes in quarter turns because a jump from top to left could equally be read as
        // 90 degrees anticlockwise. Together the three moves make 270 degrees, and the angle must
        // stop at MaxWheelDegrees.
        Frame(bottom, down: true);              // past the stop
        Frame(left, down: true);
        Assert.Equal(OnScreenControls.MaxWheelDegrees, _controls.WheelAngle, 3);
        Assert.Equal(1f, _input.Steer, 3);

        Frame(left, down: false, released: true);
        // Sixty frames of 1/60 s give the wheel one second to return. The checks below have no
        // tolerance, so it must come to rest at exactly zero.
        for (int i = 0; i < 60; i++) Frame(left, down: false);
        Assert.Equal(0f, _controls.WheelAngle);
        Assert.Equal(0f, _input.Steer);
    }

    [Fact]
    public void Deactivated_ControlsLetGo()
    {
        Press(OnScreenControls.GasPedal.Center);
        Assert.True(_controls.CapturesPointer);
        _controls.Object.SetActive(false);
        // The pointer is still down on the pedal and Feed is still called, so the inactive
        // controls have to drop the capture themselves, without a release.
        Frame(OnScreenControls.GasPedal.Center, down: true);
        Assert.False(_controls.CapturesPointer);
        Assert.Equal(0f, _input.Throttle);
    }
}
