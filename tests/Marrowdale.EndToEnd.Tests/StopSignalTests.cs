using System.Runtime.InteropServices;
using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>Ctrl+C (SIGINT) and SIGTERM end a run as closing the window does: the report, the last log line, the saves.</summary>
public sealed class StopSignalTests : IDisposable
{
    private const int SigInt = 2, SigTerm = 15;
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-signal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(SigInt)]
    [InlineData(SigTerm)]
    public void A_headless_run_ends_cleanly_on(int signal) => StopsCleanly(signal, ["--headless"], GameProcess.NoEnvironment);

    [WindowTheory]
    [InlineData(SigInt)]
    [InlineData(SigTerm)]
    public void A_window_run_ends_cleanly_on(int signal) =>
        StopsCleanly(signal, ["--fps", "30"], VirtualDisplay.Get().Environment());

    /// <summary>
    /// A test runner started as a background job ignores SIGINT, and a child inherits what its parent ignores: the game
    /// the tests start must hear Ctrl+C all the same.
    /// </summary>
    [Fact]
    public void A_run_started_by_a_test_runner_that_ignores_SIGINT_still_ends_cleanly_on_it() =>
        StopsCleanly(SigInt, ["--headless"], GameProcess.NoEnvironment, runnerIgnoresSigInt: true);

    private void StopsCleanly(int signal, string[] mode, IReadOnlyDictionary<string, string?> environment, bool runnerIgnoresSigInt = false)
    {
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json");
        // No frame limit: only the signal ends this run.
        string[] args = [.. mode, "--scene", "LevelSelection", "--data-dir", data, "--report", report];
        GameProcess.Running game;
        // Ignored only while the game starts: that is when a child takes over its parent's signal handling.
        using (runnerIgnoresSigInt ? new IgnoredSignal(SigInt) : null) game = GameProcess.Start(args, environment);
        using var _ = game;
        Assert.True(game.WaitForOutput("Scene 'LevelSelection' loaded", limit: TimeSpan.FromSeconds(60)), game.Output);

        game.Signal(signal);
        var result = game.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(signal == SigInt ? "SIGINT received" : "SIGTERM received", result.Output);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal("LevelSelection", json.RootElement.GetProperty("scene").GetString());
        Assert.StartsWith("The run ends after", File.ReadAllLines(Path.Combine(data, "marrowdale.log"))[^1]);
        Assert.True(File.Exists(Path.Combine(data, "LevelData.dat")));
    }

    /// <summary>This process ignores a signal until disposed, then handles it exactly as before.</summary>
    private sealed class IgnoredSignal : IDisposable
    {
        // Larger than struct sigaction on every Linux libc: the old action is only kept and given back whole.
        private const int ActionBytes = 512;
        private static readonly IntPtr Ignore = 1; // SIG_IGN
        private readonly int _signal;
        private readonly byte[] _before = new byte[ActionBytes];

        public IgnoredSignal(int signal)
        {
            _signal = signal;
            var ignore = new byte[ActionBytes]; // empty mask, no flags
            BitConverter.TryWriteBytes(ignore.AsSpan(0, IntPtr.Size), (long)Ignore);
            if (sigaction(signal, ignore, _before) != 0) throw new InvalidOperationException($"sigaction({signal}) failed: {Marshal.GetLastPInvokeError()}");
        }

        public void Dispose() => sigaction(_signal, _before, null);

        [DllImport("libc", SetLastError = true)]
        private static extern int sigaction(int signal, byte[]? action, byte[]? old);
    }
}
