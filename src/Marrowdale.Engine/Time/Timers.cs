/*
 * Keeps one list of entries, each due at a game-clock time and standing for either a call or its
 * owner's removal. After and RemoveAfter append to it, treating negative delays as zero. RunDue
 * scans it whole, so due entries act in list order, not by due time.
 */
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Time;

/// <summary>Delayed calls and delayed removals, both counted in game time.</summary>
public sealed class Timers
{
    private readonly GameRuntime _runtime;
    private readonly List<Entry> _entries = new();

    internal Timers(GameRuntime runtime) => _runtime = runtime;

    public int Count => _entries.Count;

    internal void After(SceneObject owner, float seconds, Action action) =>
        _entries.Add(new Entry(owner, _runtime.Clock.Time + Math.Max(0, seconds), action, RemovesOwner: false));

    internal void RemoveAfter(SceneObject target, float seconds) =>
        _entries.Add(new Entry(target, _runtime.Clock.Time + Math.Max(0, seconds), null, RemovesOwner: true));

    /// <summary>Drops the owner's delayed calls (not a removal waiting for it), in place: removal runs this per object.</summary>
    internal void CancelAllOwnedBy(SceneObject owner)
    {
        // Kept entries slide down over dropped ones in order: with the second of four dropped,
        // kept ends at 3 and one tail entry is cut.
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Owner == owner && !e.RemovesOwner) continue;
            _entries[kept++] = e;
        }
        if (kept < _entries.Count) _entries.RemoveRange(kept, _entries.Count - kept);
    }

    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _runtime.Clock.Time;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.DueAt > now) continue;
            // Taken out before it acts, so a call that throws is not repeated; i-- revisits this
            // index, where the next entry now sits.
            _entries.RemoveAt(i--);
            if (e.RemovesOwner) { _runtime.Remove(e.Owner); continue; }
            if (!e.Owner.IsLive) continue;
            try { e.Action!(); }
            catch (Exception ex) { _runtime.Log.Error($"A delayed call on '{e.Owner.Name}' failed: {ex}"); }
        }
    }

    private readonly record struct Entry(SceneObject Owner, double DueAt, Action? Action, bool RemovesOwner);
}
