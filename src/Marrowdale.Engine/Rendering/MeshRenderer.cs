using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Rendering;

public enum MeshShape { Box, Cylinder, Sphere, Plane, Custom }

/// <summary>
/// Vertices for a mesh built in code (ramps, curved track pieces): triangles, counter-clockwise seen from the front.
/// Change <see cref="Version"/> after editing so the window host uploads it again.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] vertices, Vector3[] normals, int[] indices, Rgba[]? colors = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("There must be one normal per vertex.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.");
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("There must be one colour per vertex.");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.");
        Vertices = vertices; Normals = normals; Indices = indices; Colors = colors;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
        foreach (var v in vertices) { Min = Vector3.Min(Min, v); Max = Vector3.Max(Max, v); }
        if (vertices.Length == 0) Min = Max = Vector3.Zero;
    }

    /// <summary>The corners of the box round the vertices, in the mesh's own space (for culling).</summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    public Rgba[]? Colors { get; }
    public int Version { get; set; }
    /// <summary>
    /// Its owner will not draw it again (a track rebuilt in the editor): the renderer lets its copy go at its next
    /// sweep instead of keeping it for a later use.
    /// </summary>
    public bool Released { get; set; }
}

/// <summary>
/// Draws a unit primitive (1x1x1 box, cylinder of height 1 and diameter 1 along Y, sphere of diameter 1,
/// 1x1 plane facing up) scaled by <see cref="Size"/> times the object's scale, or a <see cref="MeshData"/>.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Vector3 Size { get; set; } = Vector3.One;
    public Rgba Color { get; set; } = Rgba.White;
    public MeshData? Mesh { get; set; }
    /// <summary>A soft round shadow drawn on whatever is below (vehicles).</summary>
    public bool BlobShadow { get; set; }
    /// <summary>Light shading is skipped (glowing things: boost pads, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>A new child of <paramref name="parent"/> that draws one primitive: the pieces props and display cars are made of.</summary>
    public static MeshRenderer Part(SceneBuilder scene, SceneObject parent, string name, MeshShape shape, Vector3 at, Vector3 size, Rgba colour)
    {
        var part = scene.Create(name, parent);
        part.Transform.LocalPosition = at;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = colour;
        return renderer;
    }
}

/// <summary>A camera. The window host draws from the active camera with the highest <see cref="Priority"/>.</summary>
public sealed class CameraView : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 600f;
    public int Priority { get; set; }
}
