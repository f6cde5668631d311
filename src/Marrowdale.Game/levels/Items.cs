/*
 * Builds each item of a level as a scene object: a root with the pose on the track and the physics
 * body, and coloured mesh parts hung beneath it. Place works kind by kind, using Body for the
 * collider and Pivot for looks that turn. Pickups, pads and gates are triggers, hurdles and fans
 * static bodies, and the trolley a dynamic one, which settles whether the contact rules meet them
 * as trigger or solid contacts. Spin then turns the looks frame by frame while the bodies stay
 * still.
 */
using System.Numerics;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// The things a level places on its track, each tagged for the contact rules: "Score" coins, "Fuel" cans, "SpeedUp"
/// pads, "CheckPoint" gates, "hurdles" barriers, trolleys and "Fan" obstacles.
/// </summary>
public static class Items
{
    /// <summary>Size across, high and along of the solid obstacles; the route keeps clear of them by these.</summary>
    public static readonly Vector3 HurdleSize = new(2.6f, 1.1f, 0.6f), FanSize = new(2.4f, 2.8f, 1.0f), TrolleySize = new(1.2f, 1.1f, 1.7f);

    private static readonly Rgba Gold = new(255, 196, 40), FuelRed = new(210, 40, 36), Boost = new(40, 220, 255), Gate = new(255, 150, 30);

    /// <summary>
    /// Taken from the same vectors that size the colliders: a hurdle gives 1.3, a fan 1.2 and a
    /// trolley 0.6. Kinds that are driven through give 0, so a new solid kind must be added both
    /// here and in IsObstacle.
    /// </summary>
    public static float HalfWidthOf(ItemKind kind) => kind switch
    {
        ItemKind.Hurdle => HurdleSize.X / 2,
        ItemKind.Fan => FanSize.X / 2,
        ItemKind.Trolley => TrolleySize.X / 2,
        _ => 0,
    };

    public static bool IsObstacle(ItemKind kind) => kind is ItemKind.Hurdle or ItemKind.Fan or ItemKind.Trolley;

    /// <summary>
    /// The side offset runs from the centre line along pose.Right, negative to the other side; a
    /// checkpoint ignores it. A kind without a case would come back as a bare object with no tag,
    /// body or looks.
    /// </summary>
    public static SceneObject Place(SceneBuilder scene, SceneObject parent, ItemKind kind, TrackPose pose, float side)
    {
        // Dropping Y from the forward direction keeps coins, cans and gates upright on a slope,
        // while onDeck follows slope and banking so that pads and obstacles sit flush with the
        // road.
        var flat = CameraMath.LookRotation(pose.Forward with { Y = 0 }, Vector3.UnitY);
        var onDeck = CameraMath.LookRotation(pose.Forward, pose.Up);
        var at = pose.Position + pose.Right * side;
        var o = scene.Create(kind.ToString(), parent);
        switch (kind)
        {
            case ItemKind.Score:
                o.Tag = Tags.Score;
                Body(o, BodyKind.Trigger, Collider.Box(new Vector3(1.8f, 1.8f, 1.8f)));
                // The trigger box is centred on the root, so the lift of 1.1 makes it span 0.2 to
                // 2.0 above a level deck.
                o.Transform.SetPositionAndRotation(at + pose.Up * 1.1f, flat);
                // Only the looks turn: a body that moved every frame would be re-placed in the physics world each time.
                var turning = Pivot(scene, o, 140);
                var coin = MeshRenderer.Part(scene, turning, "Look", MeshShape.Cylinder, Vector3.Zero, new Vector3(1.0f, 0.16f, 1.0f), Gold);
                // The cylinder is thin along Y; a quarter turn about X lays that axis level, so
                // the coin stands on its rim while its parent turns it about the vertical.
                coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            case ItemKind.Fuel:
                o.Tag = Tags.Fuel;
                Body(o, BodyKind.Trigger, Collider.Box(new Vector3(2.0f, 2.0f, 2.0f), new Vector3(0, 0.6f, 0)));
                o.Transform.SetPositionAndRotation(at, flat);
                var can = Pivot(scene, o, 60);
                MeshRenderer.Part(scene, can, "Look", MeshShape.Box, new Vector3(0, 0.5f, 0), new Vector3(0.75f, 1.0f, 0.45f), FuelRed);
                MeshRenderer.Part(scene, can, "Look", MeshShape.Cylinder, new Vector3(0.2f, 1.08f, 0), new Vector3(0.18f, 0.16f, 0.18f), new Rgba(250, 220, 60));
                MeshRenderer.Part(scene, can, "Look", MeshShape.Box, new Vector3(0, 0.55f, 0.23f), new Vector3(0.5f, 0.4f, 0.02f), Rgba.White).Unlit = true;
                break;
            case ItemKind.SpeedUp:
                o.Tag = Tags.SpeedUp;
                Body(o, BodyKind.Trigger, Collider.Box(new Vector3(3.4f, 1.4f, 4.2f), new Vector3(0, 0.7f, 0)));
                o.Transform.SetPositionAndRotation(at, onDeck);
                MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(0, 0.03f, 0), new Vector3(3.2f, 0.04f, 4.0f), new Rgba(20, 60, 90));
                for (int k = 0; k < 3; k++)
                {
                    var chevron = MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(0, 0.06f, -1.2f + k * 1.2f), new Vector3(2.2f, 0.03f, 0.35f), Boost);
                    chevron.Unlit = true;
                }
                break;
            case ItemKind.CheckPoint:
            {
                o.Tag = Tags.CheckPoint;
                // The gate's own pose is where a revived car is put down: on the centre line, facing on, level across.
                var centre = pose.Position + Vector3.UnitY * LevelBuilder.StartLift;
                o.Transform.SetPositionAndRotation(centre, flat);
                float half = pose.Width / 2;
                // The trigger is as wide as the deck, so a car on the road cannot pass beside it,
                // and it reaches from 0 to 4 above the gate's origin.
                Body(o, BodyKind.Trigger, Collider.Box(new Vector3(pose.Width, 4f, 1.2f), new Vector3(0, 2f, 0)));
                for (int s = -1; s <= 1; s += 2)
                    MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(s * (half + 0.3f), 2.0f, 0), new Vector3(0.4f, 4.8f, 0.4f), Gate);
                MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(0, 4.6f, 0), new Vector3(pose.Width + 1f, 0.8f, 0.2f), new Rgba(30, 40, 60));
                MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(0, 4.6f, -0.11f), new Vector3(pose.Width * 0.6f, 0.3f, 0.02f), new Rgba(120, 255, 140)).Unlit = true;
                break;
            }
            case ItemKind.Hurdle:
                o.Tag = Tags.Hurdles;
                // This must be solid, since PlayerController calls HurdleStop from SolidBegin and
                // not from TriggerBegin. The half-height offset puts the base of the box at the
                // root's origin.
                Body(o, BodyKind.Static, Collider.Box(HurdleSize, new Vector3(0, HurdleSize.Y / 2, 0)));
                o.Transform.SetPositionAndRotation(at, onDeck);
                // Four stripes of 0.65 fill the 2.6 width, centred at -0.975, -0.325, 0.325 and
                // 0.975, with red on even k.
                for (int k = 0; k < 4; k++)
                    MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(-HurdleSize.X / 2 + HurdleSize.X / 8 * (2 * k + 1), HurdleSize.Y / 2, 0),
                        new Vector3(HurdleSize.X / 4, HurdleSize.Y * 0.7f, HurdleSize.Z), k % 2 == 0 ? new Rgba(240, 60, 50) : new Rgba(245, 245, 245));
                MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(0, HurdleSize.Y - 0.1f, 0), new Vector3(HurdleSize.X, 0.2f, HurdleSize.Z + 0.05f), new Rgba(40, 40, 44));
                break;
            case ItemKind.Fan:
                o.Tag = Tags.Fan;
                Body(o, BodyKind.Static, Collider.Box(FanSize, new Vector3(0, FanSize.Y / 2, 0)));
                o.Transform.SetPositionAndRotation(at, onDeck);
                MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(0, FanSize.Y / 2, 0), FanSize, new Rgba(70, 90, 110));
                var hub = scene.Create("Blades", o);
                // Half the depth plus 0.08 puts the hub at -0.58, which leaves the 0.06 thick
                // blades 0.05 clear of the housing.
                hub.Transform.LocalPosition = new Vector3(0, FanSize.Y / 2, -FanSize.Z / 2 - 0.08f);
                for (int k = 0; k < 3; k++)
                {
                    var blade = MeshRenderer.Part(scene, hub, "Look", MeshShape.Box, Vector3.Zero, new Vector3(0.35f, FanSize.Y * 0.8f, 0.06f), new Rgba(230, 230, 240));
                    // Each bar runs through the hub's centre, so three of them at 0, 60 and 120
                    // degrees look like six blades.
                    blade.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.PI / 3);
                }
                var spin = hub.AddComponent<Spin>();
                spin.Axis = Vector3.UnitZ;
                spin.DegreesPerSecond = 540;
                break;
            case ItemKind.Trolley:
            {
                o.Transform.SetPositionAndRotation(at + pose.Up * 0.05f, onDeck);
                var body = Body(o, BodyKind.Dynamic, Collider.Box(TrolleySize, new Vector3(0, TrolleySize.Y / 2, 0)));
                body.Mass = 140;
                body.Friction = 0.5f;
                // Times how long the trolley is held against an object tagged Fan; the trolley
                // itself is given no tag here.
                o.AddComponent<Trolly>();
                MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(0, 0.7f, 0), new Vector3(TrolleySize.X, 0.8f, TrolleySize.Z), new Rgba(150, 160, 175));
                MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(0, 0.2f, 0), new Vector3(TrolleySize.X * 0.9f, 0.08f, TrolleySize.Z * 0.9f), new Rgba(60, 60, 66));
                for (int x = -1; x <= 1; x += 2)
                for (int z = -1; z <= 1; z += 2)
                    MeshRenderer.Part(scene, o, "Look", MeshShape.Box, new Vector3(x * 0.45f, 0.1f, z * 0.65f), new Vector3(0.12f, 0.2f, 0.2f), new Rgba(30, 30, 34));
                break;
            }
        }
        return o;
    }

    private static SceneObject Pivot(SceneBuilder scene, SceneObject parent, float degreesPerSecond)
    {
        var pivot = scene.Create("Turning", parent);
        pivot.AddComponent<Spin>().DegreesPerSecond = degreesPerSecond;
        return pivot;
    }

    private static PhysicsBody Body(SceneObject o, BodyKind kind, Collider collider)
    {
        var body = o.AddComponent<PhysicsBody>();
        body.Kind = kind;
        body.AddCollider(collider);
        return body;
    }
}

/// <summary>Turns its object steadily about a local axis (coins, fuel cans, fan blades): looks only.</summary>
public sealed class Spin : Component, IEveryFrame
{
    public float DegreesPerSecond { get; set; } = 90;
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    public void EveryFrame()
    {
        float step = DegreesPerSecond * Clock.DeltaTime * (MathF.PI / 180f);
        if (step == 0) return;
        // Multiplying on the right turns about the object's own axis, and normalising stops
        // rounding errors from building up over many frames. Axis must have unit length. At 540
        // degrees a second, a frame of 1/60 s turns 9 degrees.
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Axis, step));
    }
}
