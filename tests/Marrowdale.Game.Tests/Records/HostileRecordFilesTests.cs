using System.Diagnostics;
using Marrowdale.Game.Records;
using Marrowdale.Game.Scenes;
using Marrowdale.Game.Tests.Gameplay;

namespace Marrowdale.Game.Tests.Records;

/// <summary>
/// A records file or a ghost file that cannot be used, found in the data folder at the start of a run: one warning
/// naming it, the file set aside, and a clean run that finishes and stores a fresh record and ghost.
/// </summary>
public sealed class HostileRecordFilesTests : DataFolderTest
{
    private static readonly string Ghost = RunRecords.GhostFileName(1, 0);

    public static TheoryData<string, string, string> Cases => new()
    {
        // file, what is planted, what the warning says
        { Ghost, "truncated", "cut short" },
        { Ghost, "wrong version", "version 9" },
        { Ghost, "wrong checksum", "checksum does not match" },
        { Ghost, "huge", "more than the" },
        { Ghost, "fifo", "not a regular file" },
        { Ghost, "device link", "not a regular file" },
        { Ghost, "not a ghost", "not a ghost file" },
        { RunRecords.FileName, "truncated", "not a records document" },
        { RunRecords.FileName, "wrong version", "version is not 1" },
        { RunRecords.FileName, "out of range", "not 0 to 3600 seconds" },
        { RunRecords.FileName, "huge", "more than the" },
        { RunRecords.FileName, "fifo", "not a regular file" },
        { RunRecords.FileName, "device link", "not a regular file" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_bad_file_gives_one_warning_is_set_aside_and_the_run_finishes_clean(string file, string planted, string says)
    {
        // A good record and ghost first, from a run of the fixture.
        using (var first = new DrivingWorld(autopilot: true, dataPath: Data))
            Assert.True(first.Host.RunUntil(() => first.Runtime.FindFirst<RunRecorder>()!.Result is not null, 60 * 120));
        string path = Path.Combine(Data, file);
        Plant(path, planted);

        using var world = new DrivingWorld(autopilot: true, dataPath: Data, start: false);
        var warnings = new List<string>();
        world.Runtime.Log.LineWritten += l => { if (l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal)) warnings.Add(l); };
        world.Host.Start(SceneNames.Driving);
        var recorder = world.Runtime.FindFirst<RunRecorder>()!;
        Assert.True(world.Host.RunUntil(() => recorder.Result is not null || world.Run.IsLevelFailed, 60 * 120), world.Run.Phase);

        var warning = Assert.Single(warnings);
        Assert.Contains(says, warning);
        world.Errors.Check(world.Runtime.Log);
        Assert.NotNull(recorder.Result);
        Assert.True(File.Exists(path + Engine.Platform.DataFile.SetAsideSuffix) || new FileInfo(path + Engine.Platform.DataFile.SetAsideSuffix).LinkTarget is not null, "set aside");
        // A refused records file leaves no best time, so the run is a new record; a refused ghost is raced by none,
        // and the run that ties the best time stores its ghost afresh.
        if (file == RunRecords.FileName) Assert.True(recorder.Result!.NewRecord);
        else Assert.Null(recorder.Ghost);
        Assert.Equal(Engine.Platform.DataFileKind.RegularFile, Engine.Platform.DataFile.Inspect(path).Kind);
    }

    [Fact]
    public void A_write_cut_short_by_a_kill_leaves_the_last_record_and_ghost_whole_and_its_leftovers_are_removed()
    {
        using (var first = new DrivingWorld(autopilot: true, dataPath: Data))
            Assert.True(first.Host.RunUntil(() => first.Runtime.FindFirst<RunRecorder>()!.Result is not null, 60 * 120));
        // What a process killed between writing and renaming leaves: the whole old file and half a new one beside it.
        string[] leftovers = [RunRecords.FileName, Ghost];
        foreach (var name in leftovers)
        {
            byte[] whole = File.ReadAllBytes(Path.Combine(Data, name));
            File.WriteAllBytes(Path.Combine(Data, $".{name}.4242.0123456789abcdef.tmp"), whole[..(whole.Length / 2)]);
        }
        using var world = new DrivingWorld(autopilot: true, dataPath: Data);
        var recorder = world.Runtime.FindFirst<RunRecorder>()!;
        world.RunFor(6f);
        Assert.NotNull(recorder.BestBefore);
        Assert.NotNull(recorder.Ghost);
        Assert.Empty(Directory.GetFiles(Data, ".*.tmp"));
        Assert.DoesNotContain(world.Runtime.Log.RecentLines(), l => l.StartsWith("warning:", StringComparison.Ordinal) && (l.Contains(RunRecords.FileName) || l.Contains(Ghost)));
    }

    private static void Plant(string path, string what)
    {
        byte[] good = File.ReadAllBytes(path);
        File.Delete(path);
        switch (what)
        {
            case "truncated": File.WriteAllBytes(path, good[..(good.Length * 2 / 3)]); break;
            case "wrong version" when path.EndsWith(".json", StringComparison.Ordinal):
                File.WriteAllText(path, System.Text.Encoding.UTF8.GetString(good).Replace("\"version\": 1", "\"version\": 2"));
                break;
            case "wrong version": good[4] = 9; File.WriteAllBytes(path, good); break;
            case "wrong checksum": good[GhostPoseOffset + 5] ^= 0x40; File.WriteAllBytes(path, good); break;
            case "out of range": File.WriteAllText(path, System.Text.Encoding.UTF8.GetString(good).Replace("\"seconds\": ", "\"seconds\": -")); break;
            case "not a ghost": File.WriteAllText(path, string.Concat(Enumerable.Repeat("this is a note, not a ghost. ", 8))); break;
            case "huge":
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(GhostFormat.MaxFileBytes + 1L);
                break;
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path])!)
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "device link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>Somewhere in the first pose, past the header.</summary>
    private const int GhostPoseOffset = 60;
}
