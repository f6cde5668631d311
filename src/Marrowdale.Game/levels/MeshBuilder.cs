using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// Collects coloured faces into one mesh, so that a level's static geometry (deck, pillars, props) is drawn with a
/// few draw calls instead of one per piece. Faces are given in world (or the owner's local) space.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new(), _n = new();
    private readonly List<Rgba> _c = new();
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;
    public bool IsEmpty => _i.Count == 0;

    /// <summary>
    /// A four-cornered face p0 p1 p2 p3 (in order round its edge). The corners are turned round when needed so that it
    /// faces along its normals; the first two corners take <paramref name="n01"/>, the other two <paramref name="n23"/>.
    /// </summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n01, Vector3 n23, Rgba colour)
    {
        var normal = n01 + n23;
        Vector3 m1 = n01, m3 = n23;
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) < 0) { (p1, p3) = (p3, p1); (m1, m3) = (m3, m1); }
        int start = _v.Count;
        _v.Add(p0); _v.Add(p1); _v.Add(p2); _v.Add(p3);
        _n.Add(n01); _n.Add(m1); _n.Add(n23); _n.Add(m3);
        for (int k = 0; k < 4; k++) _c.Add(colour);
        _i.Add(start); _i.Add(start + 1); _i.Add(start + 2);
        _i.Add(start); _i.Add(start + 2); _i.Add(start + 3);
    }

    /// <summary>A flat face, facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Rgba colour) => Quad(p0, p1, p2, p3, normal, normal, colour);

    /// <summary>A box of <paramref name="size"/> round <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 centre, Quaternion rotation, Vector3 size, Rgba colour, Rgba? top = null)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation) * (size.X / 2);
        var y = Vector3.Transform(Vector3.UnitY, rotation) * (size.Y / 2);
        var z = Vector3.Transform(Vector3.UnitZ, rotation) * (size.Z / 2);
        Face(centre, y, x, z, top ?? colour);
        Face(centre, -y, x, z, colour.Scale(0.8f));
        Face(centre, x, y, z, colour);
        Face(centre, -x, y, z, colour);
        Face(centre, z, x, y, colour.Scale(0.92f));
        Face(centre, -z, x, y, colour.Scale(0.92f));
    }

    /// <summary>The face of a box centred on <paramref name="centre"/> that lies <paramref name="out"/> from it, spanned by a and b.</summary>
    private void Face(Vector3 centre, Vector3 @out, Vector3 a, Vector3 b, Rgba colour)
    {
        var c = centre + @out;
        Quad(c - a - b, c + a - b, c + a + b, c - a + b, Vector3.Normalize(@out), colour);
    }

    /// <summary>An upright prism (a post, a trunk) or a cone when <paramref name="topRadius"/> is 0, standing on <paramref name="foot"/>.</summary>
    public void Prism(Vector3 foot, float bottomRadius, float topRadius, float height, int sides, Rgba colour)
    {
        sides = Math.Max(3, sides);
        float slope = (bottomRadius - topRadius) / height;
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var top = foot + Vector3.UnitY * height;
            Quad(foot + d0 * bottomRadius, foot + d1 * bottomRadius, top + d1 * MathF.Max(topRadius, 0.001f), top + d0 * MathF.Max(topRadius, 0.001f), n0, n1, colour);
        }
    }

    public MeshData Build() => new(_v.ToArray(), _n.ToArray(), _i.ToArray(), _c.ToArray());
}

/// <summary>Triangles for a static collider, wound so that the side a wheel or a body touches is the front.</summary>
public sealed class CollisionMeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<int> _i = new();

    public bool IsEmpty => _i.Count == 0;

    /// <summary>The face p0 p1 p2 p3 (in order round its edge), front towards <paramref name="facing"/>.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), facing) < 0) (p1, p3) = (p3, p1);
        int s = _v.Count;
        _v.Add(p0); _v.Add(p1); _v.Add(p2); _v.Add(p3);
        _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
        _i.Add(s); _i.Add(s + 2); _i.Add(s + 3);
    }

    public Engine.Physics.Collider Build() => Engine.Physics.Collider.Mesh(_v.ToArray(), _i.ToArray());
}
