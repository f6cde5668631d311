using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The one way the tests start the real executable (the build of src/Marrowdale next to this test build) and collect
/// what it says. Every run's printed "error:" lines are checked with <see cref="LogErrors"/>.
/// </summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    /// <summary>No change to the test runner's environment.</summary>
    public static readonly IReadOnlyDictionary<string, string?> NoEnvironment = new Dictionary<string, string?>();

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

    /// <summary>
    /// A window that advances a fixed 1/25 s of game time a frame, as fast as it draws, without multisampling: the
    /// run plays the same every time, in fewer real seconds and at a fraction of the software renderer's work.
    /// </summary>
    public static readonly string[] FastWindow = ["--step", "0.04", "--fps", "0", "--msaa", "off"];

    /// <summary>The dotnet host the test runner itself runs on.</summary>
    public static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>
    /// Runs the game to its end (a hung game fails the test after <paramref name="limit"/>). An "error:" line it printed
    /// fails the test unless <paramref name="errors"/> expects it.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? limit = null,
        LogErrors? errors = null, string[]? inside = null, bool verbose = true)
    {
        using var game = Start(args, environment, inside: inside, verbose: verbose);
        return game.WaitForExit(limit, errors);
    }

    /// <summary>
    /// Starts the game. <paramref name="environment"/> sets (or, with null, removes) variables; <paramref name="inside"/>
    /// is a command the game runs under (its own arguments first, then the game's command line). The tests read the
    /// game's whole log on its standard output (--verbose) unless <paramref name="verbose"/> is false.
    /// </summary>
    public static Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null,
        string[]? inside = null, bool verbose = true)
    {
        // The game gets the default handling of Ctrl+C and SIGTERM whatever the runner inherited: a runner started as a
        // background job ignores SIGINT, children inherit that, and a game that ignores it never hears the test's Ctrl+C.
        var start = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in DefaultSignals) start.ArgumentList.Add(a);
        foreach (var a in inside ?? []) start.ArgumentList.Add(a);
        start.ArgumentList.Add(DotnetHost());
        start.ArgumentList.Add(GameDll());
        if (verbose) start.ArgumentList.Add("--verbose");
        foreach (var a in args) start.ArgumentList.Add(a);
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        foreach (var (key, value) in environment ?? NoEnvironment)
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        return new Running(start);
    }

    internal static readonly string[] DefaultSignals = ["--default-signal=INT", "--default-signal=TERM"];

    /// <summary>A game process that is running; its output is collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new(), _error = new();
        private readonly object _news = new();

        internal Running(ProcessStartInfo start)
        {
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (_output) _output.AppendLine(e.Data);
                lock (_news) Monitor.PulseAll(_news);
            };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_error) _error.AppendLine(e.Data); };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public bool HasExited => _process.HasExited;

        public int Id => _process.Id;

        /// <summary>Sends a signal (2 SIGINT, as Ctrl+C does; 15 SIGTERM) to the game.</summary>
        public void Signal(int signal)
        {
            if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        public string Output { get { lock (_output) return _output.ToString(); } }

        public string Error { get { lock (_error) return _error.ToString(); } }

        /// <summary>
        /// Waits until the game has printed a line containing <paramref name="text"/>, <paramref name="times"/> times in
        /// all (false if it exits first). The limit only guards against a game that never says it.
        /// </summary>
        public bool WaitForOutput(string text, int times = 1, TimeSpan? limit = null) =>
            WaitFor(output => Count(output, text) >= times, limit);

        /// <summary>Waits until what the game printed so far meets <paramref name="done"/>; false if it exits or the guard runs out first.</summary>
        public bool WaitFor(Func<string, bool> done, TimeSpan? limit = null)
        {
            var until = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(120));
            lock (_news)
            {
                while (true)
                {
                    if (done(Output)) return true;
                    if (_process.HasExited)
                    {
                        _process.WaitForExit(); // the last lines are in
                        return done(Output);
                    }
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    // Woken by each line; the exit itself prints nothing, so look again now and then.
                    Monitor.Wait(_news, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                }
            }
        }

        /// <summary>How often <paramref name="needle"/> stands in <paramref name="haystack"/>.</summary>
        public static int Count(string haystack, string needle)
        {
            int n = 0;
            for (int at = haystack.IndexOf(needle, StringComparison.Ordinal); at >= 0; at = haystack.IndexOf(needle, at + needle.Length, StringComparison.Ordinal)) n++;
            return n;
        }

        /// <summary>Waits for the end. An "error:" line the game printed fails the test unless <paramref name="errors"/> expects it.</summary>
        public Result WaitForExit(TimeSpan? limit = null, LogErrors? errors = null)
        {
            // A guard against a hung game, not a measure of speed.
            if (!_process.WaitForExit(limit ?? TimeSpan.FromSeconds(120)))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                throw new TimeoutException($"The game did not finish.\n--- stdout\n{Output}\n--- stderr\n{Error}");
            }
            _process.WaitForExit();
            var result = new Result(_process.ExitCode, Output, Error);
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
