using System.Collections.Concurrent;
using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// Work finished on other threads (web replies, service notices) is posted here and run on the main thread,
/// at one fixed point of the frame (step 1, after input). Each piece runs under the game that was current where it
/// was posted (a reply's continuation carries its game along), else under the queue's own game.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(Action Work, GameRuntime? Game)> _queue = new();
    private readonly GameRuntime? _owner;

    public MainThreadQueue() { }

    internal MainThreadQueue(GameRuntime owner) => _owner = owner;

    public void Post(Action action) =>
        _queue.Enqueue((action ?? throw new ArgumentNullException(nameof(action)), GameRuntime.Current ?? _owner));

    public bool IsEmpty => _queue.IsEmpty;

    internal void Drain(GameLog log)
    {
        // Only what was queued before the drain started: work posted while draining runs next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            GameRuntime.MakeCurrent(item.Game);
            try { item.Work(); }
            catch (Exception e) { log.Error($"Work handed to the main thread failed: {e}"); }
        }
        if (n > 0 && _owner is not null) _owner.MakeCurrent();
    }
}
