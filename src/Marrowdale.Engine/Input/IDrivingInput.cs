namespace Marrowdale.Engine.Input;

/// <summary>
/// Something that sets the driving part of the input in place of the devices: a driving script, or the bot. It is
/// applied at the start of each frame, after the devices were read and before the physics steps, so that what it
/// sets is what the vehicle reads, exactly as keys the player held.
/// </summary>
public interface IDrivingInput
{
    void Apply(InputState input, double gameSeconds);
}
