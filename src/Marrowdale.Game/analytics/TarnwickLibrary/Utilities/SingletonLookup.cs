using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;

namespace TarnwickLibrary.Utilities;

/// <summary>The instance lookup both singleton bases share.</summary>
internal static class SingletonLookup
{
    /// <summary>
    /// Keeps the current game's registered component if it is live; else registers the first live component of the
    /// type in the game's loaded scenes; else makes a hidden object with one. Null only when there is no game or no
    /// scene to make it in.
    /// </summary>
    public static T? Resolve<T>(GameLocal<T?> instances) where T : Component, new()
    {
        var runtime = SingletonScope.Runtime;
        if (runtime is null) return null;
        if (instances.Get(runtime) is { IsLive: true } registered) return registered;

        var found = runtime.FindFirst<T>();
        instances.Set(runtime, found);
        if (found is not null) return found;
        SceneObject holder;
        try { holder = runtime.CreateObject(typeof(T).Name); }
        catch (InvalidOperationException) { return null; } // no scene loaded yet
        runtime.Retain(holder);
        holder.AddComponent<HiddenObject>();
        // Adding the component wakes it at once; a persistent one registers itself there.
        var made = holder.AddComponent<T>();
        instances.Set(runtime, made);
        return made;
    }
}
