using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.UI;

/// <summary>
/// The root of a screen's UI. Everything below it with a <see cref="RectLayout"/> is laid out in a
/// 1920x1080 reference space that the window host scales to the window. Higher <see cref="SortOrder"/> draws on top.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;
    public int SortOrder { get; set; }
    /// <summary>What the buttons on this canvas sound like when pressed (none: they are silent, or play their own).</summary>
    public AudioClip? ButtonSound { get; set; }
    public float ButtonSoundVolume { get; set; } = 0.7f;

    // The click is ready on the sound device before the first press, not loaded in the frame of it.
    protected override void Activated()
    {
        if (ButtonSound is { } sound) Runtime.Audio.Prepare(sound);
    }
    public static UiRect ReferenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);
}
