using System.Diagnostics;
using System.Runtime.InteropServices;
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

    /// <summary>Runs the game to its end. An "error:" line it printed fails the test unless <paramref name="errors"/> expects it.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan? limit = null, LogErrors? errors = null)
    {
        using var game = Start(args, environment);
        return game.WaitForExit(limit, errors);
    }

    public static Running Start(IEnumerable<string> args, IDictionary<string, string?> environment, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        start.ArgumentList.Add(GameDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        return new Running(start);
    }

    /// <summary>A game process that is running; its output is collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new(), _error = new();

        internal Running(ProcessStartInfo start)
        {
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_error) _error.AppendLine(e.Data); };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public bool HasExited => _process.HasExited;

        /// <summary>Sends a signal (2 SIGINT, as Ctrl+C does; 15 SIGTERM) to the game.</summary>
        public void Signal(int signal)
        {
            if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        /// <summary>Waits until the game has printed a line containing <paramref name="text"/> (false if it exits first).</summary>
        public bool WaitForOutput(string text, TimeSpan? limit = null)
        {
            var until = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(60));
            while (DateTime.UtcNow < until)
            {
                if (Output.Contains(text)) return true;
                if (_process.HasExited) return Output.Contains(text);
                Thread.Sleep(50);
            }
            return false;
        }

        public string Output { get { lock (_output) return _output.ToString(); } }

        /// <summary>Waits for the end. An "error:" line the game printed fails the test unless <paramref name="errors"/> expects it.</summary>
        public Result WaitForExit(TimeSpan? limit = null, LogErrors? errors = null)
        {
            // A guard against a hung game, not a measure of speed.
            if (!_process.WaitForExit(limit ?? TimeSpan.FromSeconds(120)))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                throw new TimeoutException($"The game did not finish.\n--- stdout\n{Output}\n--- stderr\n{_error}");
            }
            _process.WaitForExit();
            var result = new Result(_process.ExitCode, Output, _error.ToString());
            (errors ?? new LogErrors()).Check(result.Output.Split('\n'));
            return result;
        }

        public void Dispose()
        {
            if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(); }
            _process.Dispose();
        }
    }
}
