using Marrowdale.Engine.Input;
using Marrowdale.Vehicles;
using Marrowdale.Game.Frontend;

namespace Marrowdale.Game.Tests.Gameplay;

/// <summary>The on-screen pedals and arrows show as the player's setting says: with the mouse (automatic), always, or never.</summary>
public sealed class ControlsDisplayTests
{
    // The setting; shown at first, after keys drive, after a mouse press on the view.
    [Theory]
    [InlineData(ControlsDisplay.Automatic, true, false, true)]
    [InlineData(ControlsDisplay.Always, true, true, true)]
    [InlineData(ControlsDisplay.Off, false, false, false)]
    public void The_on_screen_controls_follow_the_setting(ControlsDisplay display, bool atFirst, bool afterKeys, bool afterMouse)
    {
        using var world = new DrivingWorld();
        GameSettings.Of(world.Runtime).ControlsShown = display;
        var controls = world.Runtime.FindFirst<OnScreenControls>(includeInactive: true)!;
        world.RunTo(6f);
        Assert.Equal(atFirst, controls.IsShown);

        world.Host.BeforeFrame = r => r.Input.Throttle = 1; // W held
        world.RunFor(0.5f);
        Assert.Equal(afterKeys, controls.IsShown);

        world.Host.BeforeFrame = r => { r.Input.Throttle = 0; r.Input.Pointer = new(960, 400); r.Input.PointerPressed = true; r.Input.PointerDown = true; };
        world.RunFor(1 / 60f);
        world.Host.BeforeFrame = r => { r.Input.PointerPressed = false; r.Input.PointerDown = false; };
        world.RunFor(0.2f);
        Assert.Equal(afterMouse, controls.IsShown);
        Assert.Equal(display, GameSettings.Of(world.Runtime).ControlsShown); // kept in the settings file
    }
}
