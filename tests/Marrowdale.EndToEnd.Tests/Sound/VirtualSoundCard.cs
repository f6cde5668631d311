using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Marrowdale.EndToEnd.Tests.Sound;

/// <summary>
/// A sound card for tests on machines that have none: a private PulseAudio server (its own runtime folder, reached
/// through one socket) on which each recording gets a null sink of its own. The game plays into the sink (raylib's
/// sound library finds the server through PULSE_SERVER and PULSE_SINK) and <c>parec</c> records the sink's monitor to
/// a WAV file. Started once per test run, as the virtual display is; several recordings may run at once.
/// </summary>
public sealed class VirtualSoundCard : IDisposable
{
    private static readonly Lazy<VirtualSoundCard> Shared = new(() => new VirtualSoundCard());
    private readonly Process _server;
    private readonly string _dir;
    private int _sinks;

    /// <summary>Null when a sound card can be had; otherwise why not.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "listening tests run on Linux only";
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec" })
            if (Find(tool) is null) return $"{tool} is not installed (Debian packages pulseaudio and pulseaudio-utils)";
        return null;
    }

    public static VirtualSoundCard Get() => Shared.Value;

    /// <summary>The server's address for a client's PULSE_SERVER.</summary>
    public string Server { get; }

    private VirtualSoundCard()
    {
        if (Unavailable() is { } why) throw new InvalidOperationException(why);
        _dir = Directory.CreateTempSubdirectory("marrowdale-sound-").FullName;
        string socket = Path.Combine(_dir, "native");
        Server = "unix:" + socket;
        // No configuration of the machine's (-n), no exit when idle, clients without a cookie on this one socket
        // (the folder is the test user's own). Its own runtime folder, so a desktop's server is never touched.
        var start = new ProcessStartInfo(Find("pulseaudio")!)
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        // High priority (a nice level, where allowed): on a machine whose cores are all busy, a starved server would
        // drop what it records and the recording would lose time against the game's clock.
        foreach (var a in new[] { "-n", "--daemonize=no", "--high-priority=yes", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                     "--log-target=stderr", $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}" })
            start.ArgumentList.Add(a);
        start.Environment["XDG_RUNTIME_DIR"] = _dir;
        start.Environment["HOME"] = _dir;
        _server = Process.Start(start)!;
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        // Ready once a client can talk to it; a guard against a server that never comes up, not a measure.
        for (int i = 0; i < 200 && !_server.HasExited; i++)
        {
            if (File.Exists(socket) && Pactl("info").ExitCode == 0) break;
            Thread.Sleep(50);
        }
        if (_server.HasExited || Pactl("info").ExitCode != 0)
            throw new InvalidOperationException($"PulseAudio did not start (exit {(_server.HasExited ? _server.ExitCode : -1)}).");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>A new, silent output with nothing playing into it yet: its name, for the game's PULSE_SINK.</summary>
    public string NewSink()
    {
        string name = $"marrowdale{Interlocked.Increment(ref _sinks)}";
        // No rewinds: by default the server rewinds a sink to mix in a stream that starts or resumes, and what its
        // monitor had already passed on is written again, so the recording loses time at every start and resume.
        var result = Pactl($"load-module module-null-sink sink_name={name} rate={Recording.SampleRate} channels=2 norewinds=1");
        if (result.ExitCode != 0) throw new InvalidOperationException($"pactl could not add the sink {name}: {result.Error}");
        return name;
    }

    /// <summary>The environment a game needs to play into <paramref name="sink"/>.</summary>
    /// <remarks>
    /// The sound library asks for a buffer of a few milliseconds; on a test machine whose cores are all busy drawing
    /// windows in software its thread is then late now and again, and the sink hears a short silence that no player's
    /// machine would. A longer buffer (a fixed delay, measured away with the offset) keeps the recording to what the
    /// game played; a loop the game itself lets run dry still drops out.
    /// </remarks>
    public Dictionary<string, string?> GameEnvironment(string sink) => new()
    {
        ["PULSE_SERVER"] = Server, ["PULSE_SINK"] = sink, ["PULSE_LATENCY_MSEC"] = "60", ["ALSA_CONFIG_PATH"] = null,
    };

    /// <summary>Starts recording what plays into <paramref name="sink"/>; dispose the recorder to end the file.</summary>
    public Recorder Record(string sink, string wavPath) => new(this, sink, wavPath);

    public sealed class Recorder : IDisposable
    {
        private readonly Process _parec;
        public string Path { get; }

        internal Recorder(VirtualSoundCard card, string sink, string path)
        {
            Path = path;
            var start = new ProcessStartInfo(Find("parec")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-d", sink + ".monitor", "--file-format=wav", "--format=s16le", $"--rate={Recording.SampleRate}", "--channels=1", "--latency-msec=250", path })
                start.ArgumentList.Add(a);
            start.Environment["PULSE_SERVER"] = card.Server;
            _parec = Process.Start(start)!;
            _parec.BeginErrorReadLine();
            _parec.BeginOutputReadLine();
            // The game starts only once samples are coming in, so the recording holds everything it plays.
            if (!Grown(0.05)) throw new InvalidOperationException($"parec did not start recording {sink}.monitor.");
        }

        /// <summary>Waits until the file holds <paramref name="seconds"/> more of sound than now (a guard limits the wait, never a measure).</summary>
        private bool Grown(double seconds)
        {
            long from = Size(), want = (long)(seconds * Recording.SampleRate * 2);
            for (int i = 0; i < 400 && !_parec.HasExited; i++)
            {
                if (Size() - Math.Max(from, 44) >= want) return true;
                Thread.Sleep(25);
            }
            return false;
        }

        private long Size()
        {
            try { return new FileInfo(Path).Length; } catch (IOException) { return 0; }
        }

        /// <summary>Ends the recording (parec closes the file on SIGINT) and reads it.</summary>
        public Recording Stop()
        {
            Grown(0.3); // what the game played last is through the sink
            Dispose();
            return Recording.Read(Path);
        }

        public void Dispose()
        {
            if (_parec.HasExited) return;
            kill(_parec.Id, 2);
            if (!_parec.WaitForExit(10_000)) { _parec.Kill(); _parec.WaitForExit(); }
        }
    }

    private (int ExitCode, string Error) Pactl(string arguments)
    {
        var start = new ProcessStartInfo(Find("pactl")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments.Split(' ')) start.ArgumentList.Add(a);
        start.Environment["PULSE_SERVER"] = Server;
        using var p = Process.Start(start)!;
        string error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); return (-1, "pactl hung"); }
        return (p.ExitCode, error);
    }

    private static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = System.IO.Path.Combine(dir, tool);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A test that listens: it needs a display and a sound card. Skipped, with the reason, when either cannot be had,
/// unless MARROWDALE_REQUIRE_DISPLAY=1 (CI): then it runs and fails.
/// </summary>
public sealed class ListeningTheoryAttribute : TheoryAttribute
{
    public ListeningTheoryAttribute()
    {
        var why = VirtualDisplay.Unavailable() ?? VirtualSoundCard.Unavailable();
        if (why is not null && !VirtualDisplay.Required)
            Skip = $"Listening test skipped: {why}. Set MARROWDALE_REQUIRE_DISPLAY=1 to make this a failure.";
    }
}

/// <inheritdoc cref="ListeningTheoryAttribute"/>
public sealed class ListeningFactAttribute : FactAttribute
{
    public ListeningFactAttribute()
    {
        var why = VirtualDisplay.Unavailable() ?? VirtualSoundCard.Unavailable();
        if (why is not null && !VirtualDisplay.Required)
            Skip = $"Listening test skipped: {why}. Set MARROWDALE_REQUIRE_DISPLAY=1 to make this a failure.";
    }
}
