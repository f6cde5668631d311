using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marrowdale.Engine.Physics;

public enum ColliderKind { Box, Sphere, Cylinder, Mesh }

/// <summary>
/// One shape of a body, placed relative to its object. Immutable, so copies of an object share it.
/// Boxes take their full size; a cylinder stands along its local Y; a mesh is a one-sided triangle soup
/// (front faces counter-clockwise seen from the side that collides) for static track pieces.
/// </summary>
public sealed class Collider
{
    private TriangleMesh? _mesh;

    private Collider(ColliderKind kind, Vector3 size, Vector3 offset, Quaternion rotation, Vector3[]? vertices = null, int[]? indices = null)
    {
        Kind = kind; Size = size; Offset = offset; Rotation = Quaternion.Normalize(rotation);
        Vertices = vertices; Indices = indices;
    }

    public ColliderKind Kind { get; }
    /// <summary>Box: full size. Sphere: X is the radius. Cylinder: X radius, Y height.</summary>
    public Vector3 Size { get; }
    public Vector3 Offset { get; }
    public Quaternion Rotation { get; }
    public Vector3[]? Vertices { get; }
    public int[]? Indices { get; }

    public static Collider Box(Vector3 size, Vector3 offset = default, Quaternion? rotation = null)
    {
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) throw new ArgumentOutOfRangeException(nameof(size), size, "A box needs a size above 0 on every axis.");
        return new(ColliderKind.Box, size, offset, rotation ?? Quaternion.Identity);
    }

    public static Collider Sphere(float radius, Vector3 offset = default)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere needs a radius above 0.");
        return new(ColliderKind.Sphere, new Vector3(radius), offset, Quaternion.Identity);
    }

    public static Collider Cylinder(float radius, float height, Vector3 offset = default, Quaternion? rotation = null)
    {
        if (!(radius > 0 && height > 0)) throw new ArgumentOutOfRangeException(nameof(radius), "A cylinder needs a radius and a height above 0.");
        return new(ColliderKind.Cylinder, new Vector3(radius, height, radius), offset, rotation ?? Quaternion.Identity);
    }

    /// <summary>A triangle mesh in the object's local space; only for static and kinematic bodies and triggers.</summary>
    public static Collider Mesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length == 0 || indices.Length % 3 != 0) throw new ArgumentException("A mesh needs indices in threes, at least one triangle.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        return new(ColliderKind.Mesh, Vector3.One, Vector3.Zero, Quaternion.Identity, (Vector3[])vertices.Clone(), (int[])indices.Clone());
    }

    /// <summary>Adds the Jitter shapes of this collider to a list; <paramref name="shift"/> moves them (the centre of mass offset).</summary>
    internal void CreateShapes(List<RigidBodyShape> into, Vector3 shift)
    {
        if (Kind == ColliderKind.Mesh)
        {
            _mesh ??= BuildMesh();
            foreach (var triangle in TriangleShape.CreateAllShapes(_mesh))
                into.Add(shift == Vector3.Zero ? triangle : new TransformedShape(triangle, shift));
            return;
        }
        RigidBodyShape shape = Kind switch
        {
            ColliderKind.Box => new BoxShape(Size.X, Size.Y, Size.Z),
            ColliderKind.Sphere => new SphereShape(Size.X),
            _ => new CylinderShape(Size.Y, Size.X),
        };
        var translation = Offset + shift;
        if (Rotation == Quaternion.Identity)
        {
            into.Add(translation == Vector3.Zero ? shape : new TransformedShape(shape, translation));
            return;
        }
        JQuaternion q = Rotation;
        var basis = JMatrix.FromColumns(q.GetBasisX(), q.GetBasisY(), q.GetBasisZ());
        into.Add(new TransformedShape(shape, translation, basis));
    }

    private TriangleMesh BuildMesh()
    {
        var vertices = new JVector[Vertices!.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = Vertices[i];
        return new TriangleMesh(vertices, Indices!);
    }
}
