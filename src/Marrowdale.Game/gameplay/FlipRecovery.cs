using System.Numerics;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Game.Gameplay;

/// <summary>
/// Puts an overturned car back on its wheels where it lies: after <see cref="Seconds"/> on its roof or side and
/// nearly still, or at once when the player presses the recover key. Only while the run is being driven: a car on
/// the ground is a fall, which the revive deals with, and a run that has ended is left as it is.
/// </summary>
public sealed class FlipRecovery : Component, IEveryFrame
{
    public const float Seconds = 2f;
    /// <summary>The car's up tilted this far from the sky's (cosine): on its side or roof.</summary>
    public const float OverturnedBelow = 0.5f;
    /// <summary>m/s: nearly still.</summary>
    public const float StillBelow = 1f;
    /// <summary>Metres the car is lifted as it is turned over, so that its wheels come down on the deck.</summary>
    public const float Lift = 1.2f;

    public GamePlay? Run;
    private float _overturnedFor;

    /// <summary>Times a car was put back on its wheels in this run.</summary>
    public int Recoveries { get; private set; }

    public void EveryFrame()
    {
        if (Run is not { IsLive: true } run || run.HasEnded || run.IsRevivePending || run.RunSeconds < GamePlay.DrivableAfter
            || run.DrivenVehicle is not { Body: { IsInWorld: true } body } car)
        {
            _overturnedFor = 0;
            return;
        }
        bool overturned = Vector3.Dot(car.Transform.Up, Vector3.UnitY) < OverturnedBelow;
        bool still = body.Velocity.Length() < StillBelow && body.AngularVelocity.Length() < 1f;
        _overturnedFor = overturned && still ? _overturnedFor + Clock.DeltaTime : 0;
        if (overturned && (Runtime.Input.Pressed(GameActions.Recover) || _overturnedFor >= Seconds)) PutBack(car.Transform, body);
    }

    private void PutBack(Transform car, PhysicsBody body)
    {
        _overturnedFor = 0;
        var heading = car.Forward with { Y = 0 };
        // Nose straight up or down: the roof's direction says which way it was going.
        if (heading.LengthSquared() < 1e-4f) heading = -car.Up with { Y = 0 };
        if (heading.LengthSquared() < 1e-4f) heading = Vector3.UnitZ;
        body.Teleport(car.Position + Vector3.UnitY * Lift, CameraMath.LookRotation(Vector3.Normalize(heading), Vector3.UnitY));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Recoveries++;
        Runtime.Log.Info("The overturned car was put back on its wheels.");
    }
}
