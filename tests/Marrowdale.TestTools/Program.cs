using Marrowdale.Game;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Progress;

namespace Marrowdale.TestTools;

/// <summary>
/// Helper processes for tests that must kill a process in the middle of its work.
/// Each mode loops for ever, printing "ready" once it has started, until it is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Marrowdale.TestTools MODE DIR   (modes: preferences-loop, save-loop, level-save)");
            return 2;
        }
        string dir = args[1];
        switch (args[0])
        {
            case "preferences-loop":
                PreferencesLoop(dir);
                return 0;
            case "level-save" when args.Length >= 4:
                WriteLevelSave(dir, args[2], args[3], args.Length > 4 ? int.Parse(args[4]) : 0);
                return 0;
            case "save-loop":
                SaveLoop(dir);
                return 0;
            default:
                Console.Error.WriteLine($"unknown mode '{args[0]}'");
                return 2;
        }
    }

    /// <summary>Writes generation n into every key, n = 1, 2, 3, ...; a reader must always see one whole generation.</summary>
    private static void PreferencesLoop(string dir)
    {
        var prefs = new Preferences(Path.Combine(dir, Preferences.FileName));
        int start = prefs.GetInt("generation");
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        for (int n = start + 1; ; n++)
        {
            prefs.SetInt("generation", n);
            for (int k = 0; k < 50; k++) prefs.SetString($"key{k}", $"value {n} of key {k} " + new string('x', 40));
            prefs.SetFloat("half", n / 2f);
            prefs.Flush();
        }
    }

    /// <summary>
    /// Prepares a data folder for looking at the level strip: open levels as "OOOO------" (O open), stars as
    /// "3310000000", and the player's cash.
    /// </summary>
    private static void WriteLevelSave(string dir, string open, string stars, int cash)
    {
        Directory.CreateDirectory(dir);
        var data = new LevelData(stars.Select(c => c - '0').ToArray(), 0, open.Select(c => c == 'O').ToArray(), false);
        File.WriteAllBytes(Path.Combine(dir, LevelSaveFile.FileName), LevelDataFormat.Write(data));
        var prefs = new Preferences(Path.Combine(dir, Preferences.FileName));
        prefs.SetInt(PrefKeys.TotalScore, cash);
        prefs.Flush();
        Console.Out.WriteLine($"wrote {open} / {stars} and cash {cash} into {dir}");
    }

    /// <summary>
    /// Saves progress state n = 1, 2, 3, ... through the level manager in <paramref name="dir"/>'s save file.
    /// <see cref="SaveLoopState"/> says what state n holds, so a reader can tell a whole state from a damaged one.
    /// </summary>
    private static void SaveLoop(string dir)
    {
        using var runtime = GameSession.Create(new GameSessionOptions
        {
            DataPath = dir,
            EchoLogToConsole = false,
            LongLived = [],
            Scenes =
            [
                new SceneDefinition("Progress", scene =>
                {
                    var manager = scene.Create("Progress").AddComponent<LevelManger>();
                    manager.TotalLevels = SaveLoopState.Levels;
                }),
            ],
        }).Runtime;
        new HeadlessHost(runtime).Start("Progress");
        var m = LevelManger.ins!;
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        for (int n = Math.Max(m.highScore, 0) + 1; ; n++)
        {
            var (stars, levels) = SaveLoopState.For(n);
            m.Stars = stars;
            m.Levels = levels;
            m.highScore = n;
            m.Save();
        }
    }
}

/// <summary>The recognisable progress states the save loop writes: state n is told by its high score.</summary>
public static class SaveLoopState
{
    public const int Levels = 200;

    public static (int[] Stars, bool[] Levels) For(int n)
    {
        var stars = new int[Levels];
        var levels = new bool[Levels];
        for (int i = 0; i < Levels; i++)
        {
            stars[i] = (n + i) % 4;
            levels[i] = i <= n % Levels;
        }
        return (stars, levels);
    }
}
