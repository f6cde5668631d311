using System.Diagnostics;
using System.Text;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>Runs the real executable (the build of src/Marrowdale next to this test build) and collects what it says.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    /// <summary>The game's assembly: its own build output when the repository is found, else the copy next to the tests.</summary>
    public static string GameDll()
    {
        var here = AppContext.BaseDirectory;
        // bin/<Configuration>/<framework>/ of this test project
        var framework = new DirectoryInfo(here).Name;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Marrowdale.sln"))) continue;
            var built = Path.Combine(dir.FullName, "src", "Marrowdale", "bin", configuration, framework, "Marrowdale.dll");
            if (File.Exists(built)) return built;
            break;
        }
        var local = Path.Combine(here, "Marrowdale.dll");
        if (File.Exists(local) && File.Exists(Path.Combine(here, "Marrowdale.runtimeconfig.json"))) return local;
        throw new FileNotFoundException("The game is not built; build the solution first.", local);
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        var output = new StringBuilder();
        var error = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A guard against a hung game, not a measure of speed.
        if (!process.WaitForExit(limit ?? TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game did not finish.\n--- stdout\n{output}\n--- stderr\n{error}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), error.ToString());
    }
}
