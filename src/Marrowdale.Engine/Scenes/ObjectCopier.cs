using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Marrowdale.Engine.Scenes;

/// <summary>
/// Copies an object with its children and components. Every field a component declares is copied;
/// a reference to an object, transform or component inside the copied hierarchy is pointed at its copy,
/// arrays and lists are copied element by element the same way, a listener that is a method of a copied
/// component is re-bound to the copy, and any other reference is shared.
/// Two things cannot be re-pointed and would silently keep pointing at the original: a lambda that captured
/// something of the copied hierarchy (its captures are hidden in a compiler-made object), and a collection other
/// than an array or a List (a dictionary, a set, a queue...), which the copy shares with the original. The copy is
/// still made, with a warning naming the object, the component and the field, once per original and field.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    /// <summary>The fields already warned about, per original, so that spawning a template often warns once.</summary>
    private static readonly ConditionalWeakTable<SceneObject, HashSet<string>> Warned = new();

    public static SceneObject Copy(SceneObject original, Hosting.GameRuntime runtime)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, runtime, map);
        var copying = new Copying(original, runtime, map);
        foreach (var (from, to) in map)
            if (from is Component source) CopyFields(source, (Component)to, copying);
        return root;
    }

    /// <summary>One copy under way: what maps to what, and where to warn about what cannot be re-pointed.</summary>
    private sealed record Copying(SceneObject Original, Hosting.GameRuntime Runtime, Dictionary<object, object> Map)
    {
        public Component? Component;
        public FieldInfo? Field;

        public void Warn(string what)
        {
            string key = $"{Component!.Object.Name}/{Component.GetType().Name}.{Field!.Name}";
            lock (Warned)
                if (!Warned.GetOrCreateValue(Original).Add(key)) return;
            Runtime.Log.Warn($"Copying '{Original.Name}': field '{Field.Name}' of {Component.GetType().Name} on '{Component.Object.Name}' " +
                             $"{what}; the copy keeps pointing at the original. Use a method of the component, or an array or a List.");
        }
    }

    private static SceneObject CopyTree(SceneObject source, Hosting.GameRuntime runtime, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, runtime) { Tag = source.Tag };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            var c = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            c.Enabled = component.Enabled;
            copy.Attach(c); // the copy is not in a scene yet, so nothing wakes
            map[component] = c;
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.Object, runtime, map);
            childCopy.Transform.SetParent(copy.Transform, keepWorld: false);
        }
        return copy;
    }

    private static void CopyFields(Component source, Component target, Copying copying)
    {
        copying.Component = source;
        foreach (var field in FieldsByType.GetOrAdd(source.GetType(), FieldsOf))
        {
            copying.Field = field;
            field.SetValue(target, Remap(field.GetValue(source), copying));
        }
    }

    private static object? Remap(object? value, Copying copying)
    {
        var map = copying.Map;
        switch (value)
        {
            case null: return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, copying);
            case Array array:
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(Remap(array.GetValue(i), copying), i);
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) listCopy.Add(Remap(item, copying));
                return listCopy;
            case IEnumerable when value is not string && !IsImmutable(value.GetType()):
                copying.Warn($"holds a {Describe(value.GetType())}, which is shared with the copy");
                return value;
            default:
                return value;
        }
    }

    private static bool IsImmutable(Type type) =>
        type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen";

    private static string Describe(Type type) => type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] : type.Name;

    private static FieldInfo[] FieldsOf(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                fields.Add(f);
        return fields.ToArray();
    }

    /// <summary>
    /// A listener that is a method of a copied component follows the copy, as wiring made in a scene does. A lambda
    /// that only used the component itself is such a method too; one that captured locals is bound to a hidden object,
    /// and if that holds something of the copied hierarchy, the copy cannot follow it.
    /// </summary>
    private static Delegate RemapDelegate(Delegate d, Copying copying)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Target is not { } target) continue;
            if (copying.Map.TryGetValue(target, out var mapped))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), mapped, parts[i].Method);
                changed = true;
            }
            else if (CapturesFrom(target, copying.Map, depth: 0))
            {
                copying.Warn($"holds a lambda ({parts[i].Method.Name}) that captured something of '{copying.Original.Name}'");
            }
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    /// <summary>Whether a compiler-made capture object holds an object, transform or component being copied (nested captures included).</summary>
    private static bool CapturesFrom(object target, Dictionary<object, object> map, int depth)
    {
        var type = target.GetType();
        if (depth > 4 || !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)) return false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = f.GetValue(target);
            if (value is null) continue;
            if (map.ContainsKey(value)) return true;
            if (value is Delegate inner && inner.Target is { } t && (map.ContainsKey(t) || CapturesFrom(t, map, depth + 1))) return true;
            if (CapturesFrom(value, map, depth + 1)) return true;
        }
        return false;
    }
}
