using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Loads Mesa's GL driver (and the LLVM it compiles with) before the window asks for it, on a thread of its own:
/// mapping and relocating those libraries is a good part of opening a window on Linux, and nothing about it needs the
/// window. Mesa's drivers are one library under many names, so loading one of them serves whichever the display
/// picks; where none is found (another GL, another system) nothing is loaded and the window loads its own as ever.
/// The system's GL library comes first and stays loaded with the driver: when a window closes, GLFW lets go of GL's
/// dispatch libraries, and a driver left loaded without them cannot serve the next window of the process (one
/// opened again on a wrong first guess).
/// </summary>
internal static partial class GlDriverWarmUp
{
    private static readonly string[] DriverFolders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    /// <summary>Loads the driver on a background thread once the window has begun to open (see <see cref="WaitForTheWindowsLibraries"/>).</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        new Thread(Run) { IsBackground = true, Name = "GL driver warm-up" }.Start();
    }

    private static void Run()
    {
        WaitForTheWindowsLibraries();
        NativeLibrary.TryLoad("libGL.so.1", out _);
        NativeLibrary.TryLoad("libGLX_mesa.so.0", out _);
        foreach (var folder in Folders())
        {
            string driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _)) return;
        }
    }

    /// <summary>
    /// While a library loads, no other thread can load one or look up a function in one. Opening the window, GLFW
    /// first loads its X11 libraries one after another, then spends a good while without loading any (the keyboard
    /// map, the input method's compose table), and only then the GL ones: the driver loads in that stretch, and
    /// holds the window up least. libX11-xcb is the last library GLFW loads before it. Where it never shows (another
    /// window system), the driver loads after a while all the same.
    /// </summary>
    private static void WaitForTheWindowsLibraries()
    {
        const int Lazy = 0x1, NoLoad = 0x4;
        var waited = Stopwatch.StartNew();
        try
        {
            while (waited.ElapsedMilliseconds < 2000)
            {
                nint loaded = dlopen("libX11-xcb.so.1", Lazy | NoLoad);
                if (loaded != 0)
                {
                    dlclose(loaded);
                    Thread.Sleep(1); // the few look-ups GLFW makes in it and in the two it opens again after it
                    return;
                }
                Thread.Sleep(1);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without dlopen of its own (glibc before 2.34): no waiting, the driver loads now.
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

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);

    [LibraryImport("libc.so.6")]
    private static partial int dlclose(nint handle);
}
