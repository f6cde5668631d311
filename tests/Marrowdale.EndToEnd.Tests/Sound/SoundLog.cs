using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests.Sound;

/// <summary>
/// The game's own record of its sounds (the report's <c>window.sounds</c>): what it asked the sound device to start,
/// stop and pause, when (<c>at</c>, real seconds since its audio opened) and at what game time.
/// </summary>
public sealed class SoundLog
{
    public sealed record Entry(string Kind, string Clip, double At, double Game);

    public IReadOnlyList<Entry> Entries { get; }

    public SoundLog(IReadOnlyList<Entry> entries) => Entries = entries;

    public static SoundLog FromReport(JsonElement report)
    {
        var list = new List<Entry>();
        foreach (var e in report.GetProperty("window").GetProperty("sounds").EnumerateArray())
            list.Add(new Entry(e.GetProperty("kind").GetString()!, e.TryGetProperty("clip", out var c) ? c.GetString()! : "",
                e.GetProperty("at").GetDouble(), e.GetProperty("game").GetDouble()));
        return new SoundLog(list);
    }

    /// <summary>Every start of <paramref name="clip"/>, played by a source or once.</summary>
    public IEnumerable<Entry> Starts(string clip) => Entries.Where(e => e.Clip == clip && e.Kind is "start" or "once");

    public IEnumerable<Entry> OfKind(string kind) => Entries.Where(e => e.Kind == kind);

    /// <summary>
    /// The log's real time at game time <paramref name="game"/>: from the last entry at or before it (the game clock
    /// runs with real time except while it stands still, and no entry is needed inside a stretch that runs).
    /// </summary>
    public double AtGameTime(double game)
    {
        Entry? best = null;
        foreach (var e in Entries)
            if (e.Game <= game + 1e-6 && (best is null || e.Game > best.Game - 1e-6)) best = e;
        best ??= Entries.First();
        return best.At + (game - best.Game);
    }
}
