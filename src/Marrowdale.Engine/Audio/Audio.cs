using System.Numerics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Audio;

/// <summary>
/// A sound as samples: mono 16-bit PCM at <see cref="SampleRate"/>. Whoever owns the sound makes the samples (the game
/// synthesises its own); they are made on first use, so a headless run that never plays anything never makes them.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    private readonly Lazy<short[]> _samples;

    /// <param name="name">For the log and the sound record.</param>
    /// <param name="frames">How many samples <paramref name="render"/> makes.</param>
    /// <param name="render">Makes exactly <paramref name="frames"/> samples; called at most once.</param>
    public AudioClip(string name, int frames, Func<short[]> render, int sampleRate = DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Frames = frames;
        SampleRate = sampleRate;
        _samples = new Lazy<short[]>(() =>
        {
            var made = render();
            if (made.Length != frames) throw new InvalidOperationException($"The sound '{name}' made {made.Length} samples instead of {frames}.");
            return made;
        });
    }

    public string Name { get; }
    public int Frames { get; }
    public int SampleRate { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;
    public ReadOnlySpan<short> Samples => _samples.Value;

    public override string ToString() => Name;
}

/// <summary>Plays a clip from its object. Headless, it keeps only the state: what plays, for how long, how loud.</summary>
public sealed class AudioSource : Component, IEveryFrame
{
    private float _volume = 1f, _pitch = 1f;
    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.1f, 4f); }
    public bool Loop { get; set; }
    public bool PlayWhenActivated { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlayPosition { get; private set; }
    /// <summary>Bumped each time playback (re)starts, so the host knows to start the sound again.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        PlayPosition = 0;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        PlayPosition = 0;
    }

    /// <summary>Plays a clip once, without stopping what this source plays.</summary>
    public void PlayOnce(AudioClip clip, float volume = 1f) => Runtime.Audio.PlayOnce(clip, Transform.Position, volume * Volume);

    protected override void Activated()
    {
        if (PlayWhenActivated) Play();
    }

    protected override void Deactivated() => Stop();

    public void EveryFrame()
    {
        if (!IsPlaying || Runtime.Audio.Paused || Clip is null) return;
        PlayPosition += Runtime.Clock.UnscaledDeltaTime * _pitch;
        if (PlayPosition < Clip.Length) return;
        if (Loop) PlayPosition %= MathF.Max(Clip.Length, 0.001f);
        else Stop();
    }
}

/// <summary>
/// A sound asked to play once at a point. One asked for before the audio pause came on in the same frame (the pause
/// button's own click) still plays.
/// </summary>
public readonly record struct OneShot(AudioClip Clip, Vector3 Position, float Volume, bool AskedWhilePaused);

/// <summary>The global audio state: listener volume, pause, and one-shots waiting for the host to play them.</summary>
public sealed class AudioMixer
{
    private float _volume = 1f;
    private readonly Queue<OneShot> _oneShots = new();
    private readonly List<AudioClip> _wanted = new();

    public float ListenerVolume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public bool Paused { get; set; }
    public int OneShotsPlayed { get; private set; }

    public void PlayOnce(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        OneShotsPlayed++;
        if (_oneShots.Count < 64) _oneShots.Enqueue(new OneShot(clip, position, Math.Clamp(volume, 0f, 1f), Paused));
    }

    /// <summary>
    /// Clips the game will play, to be made and put on the sound device before their first play (a scene asks when it
    /// is built), so that the frame that first plays one does not make it. Each clip once; headless nothing is made.
    /// </summary>
    public IReadOnlyList<AudioClip> Wanted => _wanted;

    public void Prepare(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        foreach (var c in _wanted) if (ReferenceEquals(c, clip)) return;
        _wanted.Add(clip);
    }

    /// <summary>Hands the waiting one-shots to the host; headless they are simply dropped at the end of the frame.</summary>
    public bool TryTakeOneShot(out OneShot shot) => _oneShots.TryDequeue(out shot);
    internal void DropOneShots() => _oneShots.Clear();
}
