using System.Collections.Concurrent;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Physics;

/// <summary>
/// Which of the <see cref="IContactListener"/> calls a component type implements itself, worked out once per type:
/// a call the type leaves to the interface's empty default is never made (nor, for "still touching", built).
/// </summary>
internal static class ContactCalls
{
    public const int TriggerBegin = 1, TriggerEnd = 2, SolidBegin = 4, SolidContinues = 8, SolidEnd = 16;
    private static readonly ConcurrentDictionary<Type, int> ByType = new();

    public static int Of(Component c)
    {
        int calls = c.ContactCalls;
        if (calls < 0) c.ContactCalls = calls = ByType.GetOrAdd(c.GetType(), Implemented);
        return calls;
    }

    /// <summary>True when an active component of the object hears "still touching".</summary>
    public static bool HearsContinues(PhysicsBody body)
    {
        var components = body.Object.Components;
        for (int i = 0; i < components.Count; i++)
            if ((Of(components[i]) & SolidContinues) != 0 && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static int Implemented(Type type)
    {
        if (!typeof(IContactListener).IsAssignableFrom(type)) return 0;
        var map = type.GetInterfaceMap(typeof(IContactListener));
        int calls = 0;
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.TargetMethods[i].DeclaringType == typeof(IContactListener)) continue; // the empty default
            calls |= map.InterfaceMethods[i].Name switch
            {
                nameof(IContactListener.TriggerBegin) => TriggerBegin,
                nameof(IContactListener.TriggerEnd) => TriggerEnd,
                nameof(IContactListener.SolidBegin) => SolidBegin,
                nameof(IContactListener.SolidContinues) => SolidContinues,
                nameof(IContactListener.SolidEnd) => SolidEnd,
                _ => 0,
            };
        }
        return calls;
    }
}
