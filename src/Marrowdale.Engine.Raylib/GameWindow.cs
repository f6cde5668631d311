using System.Diagnostics;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Time;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// The desktop window around a running game. One frame: read input (devices, on-screen controls, UI pointer) →
/// <see cref="FrameLoop.Update"/> → audio → draw (3D, UI, on-screen controls, overlay; a screenshot if one is due)
/// → <see cref="FrameLoop.EndFrame"/>. <see cref="WindowHost.Run"/> runs it to the end; tools may drive it frame by frame.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly WindowOptions _options;
    private readonly GpuResources _gpu;
    private readonly SceneRenderer _scene;
    private readonly TextLayouts _texts;
    private readonly UiRenderer _ui;
    private readonly UiPointer _pointer;
    private readonly UiTree _tree = new();
    private readonly SceneScan _scan = new();
    private readonly InputReader _input;
    private readonly Marrowdale.Engine.UI.Shapes _shapes = new();
    private readonly AudioOutput _audio;
    private readonly DebugOverlay _overlay = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly WindowReport _report;
    private double _lastFrameAt, _lastInputAt;
    private float _runSeconds;
    private bool _screenshotTaken, _screenshotWanted, _closed, _suspended;
    private bool _fullscreen, _vsync;
    private static readonly List<Marrowdale.Engine.Audio.AudioSource> NoSources = new();

    private GameWindow(GameRuntime runtime, WindowOptions options, GpuResources.Fonts fonts)
    {
        _runtime = runtime;
        _options = options;
        _gpu = new GpuResources(runtime.Log, fonts);
        _scene = new SceneRenderer(_gpu);
        _texts = new TextLayouts(_gpu);
        _ui = new UiRenderer(_gpu, _texts);
        _pointer = new UiPointer(runtime.Log, Marrowdale.Engine.UI.UiFocus.Of(runtime));
        _input = new InputReader(options.Clicks);
        _audio = new AudioOutput(runtime.Log);
        _report = new WindowReport(this);
        runtime.AddReportSection(_report);
        _fullscreen = options.Fullscreen;
        _vsync = options.VSync;
    }

    public long Frames { get; private set; }
    /// <summary>Real milliseconds the last frame took from its start to the start of the next.</summary>
    public float LastFrameMs { get; private set; }
    public int LastDrawCalls { get; private set; }
    public string? ScreenshotWritten { get; private set; }

    /// <summary>Opens the window. Throws <see cref="WindowUnavailableException"/> when there is no display to open it on.</summary>
    public static GameWindow Open(GameRuntime runtime, WindowOptions options) => Open(Task.FromResult(runtime), options, WindowSettings.Of(runtime));

    /// <summary>
    /// Opens the window while <paramref name="game"/> is still being put together elsewhere, and waits for the game
    /// only once the window is there: opening a window is most of a start, and the game need not wait for it.
    /// <paramref name="stored"/> holds what the window takes before it opens (the stored multisampling choice and the
    /// renderer seen before), as the game will hold them. A window opened ahead (<see cref="WindowHost.OpenAhead"/>)
    /// is taken over when it was opened with the same multisampling, and made to fit the options. A game that fails
    /// to come is the caller's to hear of: its exception comes out of here, with the window closed.
    /// </summary>
    public static GameWindow Open(Task<GameRuntime> game, WindowOptions options, WindowSettings stored)
    {
        var decided = Decide(options, stored);
        var ahead = WindowAhead.TakeOpened();
        NativeWindow native;
        if (ahead is not null && ahead.Multisampling == decided.On) native = ahead.ShowAs(options);
        else
        {
            if (ahead is not null) RL.CloseWindow(); // opened on a wrong guess
            native = OpenNative(options, decided, hidden: false);
        }
        GameRuntime runtime;
        try
        {
            runtime = game.GetAwaiter().GetResult();
        }
        catch
        {
            RL.CloseWindow();
            throw;
        }
        var settings = WindowSettings.Of(runtime);
        settings.MultisamplingInForce = native.Multisampling;
        settings.MultisamplingWhy = decided.Why;
        runtime.AddReportSection(new GraphicsReport(settings));
        return new GameWindow(runtime, options, native.Fonts);
    }

    /// <summary>Whether the window about to open multisamples, and why.</summary>
    internal static (bool On, string Why) Decide(WindowOptions options, WindowSettings stored) =>
        Multisampling.Decide(options.Antialias, stored.Multisampling, stored.RendererSeenBefore,
            () => Multisampling.SoftwareExpected(Environment.GetEnvironmentVariable));

    /// <summary>
    /// Opens raylib's window (hidden, for a window opened ahead of its game); the sound device is opened only after the
    /// first frame (see <see cref="RunFrame"/>). Throws <see cref="WindowUnavailableException"/> when there is no display to open it on.
    /// </summary>
    internal static NativeWindow OpenNative(WindowOptions options, (bool On, string Why) multisampling, bool hidden)
    {
        // The display asked and the typefaces rasterised on the thread pool, from the start of the run if the host
        // was told (WindowHost.Prepare); the upload waits for the typefaces.
        var (display, fonts) = WindowAhead.Take();
        // The probe's connection is let go once the window has connected: see DisplayProbe.Ask.
        using var probed = display;
        if (display.WhyNot is { } why) throw new WindowUnavailableException(NoDisplay(why));
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (multisampling.On) flags |= ConfigFlags.Msaa4xHint;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
            if (hidden) flags |= ConfigFlags.HiddenWindow;
            RL.SetConfigFlags(flags);
            RL.InitWindow(options.Width, options.Height, options.Title);
        }
        catch (DllNotFoundException e)
        {
            throw new WindowUnavailableException($"raylib's native library could not be loaded ({e.Message}). On Debian install libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxxf86vm1 libxext6 libxrender1 libgl1 libgl1-mesa-dri libasound2, or run with --headless.");
        }
        // Not CloseWindow here: with no window behind it, raylib would tear down what was never made (and crash).
        if (!RL.IsWindowReady())
        {
            throw new WindowUnavailableException(NoDisplay("the window could not be opened on the display"));
        }
        SendBuiltInCaptureNowhere();
        RL.SetWindowMinSize(480, 270);
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close".
        RL.SetTargetFPS(options.Fps);
        return new NativeWindow(options, multisampling.On, fonts);
    }

    /// <summary>
    /// raylib has a capture of its own on F12 that writes "screenshotNNN.png" beside the game's own screenshot, into
    /// the folder it noted at InitWindow, numbered anew each run and so over the last run's. That note is the buffer
    /// raylib's GetWorkingDirectory fills, so it is pointed at an empty folder that is removed at once: the capture
    /// has nowhere to go and writes nothing, and the game's F12 is the one screenshot per press. (The working folder
    /// itself is never changed: the game's other threads resolve paths against it while the window opens.)
    /// </summary>
    private static unsafe void SendBuiltInCaptureNowhere()
    {
        var nowhere = Directory.CreateTempSubdirectory("marrowdale-no-capture-");
        RaylibMessages.Ignore(nowhere.FullName); // its failed attempts are not news
        byte[] path = System.Text.Encoding.UTF8.GetBytes(nowhere.FullName);
        sbyte* noted = RL.GetWorkingDirectory();
        // raylib's buffer holds MAX_FILEPATH_LENGTH (4096) bytes; a temporary folder's name is far shorter.
        if (noted is not null && path.Length < 1024)
        {
            path.AsSpan().CopyTo(new Span<byte>(noted, path.Length));
            noted[path.Length] = 0;
        }
        nowhere.Delete();
    }

    private static string NoDisplay(string why) =>
        $"The game window cannot be opened: {why}. Run it in a desktop session, or under a virtual display: " +
        "xvfb-run -a dotnet run --project src/Marrowdale   (or use --headless to run without a window).";

    /// <summary>Runs one whole frame. Returns false once the run should stop (window closed, quit, or a limit reached).</summary>
    public bool RunFrame()
    {
        _runtime.MakeCurrent(); // the input read below presses buttons: their listeners run under this game
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _options.FixedStep ?? (Frames == 0 ? 1f / 60f : (float)(now - _lastFrameAt));
        LastFrameMs = dt * 1000f;
        _lastFrameAt = now;
        // Run time is the game clock's unscaled time plus the time spent behind full-screen ads: the game stands
        // still behind an ad, but scripted clicks, the screenshot and the run's end still count that time.
        _runSeconds += MathF.Min(MathF.Max(dt, 0f), GameClock.MaxFrameTime);

        ApplyWindowSettings();
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        var ui = UiScale.For(width, height);
        // Behind a full-screen ad the game is suspended: only the ad's canvas takes input and is drawn.
        _suspended = _runtime.Overlays.AnyUp;
        ReadInput(ui, _runSeconds);

        if (_runtime.Overlays.AnyUp)
        {
            _suspended = true;
            _runtime.Loop.Suspended(dt);
            _audio.Update(NoSources, _runtime.Audio, _runtime.Clock.Time, covered: true);
        }
        else
        {
            _suspended = false;
            _runtime.Loop.Update(dt);
            _scan.Run(_runtime);
            _audio.Update(_scan.Sources, _runtime.Audio, _runtime.Clock.Time);
        }

        Frames++;
        bool last = IsLastFrame();
        RL.BeginDrawing();
        Draw(width, height, ui);
        if (_options.ScreenshotPath is { } shot && !_screenshotTaken && (_options.ScreenshotAt is { } at ? _runSeconds >= at : last))
        {
            _screenshotTaken = true;
            WriteScreenshot(shot);
        }
        RL.EndDrawing();
        if (Frames == 1)
        {
            _runtime.Log.Info($"First frame drawn {StartedAgo():F0} ms after the start.");
            // Opening the sound device loads the sound libraries, which holds up every other thread's first call into
            // any library: this thread's first frame makes hundreds. What the first frame asked to play starts with
            // the second, which waits for the device.
            _audio.OpenDevice();
            NoteRenderer();
            // The first frame sees no clicks at all, so the server's raw button events are asked for only now.
            _input.Attach(RawClicks.TryOpen(out string noRaw));
            if (noRaw.Length > 0) _runtime.Log.Info($"Clicks quicker than a frame are not seen: {noRaw}.");
        }

        if (_options.TraceInput) TraceScene();
        if (!_suspended) _runtime.Loop.EndFrame();
        _gpu.EndFrame();
        _texts.EndFrame();
        return !last && !RL.WindowShouldClose();
    }

    /// <summary>
    /// Asks GL for its renderer's name, logs it with the multisampling in force and keeps it for the next start (and
    /// the report). Once the first frame is on the screen: asking takes milliseconds, and nothing before needs it.
    /// </summary>
    private void NoteRenderer()
    {
        var settings = WindowSettings.Of(_runtime);
        settings.Renderer = GlRenderer.Name();
        _runtime.Log.Info($"Renderer: {settings.Renderer ?? "unknown"}; multisampling {(settings.MultisamplingInForce == true ? "on" : "off")}: {settings.MultisamplingWhy}.");
        if (settings.Renderer is { } renderer) settings.RendererSeen?.Invoke(renderer);
    }

    /// <summary>Milliseconds since the process started (the start-up benchmark and a player's log read it).</summary>
    private static double StartedAgo() => (DateTime.UtcNow - ProcessStart.Time).TotalMilliseconds;

    /// <summary>Follows what the game asked of the window (its settings screen) since the last frame.</summary>
    private void ApplyWindowSettings()
    {
        var wanted = Platform.WindowSettings.Of(_runtime);
        if (wanted.Fullscreen != _fullscreen)
        {
            _fullscreen = wanted.Fullscreen;
            RL.ToggleFullscreen();
        }
        if (wanted.VSync != _vsync)
        {
            _vsync = wanted.VSync;
            if (_vsync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private bool IsLastFrame() =>
        _runtime.App.QuitRequested
        || (_options.Frames is { } n && Frames >= n)
        || (_options.Seconds is { } s && _runSeconds >= s - 1e-4);

    /// <summary>With <see cref="WindowOptions.TraceInput"/>: the first frame of each scene on screen, in the log.</summary>
    private void TraceScene()
    {
        if (_suspended || _runtime.Scenes.ActiveScene is not { } scene || ReferenceEquals(scene, _tracedScene)) return;
        _tracedScene = scene;
        _runtime.Log.Info($"Scene '{scene.Name}' on screen in frame {Frames}.");
    }

    private object? _tracedScene;
    private System.Numerics.Vector2 _tracedPointer;

    /// <summary>With <see cref="WindowOptions.TraceInput"/>: the mouse button going down and up (or both within a frame), and moves while it is held.</summary>
    private void TracePointer(Marrowdale.Engine.Input.InputState input)
    {
        string? what = input.PointerPressed && input.PointerReleased ? "tapped" // down and up within one frame
            : input.PointerPressed ? "down" : input.PointerReleased ? "up" : input.PointerDown && input.Pointer != _tracedPointer ? "dragged" : null;
        _tracedPointer = input.Pointer;
        if (what is null) return;
        _runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Pointer {what} at {input.Pointer.X:0},{input.Pointer.Y:0} in frame {Frames + 1}."));
    }

    private void ReadInput(UiScale ui, double now)
    {
        var input = _runtime.Input;
        _input.Read(input, Marrowdale.Engine.Input.InputActions.Of(_runtime), ui, now);
        if (_options.TraceInput) TracePointer(input);
        if (_input.OverlayTapped) _overlay.Visible = !_overlay.Visible;
        if (_input.ScreenshotTapped) _screenshotWanted = true;

        if (_suspended)
        {
            _tree.Build(_runtime.Overlays.Screens);
            _pointer.Update(_tree, input, pointerTaken: false);
            return;
        }
        // Controls and UI are picked from the scene as it stands at the start of the frame.
        _scan.Run(_runtime);
        var controls = _scan.Controls;
        controls?.Feed(input, (float)Math.Min(now - _lastInputAt, 0.1));
        _lastInputAt = now;
        _tree.Build(_scan.Canvases);
        // A press that began on the driving controls belongs to them, not to the UI under them.
        _pointer.Update(_tree, input, pointerTaken: controls is { CapturesPointer: true });
    }

    private void Draw(int width, int height, UiScale ui)
    {
        int calls;
        if (_suspended)
        {
            // The ad covers the window; the frozen game behind it is not drawn.
            RL.ClearBackground(Color.Black);
            _tree.Build(_runtime.Overlays.Screens);
            _ui.Draw(_tree, ui, _pointer);
            calls = _ui.DrawCalls;
        }
        else
        {
            _scene.Draw(_scan, width, height);
            _tree.Build(_scan.Canvases);
            _ui.Draw(_tree, ui, _pointer);
            calls = _scene.DrawCalls + _ui.DrawCalls;
            if (_scan.Controls is { IsShown: true } controls)
            {
                _shapes.Clear();
                controls.Draw(_shapes);
                calls += ShapeRenderer.Draw(_shapes, ui);
            }
        }
        LastDrawCalls = calls;
        _overlay.Draw(_gpu, LastFrameMs, calls, _scan.Meshes.Count, RL.GetScreenWidth(), RL.GetScreenHeight());
        if (_screenshotWanted)
        {
            _screenshotWanted = false;
            WriteScreenshot(ScreenshotFileName());
        }
    }

    private string ScreenshotFileName()
    {
        var name = $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
        return _runtime.Data is { } data ? data.FileFor(name) : Path.GetFullPath(name);
    }

    /// <summary>Writes what is drawn so far this frame as a PNG (call between drawing and the end of the frame).</summary>
    private void WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // what is still batched is not on the screen yet
            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (ok) { ScreenshotWritten = full; _runtime.Log.Notice($"Screenshot written to {full}."); }
            else _runtime.Log.Error($"The screenshot could not be written to {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _runtime.Log.Error($"The screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>Ends the run: a screenshot asked for at exit is taken from one more drawing if the run ended before one was made.</summary>
    public void Finish()
    {
        if (_closed || _screenshotTaken || _options.ScreenshotPath is not { } shot) return;
        _screenshotTaken = true;
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        RL.BeginDrawing();
        _scan.Run(_runtime);
        Draw(width, height, UiScale.For(width, height));
        WriteScreenshot(shot);
        RL.EndDrawing();
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _runtime.RemoveReportSection(_report);
        _runtime.AddReportSection(new FinalWindowReport(Frames, _pointer.Clicks, ScreenshotWritten, _audio.Ready, _audio.PlayingVoices, _audio.Record));
        _audio.Dispose();
        _input.Dispose();
        _gpu.Dispose();
        RL.CloseWindow();
    }

    private sealed class WindowReport(GameWindow window) : IReportSection
    {
        public string Name => "window";
        public void Write(Utf8JsonWriter w) => FinalWindowReport.WriteBody(w, window.Frames, window._pointer.Clicks, window.ScreenshotWritten, window._audio.Ready, window._audio.PlayingVoices, window._audio.Record);
    }

    /// <summary>The report's "graphics" section: the renderer and whether the window multisamples, and why.</summary>
    private sealed class GraphicsReport(WindowSettings settings) : IReportSection
    {
        public string Name => "graphics";
        public void Write(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            if (settings.Renderer is null) w.WriteNull("renderer"); else w.WriteString("renderer", settings.Renderer);
            w.WriteBoolean("multisampling", settings.MultisamplingInForce == true);
            w.WriteString("multisamplingWhy", settings.MultisamplingWhy);
            w.WriteEndObject();
        }
    }

    private sealed class FinalWindowReport(long frames, int clicks, string? screenshot, bool audio, int sounding, SoundRecord sounds) : IReportSection
    {
        public string Name => "window";
        public void Write(Utf8JsonWriter w) => WriteBody(w, frames, clicks, screenshot, audio, sounding, sounds);

        /// <summary>
        /// The window's figures; <c>sounds</c> lists what the audio device was asked to do: <c>kind</c> (start, stop,
        /// once, pause, resume; covered and uncovered as a full-screen ad comes and goes), <c>clip</c>, <c>at</c> (seconds since the audio opened, real time) and <c>game</c>
        /// (game time).
        /// </summary>
        public static void WriteBody(Utf8JsonWriter w, long frames, int clicks, string? screenshot, bool audio, int sounding, SoundRecord sounds)
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteNumber("buttonClicks", clicks);
            if (screenshot is null) w.WriteNull("screenshot"); else w.WriteString("screenshot", screenshot);
            w.WriteBoolean("audio", audio);
            w.WriteNumber("soundingSources", sounding);
            w.WriteStartArray("sounds");
            foreach (var e in sounds.Entries)
            {
                w.WriteStartObject();
                w.WriteString("kind", SoundRecord.Name(e.Kind));
                if (e.Clip.Length > 0) w.WriteString("clip", e.Clip);
                w.WriteNumber("at", Math.Round(e.At, 4));
                w.WriteNumber("game", Math.Round(e.GameTime, 4));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("soundsNotRecorded", sounds.Dropped);
            w.WriteEndObject();
        }
    }
}
