using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;

namespace TarnwickLibrary.Utilities;

/// <summary>
/// Base of a component of which exactly one instance lives for the whole run: it is kept across scene loads, and any
/// later copy (a second scene holding the same manager) removes its own object as it wakes.
///
/// A lookup can register a component before that component has woken (one found on an object that is waking
/// component by component). Such a component keeps itself: the wake-up removes a component only when a different
/// one is registered.
/// </summary>
public abstract class CorvaneSingletonPersistent<T> : Component where T : CorvaneSingletonPersistent<T>, new()
{
    private static readonly GameLocal<T?> Instances = new();

    /// <summary>The current game's instance (each game has its own).</summary>
    public static T? Instance => SingletonLookup.Resolve(Instances);

    /// <summary>True when this component found another registered as it woke and removes its object at the end of the frame.</summary>
    public bool IsDuplicate { get; private set; }

    protected sealed override void Created() => WakeUp();

    /// <summary>Runs when the component is created. A deriving class calls this first, then returns if <see cref="IsDuplicate"/>.</summary>
    public virtual void WakeUp()
    {
        Runtime.Retain(Object);
        var registered = Instances.Get(Runtime);
        if (registered is not { IsLive: true })
        {
            Instances.Set(Runtime, (T)this);
        }
        else if (registered != this)
        {
            IsDuplicate = true;
            Runtime.Remove(Object);
        }
    }
}
