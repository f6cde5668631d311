using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;

namespace TarnwickLibrary.Utilities;

/// <summary>The instance lookup both singleton bases share.</summary>
internal static class SingletonLookup
{
    /// <summary>Whether <paramref name="registered"/> is a component of <paramref name="runtime"/> that has not been removed.</summary>
    public static bool IsLive<T>(T? registered, GameRuntime? runtime) where T : Component =>
        registered is not null && registered.IsLive && runtime is not null && registered.Object.Runtime == runtime;

    /// <summary>
    /// Keeps <paramref name="registered"/> if it is live; else registers the first live component of the type in the
    /// loaded scenes; else makes a hidden object with one. Null only when there is no game or no scene to make it in.
    /// </summary>
    public static T? Resolve<T>(ref T? registered) where T : Component, new()
    {
        var runtime = SingletonScope.Runtime;
        if (IsLive(registered, runtime)) return registered;
        if (runtime is null) return null;

        registered = runtime.FindFirst<T>();
        if (registered is not null) return registered;
        SceneObject holder;
        try { holder = runtime.CreateObject(typeof(T).Name); }
        catch (InvalidOperationException) { return null; } // no scene loaded yet
        runtime.Retain(holder);
        holder.AddComponent<HiddenObject>();
        // Adding the component wakes it at once; a persistent one registers itself there.
        var made = holder.AddComponent<T>();
        registered = made;
        return made;
    }
}
