using System.Runtime.InteropServices;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Loads Mesa's GL driver (and the LLVM it compiles with) before the window asks for it, on the thread pool: mapping
/// and relocating those libraries is a good part of opening a window on Linux, and nothing about it needs the
/// window. Mesa's drivers are one library under many names, so loading one of them serves whichever the display
/// picks; where none is found (another GL, another system) nothing is loaded and the window loads its own as ever.
/// The system's GL library comes first and stays loaded with the driver: when a window closes, GLFW lets go of GL's
/// dispatch libraries, and a driver left loaded without them cannot serve the next window of the process (one
/// opened again on a wrong first guess).
/// </summary>
internal static class GlDriverWarmUp
{
    private static readonly string[] DriverFolders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    public static void Run()
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeLibrary.TryLoad("libGL.so.1", out _);
        NativeLibrary.TryLoad("libGLX_mesa.so.0", out _);
        foreach (var folder in Folders())
        {
            string driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _)) return;
        }
    }

    /// <summary>Where Mesa looks for its drivers: LIBGL_DRIVERS_PATH first when set, then the usual folders.</summary>
    private static IEnumerable<string> Folders()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } given)
            foreach (var folder in given.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (Path.IsPathFullyQualified(folder)) yield return folder;
        foreach (var folder in DriverFolders) yield return folder;
    }
}
