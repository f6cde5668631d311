using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Content;

/// <summary>
/// Content read on the thread pool before a game needs it, so that the main thread does not wait for the files at
/// start. Put into a runtime as a service (<see cref="GameRuntime.SetService{T}"/>); the content's own
/// <c>Of(runtime)</c> takes it from there with <see cref="Take"/> and reports its problems as if it had read it itself.
/// </summary>
public sealed class ReadAhead<T> where T : class
{
    private readonly Task<T> _read;

    public ReadAhead(Func<T> read) => _read = Task.Run(read);

    /// <summary>
    /// What was read, waiting for it if need be; null when <paramref name="runtime"/> has none read ahead or the read
    /// failed, in which case the caller reads it itself (on the main thread, with its usual messages).
    /// </summary>
    public static T? Take(GameRuntime runtime) => runtime.FindService<ReadAhead<T>>()?.Value();

    /// <summary>What was read, waiting for it if need be; null when the read failed.</summary>
    public T? Value()
    {
        try
        {
            return _read.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null; // read again where it is wanted, which reports the failure the usual way
        }
    }
}
