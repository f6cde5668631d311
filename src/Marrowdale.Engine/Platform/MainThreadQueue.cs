using System.Collections.Concurrent;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// Work finished on other threads (web replies, service notices) is posted here and run on the main thread,
/// at one fixed point of the frame (step 1, after input).
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));
    public bool IsEmpty => _queue.IsEmpty;

    internal void Drain(GameLog log)
    {
        // Only what was queued before the drain started: work posted while draining runs next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { log.Error($"Work handed to the main thread failed: {e}"); }
        }
    }
}
