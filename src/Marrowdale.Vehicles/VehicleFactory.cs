/*
 * Turns a VehicleDefinition into scene objects in one pass and keeps no state between calls. Build
 * makes the root, has BuildLook hang the visible parts and wheels under it, then adds body,
 * chassis and controller. That order matters, because the chassis is handed the wheel objects and
 * the controller takes its grip from the chassis. Looping sound sources go under the same root and
 * are handed to the controller and to VehicleAudio. Every object comes from the create delegate,
 * called with a name and a parent, which is null only for the root.
 */
using System.Numerics;
using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Vehicles;

/// <summary>
/// Builds a vehicle object from its definition: a dynamic body with a low centre of mass, the chassis with four
/// ray-cast wheels, the controller with the authored values, the look (parts and turning wheels) and engine sounds.
/// </summary>
public static class VehicleFactory
{
    public const string EngineHighName = "Engine High", EngineLowName = "Engine Low", TyresName = "Tyres", WindName = "Wind";
    /// <summary>
    /// Indexed by wheel number in BuildLook, so the order here fixes the order of the returned
    /// array, and there must be at least VehicleChassis.WheelCount names.
    /// </summary>
    private static readonly string[] WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <summary>Makes the vehicle through <paramref name="create"/> (a scene builder's or the runtime's object maker).</summary>
    public static VehicleController Build(Func<string, SceneObject?, SceneObject> create, VehicleDefinition d, Vector3 position, Quaternion rotation, string? name = null)
    {
        var root = create(name ?? d.Name, null);
        root.Tag = "Player";
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;

        var wheels = BuildLook(create, d, root);

        var body = root.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Dynamic;
        foreach (var box in d.Chassis) body.AddCollider(Collider.Box(box.Size, box.Offset));
        body.Mass = d.Mass;
        body.CenterOfMass = d.CenterOfMass;
        body.Friction = 0.35f;
        body.NeverSleep = true;
        body.Damping = new Vector2(0.001f, 0.02f);

        var chassis = root.AddComponent<VehicleChassis>();
        chassis.Configure(d.Wheels, d.Drive, wheels);

        // Added after the body and chassis because its Activated looks both up on this object.
        var controller = root.AddComponent<VehicleController>();
        controller.EngineTorque = d.EngineTorque;
        // Capacity has to come before level: FuelLevel is clamped to the capacity, which starts at
        // 0, so the other way round the tank would stay empty and the engine would stop at the
        // first step.
        controller.FuelCapacity = d.FuelCapacity;
        controller.FuelLevel = d.FuelCapacity;
        controller.FuelPerSecond = d.FuelPerSecond;
        controller.MaxSteerAngle = d.MaxSteerAngle;
        // Sets the top speed and the cornering budget together, so the chassis must already have
        // its grip. With grip 1, 50 km/h gives 0.42 × 50 / 3.6 = 5.8 m/s², while 180 km/h would
        // give 21 and is capped at 0.8 × 9.81 = 7.8.
        controller.Rate(d.TopSpeed);
        controller.DriveRatio = d.DriveRatio;
        controller.BrakeForce = d.BrakeForce;
        controller.Gears = d.Gears;
        controller.EngineSoundHigh = Sound(create, root, EngineHighName, VehicleSounds.EngineHigh, VehicleController.HighSoundVolume).Object;
        controller.EngineSoundLow = Sound(create, root, EngineLowName, VehicleSounds.EngineLow, VehicleController.LowSoundVolume).Object;
        var audio = root.AddComponent<VehicleAudio>();
        audio.Tyres = Sound(create, root, TyresName, VehicleSounds.TyreSqueal, 0f);
        audio.Wind = Sound(create, root, WindName, VehicleSounds.Wind, 0f);
        return controller;
    }

    /// <summary>
    /// The vehicle's look under <paramref name="root"/>: its body parts (under "Look") and its four wheels, which are
    /// returned front-left, front-right, rear-left, rear-right. No physics: a ghost of a run is drawn with this alone.
    /// </summary>
    public static SceneObject[] BuildLook(Func<string, SceneObject?, SceneObject> create, VehicleDefinition d, SceneObject root)
    {
        var look = create("Look", root);
        foreach (var part in d.Parts)
        {
            var o = create(part.Name, look);
            o.Transform.LocalPosition = part.Position;
            o.Transform.LocalRotation = Degrees(part.RotationDegrees);
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = part.Shape;
            r.Size = part.Size;
            r.Color = part.Color;
            r.Unlit = part.Unlit;
        }
        // The first part in the definition carries the blob shadow, so reordering the parts moves
        // it to another one; with no parts there is none.
        var shadow = look.Transform.ChildCount > 0 ? look.Transform.GetChild(0).Object.GetComponent<MeshRenderer>() : null;
        if (shadow is not null) shadow.BlobShadow = true;

        var wheels = new SceneObject[VehicleChassis.WheelCount];
        var w = d.Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = create(WheelNames[i], root);
            var tyre = wheel.AddComponent<MeshRenderer>();
            tyre.Shape = MeshShape.Cylinder;
            // The cylinder's axis is local Y: the diameter goes on X and Z, the width on Y.
            tyre.Size = new Vector3(2 * w.Radius, w.Width, 2 * w.Radius);
            tyre.Color = w.TyreColor;
            var hub = create("Hub", wheel);
            var hubRenderer = hub.AddComponent<MeshRenderer>();
            hubRenderer.Shape = MeshShape.Cylinder;
            // 60% of the tyre's diameter and 2 cm wider, so it shows 1 cm proud on each side
            // instead of lying flush with the tyre.
            hubRenderer.Size = new Vector3(1.2f * w.Radius, w.Width + 0.02f, 1.2f * w.Radius);
            hubRenderer.Color = w.RimColor;
            // Two crossed spokes, standing out of the hub, so the turning shows.
            for (int s = 0; s < 2; s++)
            {
                var spoke = create("Spoke", wheel);
                // A turn about the axle: 0 for the first spoke, 90 degrees for the second.
                spoke.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * MathF.PI / 2);
                var sr = spoke.AddComponent<MeshRenderer>();
                sr.Size = new Vector3(1.55f * w.Radius, w.Width + 0.05f, 0.16f * w.Radius);
                sr.Color = Darker(w.RimColor);
            }
            wheels[i] = wheel;
        }
        return wheels;
    }

    public static VehicleController Build(SceneBuilder scene, VehicleDefinition d, Vector3 position, Quaternion rotation, string? name = null) =>
        Build(scene.Create, d, position, rotation, name);

    /// <summary>
    /// Only prepares the loop and does not start it; the controller's SetSound plays and stops the
    /// engine ones and overwrites their volume.
    /// </summary>
    private static AudioSource Sound(Func<string, SceneObject?, SceneObject> create, SceneObject root, string name, AudioClip clip, float volume)
    {
        var source = create(name, root).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume;
        return source;
    }

    /// <summary>
    /// The framework call takes radians in the order yaw, pitch, roll, hence Y, X, Z; roll is
    /// applied first and yaw last.
    /// </summary>
    private static Quaternion Degrees(Vector3 d) =>
        Quaternion.CreateFromYawPitchRoll(d.Y * MathF.PI / 180f, d.X * MathF.PI / 180f, d.Z * MathF.PI / 180f);

    /// <summary>
    /// Keeps 60% of each colour channel, cut down to a whole number (128 gives 76), and leaves
    /// alpha alone.
    /// </summary>
    private static Rgba Darker(Rgba c) => new((byte)(c.R * 0.6f), (byte)(c.G * 0.6f), (byte)(c.B * 0.6f), c.A);
}
