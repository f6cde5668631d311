using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Progress;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// Data folders a player's machine may hold, run through the real executable (headless): each run starts, ends with
/// exit code 0, says what it found, and leaves the folder small; what could be neither read nor set aside is never
/// written over.
/// </summary>
public sealed class HostileDataFolderTests : IDisposable
{
    private const string Prefs = Preferences.FileName, Save = LevelSaveFile.FileName, Log = "marrowdale.log", Analytics = "analytics.jsonl", Ads = "ads.json";
    private const long Giant = 8L << 30; // sparse: it costs no disk, but reading it whole would
    private static readonly byte[] Garbage = Encoding.UTF8.GetBytes("not a save, not preferences");
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-hostile-").FullName;
    private string Data => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A folder as it is found, what the log must say about it, and what must hold after the run.</summary>
    private sealed record Case(Action<string> Make, string Says, Action<string>? After = null);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["preferences: a sparse giant"] = new(d => Sparse(d, Prefs), "more than the"),
        ["preferences: a link to an endless device"] = new(d => File.CreateSymbolicLink(Path.Combine(d, Prefs), "/dev/zero"), "not a regular file"),
        ["preferences: a FIFO"] = new(d => Fifo(d, Prefs), "not a regular file"),
        ["preferences: a folder"] = new(d => Directory.CreateDirectory(Path.Combine(d, Prefs)), "is a folder"),
        ["preferences: a link to nothing"] = new(d => File.CreateSymbolicLink(Path.Combine(d, Prefs), Path.Combine(d, "gone")), "link to a file that does not exist"),
        ["preferences: a JSON null"] = new(d => Write(d, Prefs, """{"version":1,"entries":{"Speed":{"float":null}}}"""), "'Speed' is not an int, float or string"),
        ["preferences: the wrong kind at the root"] = new(d => Write(d, Prefs, "[1,2,3]"), "no \"entries\" object"),
        ["preferences: a set-aside giant in the way"] = new(d => { Sparse(d, Prefs + ".unreadable"); Write(d, Prefs, "{broken"); }, "kept as",
            d => Assert.Equal("{broken", File.ReadAllText(Path.Combine(d, Prefs + ".unreadable")))),
        ["preferences: neither readable nor movable"] = new(d => { Write(d, Prefs, "{broken"); Directory.CreateDirectory(Path.Combine(d, Prefs + ".unreadable", "full")); },
            "nor set aside", d => Assert.Equal("{broken", File.ReadAllText(Path.Combine(d, Prefs)))),
        ["save: a sparse giant"] = new(d => Sparse(d, Save), "more than the"),
        ["save: a link to an endless device"] = new(d => File.CreateSymbolicLink(Path.Combine(d, Save), "/dev/urandom"), "not a regular file"),
        ["save: a FIFO"] = new(d => Fifo(d, Save), "not a regular file"),
        ["save: neither readable nor movable"] = new(d => { File.WriteAllBytes(Path.Combine(d, Save), Garbage); Directory.CreateDirectory(Path.Combine(d, Save + ".unreadable", "full")); },
            "nor set aside", d => Assert.Equal(Garbage, File.ReadAllBytes(Path.Combine(d, Save)))),
        ["analytics: a FIFO"] = new(d => Fifo(d, Analytics), "Scene 'LevelSelection' loaded", AnalyticsHoldsTheLogin),
        ["analytics: a link to a device"] = new(d => File.CreateSymbolicLink(Path.Combine(d, Analytics), "/dev/zero"), "Scene 'LevelSelection' loaded",
            AnalyticsHoldsTheLogin),
        ["ad settings: a FIFO"] = new(d => Fifo(d, Ads), "ads.json cannot be read (it is not a regular file"),
        ["ad settings: a link to an endless device"] = new(d => File.CreateSymbolicLink(Path.Combine(d, Ads), "/dev/zero"), "ads.json cannot be read (it is not a regular file"),
        ["ad settings: a sparse giant"] = new(d => Sparse(d, Ads), "ads.json cannot be read (it is 8589934592 bytes, more than the 65536"),
        ["log: a FIFO"] = new(d => Fifo(d, Log), "a new log replaces it", IsRegularLog),
        ["log: a link to a device"] = new(d => File.CreateSymbolicLink(Path.Combine(d, Log), "/dev/full"), "a new log replaces it", IsRegularLog),
        ["log: a link to another file"] = new(d => { Write(d, "elsewhere.txt", "keep me"); File.CreateSymbolicLink(Path.Combine(d, Log), Path.Combine(d, "elsewhere.txt")); },
            "a new log replaces it", d => { IsRegularLog(d); Assert.Equal("keep me", File.ReadAllText(Path.Combine(d, "elsewhere.txt"))); }),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory, MemberData(nameof(CaseNames))]
    public void A_hostile_data_folder_starts_ends_cleanly_and_stays_small(string name)
    {
        var c = Cases[name];
        Directory.CreateDirectory(Data);
        c.Make(Data);

        var run = GameProcess.Run(["--headless", "--scene", "LevelSelection", "--frames", "30", "--data-dir", Data], limit: TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(c.Says, run.Output + run.Error);
        Assert.DoesNotContain("   at ", run.Output + run.Error);
        Assert.True(DiskUse(Data) < 1 << 20, $"the data folder uses {DiskUse(Data)} bytes of disk\n{run}");
        Assert.True(Directory.GetFileSystemEntries(Data, "*.unreadable*").Length <= 2, string.Join(", ", Directory.GetFileSystemEntries(Data)));
        c.After?.Invoke(Data);
    }

    [Fact]
    public void A_full_disk_is_said_once_the_run_ends_with_0_and_the_files_stay()
    {
        if (!File.Exists("/usr/bin/unshare"))
        {
            Assert.Fail("unshare (util-linux) is needed to give the game a full disk of its own");
            return;
        }
        // A tiny file system of the run's own, in a private mount namespace: filled up, then the game runs on it and
        // the files are compared afterwards, before the namespace (and the file system) goes.
        var prefs = new Preferences(Path.Combine(_dir, Prefs));
        prefs.SetInt(PrefKeys.TotalScore, 4321);
        prefs.Flush();
        // No save file: the first start writes one, and that write meets the full disk.
        string disk = Path.Combine(_dir, "disk"), report = Path.Combine(_dir, "report.json");
        Directory.CreateDirectory(disk);
        // The game's command line comes as the script's arguments.
        string script = $"""
            set -e
            mount -t tmpfs -o size=256k tmpfs '{disk}'
            cp '{_dir}/{Prefs}' '{disk}/'
            dd if=/dev/zero of='{disk}/filler' bs=4k 2>/dev/null || true
            set +e
            "$@"
            echo "exit=$?"
            cmp '{disk}/{Prefs}' '{_dir}/{Prefs}' && echo "files intact"
            ls -a '{disk}'
            """;
        var result = GameProcess.Run(["--headless", "--scene", "LevelSelection", "--frames", "60", "--data-dir", disk, "--report", report],
            limit: TimeSpan.FromSeconds(60), inside: ["unshare", "-rm", "sh", "-c", script, "sh"]);
        string output = result.Output, all = output + result.Error;

        Assert.Contains("exit=0", output);
        Assert.Contains("files intact", output);
        Assert.DoesNotContain("   at ", all);
        string listing = output[output.IndexOf("exit=", StringComparison.Ordinal)..]; // what the disk holds after the run
        Assert.DoesNotContain(".tmp", listing); // no half-written temporary file left behind
        // Each file that cannot be written says so once, not once a frame.
        Assert.Single(all.Split('\n'), l => l.Contains("cannot be written any more"));
        Assert.Single(all.Split('\n'), l => l.Contains("could not be saved"));
        Assert.DoesNotContain(Save, listing); // nor half a save
        Assert.Contains("\"TotalScore\": 4321", File.ReadAllText(report));
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_so_and_exits_with_2_leaving_the_first_ones_files_alone()
    {
        Directory.CreateDirectory(Data);
        var prefs = new Preferences(Path.Combine(Data, Prefs));
        prefs.SetInt(PrefKeys.TotalScore, 4321);
        prefs.Flush();
        byte[] before = File.ReadAllBytes(Path.Combine(Data, Prefs));

        // This test process holds the folder as a running game does; the game under test is the second process.
        using (DataFolderLock.Acquire(Data))
        {
            var second = GameProcess.Run(["--headless", "--scene", "LevelSelection", "--frames", "30", "--data-dir", Data], new Dictionary<string, string?>(), TimeSpan.FromSeconds(60));

            Assert.True(second.ExitCode == 2, second.ToString());
            Assert.Contains($"the data folder {Path.GetFullPath(Data)} is in use by another running Marrowdale; close that game first", second.Error);
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(Data, Prefs)));
            Assert.False(File.Exists(Path.Combine(Data, Save)), "the second game wrote a save");
        }

        var after = GameProcess.Run(["--headless", "--scene", "LevelSelection", "--frames", "30", "--data-dir", Data], new Dictionary<string, string?>(), TimeSpan.FromSeconds(60));
        Assert.True(after.ExitCode == 0, after.ToString()); // the folder is free again once its holder ends
    }

    private static void IsRegularLog(string dir)
    {
        var log = new FileInfo(Path.Combine(dir, Log));
        Assert.Null(log.LinkTarget);
        Assert.Equal(DataFileKind.RegularFile, DataFile.Inspect(log.FullName).Kind); // before reading it: a FIFO would block
        Assert.Contains("The run ends after", File.ReadAllText(log.FullName));
    }

    private static void AnalyticsHoldsTheLogin(string dir)
    {
        var file = new FileInfo(Path.Combine(dir, Analytics));
        Assert.Null(file.LinkTarget);
        Assert.Equal(DataFileKind.RegularFile, DataFile.Inspect(file.FullName).Kind); // before reading it: a FIFO would block
        Assert.Contains("login", File.ReadAllText(file.FullName));
    }

    private static void Write(string dir, string name, string text) => File.WriteAllText(Path.Combine(dir, name), text);

    private static void Sparse(string dir, string name)
    {
        using var f = new FileStream(Path.Combine(dir, name), FileMode.Create);
        f.SetLength(Giant);
    }

    private static void Fifo(string dir, string name)
    {
        if (MakeFifo(Path.Combine(dir, name), 0b110_100_100) != 0) throw new IOException($"mkfifo failed: {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Bytes of disk the folder's files take (allocated blocks, so a sparse file counts what it really holds).</summary>
    private static long DiskUse(string dir)
    {
        using var du = Process.Start(new ProcessStartInfo("du", ["-s", "-B1", dir]) { RedirectStandardOutput = true })!;
        string line = du.StandardOutput.ReadToEnd();
        du.WaitForExit();
        return long.Parse(line.Split('\t')[0]);
    }
}
