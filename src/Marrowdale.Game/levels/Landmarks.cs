/*
 * Turns a level's landmark list into at most two merged meshes under the level's root, as part of
 * the geometry step in LevelBuilder. Each entry is placed by sampling the track path at its
 * distance, moving sideways and dropping to ground height, and its kind then picks the boxes and
 * prisms to add. Lit shapes and lamps collect in separate builders, because unlit drawing is set
 * for a whole renderer. No physics bodies are added here.
 */
using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// The big things that stand beside a level's track and tell one level from another at a glance (buttes, hills,
/// towers, windmills, arches), as the level's file places them; one merged mesh for all of them. They are for
/// looking at: nothing drives into them, the nearest stands well clear of the track.
/// </summary>
public static class Landmarks
{
    private static readonly Rgba StoneGrey = new(150, 146, 140), Timber = new(120, 92, 66), Sail = new(236, 230, 214), Lamp = new(255, 90, 70);

    public static void Build(SceneBuilder scene, SceneObject root, LevelFile level, TrackPath path)
    {
        // Leaves before any scene object is created, so a level without landmarks gets no empty
        // mesh.
        if (level.Scenery.Landmarks.Count == 0) return;
        var b = new MeshBuilder();
        var lamps = new MeshBuilder();
        foreach (var landmark in level.Scenery.Landmarks)
        {
            var pose = path.At(landmark.At);
            // Flattened so that a banked deck does not shorten the sideways distance; the sign of
            // Side picks the side of the track.
            var right = Vector3.Normalize(pose.Right with { Y = 0 });
            var foot = pose.Position + right * landmark.Side;
            foot.Y = LevelBuilder.GroundTop;
            // Facing the track, and never reaching back over it.
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(right.X, right.Z));
            // Space from the landmark's centre to 6 short of the deck's edge: Side -60 beside a
            // deck 10 wide gives 60 - 5 - 6 = 49. It caps the radius of buttes and hills only, so
            // a butte of size 2 gets 49 instead of 56 but keeps its full height of 68.
            float s = landmark.Size, room = MathF.Abs(landmark.Side) - pose.Width / 2 - 6;
            switch (landmark.Kind)
            {
                case LandmarkKind.Butte:
                {
                    float r = MathF.Min(28 * s, room);
                    b.Prism(foot, r, r * 0.82f, 34 * s, 7, level.GroundColor.Scale(0.62f));
                    b.Prism(foot + Vector3.UnitY * 34 * s, r * 0.82f, r * 0.8f, 1.2f, 7, level.GroundColor.Scale(0.9f));
                    break;
                }
                case LandmarkKind.Hill:
                    b.Prism(foot, MathF.Min(55 * s, room), 4 * s, 30 * s, 10, level.GroundColor.Scale(0.82f));
                    break;
                case LandmarkKind.Tower:
                    // Boxes are placed by their centres, so a shaft 52 high centred at 26 stands
                    // on the ground.
                    b.Box(foot + Vector3.UnitY * 26 * s, yaw, new Vector3(7, 52, 7) * s, StoneGrey);
                    b.Box(foot + Vector3.UnitY * 53 * s, yaw, new Vector3(10, 3, 10) * s, StoneGrey.Scale(1.15f));
                    lamps.Box(foot + Vector3.UnitY * 56 * s, yaw, new Vector3(2, 3, 2) * s, Lamp);
                    break;
                case LandmarkKind.Windmill:
                {
                    b.Prism(foot, 4.5f * s, 3 * s, 24 * s, 8, Sail);
                    b.Prism(foot + Vector3.UnitY * 24 * s, 3.4f * s, 0, 4 * s, 8, Timber);
                    var hub = foot + Vector3.UnitY * 21 * s - right * 4 * s;
                    for (int k = 0; k < 4; k++)
                    {
                        // Quarter turns about the sideways axis, each offset by 0.3 radians so the
                        // blades stand tilted. A blade's centre is 8 from the hub and its length
                        // 15, so it spans 0.5 to 15.5 and clears the ground by 5.5 at size 1.
                        var spin = Quaternion.CreateFromAxisAngle(right, k * MathF.PI / 2 + 0.3f);
                        b.Box(hub + Vector3.Transform(Vector3.UnitY * 8 * s, spin), spin * yaw, new Vector3(2.4f, 15, 0.4f) * s, k % 2 == 0 ? Timber : Sail);
                    }
                    break;
                }
                case LandmarkKind.Arch:
                {
                    var along = Vector3.Normalize(pose.Forward with { Y = 0 });
                    for (int side = -1; side <= 1; side += 2)
                        b.Box(foot + along * (side * 18 * s) + Vector3.UnitY * 16 * s, yaw, new Vector3(6, 32, 6) * s, StoneGrey.Scale(0.9f));
                    b.Box(foot + Vector3.UnitY * 34 * s, yaw, new Vector3(6, 5, 44) * s, StoneGrey);
                    break;
                }
            }
        }
        var look = scene.Create("Landmarks", root).AddComponent<MeshRenderer>();
        look.Shape = MeshShape.Custom;
        look.Mesh = b.Build();
        // Only towers add lamps; without one, no lamp object is made.
        if (lamps.IsEmpty) return;
        var glow = scene.Create("Landmark lamps", root).AddComponent<MeshRenderer>();
        glow.Shape = MeshShape.Custom;
        glow.Mesh = lamps.Build();
        glow.Unlit = true;
    }
}
