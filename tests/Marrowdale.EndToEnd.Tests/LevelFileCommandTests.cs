/*
 * Runs the game as a separate process on level files and judges it by exit code, printed text and
 * JSON report. The check command is tried on shipped levels, on a well-formed level that cannot be
 * won and on unusable files, which give exit codes 0, 1 and 2 in that order. The unusable files go
 * through the play command as well, and one shipped level is played to its finish to see what its
 * win leaves behind. Files made here live in a temporary folder that Dispose removes.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>--check-level and --level, run as a player who made a level file would run them (headless).</summary>
public sealed class LevelFileCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-level-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Finds a level beside the game's DLL by its two-digit prefix, so 3 matches "03-*.json".
    /// Single throws unless exactly one file matches.
    /// </summary>
    private static string Shipped(int level) =>
        Directory.GetFiles(Path.Combine(Path.GetDirectoryName(GameProcess.GameDll())!, "content", "levels"), $"{level:00}-*.json").Single();

    /// <summary>A straight, a gap wider than any car jumps, and a straight to the finish.</summary>
    private const string Impossible = """
        {
          "number": 1, "name": "Too Far", "instruction": "No car clears this gap.", "time": 60, "height": 12, "width": 10, "finish": 230,
          "groundColor": "#6d9a4a", "trackColor": "#4d4f59", "kerbColor": "#d9482b", "propColor": "#3f6e2a", "skyColor": "#86b8e8", "trees": 10,
          "pieces": [ {"straight": 120}, {"gap": 30, "drop": 2}, {"straight": 100} ],
          "items": [ {"type": "score", "at": 20, "count": 5, "every": 4} ]
        }
        """;

    [Theory]
    [InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6), InlineData(7), InlineData(8), InlineData(9), InlineData(10)]
    public void CheckLevel_OnAShippedLevel_EveryVehicleFinishes(int level)
    {
        var run = GameProcess.Run(["--check-level", Shipped(level)]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Only table rows that open with a vehicle number are kept, which drops the heading and
        // other text.
        var rows = run.Output.Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && char.IsDigit(l[2])).ToArray();
        // A row starts with a bar, so Split leaves an empty string at index 0, the vehicle at 1
        // and the outcome at 2. This also proves that there are three rows, without which the next
        // check would pass on an empty list.
        Assert.Equal(["0 Hatchback", "1 Pickup", "2 Sports Car"], rows.Select(r => r.Split('|')[1].Trim()));
        Assert.All(rows, r => Assert.Equal("finished", r.Split('|')[2].Trim()));
        Assert.Contains("Every vehicle finishes.", run.Output);
    }

    [Fact]
    public void CheckLevel_OnALevelNoCarCanWin_NamesEachVehicleAndWhereItFailed()
    {
        string file = Path.Combine(_dir, "too-far.json");
        File.WriteAllText(file, Impossible);
        var run = GameProcess.Run(["--check-level", file]);
        Assert.True(run.ExitCode == 1, run.ToString());
        // The first straight is 120 m long, so the gap, at zero-based index 1, begins at 120 m.
        foreach (var vehicle in new[] { "0 Hatchback", "1 Pickup", "2 Sports Car" })
            Assert.Contains($"| {vehicle} | fell off at 120 m (pieces[1], a gap) |", run.Output);
        Assert.Contains("Vehicle 2 (Sports Car) fell off at 120 m (pieces[1], a gap).", run.Output);
    }

    /// <summary>
    /// Returns 0 on success. It makes a named pipe, a path that exists but has no stored content to
    /// read.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// File name, content and expected message; null content means the file is never created. Most
    /// cases change one thing in Impossible by exact text match, so respacing that constant would
    /// leave a case unchanged. NaN is not JSON at all, while 1e400 is well-formed but too large for
    /// a finite double. The 300 KB of leading spaces are legal JSON whitespace, so only the size is
    /// wrong.
    /// </summary>
    public static IEnumerable<object[]> BadFiles() =>
    [
        ["missing.json", null!, "missing.json: cannot be read"],
        ["not-json.json", "{ this is not json", "not-json.json: not valid JSON"],
        ["no-width.json", Impossible.Replace("\"width\": 10, ", ""), "no-width.json: 'width': is missing."],
        ["nan.json", Impossible.Replace("\"time\": 60", "\"time\": NaN"), "nan.json: not valid JSON"],
        ["huge.json", Impossible.Replace("\"time\": 60", "\"time\": 1e400"), "huge.json: 'time': must be a number."],
        ["zero-radius.json", Impossible.Replace("{\"gap\": 30, \"drop\": 2}", "{\"turn\": 90, \"radius\": 0}"), "zero-radius.json: 'pieces[1].radius': must be from 8 to 500, not 0."],
        ["big.json", new string(' ', 300 * 1024) + Impossible, "big.json: cannot be read"],
        ["fifo.json", "", "fifo.json: cannot be read"],
    ];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFile_ExitsWith2_NamingTheFieldOrTheReason(string name, string? text, string message)
    {
        string file = Path.Combine(_dir, name);
        // The pipe is created instead of written, since opening one for writing waits for a
        // reader. C# has no octal literals, so the mode is parsed from base 8.
        if (name == "fifo.json") Assert.Equal(0, MakeFifo(file, Convert.ToUInt32("644", 8)));
        else if (text is not null) File.WriteAllText(file, text);
        foreach (var args in new[] { new[] { "--check-level", file }, ["--headless", "--frames", "1", "--level", file, "--data-dir", Path.Combine(_dir, "data")] })
        {
            // Opening a pipe that has no writer can block forever, hence the time limit.
            var run = GameProcess.Run(args, limit: TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == 2, run.ToString());
            Assert.Contains(message, run.Error);
        }
    }

    [Fact]
    public void Level_PlaysTheFileStraightAway_AndItsWinBanksNoCashAndRecordsNoStars()
    {
        string report = Path.Combine(_dir, "r.json"), data = Path.Combine(_dir, "data");
        var run = GameProcess.Run(["--headless", "--level", Shipped(3), "--autopilot", "--seconds", "60", "--report", report, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = doc.RootElement;
        var played = root.GetProperty("run");
        Assert.True(played.GetProperty("completed").GetBoolean(), played.ToString());
        Assert.True(played.GetProperty("checkpoint").GetBoolean());
        // The completion panel's button leads back to the menu, not to the campaign's strip.
        Assert.Equal("MainMenu", root.GetProperty("scene").GetString());
        Assert.Equal(0, played.GetProperty("totalScore").GetInt32());
        var prefs = root.GetProperty("preferences");
        // A key passes when it is absent or holds 0 or 1, so a CurrentLevel of 1 is accepted and 2
        // is not.
        foreach (var key in new[] { "TotalScore", "Complete", "CurrentLevel" })
            Assert.False(prefs.TryGetProperty(key, out var value) && value.ToString() is not ("0" or "1"), $"{key} is {value}");
        // The progress section may be missing from the report; when present, each star count must
        // be 0.
        if (root.TryGetProperty("progress", out var progress))
            Assert.All(progress.GetProperty("stars").EnumerateArray(), s => Assert.Equal(0, s.GetInt32()));
        Assert.DoesNotContain(root.GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("error:", StringComparison.Ordinal));
    }
}
