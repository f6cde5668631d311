using Marrowdale.Engine.Platform;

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
            Console.Error.WriteLine("usage: Marrowdale.TestTools MODE DIR   (modes: preferences-loop)");
            return 2;
        }
        string dir = args[1];
        switch (args[0])
        {
            case "preferences-loop":
                PreferencesLoop(dir);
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
}
