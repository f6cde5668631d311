using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Records;

/// <summary>
/// Times the run and records it as a ghost, in the driving scene. The run's time is counted in physics steps of
/// game time from the first step the car is drivable to the step of the finish contact: behind a pause, a time-up
/// or a full-screen ad no step runs, so none of that counts. A revived run counts with everything it took: the
/// fall, the revive countdown on the ground and the drive on from the checkpoint (the level timer's revive bonus
/// is not taken off), so a revive can never buy a faster time. A failed or timed-out run records nothing.
/// </summary>
public sealed class RunRecorder : Component, IFixedStep
{
    private static readonly float StepSeconds = GameClock.FixedStep;
    private static readonly int StepsPerSample = (int)MathF.Round(GhostRun.SampleSeconds / GameClock.FixedStep);

    public GamePlay? Run;
    private readonly List<GhostPose> _poses = new();
    private readonly List<float> _splits = new(8);
    private int _steps, _checkpointsSeen;
    private bool _started, _done, _prepared, _storedGhostMissing;
    private string _track = "";
    private byte[] _trackHash = [];

    /// <summary>The level (number) and vehicle this run is timed for.</summary>
    public int Level { get; private set; }
    public int Vehicle { get; private set; }
    /// <summary>Seconds of run time: 0 until the car is drivable, then counted on the physics steps.</summary>
    public float RunTime => _steps * StepSeconds;
    public bool IsTiming => _started && !_done;
    /// <summary>The ghost raced in this run, if any.</summary>
    public GhostRun? Ghost { get; private set; }
    public MedalTimes? Medals { get; private set; }
    /// <summary>The best run before this one finished, on this track.</summary>
    public BestRun? BestBefore { get; private set; }
    /// <summary>Set when the run finishes.</summary>
    public RunResult? Result { get; private set; }
    /// <summary>Poses recorded in this run so far.</summary>
    public int SampleCount => _poses.Count;
    /// <summary>The difference to the best run at the checkpoint last passed (negative: ahead), and the run time then.</summary>
    public float? LastSplit { get; private set; }
    public float LastSplitAt { get; private set; }

    public static RunRecorder AddTo(SceneBuilder scene, GamePlay run)
    {
        var recorder = scene.Create("RunRecorder").AddComponent<RunRecorder>();
        recorder.Run = run;
        return recorder;
    }

    public void FixedStep()
    {
        if (Run is not { IsLive: true } run || _done || run.HasNoLevel) return;
        if (!_prepared) Prepare(run);
        if (!_started)
        {
            // Drivable: the opening gave the controls over (5 s after the start).
            if (run.RunSeconds < GamePlay.DrivableAfter || run.DrivenVehicle is not { Enabled: true } || run.HasEnded) return;
            _started = true;
            Record(run);
            return;
        }
        if (run.IsLevelFailed || run.IsHurdleStopped)
        {
            _done = true; // nothing is recorded for a run that did not finish
            return;
        }
        _steps++;
        if (run.CheckpointsPassed > _checkpointsSeen) Checkpoint(run);
        if (run.IsLevelCompleted)
        {
            Record(run);
            Finish(run);
            return;
        }
        if (_steps % StepsPerSample == 0) Record(run);
    }

    private void Prepare(GamePlay run)
    {
        _prepared = true;
        var own = OwnLevelRun.Of(Runtime);
        if (own is { KeepsRecords: false }) return; // a test drive of a level being edited
        Level = own is null ? GamePlay.currentLevel + 1 : OwnLevelRun.RecordsNumber(own.Level);
        Vehicle = run.SelectedPlayer;
        if ((own?.Level ?? Campaign.Of(Runtime).LevelAt(Runtime, GamePlay.currentLevel)) is not { } level) return;
        _trackHash = GhostFormat.TrackHash(level);
        _track = Convert.ToHexString(_trackHash);
        Medals = (uint)Vehicle < (uint)level.Medals.Count ? level.Medals[Vehicle] : null;
        var records = RunRecords.Of(Runtime);
        BestBefore = records.Find(Level, Vehicle, _track);
        _poses.Capacity = Math.Min(GhostFormat.MaxPoses, (int)((level.Time + 60) * GhostRun.SamplesPerSecond));
        Runtime.AddReportSection(new RecordsReportSection(this));
        Ghost = PickGhost(records, level);
        _storedGhostMissing = Ghost is null && Runtime.FindService<GameLaunchOptions>()?.GhostFile is null;
        // Made even when hidden, so that the pause panel's switch can bring it up at once.
        if (Ghost is not null && GhostCar.Add(Runtime, this, Ghost) is { } car && !GameSettings.Of(Runtime).ShowGhost) car.Object.SetActive(false);
    }

    private GhostRun? PickGhost(RunRecords records, LevelFile level)
    {
        if (Runtime.FindService<GameLaunchOptions>()?.GhostFile is { } file)
        {
            if (records.ReadGhost(file, setAside: false) is not { } given) return null;
            if (given.Level != Level || !given.Track.AsSpan().SequenceEqual(_trackHash))
            {
                Runtime.Log.Warn($"The ghost file {file} was driven on level {given.Level} {(given.Level == Level ? "before its track changed" : "")}, not this level {Level}; racing without a ghost.");
                return null;
            }
            Runtime.Log.Info($"Racing the ghost of {file} ({given.FinishSeconds:0.00} s).");
            return given;
        }
        return records.LoadGhost(Level, Vehicle, _trackHash);
    }

    private void Record(GamePlay run)
    {
        if (run.DrivenVehicle is not { } car || _poses.Count >= GhostFormat.MaxPoses) return;
        var root = car.Transform;
        var pose = new GhostPose { Position = root.Position, Rotation = root.Rotation };
        if (car.Chassis is { } chassis)
            for (int w = 0; w < VehicleChassis.WheelCount; w++)
            {
                if (chassis.WheelVisual(w)?.Transform is not { } wheel) continue;
                pose.Wheels[w] = (GhostFormat.ClampWheelOffset(wheel.LocalPosition), wheel.LocalRotation);
            }
        _poses.Add(pose);
    }

    private void Checkpoint(GamePlay run)
    {
        _checkpointsSeen = run.CheckpointsPassed;
        int index = _splits.Count;
        _splits.Add(RunTime);
        if (BestBefore is { } best && index < best.Splits.Count)
        {
            LastSplit = RunTime - best.Splits[index];
            LastSplitAt = RunTime;
        }
    }

    private void Finish(GamePlay run)
    {
        _done = true;
        float time = RunTime;
        bool isRecord = _track.Length > 0 && (BestBefore is not { } before || time < before.Seconds - 1e-4f);
        var after = BestBefore;
        var records = RunRecords.Of(Runtime);
        if (isRecord)
        {
            after = new BestRun(Level, Vehicle, _track, time, _splits.ToArray());
            records.Keep(after);
        }
        // The best run's ghost was lost (set aside, deleted): a run as fast as the best stands in for it.
        if (isRecord || _storedGhostMissing && BestBefore is { } tied && time <= tied.Seconds + 1e-4f)
        {
            records.SaveGhost(new GhostRun
            {
                Level = Level, Vehicle = Vehicle, Track = _trackHash, FinishMillis = (int)MathF.Round(time * 1000), Poses = _poses.ToArray(),
            });
        }
        Result = new RunResult(time, BestBefore?.Seconds, after?.Seconds, Medals?.Earned(time), isRecord, run.Revives);
        Runtime.Log.Info($"Run time {RunResult.Format(time)} on level {Level} with vehicle {Vehicle}{(isRecord ? ": a new record" : "")}.");
    }
}

/// <summary>How a finished run compares: its time, the best before and after it, the medal, a new record or not.</summary>
public sealed record RunResult(float Seconds, float? BestBefore, float? BestAfter, string? Medal, bool NewRecord, int Revives)
{
    /// <summary>The difference to the best before (negative: faster), or null for a first finish.</summary>
    public float? Difference => BestBefore is { } b ? Seconds - b : null;

    public static string Format(float seconds)
    {
        int hundredths = (int)MathF.Round(seconds * 100);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }

    public static string FormatDifference(float seconds) =>
        (seconds < 0 ? "-" : "+") + Math.Abs(seconds).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s";
}
