namespace Marrowdale.Engine.Time;

/// <summary>
/// Game time. Frame time is real time times <see cref="TimeScale"/>, clamped to <see cref="MaxFrameTime"/>;
/// it is 0 while the time scale is 0, so everything that counts game time stands still.
/// </summary>
public sealed class GameClock
{
    public const float FixedStep = 1f / 50f;
    public const float MaxFrameTime = 1f / 3f;
    private float _timeScale = 1f;
    private double _time, _unscaledTime;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
    }

    /// <summary>Game seconds this frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start.</summary>
    public double Time => _time;
    public double UnscaledTime => _unscaledTime;
    public float FixedDeltaTime => FixedStep;
    /// <summary>Frames started so far; the first frame is frame 1.</summary>
    public long Frame { get; private set; }

    internal void Advance(float realSeconds)
    {
        float real = MathF.Min(MathF.Max(realSeconds, 0f), MaxFrameTime);
        Frame++;
        UnscaledDeltaTime = real;
        DeltaTime = real * _timeScale;
        _unscaledTime += real;
        _time += DeltaTime;
    }
}
