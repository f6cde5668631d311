using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// raylib's own log lines, printed as raylib prints them ("WARNING: ...") on standard error, except those about
/// a folder the window host has sent raylib's built-in screenshot capture to so that it writes nothing.
/// </summary>
internal static unsafe class RaylibMessages
{
    private static volatile string? _ignoredFolder;
    private static bool _installed;

    /// <summary>From now on, lines naming <paramref name="folder"/> are dropped.</summary>
    public static void Ignore(string folder)
    {
        _ignoredFolder = folder;
        if (_installed) return;
        RL.SetTraceLogCallback(&Print);
        _installed = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Print(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Logging.GetLogMessage((nint)format, (nint)args);
            if (_ignoredFolder is { } folder && text.Contains(folder, StringComparison.Ordinal)) return;
            string kind = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace => "TRACE", TraceLogLevel.Debug => "DEBUG", TraceLogLevel.Info => "INFO",
                TraceLogLevel.Warning => "WARNING", TraceLogLevel.Error => "ERROR", TraceLogLevel.Fatal => "FATAL", _ => "LOG",
            };
            Console.Error.WriteLine($"{kind}: {text}");
        }
        catch (Exception)
        {
            // An exception must not cross back into native code; a lost raylib line is the lesser harm.
        }
    }
}
