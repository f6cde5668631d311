using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Scenes;

/// <summary>
/// A named thing in a scene: a transform, a tag, an active flag and a list of components.
/// An object that belongs to no scene is a template: it never wakes and is only ever copied.
/// See <see cref="FrameLoop"/> for when each lifecycle moment runs.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(string name, GameRuntime? runtime)
    {
        Name = name;
        Runtime = runtime;
        Transform = new Transform(this);
    }

    /// <summary>
    /// Makes a template object: it belongs to no scene and is brought to life only by copying it
    /// (<see cref="GameRuntime.Instantiate"/>). A copy points its references to objects, transforms and components of
    /// the template's hierarchy at its own, in arrays and Lists too, and re-binds listeners that are methods of the
    /// template's components (or lambdas that use only their component). It cannot re-point a lambda that captured
    /// part of the hierarchy, nor a dictionary, set or other collection, which the copy would share with the template:
    /// copying warns about those (naming the object, component and field). Wire templates with methods and Lists.
    /// </summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public GameRuntime? Runtime { get; internal set; }
    public Scene? Scene { get; private set; }
    public SceneObject? Parent => Transform.Parent?.Object;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>False once the object has been removed (at the end of the frame its removal was asked in).</summary>
    public bool IsLive { get; private set; } = true;
    /// <summary>True from the moment a removal is asked for until it happens.</summary>
    public bool IsRemovalPending { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    internal bool WasCreated { get; private set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        if (!IsLive) throw new InvalidOperationException($"'{Name}' has been removed; no component can be added to it.");
        component.Object = this;
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            component.RunCreated();
            if (component.Enabled) component.SetLiveActive(true);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t) into.Add(t);
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.Object.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.Object.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Finds a descendant by its name; a path with '/' walks down one level per part.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current.Transform.Children)
                if (child.Object.Name == part) { next = child.Object; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public override string ToString() => IsLive ? Name : $"{Name} (removed)";

    internal void PlaceInScene(Scene? scene)
    {
        if (Scene == scene) return;
        Scene?.RemoveRoot(this);
        Scene = scene;
        if (Parent is null) scene?.AddRoot(this);
        foreach (var child in Transform.Children) child.Object.SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.Object.SetSceneRecursive(scene);
    }

    internal void OnParentChanged()
    {
        var parent = Parent;
        if (parent is not null)
        {
            Scene?.RemoveRoot(this);
            SetSceneRecursive(parent.Scene);
            Runtime ??= parent.Runtime;
        }
        else if (Scene is not null && !Scene.Roots.Contains(this))
        {
            Scene.AddRoot(this);
        }
        RefreshActive();
    }

    /// <summary>Works out whether this object is active in the hierarchy and runs the moments that follow from a change.</summary>
    internal void RefreshActive()
    {
        var parent = Parent;
        bool active = IsLive && _activeSelf && (parent is not null ? parent.ActiveInHierarchy : Scene is { IsAwake: true });
        if (active == ActiveInHierarchy) return;
        ActiveInHierarchy = active;
        if (active)
        {
            if (!WasCreated)
            {
                WasCreated = true;
                // Created before activated, one component at a time, parents before children.
                for (int i = 0; i < _components.Count; i++)
                {
                    var c = _components[i];
                    c.RunCreated();
                    if (c.Enabled && ActiveInHierarchy) c.SetLiveActive(true);
                }
            }
            else
            {
                for (int i = 0; i < _components.Count; i++)
                {
                    var c = _components[i];
                    c.RunCreated(); // a component added while the object was inactive has not been created yet
                    if (c.Enabled && ActiveInHierarchy) c.SetLiveActive(true);
                }
            }
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].SetLiveActive(false);
            Runtime?.Sequences.StopAllOwnedBy(this);
        }
        for (int i = 0; i < Transform.Children.Count; i++) Transform.Children[i].Object.RefreshActive();
    }

    /// <summary>The last step of removal: the whole tree is deactivated, then told it is gone (children first), then detached.</summary>
    internal void Destroy()
    {
        if (!IsLive) return;
        MarkGone();
        RefreshActive();
        NotifyRemoved();
        if (Parent is null) Scene?.RemoveRoot(this);
        Transform.DetachQuietly();
    }

    private void MarkGone()
    {
        IsLive = false;
        foreach (var child in Transform.Children) child.Object.MarkGone();
    }

    private void NotifyRemoved()
    {
        foreach (var child in Transform.Children) child.Object.NotifyRemoved();
        foreach (var c in _components) c.RunRemoved();
        Runtime?.Sequences.StopAllOwnedBy(this);
        Runtime?.Timers.CancelAllOwnedBy(this);
    }
}
