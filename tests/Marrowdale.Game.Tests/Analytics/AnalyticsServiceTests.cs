/*
 * Exercises the desktop analytics events file at two levels. Two tests build an AnalyticsService
 * on a temporary folder of their own, because something must lie at the file's path before the
 * service first touches it. The others go through AnalyticsWorld and the static manager, where
 * BecomeReady has to come before the submissions are checked. Becoming ready also writes a login
 * line, which counts towards the size cap and shows up in the recorded lines.
 */
using Marrowdale.Sdks.Analytics;
using TarnwickLibrary.Managers;

namespace Marrowdale.Game.Tests.Analytics;

/// <summary>The desktop analytics service: its file is appended to, moved aside past its cap, and cleared by a reset.</summary>
public class AnalyticsServiceTests
{
    [Fact]
    public async Task A_new_run_appends_to_the_events_of_the_last_one()
    {
        string folder = Directory.CreateTempSubdirectory("marrowdale-analytics-").FullName;
        try
        {
            // The planted line is recognisable by its timestamp, so finding it first afterwards
            // shows that the old content was kept, not merely that two lines exist.
            File.WriteAllText(Path.Combine(folder, AnalyticsFile.FileName), """{"time":"2026-01-01T00:00:00.000Z","event":"login"}""" + "\n");
            var service = new AnalyticsService(folder, new Marrowdale.Engine.Platform.GameLog(echoToConsole: false));

            Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
            service.LogEvent("login");

            var lines = File.ReadAllLines(Path.Combine(folder, AnalyticsFile.FileName));
            Assert.Equal(2, lines.Length);
            Assert.StartsWith("""{"time":"2026-01-01""", lines[0]);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Past_its_cap_the_file_is_moved_aside_whole_and_a_new_one_begun()
    {
        using var world = new AnalyticsWorld(maxFileBytes: 300).Start();
        world.BecomeReady();

        // A level_end line takes roughly 100 bytes, so the login and ten of these cannot fit in
        // 300 and the file has to be moved aside along the way.
        for (int i = 0; i < 10; i++) FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventLevelEnd(i.ToString(), 1));

        string rotated = Path.Combine(world.DataPath, AnalyticsFile.RotatedName);
        var current = File.ReadAllLines(world.FilePath);
        var before = File.ReadAllLines(rotated);
        Assert.True(new FileInfo(world.FilePath).Length <= 300);
        Assert.True(new FileInfo(rotated).Length <= 300);
        // Every line is whole, and the newest is at the end of the current file.
        foreach (var line in before.Concat(current)) AnalyticsWorld.WithoutTime(line);
        Assert.Contains("\"level_name\":\"9\"", current[^1]);
        Assert.Contains("\"level_name\":\"8\"", (current.Length > 1 ? current[^2] : before[^1]));
    }

    [Fact]
    public void A_reset_clears_what_was_collected_and_later_events_begin_a_new_file()
    {
        using var world = new AnalyticsWorld(maxFileBytes: 200).Start();
        world.BecomeReady();
        // The login and five lines of some 60 bytes each exceed 200 bytes, which gives the reset a
        // rotated file to remove as well as the current one.
        for (int i = 0; i < 5; i++) FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventTutorialBegin());
        Assert.True(File.Exists(Path.Combine(world.DataPath, AnalyticsFile.RotatedName)));

        world.Manager.ResetAnalyticsData();

        Assert.False(File.Exists(world.FilePath));
        Assert.False(File.Exists(Path.Combine(world.DataPath, AnalyticsFile.RotatedName)));
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventTutorialComplete());
        // One line only: the manager is still ready after the reset, and the new file does not
        // begin with another login.
        Assert.Equal(["""{"event":"tutorial_complete"}"""], world.Recorded());
    }

    [Fact]
    public void The_events_file_is_readable_by_its_owner_only()
    {
        if (OperatingSystem.IsWindows()) return; // no file modes there
        using var world = new AnalyticsWorld().Start();
        world.BecomeReady();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(world.FilePath));
    }

    [Fact]
    public void With_collection_switched_off_nothing_is_written()
    {
        using var world = new AnalyticsWorld().Start();
        world.BecomeReady();

        // Collection is switched off after the login was written, so that line must survive while
        // the later event is dropped.
        FirebaseAnalytics.SetAnalyticsCollectionEnabled(false);
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventAppOpen());

        Assert.Equal([Line.Login], world.Recorded());
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_written_reports_the_service_unavailable()
    {
        string folder = Directory.CreateTempSubdirectory("marrowdale-analytics-").FullName;
        try
        {
            // A directory at that path makes opening the file fail even for an account that
            // ignores folder permissions.
            Directory.CreateDirectory(Path.Combine(folder, AnalyticsFile.FileName)); // a folder where the file should be
            var service = new AnalyticsService(folder, new Marrowdale.Engine.Platform.GameLog(echoToConsole: false));

            Assert.Equal(DependencyStatus.UnavailablePermission, await service.CheckAndFixDependenciesAsync());
            service.LogEvent("login"); // dropped, no exception
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
