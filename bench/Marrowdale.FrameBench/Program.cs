using Marrowdale.Game;
using Marrowdale.Vehicles;
using System.Diagnostics;
using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Raylib;
using Marrowdale.Engine.Rendering;
using Marrowdale.Game.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.FrameBench;

/// <summary>
/// Frame time of the window: the showcase with N lit meshes and its full UI, against a bare raylib loop that draws
/// the same meshes with the same shader and nothing else, in alternating rounds in one window. Also the managed
/// allocation per game frame once warm. Run under a display, for example:
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Marrowdale.FrameBench
/// Options: --meshes N (1000), --frames N per round (300), --rounds N (5), --width/--height PIXELS (1280x720),
/// --no-antialias or --antialias (default: as the game decides, off under a software rasteriser), --trace-allocations (print frames that allocate), --look DIR (screenshots only).
/// In software GL most of a frame is rasterising; a small window without multisampling shows the CPU side better.
/// --level N [--vehicle V]: instead, the driving scene on level N (1..10) driven by the bot with vehicle V (0..2,
/// default 0), as a player would see it; --ghost FILE races a ghost file (a data folder's ghost-LL-V.ghost) beside it; --second-run measures the same
/// stretch again after a restart of the level (what a first run does once is then done).
/// --editor N [--every K]: instead, the track editor open on level N's file, its track changed and rebuilt every K
/// frames (1: every frame; a piece added, then taken back), to hold against --level N on the same machine.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int meshes = Arg(args, "--meshes", 1000), frames = Arg(args, "--frames", 300), rounds = Arg(args, "--rounds", 5);
        var window = new WindowOptions
        {
            Width = Arg(args, "--width", 1280), Height = Arg(args, "--height", 720), Fps = 0,
            Antialias = args.Contains("--no-antialias") ? false : args.Contains("--antialias") ? true : null, Title = "Marrowdale frame bench",
        };
        string? look = ArgText(args, "--look");
        try
        {
            if (look is not null) { Look(look); return 0; }
            if (Arg(args, "--editor", 0) is > 0 and var edited)
            {
                MeasureEditor(edited, frames * rounds, Arg(args, "--every", 1), window);
                return 0;
            }
            if (Arg(args, "--level", 0) is > 0 and var level)
            {
                int vehicle = int.TryParse(ArgText(args, "--vehicle"), out int v) && v is >= 0 and <= 2 ? v : 0;
                MeasureLevel(level, vehicle, ArgText(args, "--ghost"), args.Contains("--second-run"), frames * rounds, args.Contains("--trace-allocations"), window);
                return 0;
            }
            Measure(meshes, frames, rounds, args.Contains("--trace-allocations"), window);
            return 0;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
    }

    private static GameRuntime Showcase(ShowcaseSettings settings)
    {
        // The renderer is measured here, not the game: none of the objects that live for the whole game.
        var runtime = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [], Services = rt => rt.SetService(settings) }).Runtime;
        runtime.Scenes.Load("Showcase");
        runtime.Loop.EndFrame();
        return runtime;
    }

    private static void Measure(int meshTarget, int frames, int rounds, bool trace, WindowOptions options)
    {
        // Size the scattered props so that the scene holds the number of meshes asked for.
        int baseMeshes;
        using (var probe = Showcase(new ShowcaseSettings { Props = 0 })) baseMeshes = probe.FindAll<MeshRenderer>().Count;
        int props = Math.Max(0, meshTarget - baseMeshes);

        // 1. Game against bare loop. The cars and the camera stand still so that both draw the very same view;
        //    the UI still moves (the bar fills, its label counts).
        double g, b, managed;
        int meshCount, drawCalls = 0, texts, images;
        string msaa;
        using (var runtime = Showcase(new ShowcaseSettings { Props = props, Animate = false }))
        using (var window = GameWindow.Open(runtime, options))
        {
            meshCount = runtime.FindAll<MeshRenderer>().Count;
            texts = runtime.FindAll<Marrowdale.Engine.UI.Text>().Count;
            images = runtime.FindAll<Marrowdale.Engine.UI.Image>().Count;
            for (int i = 0; i < 120; i++) window.RunFrame();   // warm up: JIT, uploads, text layouts
            msaa = Msaa(runtime); // the renderer is asked for once the first frame is drawn
            var bare = new BareLoop(runtime) { Camera = SceneRendererCamera(runtime) };
            var gameTimes = new List<double>();
            var bareTimes = new List<double>();
            var watch = new Stopwatch();
            var game = new double[frames];
            var plain = new double[frames];
            for (int r = 0; r < rounds; r++)
            {
                for (int i = 0; i < frames; i++)
                {
                    watch.Restart();
                    window.RunFrame();
                    game[i] = watch.Elapsed.TotalMilliseconds;
                }
                drawCalls = window.LastDrawCalls;
                for (int i = 0; i < frames; i++)
                {
                    watch.Restart();
                    bare.Frame();
                    plain[i] = watch.Elapsed.TotalMilliseconds;
                }
                gameTimes.AddRange(game);
                bareTimes.AddRange(plain);
                Console.WriteLine($"round {r + 1}: game {Median(game):F3} ms, bare {Median(plain):F3} ms");
            }
            bare.Dispose();
            g = Median(gameTimes);
            b = Median(bareTimes);
            managed = ManagedWork(runtime, frames * rounds);
        }

        // 2. Allocation per frame with everything moving: cars lapping, camera turning, UI changing.
        long allocated = 0, measured = 0;
        double animated;
        using (var runtime = Showcase(new ShowcaseSettings { Props = props }))
        using (var window = GameWindow.Open(runtime, options))
        {
            for (int i = 0; i < 400; i++) window.RunFrame();
            var times = new double[frames * rounds];
            var watch = new Stopwatch();
            for (int i = 0; i < times.Length; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                window.RunFrame();
                times[i] = watch.Elapsed.TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allocated += bytes;
                measured++;
                if (trace && bytes > 0) Console.WriteLine($"  frame {window.Frames}: {bytes} bytes");
            }
            animated = Median(times);
        }

        Console.WriteLine();
        Console.WriteLine($"meshes drawn            {meshCount} (lit, one shader); UI: {texts} texts, {images} images, on-screen wheel and pedals");
        Console.WriteLine($"draw calls per frame    {drawCalls} (game), {meshCount} (bare)");
        Console.WriteLine($"frames per side         {frames * rounds} in {rounds} alternating rounds");
        Console.WriteLine($"median frame, game      {g:F3} ms ({1000 / g:F0} fps)");
        Console.WriteLine($"median frame, bare      {b:F3} ms ({1000 / b:F0} fps)");
        Console.WriteLine($"game / bare             {g / b:F3} (goal: at most 1.10)");
        Console.WriteLine($"managed work per frame  {managed:F3} ms median: frame loop, scene walk, UI layout, shadow rays (no GL)");
        Console.WriteLine($"animated showcase       {animated:F3} ms median over {measured} frames");
        Console.WriteLine($"allocated per frame     {(double)allocated / measured:F2} bytes (goal: 0), {allocated} bytes over {measured} frames");
        Console.WriteLine($"window                  {options.Width}x{options.Height}, {msaa}, GL {Rlgl.GetVersion()}");
    }

    /// <summary>
    /// The driving scene on one level with the bot at the wheel: the median frame and the allocation per frame, over
    /// <paramref name="frames"/> frames once the car is under way (the countdown and the first seconds are skipped).
    /// </summary>
    private static void MeasureLevel(int level, int vehicle, string? ghost, bool secondRun, int frames, bool trace, WindowOptions options)
    {
        var runtime = GameSession.Create(new GameSessionOptions
        {
            EchoLogToConsole = false, DataPath = Directory.CreateTempSubdirectory("marrowdale-bench-").FullName,
            Launch = new GameLaunchOptions { Autopilot = true, GhostFile = ghost is null ? null : Path.GetFullPath(ghost) }, Play = new Marrowdale.Game.Gameplay.PlayLaunch(level, vehicle),
        }).Runtime;
        runtime.Scenes.Load(SceneNames.Driving);
        runtime.Loop.EndFrame();
        using var window = GameWindow.Open(runtime, options);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 8) window.RunFrame(); // the countdown, then under way
        if (secondRun)
        {
            // The stretch is driven once and the level restarted, as a player retries: what the first run made once
            // (the physics library's contact bookkeeping grown to the level's size, each text's first layout) is there.
            for (int i = 0; i < frames; i++) window.RunFrame();
            Marrowdale.Game.Gameplay.GamePlay.instance!.RestartLevel();
            watch.Restart();
            while (watch.Elapsed.TotalSeconds < 8) window.RunFrame();
        }
        var times = new double[frames];
        long allocated = 0;
        int allocatingFrames = 0, drawCalls = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            window.RunFrame();
            times[i] = watch.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes > 0) allocatingFrames++;
            if (trace && bytes > 0) Console.WriteLine($"  frame {window.Frames}: {bytes} bytes, run time {Marrowdale.Game.Gameplay.GamePlay.instance?.RunSeconds:0.00} s");
            drawCalls = Math.Max(drawCalls, window.LastDrawCalls);
        }
        var sorted = times.ToArray();
        Array.Sort(sorted);
        if (ghost is not null) Console.WriteLine($"ghost drawn             {runtime.FindFirst<Marrowdale.Game.Records.GhostCar>() is { IsActiveAndEnabled: true }}");
        if (secondRun) Console.WriteLine("measured                the second run, after a restart of the level");
        Console.WriteLine($"level {level}, vehicle {vehicle}, {runtime.FindAll<MeshRenderer>().Count} meshes in the scene, at most {drawCalls} draw calls a frame");
        Console.WriteLine($"median frame            {Median(times):F3} ms ({1000 / Median(times):F0} fps); 90th percentile {sorted[(int)(sorted.Length * 0.9)]:F3} ms");
        Console.WriteLine($"allocated per frame     {(double)allocated / frames:F2} bytes (goal: 0); {allocatingFrames} of {frames} frames allocated");
        Console.WriteLine($"window                  {options.Width}x{options.Height}, {Msaa(runtime)}, GL {Rlgl.GetVersion()}");
    }

    private static void MeasureEditor(int level, int frames, int every, WindowOptions options)
    {
        var runtime = GameSession.Create(new GameSessionOptions
        {
            EchoLogToConsole = false, DataPath = Directory.CreateTempSubdirectory("marrowdale-bench-").FullName,
        }).Runtime;
        var file = Marrowdale.Game.LevelContent.LevelCatalog.Of(runtime).Find(level) ?? throw new ArgumentException($"no level {level}");
        runtime.SetService(new Marrowdale.Game.LevelContent.LevelEditing { Draft = Marrowdale.Game.LevelContent.LevelDraft.From(file) });
        runtime.Scenes.Load(SceneNames.Editor);
        runtime.Loop.EndFrame();
        using var window = GameWindow.Open(runtime, options);
        for (int i = 0; i < 120; i++) window.RunFrame();
        var editor = runtime.FindFirst<TrackEditor>()!;
        int rebuildsBefore = editor.Rebuilds;
        long memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            if (i % every == 0)
            {
                if (i / every % 2 == 0) editor.AddTurnRight();
                else editor.Undo();
            }
            watch.Restart();
            window.RunFrame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long memoryAfter = GC.GetTotalMemory(forceFullCollection: true);
        var sorted = times.ToArray();
        Array.Sort(sorted);
        Console.WriteLine($"editor on level {level}: {editor.Rebuilds - rebuildsBefore} rebuilds in {frames} frames, {runtime.FindAll<MeshRenderer>().Count} meshes in the scene");
        Console.WriteLine($"median frame            {Median(times):F3} ms ({1000 / Median(times):F0} fps); 90th percentile {sorted[(int)(sorted.Length * 0.9)]:F3} ms");
        Console.WriteLine($"managed memory          {memoryBefore / 1024} KiB before, {memoryAfter / 1024} KiB after");
        Console.WriteLine($"window                  {options.Width}x{options.Height}, {Msaa(runtime)}, GL {Rlgl.GetVersion()}");
    }

    /// <summary>The window host's own work in a frame without any GL call: the frame loop, the scene walk, the UI tree, the shadow rays.</summary>
    private static double ManagedWork(GameRuntime runtime, int frames)
    {
        var scan = new SceneScan();
        var tree = new UiTree();
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            runtime.Loop.Update(1f / 60f);
            scan.Run(runtime);
            tree.Build(scan.Canvases);
            foreach (var m in scan.Meshes)
                if (m.BlobShadow) ShadowCaster.FindSurfaceBelow(scan.Meshes, m, m.Transform.Position, out _, out _);
            tree.Build(scan.Canvases);
            runtime.Loop.EndFrame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        return Median(times);
    }

    private static Camera3D SceneRendererCamera(GameRuntime runtime)
    {
        CameraView? best = null;
        foreach (var v in runtime.FindAll<CameraView>()) if (best is null || v.Priority > best.Priority) best = v;
        return SceneRenderer.CameraFor(best);
    }

    /// <summary>Screenshots for looking at: the showcase from its orbit, behind a car, and with pedals.</summary>
    private static void Look(string dir)
    {
        Directory.CreateDirectory(dir);
        Shot(new ShowcaseSettings(), Path.Combine(dir, "showcase-orbit.png"), 2.5f, 1280, 720);
        Shot(new ShowcaseSettings { FollowCar = true, Controls = OnScreenControlMode.Pedals }, Path.Combine(dir, "showcase-follow.png"), 3f, 1280, 720);
        Shot(new ShowcaseSettings { FollowCar = true }, Path.Combine(dir, "showcase-wide.png"), 2f, 1280, 540);
    }

    private static void Shot(ShowcaseSettings settings, string path, float seconds, int w, int h)
    {
        using var runtime = Showcase(settings);
        WindowHost.Run(runtime, new WindowOptions { Width = w, Height = h, Seconds = seconds, ScreenshotPath = path, Fps = 60 });
        Console.WriteLine($"wrote {path}");
    }

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    private static string Msaa(GameRuntime runtime)
    {
        var s = WindowSettings.Of(runtime);
        return $"{(s.MultisamplingInForce == true ? "4x multisampling" : "no multisampling")} ({s.MultisamplingWhy}), renderer {s.Renderer ?? "unknown"}, {Environment.ProcessorCount} cores";
    }

    private static int Arg(string[] args, string name, int fallback) =>
        ArgText(args, name) is { } v && int.TryParse(v, out int n) && n > 0 ? n : fallback;

    private static string? ArgText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>
/// The same meshes as the scene, drawn by plain raylib calls with the same shader, sky and camera: no scene walk,
/// no UI, no input, no audio. Its own GPU copies, so nothing is shared with the game's renderer.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private readonly Shader _shader;
    private Material _material;
    private readonly Mesh[] _primitives = new Mesh[4];
    private readonly List<Mesh> _uploaded = new();
    private readonly (Mesh Mesh, Matrix4x4 Matrix, Color Color, float Unlit)[] _draws;
    private readonly int _viewPos, _unlit;

    public Camera3D Camera;

    public BareLoop(GameRuntime runtime)
    {
        _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        Set("lightDir", LitShader.LightDirection);
        Set("lightColor", LitShader.LightColor);
        Set("skyAmbient", LitShader.SkyAmbient);
        Set("groundAmbient", LitShader.GroundAmbient);
        Set("fogColor", LitShader.FogColor);
        float fog = LitShader.FogDensity;
        RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "fogDensity"), &fog, ShaderUniformDataType.Float);
        _viewPos = RL.GetShaderLocation(_shader, "viewPos");
        _unlit = RL.GetShaderLocation(_shader, "unlit");
        _primitives[(int)MeshShape.Box] = RL.GenMeshCube(1, 1, 1);
        _primitives[(int)MeshShape.Cylinder] = RL.GenMeshCylinder(0.5f, 1f, 28);
        _primitives[(int)MeshShape.Sphere] = RL.GenMeshSphere(0.5f, 12, 18);
        _primitives[(int)MeshShape.Plane] = RL.GenMeshPlane(1, 1, 1, 1);

        var renderers = runtime.FindAll<MeshRenderer>();
        _draws = new (Mesh, Matrix4x4, Color, float)[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            var m = renderers[i];
            Mesh mesh;
            if (m.Mesh is { } data) { mesh = MeshUpload.Upload(data); _uploaded.Add(mesh); }
            else mesh = _primitives[(int)m.Shape];
            _draws[i] = (mesh, Matrix4x4.Transpose(SceneRenderer.ModelMatrix(m)), new Color(m.Color.R, m.Color.G, m.Color.B, m.Color.A), m.Unlit ? 1f : 0f);
        }
    }

    public void Frame()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.BeginDrawing();
        SceneRenderer.DrawSky(w, h, Camera);
        Rlgl.SetClipPlanes(0.1, 600);
        RL.BeginMode3D(Camera);
        var eye = Camera.Position;
        RL.SetShaderValue(_shader, _viewPos, &eye, ShaderUniformDataType.Vec3);
        float unlit = -1;
        foreach (var d in _draws)
        {
            if (d.Unlit != unlit) { unlit = d.Unlit; float u = unlit; RL.SetShaderValue(_shader, _unlit, &u, ShaderUniformDataType.Float); }
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
            RL.DrawMesh(d.Mesh, _material, d.Matrix);
        }
        RL.EndMode3D();
        RL.EndDrawing();
    }

    private void Set(string name, Vector3 v) => RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, name), &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        foreach (var m in _uploaded) RL.UnloadMesh(m);
        foreach (var m in _primitives) RL.UnloadMesh(m);
        RL.UnloadMaterial(_material);
    }
}
