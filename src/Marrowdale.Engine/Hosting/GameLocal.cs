using System.Runtime.CompilerServices;

namespace Marrowdale.Engine.Hosting;

/// <summary>
/// A class-wide name whose value each running game holds for itself: <c>GamePlay.instance</c>, the mediator's flags,
/// the analytics service. <see cref="Value"/> reads and writes the current game's copy (<see cref="GameRuntime.Current"/>),
/// so a call site keeps its name and meaning while two games in one process never see each other's value. Code that
/// has its game at hand uses <see cref="Get"/> and <see cref="Set"/>, which do not depend on which game is current.
/// </summary>
public sealed class GameLocal<T> : GameRuntime.ILocalSlot
{
    private readonly int _slot = GameRuntime.NewLocalSlot();
    private readonly T _initial;

    /// <param name="initial">The value a game starts with, and what a read gives while no game is current.</param>
    public GameLocal(T initial = default!) => _initial = initial;

    /// <summary>The current game's value; with no game current, the initial value. Setting needs a current game.</summary>
    public T Value
    {
        get => GameRuntime.Current is { } runtime ? Get(runtime) : _initial;
        set => Set(GameRuntime.Current ?? throw new InvalidOperationException(
            $"No game is current on this thread, so a value of type {typeof(T).Name} has no game to be kept for."), value);
    }

    public T Get(GameRuntime runtime) => Box(runtime).Value!;

    public void Set(GameRuntime runtime, T value) => Box(runtime).Value = value;

    private StrongBox<T> Box(GameRuntime runtime) => (StrongBox<T>)runtime.LocalSlot(_slot, this);

    object GameRuntime.ILocalSlot.NewHolder() => new StrongBox<T>(_initial);
}
