using Marrowdale.Engine.Input;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// The bot (--autopilot): while active it is the runtime's driving input, so it drives the player's vehicle
/// through the same input a player's keys give, along the active level's <see cref="DrivingRoute"/>; and when the
/// run's completion panel shows, it presses the panel's button, as a player would.
/// </summary>
public sealed class Autopilot : Component, IDrivingInput, IEveryFrame
{
    private readonly RouteFollower _follower = new();
    private readonly List<Button> _buttons = new();
    private DrivingRoute? _route;
    private bool _pressed;

    /// <summary>Adds the bot to the scene being built when the command line asked for it.</summary>
    public static Autopilot? AddIfAsked(SceneBuilder scene) =>
        scene.Runtime.FindService<GameLaunchOptions>() is { Autopilot: true } ? scene.Create("Autopilot").AddComponent<Autopilot>() : null;

    /// <summary>Whether the bot has pressed the completion panel's button.</summary>
    public bool PressedCompletion => _pressed;

    protected override void Activated()
    {
        Runtime.InputScript ??= this;
    }

    protected override void Deactivated()
    {
        if (ReferenceEquals(Runtime.InputScript, this)) Runtime.InputScript = null;
    }

    public void Apply(InputState input, double gameSeconds)
    {
        var drive = default(DriverInput);
        if (VehicleKit.Of(Runtime).PlayerVehicle is { } vehicle)
        {
            if (_route is not { IsActiveAndEnabled: true }) _route = Runtime.FindFirst<DrivingRoute>();
            drive = _follower.Read(vehicle, _route);
        }
        input.Throttle = drive.Throttle;
        input.Brake = drive.Brake;
        input.Steer = drive.Steer;
        input.Handbrake = drive.Handbrake;
        input.SteerIsDirect = drive.SteerIsDirect; // as the on-screen wheel gives it
    }

    public void EveryFrame()
    {
        if (_pressed || GamePlay.instance is not { IsLive: true, LevelCompletePanel: { ActiveInHierarchy: true } panel }) return;
        _buttons.Clear();
        panel.GetComponentsInChildren(_buttons);
        foreach (var button in _buttons)
        {
            if (!button.Interactable || !button.IsActiveAndEnabled) continue;
            _pressed = true;
            Log($"Autopilot: pressing '{button.Name}' on the completion panel.");
            button.Click();
            return;
        }
    }
}
