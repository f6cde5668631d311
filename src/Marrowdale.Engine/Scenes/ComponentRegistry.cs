/*
 * Decides which components get the first-frame, fixed-step, every-frame and late-frame calls. A
 * component that becomes active is queued for its first-frame call, and until that call starts it
 * is in none of the per-frame lists. After that it joins one list for each per-frame interface it
 * implements. The slot fields on the component tie it to its place in each list, with -1 meaning
 * absent, so they must change together with the lists.
 */
namespace Marrowdale.Engine.Scenes;

/// <summary>
/// The lists of active components the frame loop walks. Removal leaves a hole that is compacted after the pass,
/// and a pass walks only what was there when it started, so objects added during a pass wait for the next one.
/// </summary>
internal sealed class ComponentRegistry
{
    private readonly PassList<Component> _firstFrame = new((c, i) => c.FirstFrameSlot = i);
    private readonly PassList<IEveryFrame> _everyFrame = new((c, i) => ((Component)c).EveryFrameSlot = i);
    private readonly PassList<IFixedStep> _fixedStep = new((c, i) => ((Component)c).FixedStepSlot = i);
    private readonly PassList<ILateFrame> _lateFrame = new((c, i) => ((Component)c).LateFrameSlot = i);

    public void Register(Component c)
    {
        if (!c.HadFirstFrame)
        {
            if (c.FirstFrameSlot < 0) _firstFrame.Add(c);
            return; // the per-frame lists are joined after the first-frame call
        }
        JoinPerFrameLists(c);
    }

    public void Unregister(Component c)
    {
        // RemoveAt leaves the slot field alone, so it is reset here; a stale number would block a
        // later re-add or empty a slot that by then belongs to another component. A component
        // switched off before its first frame still has HadFirstFrame false and queues again when
        // it returns.
        if (c.FirstFrameSlot >= 0) { _firstFrame.RemoveAt(c.FirstFrameSlot); c.FirstFrameSlot = -1; }
        if (c.EveryFrameSlot >= 0) { _everyFrame.RemoveAt(c.EveryFrameSlot); c.EveryFrameSlot = -1; }
        if (c.FixedStepSlot >= 0) { _fixedStep.RemoveAt(c.FixedStepSlot); c.FixedStepSlot = -1; }
        if (c.LateFrameSlot >= 0) { _lateFrame.RemoveAt(c.LateFrameSlot); c.LateFrameSlot = -1; }
    }

    private void JoinPerFrameLists(Component c)
    {
        // The slot tests keep a component from being listed, and so called, twice when it has
        // already joined.
        if (c is IEveryFrame e && c.EveryFrameSlot < 0) _everyFrame.Add(e);
        if (c is IFixedStep f && c.FixedStepSlot < 0) _fixedStep.Add(f);
        if (c is ILateFrame l && c.LateFrameSlot < 0) _lateFrame.Add(l);
    }

    public void RunFirstFrames()
    {
        int n = _firstFrame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _firstFrame[i];
            if (c is null) continue;
            // Leaves the queue and is marked before the call, because FirstFrame may switch the
            // component off and on again: Register then joins the per-frame lists directly instead
            // of queueing a second first frame.
            _firstFrame.RemoveAt(i);
            c.FirstFrameSlot = -1;
            c.HadFirstFrame = true;
            c.RunFirstFrame();
            // FirstFrame may have disabled the component.
            if (c.IsActiveAndEnabled) JoinPerFrameLists(c);
        }
        _firstFrame.Compact();
    }

    public void RunEveryFrame()
    {
        // A component removed and re-added during the pass lands at or beyond n, so it is not
        // called twice.
        int n = _everyFrame.Count;
        for (int i = 0; i < n; i++) _everyFrame[i]?.EveryFrame();
        _everyFrame.Compact();
    }

    public void RunFixedStep()
    {
        int n = _fixedStep.Count;
        for (int i = 0; i < n; i++) _fixedStep[i]?.FixedStep();
        _fixedStep.Compact();
    }

    public void RunLateFrame()
    {
        int n = _lateFrame.Count;
        for (int i = 0; i < n; i++) _lateFrame[i]?.LateFrame();
        _lateFrame.Compact();
    }

    /// <summary>An append-only list with holes; each item knows its slot so removal is O(1).</summary>
    private sealed class PassList<T>(Action<T, int> setSlot) where T : class
    {
        private T?[] _items = new T?[64];
        private int _holes;
        public int Count { get; private set; }
        public T? this[int i] => _items[i];

        public void Add(T item)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            setSlot(item, Count);
            _items[Count++] = item;
        }

        public void RemoveAt(int slot)
        {
            if (_items[slot] is null) return;
            _items[slot] = null;
            _holes++;
        }

        public void Compact()
        {
            if (_holes == 0) return;
            int w = 0;
            // Keeps the call order: with A, hole, C, hole, E, C moves to slot 1 and E to slot 2,
            // slots 3 and 4 are cleared and Count becomes 3.
            for (int r = 0; r < Count; r++)
            {
                var item = _items[r];
                if (item is null) continue;
                if (w != r) { _items[w] = item; setSlot(item, w); }
                w++;
            }
            Array.Clear(_items, w, Count - w);
            Count = w;
            _holes = 0;
        }
    }
}
