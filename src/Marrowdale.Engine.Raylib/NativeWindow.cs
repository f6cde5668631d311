using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// raylib's window, open but not yet a game's: the options and multisampling it was opened with, and the typefaces on
/// their way to it.
/// </summary>
internal sealed record NativeWindow(WindowOptions Options, bool Multisampling, GpuResources.Fonts Fonts)
{
    /// <summary>Makes a window opened ahead (hidden) what <paramref name="options"/> ask for, and shows it.</summary>
    public NativeWindow ShowAs(WindowOptions options)
    {
        if ((options.Width, options.Height) != (Options.Width, Options.Height)) RL.SetWindowSize(options.Width, options.Height);
        if (options.Title != Options.Title) RL.SetWindowTitle(options.Title);
        if (options.VSync != Options.VSync)
        {
            if (options.VSync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
        RL.SetTargetFPS(options.Fps);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen != Options.Fullscreen) RL.ToggleFullscreen();
        return this with { Options = options };
    }
}
