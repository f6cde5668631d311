namespace Marrowdale.Engine.Time;

/// <summary>
/// What a timed sequence may yield. Yielding null waits for the next frame; yielding another
/// <see cref="System.Collections.IEnumerator"/> runs it to its end first. Wait objects hold no state,
/// so one instance can be kept and yielded again and again without allocating.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resumes at the end of the frame (after rendering).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitFor For(IAsyncWait operation) => new(operation);
}

/// <summary>Waits the given seconds of game time: stands still while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
/// <summary>Resumes in the first frame in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
/// <summary>Resumes once the operation reports it is done.</summary>
public sealed class WaitFor(IAsyncWait operation) : Wait { public IAsyncWait Operation { get; } = operation; }
internal sealed class EndOfFrameWait : Wait { }

/// <summary>Anything that finishes later: a web request, a background scene load.</summary>
public interface IAsyncWait { bool IsDone { get; } }
