/*
 * Checks the preferences store against real files in a temporary folder: values come back after a
 * restart, damaged files are set aside, and a killed writer leaves a complete file behind. Changes
 * are held in memory until Flush writes them, so a restart is played by flushing one Preferences
 * and opening another on the same path. Opening a store may rename a damaged file or delete
 * leftovers, while Peek reads the same file and changes nothing on disk. The second class covers
 * the size limits that keep a written file readable.
 */
using System.Diagnostics;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-prefs-").FullName;
    private string PrefsFile => Path.Combine(_dir, Preferences.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_SurviveARestart()
    {
        var first = new Preferences(PrefsFile);
        first.SetInt("TotalScore", 1250);
        first.SetFloat("Player0Speed", 60.5f);
        // JSON has no number for NaN, so this value shows that the store has a way of its own to
        // write it.
        first.SetFloat("odd", float.NaN);
        first.SetString("ID_3", "ca-app-pub/\"quoted\" ünïcode");
        first.Flush();

        var second = new Preferences(PrefsFile);
        Assert.Equal(1250, second.GetInt("TotalScore"));
        Assert.Equal(60.5f, second.GetFloat("Player0Speed"));
        Assert.True(float.IsNaN(second.GetFloat("odd")));
        Assert.Equal("ca-app-pub/\"quoted\" ünïcode", second.GetString("ID_3"));
    }

    [Theory]
    [InlineData("absent")]
    [InlineData("a-string")] // read as the wrong kind
    public void MissingOrOtherKind_ReadsAsTheDefault(string key)
    {
        var prefs = new Preferences(PrefsFile);
        prefs.SetString("a-string", "text");
        Assert.Equal(0, prefs.GetInt(key));
        Assert.Equal(0f, prefs.GetFloat(key));
        // The other key is left out because it does hold a string and would rightly return "text".
        if (key == "absent") Assert.Equal("", prefs.GetString(key));
    }

    [Fact]
    public void WritingAnotherKind_ReplacesTheValue()
    {
        var prefs = new Preferences(PrefsFile);
        prefs.SetInt("k", 3);
        prefs.SetFloat("k", 2.5f);
        // A key holds one value of one kind: after SetFloat the int is gone, and 2.5 is not
        // converted to 2.
        Assert.Equal(0, prefs.GetInt("k"));
        Assert.Equal(2.5f, prefs.GetFloat("k"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"entries\":{\"x\":{\"int\":\"seven\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"x\":{}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"x\":{\"float\":null}}}")] // a JSON null of any kind
    [InlineData("{\"version\":1,\"entries\":{\"x\":{\"int\":null}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"x\":{\"string\":null}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"x\":{\"string\":5}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"x\":{\"int\":1.5}}}")]
    [InlineData("{\"version\":1,\"entries\":[]}")]
    [InlineData("{\"version\":1,\"entries\":{\"x\":7}}")]
    [InlineData("null")]
    [InlineData("[]")]
    public void AnUnreadableFile_StartsWithDefaults_KeepsACopy_AndSaysSo(string content)
    {
        File.WriteAllText(PrefsFile, content);
        using var log = new GameLog(echoToConsole: false);
        var prefs = new Preferences(PrefsFile, log);
        // One bad entry is enough to refuse the file as a whole, so no half-read set of values is
        // used.
        Assert.Equal(0, prefs.Count);
        Assert.True(log.Contains("could not be read"));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".unreadable"));
        Assert.True(log.Contains("kept as"));
        // With the damaged file out of the way the store may write again, and the next start reads
        // the new file normally.
        prefs.SetInt("TotalScore", 5);
        prefs.Flush();
        Assert.Equal(5, new Preferences(PrefsFile).GetInt("TotalScore"));
    }

    [Fact]
    public void APeek_ReadsTheValues_AndLeavesTheFileAndItsLeftoversAsTheyAre()
    {
        var stored = new Preferences(PrefsFile);
        stored.SetInt("multisampling", 2);
        stored.SetString("renderer", "llvmpipe");
        stored.Flush();
        // Shaped like the temporary file of an interrupted write; opening a store would delete it,
        // so its survival shows that Peek cleans nothing up.
        string leftover = Path.Combine(_dir, $".{Preferences.FileName}.4242.0123456789abcdef.tmp");
        File.WriteAllText(leftover, "half a write");

        var peeked = Preferences.Peek(PrefsFile);
        Assert.Equal((2, "llvmpipe"), (peeked.GetInt("multisampling"), peeked.GetString("renderer")));
        Assert.True(File.Exists(leftover)); // the game's own store cleans it up when it opens the file
        peeked.SetInt("multisampling", 1);
        // A peeked store takes changes in memory, but its Flush must not reach the file: the
        // stored 2 stays.
        peeked.Flush();
        Assert.Equal(2, new Preferences(PrefsFile).GetInt("multisampling"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"version\":1,\"entries\":{\"x\":7}}")]
    public void APeekAtAnUnreadableFile_GivesNothing_AndSetsNothingAside(string content)
    {
        File.WriteAllText(PrefsFile, content);
        // The same kind of content makes an ordinary open rename the file; Peek has to report
        // nothing and leave it where it is.
        Assert.Equal(0, Preferences.Peek(PrefsFile).Count);
        Assert.Equal(content, File.ReadAllText(PrefsFile));
        Assert.False(File.Exists(PrefsFile + ".unreadable"));
    }

    [Fact]
    public void APeek_ReadsEverythingTheGameWrites()
    {
        var stored = new Preferences(PrefsFile);
        // The values are picked for the edges of the format: the smallest int, an infinity, an
        // exponent, escaped and non-ASCII characters, and an empty key.
        stored.SetInt("min", int.MinValue);
        stored.SetInt("zero", 0);
        stored.SetFloat("odd", float.NegativeInfinity);
        stored.SetFloat("small", -1.5e-7f);
        stored.SetString("renderer", "llvmpipe (LLVM 15.0.6, 256 bits)");
        stored.SetString("escaped", "tab\there \"quoted\" back\\slash\n\u0001 ünïcode €");
        stored.SetString("", "");
        stored.Flush();

        Assert.Equal(new Preferences(PrefsFile).Entries, Preferences.Peek(PrefsFile).Entries);
    }

    // Files the game did not write: a peek reads what the store that opens them reads, or nothing at all.
    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"int\":-0},\"b\":{\"string\":\"x\\u00e9\\/y\"}}}")]
    [InlineData("{\"entries\":{}}")]
    [InlineData("{\"entries\":{\"a\":{\"int\":1,\"string\":\"s\"}}}")]  // the store takes the int
    [InlineData("{\"entries\":{\"a\":{\"int\":1}},\"entries\":{\"b\":{\"int\":2}}}")]
    [InlineData("{\"entries\":{\"a\":{\"int\":1},\"a\":{\"int\":2}}}")]
    [InlineData("{\"entries\":{\"a\":{\"int\":01}}}")]
    [InlineData("{\"entries\":{\"a\":{\"int\":1.0}}}")]
    [InlineData("{\"entries\":{\"a\":{\"int\":2147483648}}}")]
    [InlineData("{\"entries\":{\"a\":{\"float\":\"1e3\"}}}")]
    [InlineData("{\"entries\":{\"a\":{\"string\":\"\\ud83d\\ude00\"}}}")]
    [InlineData("{\"entries\":{\"a\":{\"string\":\"\\ud83d\"}}}")]
    [InlineData("{\"entries\":{\"a\":{\"string\":\"line\nbreak\"}}}")]
    [InlineData("{\"entries\":{\"a\":{\"int\":1}}} trailing")]
    [InlineData("{\"entries\":{\"a\":{\"int\":1}}} // comment")]
    [InlineData("{\"version\":[1,{\"x\":[]}],\"entries\":{\"a\":{\"int\":3}}}")]
    [InlineData("{\"version\":true,\"entries\":{\"a\":{\"int\":3}}}")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("{\"entries\":{\"a\":{\"int\":1}")]
    public void APeek_ReadsWhatTheStoreReads_OrNothing(string content)
    {
        File.WriteAllText(PrefsFile, content);
        // Peek goes first, since opening the store may move an unreadable file away and leave
        // nothing to compare.
        var peeked = Preferences.Peek(PrefsFile).Entries.ToList();
        var opened = new Preferences(PrefsFile).Entries.ToList();
        // Peek may give up on a file that the store accepts, but a partial or different reading
        // fails. For the key "a" given twice, it must return nothing or the very value the store
        // settled on.
        if (peeked.Count > 0) Assert.Equal(opened, peeked);
    }

    [Fact]
    public void APeekAtBytesThatAreNotUtf8_GivesNothing()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and needs a byte from 0x80 to 0xBF next; 0x28 is
        // not one, while the JSON around it is well formed.
        File.WriteAllBytes(PrefsFile, [.. "{\"entries\":{\"a\":{\"string\":\""u8, 0xC3, 0x28, .. "\"}}}"u8]);
        Assert.Equal(0, Preferences.Peek(PrefsFile).Count);
    }

    [Fact]
    public void APeekAtAPipeOrAMissingFile_GivesNothing_AndDoesNotWait()
    {
        Assert.Equal(0, Preferences.Peek(PrefsFile).Count);
        if (!OperatingSystem.IsLinux()) return;
        using var mkfifo = Process.Start("mkfifo", PrefsFile);
        // The pipe has to exist before the peek, or this would repeat the missing-file check
        // above.
        mkfifo.WaitForExit();
        Assert.Equal(0, Preferences.Peek(PrefsFile).Count); // opening a pipe with no writer would never return
    }

    [Fact]
    public void AFileThatCanBeNeitherReadNorSetAside_IsNeverWrittenOver_AndTheLogSaysSo()
    {
        File.WriteAllText(PrefsFile, "{broken");
        Directory.CreateDirectory(Path.Combine(PrefsFile + ".unreadable", "in-the-way")); // the rename cannot replace a folder
        using var log = new GameLog(echoToConsole: false);
        var prefs = new Preferences(PrefsFile, log);
        prefs.SetInt("TotalScore", 5);
        // The damaged file could not be saved elsewhere, so writing now would destroy the sole
        // copy; the checks below show that Flush leaves it alone.
        prefs.Flush();

        Assert.Equal("{broken", File.ReadAllText(PrefsFile));
        Assert.True(log.Contains("nor set aside"));
        Assert.False(log.Contains("kept as"));
        Assert.Equal(5, prefs.GetInt("TotalScore")); // the run goes on with its changes in memory
    }

    [Fact]
    public void AnOlderSetAsideFile_IsReplaced_SoThatOnlyOneIsKept()
    {
        File.WriteAllText(PrefsFile + ".unreadable", "older");
        File.WriteAllText(PrefsFile, "{newer");
        // The constructor alone does the setting aside; no value has to be read or written first.
        new Preferences(PrefsFile, new GameLog(echoToConsole: false));
        Assert.Equal("{newer", File.ReadAllText(PrefsFile + ".unreadable"));
        Assert.Single(Directory.GetFileSystemEntries(_dir, "*.unreadable*"));
    }

    [Fact]
    public void AProcessKilledWhileWriting_LeavesTheOldOrTheNewValues()
    {
        string tool = Path.Combine(AppContext.BaseDirectory, "Marrowdale.TestTools.dll");
        Assert.True(File.Exists(tool), $"{tool} is missing");
        // A fixed seed repeats the same waiting times from run to run, though where in a write the
        // kill lands still depends on the machine.
        var random = new Random(1234);
        int lastGeneration = 0;
        for (int round = 0; round < 20; round++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet", [tool, "preferences-loop", _dir])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Waits until the child is up, so that the sleep below falls into its writing and not
            // into the start of the .NET runtime.
            Assert.Equal("ready", process.StandardOutput.ReadLine());
            // Between 5 and 119 ms, as the upper bound is exclusive, so the kills are spread over
            // different moments of a write.
            Thread.Sleep(random.Next(5, 120));
            process.Kill();
            // Kill does not wait for the process to end; reading before it has gone could race
            // with its last write.
            process.WaitForExit();

            var prefs = new Preferences(PrefsFile);
            int generation = prefs.GetInt("generation");
            // Equal is allowed, for a child killed before it finished a write. The number must
            // carry on from round to round, so a lost or emptied file shows up as a step back to
            // 0.
            Assert.True(generation >= lastGeneration, $"round {round}: generation went back from {lastGeneration} to {generation}");
            // A generation of 0 means that no write has been completed yet, so there are no values
            // to compare.
            if (generation > 0)
            {
                // Each key's text names the generation that wrote it, so a file mixed from two
                // writes is caught by the first key that disagrees.
                for (int k = 0; k < 50; k++)
                    Assert.StartsWith($"value {generation} of key {k} ", prefs.GetString($"key{k}"));
                Assert.Equal(generation / 2f, prefs.GetFloat("half"));
            }
            lastGeneration = generation;
        }
        // Without this, rounds that were all killed too early would pass with nothing checked.
        Assert.True(lastGeneration > 0, "the loop never got a write done");
        new Preferences(PrefsFile); // opening cleans the temporary files killed writers left behind
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}

/// <summary>The store never writes a file that its next start would refuse to read.</summary>
public sealed class PreferencesWriteBoundTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-prefs-bound-").FullName;
    private string PrefsPath => Path.Combine(_dir, Preferences.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Tries the longest text allowed, one character more, and one far beyond the limit, so a bound
    /// that is off by one shows up.
    /// </summary>
    [Theory]
    [InlineData(Preferences.MaxStringLength, true)]
    [InlineData(Preferences.MaxStringLength + 1, false)]
    [InlineData(256 * 1024, false)]
    public void A_text_longer_than_an_entry_may_hold_is_not_stored_and_the_old_value_stays(int length, bool stored)
    {
        var log = new GameLog(echoToConsole: false);
        var prefs = new Preferences(PrefsPath, log);
        prefs.SetString("Id_0", "old");
        prefs.SetString("Id_0", new string('<', length));
        // A refused text leaves "old" in place, hence the length 3.
        Assert.Equal(stored ? length : 3, prefs.GetString("Id_0").Length);
        Assert.Equal(!stored, log.RecentLines().Any(l => l.Contains("entry 'Id_0' is not stored", StringComparison.Ordinal)));
    }

    [Fact]
    public void Entries_that_would_make_the_file_too_big_to_read_back_are_not_written_and_the_file_on_disk_stays()
    {
        var log = new GameLog(echoToConsole: false);
        var prefs = new Preferences(PrefsPath, log);
        prefs.SetInt("TotalScore", 777);
        prefs.Flush();
        byte[] before = File.ReadAllBytes(PrefsPath);
        // Each text is just short enough to be accepted by itself; it is the sum that makes the
        // file too big, so the refusal has to come from Flush.
        for (int i = 0; i < 200; i++) prefs.SetString($"Key_{i}", new string('<', Preferences.MaxStringLength)); // 6 bytes each in the file
        prefs.Flush();
        // The second Flush meets the same oversized entries; the check for a single log line shows
        // that the complaint is not repeated.
        prefs.Flush();

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Single(log.RecentLines(), l => l.Contains("more than the 1048576 such a file may hold", StringComparison.Ordinal));
        // The refused write costs the new keys, but what was stored before can still be read at
        // the next start.
        Assert.Equal(777, new Preferences(PrefsPath).GetInt("TotalScore"));
    }
}
