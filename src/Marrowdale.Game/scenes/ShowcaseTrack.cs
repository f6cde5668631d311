using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.LevelContent;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The showcase circuit: two straights joined by half circles, floating at <see cref="ShowcaseScene.DeckHeight"/>,
/// with a kicker and a gap to jump on the west straight, laid and built by the level track builder.
/// </summary>
internal static class ShowcaseTrack
{
    public const float Radius = 18f, HalfStraight = 20f, Width = 9f;
    private const float KickerLength = 8f, KickerHeight = 2.2f, GapLength = 8f, LandingDrop = 1.0f, LandingLength = 8f;

    public static readonly TrackStyle Style = new(ShowcaseScene.Asphalt, new(214, 52, 52), new(238, 236, 232), new(236, 232, 220), new(176, 170, 160), Thickness: 0.8f, KerbWidth: 0.9f, PillarEvery: 13f);

    /// <summary>From the south end of the east straight, heading north (+Z), round to the right.</summary>
    public static readonly TrackPath Path = new(
    [
        new TrackPiece(PieceKind.Straight, 2 * HalfStraight, 0, 0, 0, 0, Width),
        new TrackPiece(PieceKind.Turn, 0, 0, 180, Radius, 0, Width),
        new TrackPiece(PieceKind.Straight, 2 * HalfStraight - KickerLength - GapLength - LandingLength - 4f, 0, 0, 0, 0, Width),
        new TrackPiece(PieceKind.Ramp, KickerLength, KickerHeight, 0, 0, 0, Width),
        new TrackPiece(PieceKind.Gap, GapLength, -LandingDrop, 0, 0, 0, Width),
        new TrackPiece(PieceKind.Slope, LandingLength, -(KickerHeight - LandingDrop), 0, 0, 0, Width),
        new TrackPiece(PieceKind.Straight, 4f, 0, 0, 0, 0, Width),
        new TrackPiece(PieceKind.Turn, 0, 0, 180, Radius, 0, Width),
    ], new Vector3(Radius, ShowcaseScene.DeckHeight, -HalfStraight), 0f);

    public static float Length => Path.Length;

    public readonly record struct Pose(Vector3 Position, Quaternion Rotation, bool OverGap);

    /// <summary>The pose on the deck's centre line at a fraction 0..1 of the lap (0 is the south end of the east straight).</summary>
    public static Pose Circuit(float fraction)
    {
        var p = Path.At((fraction - MathF.Floor(fraction)) * Length);
        return new Pose(p.Position, p.Rotation, !p.Solid);
    }
}

/// <summary>A car made of boxes and cylinders, for the showcase.</summary>
internal static class ShowcaseCar
{
    public static SceneObject Build(SceneBuilder scene, Rgba paint)
    {
        var car = scene.Create("Car");
        MeshRenderer.Part(scene, car, "Body", MeshShape.Box, new Vector3(0, 0.66f, 0), new Vector3(1.9f, 0.62f, 4.0f), paint).BlobShadow = true;
        MeshRenderer.Part(scene, car, "Cabin", MeshShape.Box, new Vector3(0, 1.2f, -0.3f), new Vector3(1.56f, 0.5f, 2.0f), new Rgba(40, 52, 72));
        MeshRenderer.Part(scene, car, "Roof", MeshShape.Box, new Vector3(0, 1.47f, -0.35f), new Vector3(1.46f, 0.06f, 1.7f), paint.Scale(0.9f));
        MeshRenderer.Part(scene, car, "Spoiler", MeshShape.Box, new Vector3(0, 1.12f, -1.85f), new Vector3(1.8f, 0.08f, 0.36f), paint.Scale(0.8f));
        MeshRenderer.Part(scene, car, "Stripe", MeshShape.Box, new Vector3(0, 0.98f, 1.0f), new Vector3(0.4f, 0.06f, 1.9f), Rgba.White);
        foreach (float x in new[] { -0.98f, 0.98f })
        foreach (float z in new[] { -1.3f, 1.3f })
        {
            var wheel = MeshRenderer.Part(scene, car, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.37f, z), new Vector3(0.74f, 0.34f, 0.74f), new Rgba(30, 30, 36));
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var hub = MeshRenderer.Part(scene, car, "Hub", MeshShape.Cylinder, new Vector3(x, 0.37f, z), new Vector3(0.36f, 0.42f, 0.36f), new Rgba(196, 198, 204));
            hub.Transform.LocalRotation = wheel.Transform.LocalRotation;
        }
        foreach (float x in new[] { -0.62f, 0.62f })
        {
            var lamp = MeshRenderer.Part(scene, car, "Headlight", MeshShape.Box, new Vector3(x, 0.74f, 2.0f), new Vector3(0.42f, 0.16f, 0.04f), new Rgba(255, 248, 214));
            lamp.Unlit = true;
            var tail = MeshRenderer.Part(scene, car, "Taillight", MeshShape.Box, new Vector3(x, 0.78f, -2.0f), new Vector3(0.42f, 0.14f, 0.04f), new Rgba(230, 40, 40));
            tail.Unlit = true;
        }
        return car;
    }
}

/// <summary>Drives a showcase car round the circuit at a steady speed.</summary>
internal sealed class ShowcaseDriver : Component, IEveryFrame
{
    public float Progress { get; set; }
    public float Speed { get; set; } = 15f;
    public bool Animate { get; set; } = true;

    public void Place()
    {
        var pose = ShowcaseTrack.Circuit(Progress);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    public void EveryFrame()
    {
        if (!Animate) return;
        var before = ShowcaseTrack.Circuit(Progress).Position;
        Progress = (Progress + Speed * Clock.DeltaTime / ShowcaseTrack.Length) % 1f;
        Place();
        // Up the kicker the engine works harder; down the landing it eases off.
        if (GetComponent<Engine.Audio.AudioSource>() is { } engine)
        {
            float climb = Clock.DeltaTime > 0 ? (Transform.Position.Y - before.Y) / (Speed * Clock.DeltaTime) : 0;
            engine.Pitch = Math.Clamp(1f + climb * 1.5f, 0.7f, 1.8f);
        }
    }
}
