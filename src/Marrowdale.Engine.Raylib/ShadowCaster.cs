/*
 * Casts a ray straight down from near a mesh's underside and gives the nearest point it meets,
 * with a normal that never points down. FindSurfaceBelow drops meshes whose bounding sphere the
 * ray cannot reach, then carries the ray into each remaining mesh's local space, where HitLocal
 * picks a plane, box or triangle test. Each hit shortens the ray, so a later mesh counts only if
 * it is nearer. The sphere and triangle tests share vertex bounds cached per MeshData.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Marrowdale.Engine.Rendering;

namespace Marrowdale.Engine.Raylib;

/// <summary>Finds the surface straight below a mesh among the meshes drawn, for the blob shadow.</summary>
internal static class ShadowCaster
{
    private const float MaxDrop = 12f;
    /// <summary>
    /// Weak keys: an entry does not keep its MeshData alive.
    /// </summary>
    private static readonly ConditionalWeakTable<MeshData, MeshBounds> Bounds = new();

    private sealed class MeshBounds { public int Version = int.MinValue; public Vector3 Min, Max; }

    /// <summary>
    /// On false, point is merely the ray's far end, so callers must check the result first.
    /// </summary>
    public static bool FindSurfaceBelow(List<MeshRenderer> meshes, MeshRenderer caster, Vector3 centre, out Vector3 point, out Vector3 normal)
    {
        // Start just under the caster's bottom so the ray does not hit the caster's own parts around its centre.
        var world = ModelOf(caster);
        // The second row's length is the height scale: at 1, the ray starts 0.45 below the centre.
        float halfHeight = 0.5f * new Vector3(world.M21, world.M22, world.M23).Length();
        var origin = centre - Vector3.UnitY * (halfHeight * 0.9f);
        float best = MaxDrop;
        normal = Vector3.UnitY;
        bool found = false;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m == caster || m.BlobShadow || m.Color.A < 255) continue;
            var model = ModelOf(m);
            if (!Plausible(m, model, origin)) continue;
            // A mesh scaled to zero on an axis has no inverse and is passed over.
            if (!Matrix4x4.Invert(model, out var inverse)) continue;
            var o = Vector3.Transform(origin, inverse);
            // Left unnormalised on purpose: t then means world distance in every mesh's space, so
            // hits compare directly with best.
            var d = Vector3.TransformNormal(-Vector3.UnitY, inverse);
            if (!HitLocal(m, o, d, best, out float t, out var localNormal)) continue;
            best = t;
            // Normals go through the inverse transpose, which keeps them perpendicular to the
            // surface under uneven scaling.
            normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse)));
            if (normal.Y < 0) normal = -normal;
            found = true;
        }
        point = origin - Vector3.UnitY * best;
        return found;
    }

    private static Matrix4x4 ModelOf(MeshRenderer m) => SceneRenderer.ModelMatrix(m);

    // A cheap test that the mesh could be under the ray at all: within its bounding sphere sideways and below the start.
    private static bool Plausible(MeshRenderer m, Matrix4x4 model, Vector3 origin)
    {
        Vector3 centre;
        float radius;
        if (m.Mesh is { } data)
        {
            var b = BoundsOf(data);
            var local = (b.Min + b.Max) * 0.5f;
            centre = Vector3.Transform(local, model);
            radius = (b.Max - b.Min).Length() * 0.5f * MaxAxis(model);
        }
        else
        {
            centre = model.Translation;
            // Half a unit cube's diagonal is about 0.866, rounded up, plus 0.5 of slack in world
            // units: a largest scale of 2 gives 2.24.
            radius = 0.87f * MaxAxis(model) + 0.5f;
        }
        float dx = centre.X - origin.X, dz = centre.Z - origin.Z;
        return dx * dx + dz * dz <= radius * radius && centre.Y - radius <= origin.Y;
    }

    private static float MaxAxis(Matrix4x4 m) => MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    private static bool HitLocal(MeshRenderer m, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        if (m.Mesh is { } data) return HitTriangles(data, o, d, maxT, out t, out n);
        switch (m.Shape)
        {
            case MeshShape.Plane:
                n = Vector3.UnitY; t = 0;
                if (MathF.Abs(d.Y) < 1e-8f) return false;
                t = -o.Y / d.Y;
                var p = o + d * t;
                return t >= 0 && t < maxT && MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Z) <= 0.5f;
            case MeshShape.Cylinder:
                // A cylinder is tested as its enclosing box, from 0 to 1 in Y because ModelMatrix
                // lowers the shape by half a unit.
                return HitBox(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1, 0.5f), o, d, maxT, out t, out n);
            case MeshShape.Custom:
                t = 0; n = Vector3.UnitY;
                return false;
            default:
                return HitBox(new Vector3(-0.5f), new Vector3(0.5f), o, d, maxT, out t, out n);
        }
    }

    /// <summary>
    /// Narrows the interval of t in which the ray is between both faces of each axis. For a unit
    /// cube with o.Y = 3 and d.Y = -1, Y gives 3.5 and 2.5, swapped so that entry is 2.5 with
    /// normal +Y.
    /// </summary>
    private static bool HitBox(Vector3 min, Vector3 max, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        float tMin = 0, tMax = maxT;
        n = Vector3.UnitY;
        t = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to these faces can only miss by starting outside them; dividing by da
            // would be meaningless.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tMin)
            {
                tMin = t1;
                n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        t = tMin;
        // A ray that starts inside the box leaves tMin at 0 and counts as a miss.
        return tMin > 0 && tMin < maxT;
    }

    private static bool HitTriangles(MeshData data, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        var b = BoundsOf(data);
        t = maxT;
        n = Vector3.UnitY;
        // HitBox rejects a start inside the box, so Inside is asked too; otherwise a ray beginning
        // within a large mesh would skip its triangles.
        if (!HitBox(b.Min - new Vector3(0.01f), b.Max + new Vector3(0.01f), o, d, maxT, out _, out _) && !Inside(b, o)) return false;
        bool hit = false;
        var v = data.Vertices;
        var idx = data.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = v[idx[i]];
            var e1 = v[idx[i + 1]] - a;
            var e2 = v[idx[i + 2]] - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            // Only edge-on or degenerate triangles are skipped; either winding can be hit, since
            // the caller turns the normal upwards.
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * inv;
            // u and w are the hit's weights along the two edges; outside the triangle one is
            // negative or their sum exceeds 1.
            if (w < 0 || u + w > 1) continue;
            float tt = Vector3.Dot(e2, q) * inv;
            if (tt <= 0 || tt >= t) continue;
            t = tt;
            n = Vector3.Cross(e1, e2);
            hit = true;
        }
        return hit;
    }

    private static bool Inside(MeshBounds b, Vector3 p) =>
        p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y && p.Z >= b.Min.Z && p.Z <= b.Max.Z;

    private static MeshBounds BoundsOf(MeshData data)
    {
        var b = Bounds.GetOrCreateValue(data);
        // Changed vertices are noticed only through a new Version; without one the old bounds stay
        // in use.
        if (b.Version == data.Version) return b;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in data.Vertices) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Without vertices, min and max would stay inverted at the float extremes.
        if (data.Vertices.Length == 0) min = max = Vector3.Zero;
        b.Min = min; b.Max = max; b.Version = data.Version;
        return b;
    }
}
