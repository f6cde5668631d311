/*
 * Keeps what a contact listener hears as plain entries of kind, other object's name and step, in
 * order of arrival, so that tests can compare whole sequences afterwards.
 */
using System.Numerics;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Tests.Physics;

/// <summary>Writes every contact its object hears into a list, with the physics step it came in.</summary>
internal sealed class ContactLog : Component, IContactListener
{
    public readonly List<(string Kind, string Other, long Step)> Entries = new();
    /// <summary>
    /// Read at the moment of delivery, so entries can be compared with the world's StepsRun.
    /// </summary>
    private long Step => PhysicsWorld.Of(Runtime).StepsRun;
    public void TriggerBegin(SceneObject other) => Entries.Add(("trigger-begin", other.Name, Step));
    public void TriggerEnd(SceneObject other) => Entries.Add(("trigger-end", other.Name, Step));
    public void SolidBegin(in Contact c) => Entries.Add(("solid-begin", c.Other.Name, Step));
    public void SolidContinues(in Contact c) => Entries.Add(("solid-continues", c.Other.Name, Step));
    public void SolidEnd(SceneObject other) => Entries.Add(("solid-end", other.Name, Step));
    /// <summary>
    /// Matches the exact text; a misspelt kind gives 0 and would let a check for none pass.
    /// </summary>
    public int Count(string kind) => Entries.Count(e => e.Kind == kind);
}
