/*
 * Times the frame loop on a crowded scene. Setup builds one runtime, loads the scene and warms it;
 * OneFrame then advances that same runtime, so angles, tick counts and sequences carry over
 * between invocations until Cleanup disposes it.
 */
using Marrowdale.Game;
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;

namespace Marrowdale.Benchmarks;

/// <summary>One headless frame: 2,000 active objects with one every-frame component each, and 100 running sequences.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [], Scenes = [] }).Runtime;
        _runtime.Scenes.Add(new SceneDefinition("Bench", s =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var o = s.Create($"spinner {i}");
                // Fills a grid of 50 columns and 40 rows, one unit apart; integer division gives
                // the row, so i = 120 lands at x = 20, z = 2.
                o.Transform.LocalPosition = new Vector3(i % 50, 0, i / 50);
                o.AddComponent<Spinner>();
            }
            for (int i = 0; i < 100; i++) s.Create($"ticker {i}").AddComponent<Ticker>();
        }));
        _runtime.Scenes.Load("Bench");
        _runtime.Loop.EndFrame();
        for (int i = 0; i < 600; i++) _runtime.Loop.RunFrame(1f / 60f); // warm: every first frame done, every sequence running
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void OneFrame() => _runtime.Loop.RunFrame(1f / 60f);

    private sealed class Spinner : Component, IEveryFrame
    {
        private float _angle;
        public void EveryFrame()
        {
            _angle += Clock.DeltaTime;
            // Built afresh from the summed angle, so rounding errors don't compound in the
            // quaternion itself.
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
        }
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void FirstFrame() => StartSequence(Tick());

        private IEnumerator Tick()
        {
            var wait = new WaitSeconds(0.05f);
            while (true)
            {
                Ticks++;
                // Odd counts yield null and even counts the one wait made before the loop, so a
                // pass creates no new wait object.
                yield return Ticks % 2 == 0 ? wait : null;
            }
        }
    }
}
