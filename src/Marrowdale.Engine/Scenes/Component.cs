using System.Collections;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Time;

namespace Marrowdale.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Override the moments you need; implement
/// <see cref="IEveryFrame"/>, <see cref="IFixedStep"/> or <see cref="ILateFrame"/> to be called each frame
/// or physics step, and <see cref="IContactListener"/> to hear about physics contacts.
/// The order of the moments is written down in <see cref="FrameLoop"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>The runtime this component lives in. Throws on a template, which has none.</summary>
    public GameRuntime Runtime => Object.Runtime ?? throw new InvalidOperationException($"'{Object.Name}' is a template and has no runtime.");
    public GameClock Clock => Runtime.Clock;

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled { get; private set; }
    public bool IsLive => Object.IsLive;
    internal bool WasCreated { get; private set; }
    internal bool HadFirstFrame { get; set; }
    internal int EveryFrameSlot = -1, FixedStepSlot = -1, LateFrameSlot = -1, FirstFrameSlot = -1;
    /// <summary>Which contact calls the component's type implements (worked out by the physics on first need; -1 until then).</summary>
    internal int ContactCalls = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object is not null && Object.ActiveInHierarchy) SetLiveActive(value);
        }
    }

    /// <summary>Once, the first time the object is active (at once for an object made active).</summary>
    protected virtual void Created() { }
    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected virtual void Activated() { }
    /// <summary>Each time it stops being enabled on an active object, including when removed or its scene is left.</summary>
    protected virtual void Deactivated() { }
    /// <summary>Once, at the start of the first frame in which the component is active, before any other per-frame call.</summary>
    protected virtual void FirstFrame() { }
    internal void RunFirstFrame() => FirstFrame();
    /// <summary>When the object is removed, after it was deactivated.</summary>
    protected virtual void Removed() { }

    internal void RunCreated()
    {
        if (WasCreated) return;
        WasCreated = true;
        Created();
    }

    internal void RunRemoved()
    {
        if (WasCreated) Removed();
    }

    internal void SetLiveActive(bool active)
    {
        if (IsActiveAndEnabled == active) return;
        IsActiveAndEnabled = active;
        var runtime = Object.Runtime;
        if (active)
        {
            runtime?.Registry.Register(this);
            Activated();
        }
        else
        {
            runtime?.Registry.Unregister(this);
            Deactivated();
        }
    }

    // ---- helpers the game uses everywhere ----

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine);
    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences() => Runtime.Sequences.StopAllOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, unless this object is removed first.</summary>
    public void CallAfter(float seconds, Action action) => Runtime.Timers.After(Object, seconds, action);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public void Log(string line) => Runtime.Log.Info(line);
}

/// <summary>Called once per frame while active (step 4 of the frame).</summary>
public interface IEveryFrame { void EveryFrame(); }
/// <summary>Called once per physics step while active (step 3, after the contacts of that step).</summary>
public interface IFixedStep { void FixedStep(); }
/// <summary>Called once per frame after everything else moved (step 6; cameras follow here).</summary>
public interface ILateFrame { void LateFrame(); }
