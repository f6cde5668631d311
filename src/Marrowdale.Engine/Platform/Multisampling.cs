namespace Marrowdale.Engine.Platform;

/// <summary>
/// Whether the window multisamples its edges. Under a software rasteriser multisampling is most of the frame, so it
/// is off there and on with a GPU. The window library takes the choice before the window exists, so it is made
/// from what is known then: the command line, the player's setting, the renderer an earlier run saw, and last a
/// cheap look at the machine.
/// </summary>
public static class Multisampling
{
    /// <summary>The longest renderer name kept; GL names are far shorter, a longer one is not a renderer's.</summary>
    public const int MaxRendererLength = 200;

    // Mesa's software rasterisers, Windows' own GL 1.1 fallback, Google's and Vulkan's CPU drivers.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "swiftshader", "lavapipe"];

    /// <summary>True when the GL renderer string names a rasteriser that draws on the CPU.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        SoftwareNames.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Multisampling for the window about to open, and why, from the first of: <paramref name="commandLine"/>
    /// (--msaa), <paramref name="setting"/> (the settings panel's on or off), the renderer an earlier run saw, and
    /// <paramref name="softwareBeforeWindow"/> (the cheap check, null when it finds no reason to think so).
    /// </summary>
    public static (bool On, string Why) Decide(bool? commandLine, bool? setting, string? rendererSeen, Func<string?> softwareBeforeWindow)
    {
        if (commandLine is { } given) return (given, "asked for on the command line");
        if (setting is { } chosen) return (chosen, "chosen in the settings");
        if (!string.IsNullOrWhiteSpace(rendererSeen))
            return IsSoftwareRenderer(rendererSeen)
                ? (false, $"the renderer seen last time ({rendererSeen}) draws in software")
                : (true, $"the renderer seen last time ({rendererSeen}) is a GPU's");
        return softwareBeforeWindow() is { } why ? (false, why) : (true, "no sign of software rendering");
    }

    /// <summary>
    /// The cheap check before any window, for a first run: the environment asking Mesa for its software
    /// rasteriser, or (on Linux) no GPU device at all, in which case Mesa can only draw in software. Returns the
    /// reason when software rendering is to be expected, else null.
    /// </summary>
    public static string? SoftwareExpected(Func<string, string?> environment, string deviceFolder = "/dev")
    {
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
            return "LIBGL_ALWAYS_SOFTWARE asks for software rendering";
        if (environment("GALLIUM_DRIVER") is { } driver && IsSoftwareRenderer(driver))
            return $"GALLIUM_DRIVER asks for {driver}";
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            string dri = Path.Combine(deviceFolder, "dri");
            bool driDevice = Directory.Exists(dri) && Directory.EnumerateFileSystemEntries(dri).Any(p => Path.GetFileName(p).StartsWith("card", StringComparison.Ordinal) || Path.GetFileName(p).StartsWith("renderD", StringComparison.Ordinal));
            bool nvidia = File.Exists(Path.Combine(deviceFolder, "nvidia0")) || File.Exists(Path.Combine(deviceFolder, "nvidiactl"));
            return driDevice || nvidia ? null : $"no GPU device in {deviceFolder} (dri or nvidia), so GL draws in software";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // cannot tell: keep the GPU's default
        }
    }
}
