using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marrowdale.Engine.Physics;

/// <summary>What a ray hit.</summary>
public readonly record struct RayHit(PhysicsBody Body, Vector3 Point, Vector3 Normal, float Distance);

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private PhysicsBody? _rayIgnore;
    private bool _rayHitsTriggers;

    /// <summary>
    /// The nearest solid shape along a ray, up to <paramref name="maxDistance"/> metres. Triggers are skipped unless asked
    /// for, and so is <paramref name="ignore"/> (a ray that starts inside a shape hits it at distance 0).
    /// Triangle meshes are hit from their front side only.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, PhysicsBody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-6f) || !(maxDistance > 0)) return false;
        JVector dir = direction / length;
        _rayIgnore = ignore;
        _rayHitsTriggers = hitTriggers;
        bool found = _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body }) return false;
        Vector3 d = dir;
        hit = new RayHit(body, origin + d * lambda, normal, lambda);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody body }
        && !ReferenceEquals(body, _rayIgnore)
        && (_rayHitsTriggers || !body.IsTrigger);
}
