using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Input;

/// <summary>
/// Controls on the screen worked with the pointer ahead of the UI (a game's on-screen pedals or wheel). The window host
/// finds the first live one in the scene, feeds it each frame after reading the devices (it adds to the game's actions),
/// keeps a press that began on it from the UI, and draws its shapes over the UI.
/// </summary>
public interface IPointerControls
{
    bool IsShown { get; }
    /// <summary>True while a press that began on the controls lasts: the UI must not see that press.</summary>
    bool CapturesPointer { get; }
    void Feed(InputState input, float realSeconds);
    /// <summary>Adds what the controls look like now, in canvas units.</summary>
    void Draw(Shapes shapes);
}
