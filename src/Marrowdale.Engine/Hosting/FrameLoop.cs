using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;

namespace Marrowdale.Engine.Hosting;

/// <summary>
/// The one place that fixes the order of a frame. Every host runs frames through here.
///
/// Moments of a component:
///   created      the first time its object is active: at once when made or copied active, when its scene
///                wakes, or when it is first activated later.
///   activated    each time it becomes enabled on an object active in the hierarchy (right after created);
///   deactivated  the reverse, also when the object is removed or its scene is left.
///   first frame  once, at step 2 of the first frame it is active in, before any per-frame call.
///   removed      when its object goes, after deactivated.
///
/// One frame:
///   0. before the frame, in the host: the devices bound to the game's actions (<see cref="Input.InputActions"/>) are
///      read into the input state, on-screen controls (<see cref="Input.IPointerControls"/>) add to it, and
///      the UI pointer (or Escape) clicks buttons. Button listeners run here, before the frame's update and before
///      the clock advances: a listener that sets the time scale (the pause button) already holds for this frame's
///      fixed steps, and a scene it asks for comes in at this frame's end. Headless, <c>BeforeFrame</c> and clicks
///      made by tests between frames run at the same moment.
///   1. input has been read by the host; the clock advances (frame time = real time x time scale, at most 1/3 s);
///      a script (<see cref="GameRuntime.InputScript"/>: a game's driving script or bot), when one is set, sets the
///      game's actions in place of the devices;
///      the platform's real-time work is ticked; work handed to the main thread runs. (While a full-screen overlay is
///      up, hosts run <see cref="Suspended"/> instead of frames.)
///   2. first-frame calls of components that have not had theirs.
///   3. fixed steps due (1/50 s of game time each, at most 8 a frame; the leftover is dropped): physics step and
///      its contacts (the fixed-step systems), then <see cref="IFixedStep"/> calls.
///   4. <see cref="IEveryFrame"/> calls.
///   5. timed sequences whose wait is over resume; delayed calls and delayed removals that are due run.
///   6. <see cref="ILateFrame"/> calls (cameras follow); then the host renders.
///   7. end of frame: sequences waiting for it resume; objects marked for removal are removed; a requested
///      scene switch happens (the last request wins); preferences and settings that changed are written.
///
/// The current game: every part of a frame (<see cref="Update"/>, <see cref="EndFrame"/>, <see cref="Suspended"/>)
/// starts by making its game current (<see cref="GameRuntime.Current"/>, held per async flow, so per thread), and
/// hosts do the same before step 0. The class-wide names of the game (<c>GamePlay.instance</c>, <c>LevelManger.ins</c>,
/// the mediator's flags and event, the analytics calls) read that game's values (<see cref="GameLocal{T}"/>). Work
/// handed to the main thread (step 1) runs under the game that was current where it was handed over. Two games
/// stepped on two threads never see each other; two stepped in turn on one thread each see their own during their
/// frames.
/// </summary>
public sealed class FrameLoop
{
    public const int MaxFixedStepsPerFrame = 8;
    private readonly GameRuntime _runtime;
    private double _fixedAccumulator;

    internal FrameLoop(GameRuntime runtime) => _runtime = runtime;

    public long FixedStepsRun { get; private set; }

    /// <summary>Steps 1 to 6 (without rendering).</summary>
    public void Update(float realSeconds)
    {
        var rt = _runtime;
        rt.MakeCurrent();
        rt.Clock.Advance(realSeconds);
        rt.InputScript?.Apply(rt.Input, rt.Clock.Time);
        rt.Overlays.Tick(rt.Clock.UnscaledDeltaTime, overlays: false);
        rt.MainThread.Drain(rt.Log);

        rt.Registry.RunFirstFrames();

        _fixedAccumulator += rt.Clock.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= GameClock.FixedStep - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= GameClock.FixedStep;
            steps++;
            FixedStepsRun++;
            var systems = rt.FixedSystems;
            for (int i = 0; i < systems.Count; i++) systems[i].Step(GameClock.FixedStep);
            rt.Registry.RunFixedStep();
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > GameClock.FixedStep) _fixedAccumulator = 0;

        rt.Registry.RunEveryFrame();

        rt.Sequences.ResumeDue();
        rt.Timers.RunDue();

        rt.Registry.RunLateFrame();
    }

    /// <summary>Step 7.</summary>
    public void EndFrame()
    {
        var rt = _runtime;
        rt.MakeCurrent();
        rt.Sequences.ResumeEndOfFrame();
        var removals = rt.PendingRemovals;
        // Removing can ask for more removals (a component's removed moment); those go in the same pass.
        for (int i = 0; i < removals.Count; i++) removals[i].Destroy();
        removals.Clear();
        rt.Scenes.EndOfFrame();
        rt.Audio.DropOneShots();
        // settings first: a key moved out of the preferences is written in its new place before it leaves the old one
        rt.Settings.Flush();
        rt.Preferences.Flush();
    }

    /// <summary>
    /// A host frame while a full-screen overlay is up: the game is suspended (the clock does not advance and no
    /// component runs), but work handed to the main thread runs and the overlays and real-time work count real time.
    /// </summary>
    public void Suspended(float realSeconds)
    {
        var rt = _runtime;
        rt.MakeCurrent();
        rt.MainThread.Drain(rt.Log);
        rt.Overlays.Tick(MathF.Min(MathF.Max(realSeconds, 0f), GameClock.MaxFrameTime), overlays: true);
    }

    /// <summary>A whole frame with no rendering.</summary>
    public void RunFrame(float realSeconds)
    {
        Update(realSeconds);
        EndFrame();
    }
}
