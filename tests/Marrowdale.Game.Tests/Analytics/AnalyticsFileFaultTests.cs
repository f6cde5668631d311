/*
 * Puts damaged content, or a folder, where the analytics service expects its events file, then
 * runs the dependency check and looks at the result. Each test case gets its own temporary folder,
 * which Dispose deletes with all it holds. The damage has to be in place before the check, and
 * events are logged only after the check has answered.
 */
using System.Text;
using Marrowdale.Engine.Platform;
using Marrowdale.Sdks.Analytics;
using TarnwickLibrary.Managers;

namespace Marrowdale.Game.Tests.Analytics;

/// <summary>What a player's folder may leave in the events file's place, and what the service makes of it.</summary>
public sealed class AnalyticsFileFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("marrowdale-analytics-faults-").FullName;
    private string EventsPath => Path.Combine(_folder, AnalyticsFile.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// None of the three ends in a newline byte, which is the condition under test; whether the
    /// content is valid JSON makes no difference.
    /// </summary>
    public static TheoryData<string, byte[]> Endings => new()
    {
        { "an unterminated last line", Encoding.UTF8.GetBytes("""{"time":"2026-01-01T00:00:00.000Z","event":"login"}""") },
        { "binary junk", [0x00, 0xff, 0xfe, 0x7b, 0x80] },
        { "a line cut in the middle", Encoding.UTF8.GetBytes("""{"time":"2026-01-01T00:00:00.000Z","event":"log""") },
    };

    [Theory, MemberData(nameof(Endings))]
    public async Task An_event_appended_after_a_file_that_does_not_end_a_line_starts_a_line_of_its_own(string what, byte[] left)
    {
        File.WriteAllBytes(EventsPath, left);
        var service = new AnalyticsService(_folder, new GameLog(echoToConsole: false));
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());

        service.LogEvent("level_start", "level_name", "1");
        service.LogEvent("level_end", "level_name", "1");

        // Read back with no flush or dispose in between, so an event must be on disk when LogEvent
        // returns.
        var bytes = File.ReadAllBytes(EventsPath);
        Assert.Equal(left, bytes[..left.Length]); // what was there stays as it was
        // Only the added bytes are decoded, which keeps the junk out of the text. A newline, two
        // events and their newlines split into "", event, event, "", hence the range 1..^1 below.
        var lines = Encoding.UTF8.GetString(bytes[left.Length..]).Split('\n');
        Assert.True(lines[0] == "", $"{what}: the first event was glued to it"); // the line left open is ended first
        Assert.Equal(["level_start", "level_end"], lines[1..^1].Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        Assert.Equal("", lines[^1]);
    }

    [Fact]
    public async Task An_events_file_that_is_a_folder_is_named_with_the_reason()
    {
        // A folder under the file's own name makes it impossible to open for writing. The check
        // must answer with a status instead of throwing.
        Directory.CreateDirectory(EventsPath);
        var log = new GameLog(echoToConsole: false);
        var service = new AnalyticsService(_folder, log);

        Assert.Equal(DependencyStatus.UnavailablePermission, await service.CheckAndFixDependenciesAsync());
        Assert.Contains(log.RecentLines(), l => l.Contains($"Analytics: {EventsPath} is a folder, not a file; nothing is recorded in this run.", StringComparison.Ordinal));
    }
}
