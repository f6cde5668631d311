using System.Numerics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Physics;

/// <summary>What one side of a solid contact learns about it. Copied out of the physics engine, safe to keep.</summary>
public readonly record struct Contact(SceneObject Other, Vector3 Point, Vector3 Normal, float RelativeSpeed);

/// <summary>
/// Implemented by components that want to hear about contacts of their object's body.
/// Both objects of a pair hear about it, each given the other. Delivered after the physics step, in a stable order.
/// Implement only the calls you need: the others are never made, and "still touching" is not even worked out for a
/// pair unless a component of one of its objects implements <see cref="SolidContinues"/>.
/// </summary>
public interface IContactListener
{
    void TriggerBegin(SceneObject other) { }
    void TriggerEnd(SceneObject other) { }
    void SolidBegin(in Contact contact) { }
    /// <summary>
    /// Once per physics step while the contact lasts, starting with the step after it began. While both bodies rest
    /// (asleep or static) it carries the point and normal they came to rest with, and a relative speed of 0.
    /// </summary>
    void SolidContinues(in Contact contact) { }
    void SolidEnd(SceneObject other) { }
}
