using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The 3D set behind the menu and the garage: a round stage floating high above green land, with a few floating
/// track pieces and rocks round it, in the look of the levels. Vehicles stand on the stage's top at
/// <see cref="Top"/>.
/// </summary>
public static class FrontendStage
{
    public const float Height = 30f, Radius = 6f;
    /// <summary>The height of the stage's top, where the vehicles stand.</summary>
    public const float Top = Height + 0.6f;
    /// <summary>The floating track pieces: between these distances from the stage's middle, this far below its top.</summary>
    public const float PiecesFrom = 26f, PiecesTo = 45f, PiecesBelowLow = 20f, PiecesBelowHigh = 12f;

    private static readonly Rgba Grass = new(96, 146, 84), Stone = new(150, 144, 134), Deck = new(62, 66, 78),
        Stripe = new(255, 206, 60), Kerb = new(206, 54, 48), Trunk = new(110, 80, 58), Crown = new(64, 128, 70);

    /// <summary>Builds the set; returns the turntable's object, the stage's top middle, on which display vehicles go.</summary>
    public static SceneObject Build(SceneBuilder scene)
    {
        var set = scene.Create("Stage");
        var land = Mesh(scene, set, "Land", MeshShape.Plane, new Vector3(900, 1, 900), Grass, Vector3.Zero);
        land.Transform.Position = Vector3.Zero;

        // The stage: a stone drum with a dark deck and a gold rim, the turntable on it.
        Mesh(scene, set, "Drum", MeshShape.Cylinder, new Vector3(2 * Radius + 1, 3f, 2 * Radius + 1), Stone, new Vector3(0, Height - 1.5f, 0));
        Mesh(scene, set, "Rim", MeshShape.Cylinder, new Vector3(2 * Radius + 1.2f, 0.3f, 2 * Radius + 1.2f), Stripe, new Vector3(0, Height + 0.1f, 0));
        var turntable = Mesh(scene, set, "Turntable", MeshShape.Cylinder, new Vector3(2 * Radius, 0.4f, 2 * Radius), Deck, new Vector3(0, Height + 0.4f, 0));
        Mesh(scene, turntable, "Ring", MeshShape.Cylinder, new Vector3(2 * Radius - 1.4f, 0.42f, 2 * Radius - 1.4f), new Rgba(80, 86, 100), Vector3.Zero);
        var top = scene.Create("Top", turntable);
        top.Transform.LocalPosition = new Vector3(0, 0.2f, 0);

        // Floating pieces of track round the stage, as in the levels: well below its top and not far out, so that from
        // the menu's and the garage's cameras (just above the stage) they are seen below the car, never across the
        // sky where the title and the panels stand, nor through a car.
        var random = new Random(3102);
        for (int i = 0; i < 9; i++)
        {
            float angle = i * MathF.Tau / 9 + (float)random.NextDouble() * 0.3f;
            float distance = PiecesFrom + (float)random.NextDouble() * (PiecesTo - PiecesFrom);
            float y = Height - PiecesBelowLow + (float)random.NextDouble() * (PiecesBelowLow - PiecesBelowHigh);
            var at = new Vector3(MathF.Cos(angle) * distance, y, MathF.Sin(angle) * distance);
            var piece = Mesh(scene, set, "Track", MeshShape.Box, new Vector3(8, 0.6f, 18), Deck, at);
            piece.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, ((float)random.NextDouble() - 0.5f) * 0.4f);
            Mesh(scene, piece, "KerbL", MeshShape.Box, new Vector3(0.5f, 0.7f, 18), Kerb, new Vector3(3.9f, 0.1f, 0));
            Mesh(scene, piece, "KerbR", MeshShape.Box, new Vector3(0.5f, 0.7f, 18), Kerb, new Vector3(-3.9f, 0.1f, 0));
            Mesh(scene, piece, "Line", MeshShape.Box, new Vector3(0.25f, 0.62f, 12), Rgba.White, Vector3.Zero);
        }
        // Trees on the land below: a few, since the stage is the show and every mesh is a draw call.
        for (int i = 0; i < 36; i++)
        {
            float angle = (float)(random.NextDouble() * MathF.Tau), distance = 20 + (float)Math.Sqrt(random.NextDouble()) * 200;
            var at = new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
            float h = 3 + (float)random.NextDouble() * 4;
            var tree = scene.Create("Tree", set);
            tree.Transform.Position = at;
            Mesh(scene, tree, "Trunk", MeshShape.Cylinder, new Vector3(0.8f, h, 0.8f), Trunk, new Vector3(0, h / 2, 0));
            Mesh(scene, tree, "Crown", MeshShape.Sphere, new Vector3(h * 0.9f), Crown, new Vector3(0, h + h * 0.3f, 0));
        }
        return top;
    }

    /// <summary>
    /// Puts the vehicle of <paramref name="definition"/> on the stage's top, built for looking at, named
    /// <paramref name="name"/>; hidden when <paramref name="active"/> is false.
    /// </summary>
    public static SceneObject Vehicle(SceneBuilder scene, SceneObject top, VehicleDefinition definition, string name, float yawDegrees, bool active = true)
    {
        var vehicle = DisplayVehicle.Build(scene, top, definition, name, Vector3.Zero, yawDegrees);
        if (!active) vehicle.SetActive(false);
        return vehicle;
    }

    private static SceneObject Mesh(SceneBuilder scene, SceneObject parent, string name, MeshShape shape, Vector3 size, Rgba color, Vector3 localPosition) =>
        MeshRenderer.Part(scene, parent, name, shape, localPosition, size, color).Object;
}
