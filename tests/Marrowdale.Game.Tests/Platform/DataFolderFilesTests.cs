using System.Runtime.InteropServices;
using System.Text;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Remote;
using Marrowdale.Sdks.Analytics;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Tests.Platform;

/// <summary>
/// Every file the game reads from the data folder, each replaced by every hostile thing a player's folder may hold
/// there, and read by the game's own code for it: the read ends (no hang on a FIFO, no endless read of a device, no
/// giant taken into memory), nothing is thrown, and the game goes on.
/// </summary>
public sealed class DataFolderFilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marrowdale-data-files-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The files the game reads, by their place in the data folder, and the game's code that reads each.</summary>
    private static readonly Dictionary<string, Action<GameRuntime>> Readers = new()
    {
        [Preferences.FileName] = _ => { }, // read when the game starts (the runtime is made)
        [GameRuntime.SettingsFileName] = _ => { }, // so is the settings file
        [DataFolderLock.FileName] = _ => { }, // opened when the game starts
        [LevelSaveFile.FileName] = rt => LevelSaveFile.For(rt).Load(),
        [AdSettings.FileName] = rt => AdSettings.FromDataFolder(rt.Data, rt.Log),
        [AnalyticsFile.FileName] = rt =>
        {
            var analytics = AnalyticsService.Of(rt);
            analytics.CheckAndFixDependenciesAsync().Wait();
            analytics.LogEvent("login"); // an append reads the file's last byte
        },
        [$"{PromoPictures.FolderName}/picture.png"] = rt =>
        {
            Assert.False(Promo_Image.IsCached(rt.Data, "picture.png"));
            Assert.Null(Promo_Image.LoadSprite(rt.Data, "picture.png"));
        },
    };

    private static readonly Dictionary<string, Action<string>> Forms = new()
    {
        ["a FIFO"] = path => Assert.Equal(0, MakeFifo(path, 0b110_100_100)),
        ["a link to /dev/zero"] = path => File.CreateSymbolicLink(path, "/dev/zero"),
        ["a link to /dev/urandom"] = path => File.CreateSymbolicLink(path, "/dev/urandom"),
        ["a folder"] = path => Directory.CreateDirectory(Path.Combine(path, "inside")),
        ["a sparse 8 GiB file"] = path => { using var f = new FileStream(path, FileMode.Create); f.SetLength(8L << 30); },
        ["a link to nothing"] = path => File.CreateSymbolicLink(path, path + ".gone"),
        ["binary junk"] = path => File.WriteAllBytes(path, [0x00, 0xff, 0xfe, 0x7b, 0x80, 0x0a, 0xc3]),
        ["a lone surrogate escape"] = path => File.WriteAllText(path, """{"version":1,"entries":{"\ud800":{"int":1}},"viewer":"\udc00"}"""),
    };

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in Readers.Keys)
            foreach (var form in Forms.Keys) cases.Add(file, form);
        return cases;
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task Every_file_the_game_reads_from_the_data_folder_survives_every_hostile_form(string file, string form)
    {
        string data = Path.Combine(_root, "data");
        string path = Path.Combine(data, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Forms[form](path);

        var errors = new List<string>();
        var read = Task.Run(() =>
        {
            using var runtime = GameSession.Create(new GameSessionOptions
            {
                DataPath = data,
                EchoLogToConsole = false,
                LongLived = [],
                Scenes = [],
                // Before the session reads its own files (settings, content), so that their lines count too.
                Services = rt => rt.Log.LineWritten += l => { if (l.StartsWith("error:", StringComparison.Ordinal)) errors.Add(l); },
            }).Runtime;
            runtime.Preferences.SetInt(PrefKeys.TotalScore, 42);
            Readers[file](runtime);
        });
        // A guard, not a wait: a read that blocks on a FIFO or reads a device for ever would never end.
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60))) == read, $"reading {file} as {form} did not end");
        await read; // its exception, if it threw
        Assert.Empty(errors);
        // The game went on: what it stored was written and reads back.
        Assert.Equal(42, new Preferences(Path.Combine(data, Preferences.FileName)).GetInt(PrefKeys.TotalScore));
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
