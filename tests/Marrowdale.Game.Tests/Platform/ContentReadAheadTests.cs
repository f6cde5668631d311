/*
 * Covers the hand-over of content through ReadAhead: it is registered as a service, and the
 * catalog's own Of call takes it up. A finished value is used as it is, problems found while
 * loading are logged when the catalog is taken, and a load that threw is replaced by an ordinary
 * read. Each test ends by letting LogErrors judge the runtime's log.
 */
using Marrowdale.Engine.Content;
using Marrowdale.Engine.Hosting;
using Marrowdale.Game.LevelContent;
using Marrowdale.Testing;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Platform;

/// <summary>The content read on the thread pool at start: taken over by the game as if it had read it itself.</summary>
public sealed class ContentReadAheadTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-ahead-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_game_made_with_content_read_ahead_uses_those_catalogs_and_logs_them_as_it_does_its_own()
    {
        var ahead = new GameAhead();
        using var session = GameSession.Create(new GameSessionOptions { DataPath = Path.Combine(_dir, "data"), EchoLogToConsole = false, Ahead = ahead });
        var rt = session.Runtime;

        // Same compares references: an equal catalog from a second read would not pass.
        Assert.Same(ahead.Vehicles.Value(), VehicleCatalog.Of(rt));
        Assert.Same(ahead.Levels.Value(), LevelCatalog.Of(rt));
        Assert.Same(ahead.Campaign.Value(), Campaign.Of(rt));
        Assert.Equal(3, VehicleCatalog.Of(rt).Count);
        Assert.Equal(Campaign.Load(Campaign.DefaultPath).Count, Campaign.Of(rt).Count);
        var lines = rt.Log.RecentLines();
        Assert.Contains(lines, l => l.Contains("Vehicles: 3 loaded", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"Levels: {LevelCatalog.Load(LevelCatalog.DefaultFolder).Count} loaded", StringComparison.Ordinal));
        new LogErrors().Check(rt.Log);
    }

    [Fact]
    public void Problems_of_content_read_ahead_are_reported_at_start_as_errors()
    {
        string levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "01-broken.json"), "{ \"number\": ");
        using var rt = new GameRuntime(new RuntimeOptions { EchoLogToConsole = false });
        rt.SetService(new ReadAhead<LevelCatalog>(() => LevelCatalog.Load(levels)));

        // This call has to come before the log is checked, since Load is given no log and the
        // problem is reported only when the catalog is taken. A broken level leaves an empty
        // catalog, not an exception.
        Assert.Equal(0, LevelCatalog.Of(rt).Count);

        var errors = new LogErrors();
        // The expected error must be announced before Check runs.
        errors.Expect("Level content: 01-broken.json");
        errors.Check(rt.Log);
    }

    [Fact]
    public void A_read_ahead_that_failed_is_read_again_where_it_is_wanted()
    {
        using var rt = new GameRuntime(new RuntimeOptions { EchoLogToConsole = false });
        rt.SetService(new ReadAhead<VehicleCatalog>(() => throw new IOException("the disk went away")));
        rt.SetService(new ReadAhead<Campaign>(() => throw new UnauthorizedAccessException("no access")));

        // The stored exceptions do not surface here; the shipped content is read instead, and no
        // error is expected in the log.
        Assert.Equal(3, VehicleCatalog.Of(rt).Count);
        Assert.Equal(Campaign.Load(Campaign.DefaultPath).Count, Campaign.Of(rt).Count);
        new LogErrors().Check(rt.Log);
    }
}
