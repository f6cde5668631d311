using System.Diagnostics;

namespace Marrowdale.Engine.Raylib;

/// <summary>When this process started (UTC): a fact of the process, asked of the system once (it takes milliseconds).</summary>
internal static class ProcessStart
{
    private static readonly Lazy<DateTime> Started = new(static () =>
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    });

    public static DateTime Time => Started.Value;
}
