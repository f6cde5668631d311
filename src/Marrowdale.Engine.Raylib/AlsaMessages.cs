using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Keeps the ALSA library from printing its own diagnostics while the sound device is opened: on a machine without
/// a sound card it writes some thirty lines to standard error before the game can say, in one line, that it runs
/// silent. The library is the one the audio device opens (same name, so the same loaded copy); where it is missing
/// there is nothing to quiet.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";

    /// <summary>Until disposed, ALSA's messages go nowhere; then its own printer is back.</summary>
    public static IDisposable Quiet()
    {
        if (!OperatingSystem.IsLinux() || !SetHandler(&Ignore)) return NoOp.Instance;
        return new Restore();
    }

    private static bool SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler)
    {
        try { return snd_lib_error_set_handler(handler) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...); one that reads none of the extra
    // arguments is called the same way on the Linux calling conventions.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    [DllImport(Library)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    private sealed class Restore : IDisposable
    {
        public void Dispose() => SetHandler(null); // null puts ALSA's default printer back
    }

    private sealed class NoOp : IDisposable
    {
        public static readonly NoOp Instance = new();
        public void Dispose() { }
    }
}
