using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.UI;

/// <summary>
/// Which button the pointer is over and which has the keyboard's focus, in one game: the window host keeps it up to
/// date each frame, and screens read it (a hint line for what is pointed at or focused).
/// </summary>
public sealed class UiFocus
{
    public static UiFocus Of(GameRuntime runtime) => runtime.GetService(_ => new UiFocus());

    /// <summary>The button under the pointer, pressable or not.</summary>
    public Button? Hovered { get; set; }
    /// <summary>The button the arrows, Tab and Enter work on; null until one of them is used.</summary>
    public Button? Focused { get; set; }
    /// <summary>The focused button, else the one pointed at.</summary>
    public Button? Current => Focused is { IsActiveAndEnabled: true } f ? f : Hovered;
}
