using System.Numerics;
using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Vehicles;

/// <summary>
/// The sounds of a car moving, beside its engine: tyres squeal in a hard corner (sliding sideways) or a handbrake
/// slide, wind rises with speed, and a landing after a jump thumps as hard as the car came down. Stays quiet while
/// the controller is switched off (the countdown, a failure). No allocation per frame.
/// </summary>
public sealed class VehicleAudio : Component, IEveryFrame
{
    /// <summary>Sideways speed (m/s) where the tyres start to squeal, and where they are at their loudest.</summary>
    public const float SquealFrom = 2.2f, SquealFull = 7f;
    /// <summary>Seconds in the air before touching down counts as a landing.</summary>
    public const float AirTimeForLanding = 0.3f;

    public AudioSource? Tyres { get; set; }
    public AudioSource? Wind { get; set; }
    public float TyresVolume { get; set; } = 0.9f;
    public float WindVolume { get; set; } = 0.8f;
    public float LandingVolume { get; set; } = 1f;

    private VehicleController? _controller;
    private VehicleChassis? _chassis;
    private PhysicsBody? _body;
    private float _airborne, _fallSpeed;

    /// <summary>Landings heard since the car was made (tests and the report look at it).</summary>
    public int Landings { get; private set; }
    /// <summary>How hard the tyres squeal now, 0 to 1.</summary>
    public float Squeal { get; private set; }

    protected override void Activated()
    {
        _controller = GetComponent<VehicleController>();
        _chassis = GetComponent<VehicleChassis>();
        _body = GetComponent<PhysicsBody>();
        Runtime.Audio.Prepare(VehicleSounds.Landing); // the first landing plays a clip already made
    }

    protected override void Deactivated()
    {
        Tyres?.Stop();
        Wind?.Stop();
        _airborne = 0;
    }

    public void EveryFrame()
    {
        if (_body is null || _chassis is null) return;
        bool live = _controller is { IsActiveAndEnabled: true, EngineRunning: true };
        var velocity = _body.Velocity;
        float speed = velocity.Length();
        float top = _controller is { TopSpeed: > 0 } c ? c.TopSpeed / 3.6f : 30f;
        float share = Math.Clamp(speed / top, 0f, 1.3f);
        bool grounded = _chassis.GroundedWheels >= 2;

        float sideways = MathF.Abs(Vector3.Dot(velocity, Transform.Right));
        float slide = Math.Clamp((sideways - SquealFrom) / (SquealFull - SquealFrom), 0f, 1f);
        if (_chassis.LastCommand.Handbrake && speed > 4f) slide = MathF.Max(slide, 0.6f);
        Squeal = live && grounded ? slide : 0f;
        Keep(Tyres, Squeal > 0.02f, Squeal * TyresVolume, 0.9f + 0.2f * Squeal);

        // Quiet at a crawl, a rush near the top speed; brighter as it rises.
        Keep(Wind, live && share > 0.08f, MathF.Min(1f, share * share) * WindVolume, 0.6f + 0.7f * share);

        if (!grounded)
        {
            _airborne += Clock.DeltaTime;
            _fallSpeed = MathF.Max(0f, -velocity.Y);
        }
        else
        {
            if (_airborne >= AirTimeForLanding && live)
            {
                Landings++;
                float hard = Math.Clamp(_fallSpeed / 8f, 0.35f, 1f);
                Runtime.Audio.PlayOnce(VehicleSounds.Landing, Transform.Position, hard * LandingVolume);
            }
            _airborne = 0;
        }
    }

    private static void Keep(AudioSource? source, bool on, float volume, float pitch)
    {
        if (source is not { IsActiveAndEnabled: true }) return;
        source.Volume = volume;
        source.Pitch = pitch;
        if (on && !source.IsPlaying) source.Play();
        else if (!on && source.IsPlaying) source.Stop();
    }
}
