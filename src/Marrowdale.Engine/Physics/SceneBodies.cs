using System.Numerics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Physics;

public static class SceneBodies
{
    /// <summary>A new object at <paramref name="position"/> with a body of the given kind made of the colliders.</summary>
    public static PhysicsBody CreateBody(this SceneBuilder scene, string name, BodyKind kind, Vector3 position, params Collider[] colliders)
    {
        var o = scene.Create(name);
        o.Transform.Position = position;
        var body = o.AddComponent<PhysicsBody>();
        body.Kind = kind;
        foreach (var c in colliders) body.AddCollider(c);
        return body;
    }
}
