using System.Collections;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Time;

/// <summary>Owns every running sequence and resumes them at their two points of the frame.</summary>
public sealed class SequenceRunner
{
    private readonly GameRuntime _runtime;
    private readonly List<Sequence> _running = new();

    internal SequenceRunner(GameRuntime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(owner, routine);
        if (!owner.Object.ActiveInHierarchy || !owner.IsLive)
        {
            _runtime.Log.Warn($"A timed sequence cannot start on '{owner.Object.Name}' while it is inactive.");
            sequence.Stop();
            return sequence;
        }
        if (sequence.Advance(_runtime.Clock, _runtime.Log)) _running.Add(sequence);
        return sequence;
    }

    internal void StopAllOwnedBy(Component owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner) s.Stop();
    }

    internal void StopAllOwnedBy(SceneObject obj)
    {
        foreach (var s in _running)
            if (s.Owner.Object == obj) s.Stop();
    }

    /// <summary>Step 5 of the frame: sequences whose wait is over go on.</summary>
    internal void ResumeDue() => Resume(endOfFrame: false);

    /// <summary>Step 7 of the frame: sequences waiting for the end of the frame go on.</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        var clock = _runtime.Clock;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            bool due = endOfFrame ? s.WaitsForEndOfFrame : s.IsDue(clock);
            if (due) s.Advance(clock, _runtime.Log);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }
}
