/*
 * Runs an iterator in slices: Advance resumes it up to its next wait, and IsDue tells when that
 * wait is over. Advance does not test the wait itself, so IsDue has to be asked first. An iterator
 * yielded by another goes on a stack and runs to its end before the outer one continues.
 */
using System.Collections;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Time;

/// <summary>A running timed sequence: an iterator resumed by the frame loop when its wait is over.</summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new(2);
    private object? _wait;
    private double _resumeAt;
    private long _yieldedInFrame;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    internal bool WaitsForEndOfFrame => _wait is EndOfFrameWait;

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _wait = null;
    }

    internal bool IsDue(GameClock clock)
    {
        if (clock.Frame <= _yieldedInFrame) return false; // never resumes in the frame it yielded in
        // An end-of-frame wait is never due here and shows only through WaitsForEndOfFrame; an
        // unknown yielded value just waits for a later frame, like null.
        return _wait switch
        {
            null => true,
            WaitSeconds => clock.Time >= _resumeAt,
            WaitRealSeconds => clock.UnscaledTime >= _resumeAt,
            WaitUntil u => u.Condition(),
            WaitFor f => f.Operation.IsDone,
            EndOfFrameWait => false,
            _ => true,
        };
    }

    /// <summary>Runs the iterator to its next wait. Returns false when it has finished.</summary>
    internal bool Advance(GameClock clock, Platform.GameLog log)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                log.Error($"A timed sequence of '{Owner.Object.Name}' failed and was stopped: {e}");
                // Drops the outer iterators too, so they cannot catch a nested one's exception.
                Stop();
                return false;
            }
            // Stop has emptied the stack, so Pop would throw.
            if (!IsRunning) return false; // stopped from inside itself
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // The nested iterator starts within this same call, costing no frame.
                _stack.Push(nested);
                continue;
            }
            _wait = yielded;
            _yieldedInFrame = clock.Frame;
            // At Time 10, a 0.5 second WaitSeconds is due from 10.5.
            _resumeAt = yielded switch
            {
                WaitSeconds s => clock.Time + s.Duration,
                WaitRealSeconds r => clock.UnscaledTime + r.Duration,
                _ => 0,
            };
            return true;
        }
        IsRunning = false;
        return false;
    }
}
