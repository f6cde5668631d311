namespace Marrowdale.Engine.Input;

/// <summary>
/// Something that sets a game's actions in place of the devices (a game's driving script, or its bot). It is applied
/// at the start of each frame, after the devices were read and before the physics steps, so that what it sets is
/// what the game reads, exactly as keys the player held.
/// </summary>
public interface IDrivingInput
{
    void Apply(InputState input, double gameSeconds);
}
