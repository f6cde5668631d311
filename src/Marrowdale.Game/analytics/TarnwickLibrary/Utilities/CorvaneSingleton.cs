using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;

namespace TarnwickLibrary.Utilities;

/// <summary>
/// Base of a scene component of which one instance is used: <see cref="Instance"/> finds it, or makes one on a hidden
/// object. A second component of the type is neither registered nor removed, and a registered one dies with its
/// scene, after which the next lookup finds or makes another. No component of this game derives from it.
/// </summary>
public abstract class CorvaneSingleton<T> : Component where T : CorvaneSingleton<T>, new()
{
    private static readonly GameLocal<T?> Instances = new();

    /// <summary>The current game's instance (each game has its own).</summary>
    public static T? Instance => SingletonLookup.Resolve(Instances);
}
