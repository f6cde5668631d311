using System.Diagnostics;
using System.Runtime.InteropServices;
using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Plays the game's audio state on the sound device: each audio source gets its own voice (started when its play
/// count changes, stopped when it stops, with its volume times the listener volume and its pitch); looping sources
/// are streamed so that the loop has no gap; the global pause pauses every voice, and one-shots are drained each
/// frame. Clips are whatever samples the game made; each is loaded on the device when the game asks for it to be
/// prepared (a scene being built) or else the first time it plays. Every
/// start, stop and pause goes into <see cref="Record"/>. Without a device nothing plays, and the log says so once.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int OneShotVoices = 6;
    public const int LoopBufferFrames = 16384;
    private readonly GameLog _log;
    private readonly Dictionary<AudioClip, Loaded> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private bool _paused, _covered;
    private long _frame;
    private int _prepared; // how many of the mixer's wanted clips are loaded
    private short* _loopBuffer;
    private double _gameTime;

    /// <summary>A clip on the device: its sound and a few aliases for one-shots.</summary>
    private sealed class Loaded
    {
        public Sound Sound;
        public Sound[] OneShots = [];
        public int NextOneShot;
        public bool Valid;
    }

    /// <summary>
    /// What plays one source: a sound, or for a looping source a stream that this class fills itself, running round
    /// the clip's samples without a break (a loop of any length, no silence where it wraps).
    /// </summary>
    private sealed class Voice
    {
        public Sound Sound;
        public AudioStream Stream;
        public AudioClip? Clip;
        public int Cursor;
        public bool IsLoop, Valid, Started;
        public int PlayCount;
        public float Volume = -1, Pitch = -1;
        public long Seen;
        public string Name = "";

        public bool Playing => IsLoop ? RL.IsAudioStreamPlaying(Stream) : RL.IsSoundPlaying(Sound);

        public void Play(short* buffer)
        {
            if (!IsLoop) { RL.PlaySound(Sound); return; }
            RL.StopAudioStream(Stream);
            Cursor = 0;
            Refill(buffer);
            RL.PlayAudioStream(Stream);
        }

        public void Stop() { if (IsLoop) RL.StopAudioStream(Stream); else RL.StopSound(Sound); }
        public void Pause() { if (IsLoop) RL.PauseAudioStream(Stream); else RL.PauseSound(Sound); }
        public void Resume() { if (IsLoop) RL.ResumeAudioStream(Stream); else RL.ResumeSound(Sound); }
        public void SetVolume(float v) { if (IsLoop) RL.SetAudioStreamVolume(Stream, v); else RL.SetSoundVolume(Sound, v); }
        public void SetPitch(float p) { if (IsLoop) RL.SetAudioStreamPitch(Stream, p); else RL.SetSoundPitch(Sound, p); }

        /// <summary>Fills whichever of the stream's two halves the device has played, from where the loop stands.</summary>
        public void Refill(short* buffer)
        {
            if (!IsLoop || Clip is null) return;
            var samples = Clip.Samples;
            for (int half = 0; half < 2 && RL.IsAudioStreamProcessed(Stream); half++)
            {
                for (int i = 0; i < LoopBufferFrames; i++)
                {
                    buffer[i] = samples[Cursor];
                    if (++Cursor == samples.Length) Cursor = 0;
                }
                RL.UpdateAudioStream(Stream, buffer, LoopBufferFrames);
            }
        }

        public void Unload()
        {
            if (!Valid) return;
            Stop();
            if (IsLoop) RL.UnloadAudioStream(Stream); else RL.UnloadSoundAlias(Sound);
            Valid = false;
        }
    }

    /// <summary>
    /// Starts opening the sound device on the thread pool (once the window's first frame is on the screen); the next
    /// <see cref="Update"/> waits for it. Until then nothing plays, and what the game asked to play waits.
    /// </summary>
    public void OpenDevice() => _device ??= Task.Run(static bool () =>
    {
        // Opening the device is quiet: without one, the game's own line is the only word about it.
        using (AlsaMessages.Quiet())
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return RL.IsAudioDeviceReady();
    });

    public AudioOutput(GameLog log)
    {
        _log = log;
    }

    private Task<bool>? _device;
    private bool? _ready;

    /// <summary>
    /// Whether sound plays: the device asked for and opened (waited for here the first time it is asked after
    /// <see cref="OpenDevice"/>).
    /// </summary>
    public bool Ready => _device is not null && (_ready ??= Settle());

    private bool Settle()
    {
        bool ready = _device!.GetAwaiter().GetResult();
        if (!ready)
        {
            _log.Notice("No audio device: the game runs silent.");
            return false;
        }
        // A loop is refilled once a frame; with raylib's default (one device period) a slow frame of a
        // software-drawn window empties it and the engine drops out. Halves this long (about 0.37 s) outlast
        // the frames a loaded machine gives.
        RL.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
        _loopBuffer = (short*)NativeMemory.Alloc(LoopBufferFrames, sizeof(short));
        return true;
    }

    /// <summary>What was started, stopped and paused, and when.</summary>
    public SoundRecord Record { get; } = new();

    /// <summary>Sources whose voice is sounding now (for the run report).</summary>
    public int PlayingVoices
    {
        get
        {
            int n = 0;
            foreach (var voice in _voices.Values) if (voice.Valid && voice.Playing) n++;
            return n;
        }
    }

    private Loaded Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var loaded)) return loaded;
        loaded = new Loaded();
        _clips[clip] = loaded;
        ReadOnlySpan<short> samples;
        try { samples = clip.Samples; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            _log.Warn($"The sound '{clip.Name}' could not be made ({e.Message}); it stays silent.");
            return loaded;
        }
        var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1 };
        // raylib's own memory, so that UnloadWave may free it.
        var data = (short*)RL.MemAlloc((uint)(samples.Length * 2));
        samples.CopyTo(new Span<short>(data, samples.Length));
        wave.Data = data;
        loaded.Sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(loaded.Sound)) { _log.Warn($"The sound '{clip.Name}' could not be loaded; it stays silent."); return loaded; }
        loaded.Valid = true;
        loaded.OneShots = new Sound[OneShotVoices];
        for (int i = 0; i < loaded.OneShots.Length; i++) loaded.OneShots[i] = RL.LoadSoundAlias(loaded.Sound);
        return loaded;
    }

    /// <param name="covered">A full-screen overlay (an ad) hides the game: its sources are given as none, and the record says so.</param>
    public void Update(List<AudioSource> sources, AudioMixer mixer, double gameTime, bool covered = false)
    {
        if (_device is null) return; // not asked for yet: the one-shots wait in the mixer, the sources start later
        if (!Ready)
        {
            while (mixer.TryTakeOneShot(out _)) { }
            return;
        }
        _frame++;
        _gameTime = gameTime;
        for (; _prepared < mixer.Wanted.Count; _prepared++) Load(mixer.Wanted[_prepared]);
        if (covered != _covered)
        {
            _covered = covered;
            Note(covered ? SoundRecord.Kind.Covered : SoundRecord.Kind.Uncovered, "");
        }
        bool pausedNow = mixer.Paused, pauseChanged = pausedNow != _paused;
        // The record says the pause came or went before what starts in the same frame.
        if (pauseChanged) Note(pausedNow ? SoundRecord.Kind.Pause : SoundRecord.Kind.Resume, "");
        for (int i = 0; i < sources.Count; i++) UpdateSource(sources[i], mixer, pausedNow);

        // Sources that went away (removed, inactive, or behind a full-screen ad) stop and give back their voice.
        foreach (var (source, voice) in _voices)
            if (voice.Seen != _frame) _gone.Add(source);
        foreach (var source in _gone)
        {
            var voice = _voices[source];
            if (voice.Started) Note(SoundRecord.Kind.Stop, voice.Name);
            voice.Unload();
            _voices.Remove(source);
        }
        _gone.Clear();

        if (pauseChanged)
        {
            _paused = pausedNow;
            foreach (var voice in _voices.Values)
                if (voice.Valid) { if (pausedNow) voice.Pause(); else voice.Resume(); }
        }
        foreach (var voice in _voices.Values)
            if (voice is { Valid: true, IsLoop: true }) voice.Refill(_loopBuffer);

        while (mixer.TryTakeOneShot(out var shot))
        {
            if (shot.AskedWhilePaused) continue;
            var loaded = Load(shot.Clip);
            if (!loaded.Valid) continue;
            var alias = loaded.OneShots[loaded.NextOneShot];
            loaded.NextOneShot = (loaded.NextOneShot + 1) % loaded.OneShots.Length;
            RL.SetSoundVolume(alias, shot.Volume * mixer.ListenerVolume);
            RL.PlaySound(alias);
            Note(SoundRecord.Kind.Once, shot.Clip.Name);
        }
    }

    private void Note(SoundRecord.Kind kind, string clip) => Record.Add(kind, clip, _gameTime);

    private void UpdateSource(AudioSource source, AudioMixer mixer, bool paused)
    {
        if (source.Clip is null) return;
        if (_voices.TryGetValue(source, out var voice) && voice.Valid && voice.IsLoop != source.Loop)
        {
            // Looping was switched: a loop streams, a single play is a sound.
            if (voice.Started) Note(SoundRecord.Kind.Stop, voice.Name);
            voice.Unload();
            _voices.Remove(source);
            voice = null;
        }
        if (voice is null)
        {
            voice = MakeVoice(source);
            _voices[source] = voice;
        }
        voice.Seen = _frame;
        if (!voice.Valid) return;
        float volume = source.Volume * mixer.ListenerVolume;
        if (volume != voice.Volume) { voice.SetVolume(volume); voice.Volume = volume; }
        if (source.Pitch != voice.Pitch) { voice.SetPitch(source.Pitch); voice.Pitch = source.Pitch; }
        if (!source.IsPlaying)
        {
            if (voice.Playing) voice.Stop();
            if (voice.Started) { voice.Started = false; Note(SoundRecord.Kind.Stop, voice.Name); }
            voice.PlayCount = source.PlayCount;
            return;
        }
        if (paused) return;
        if (source.PlayCount != voice.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            voice.Stop();
            voice.Play(_loopBuffer);
            voice.Started = true;
            Note(SoundRecord.Kind.Start, voice.Name);
        }
        else if (voice.Started && !source.Loop && !voice.Playing)
        {
            voice.Started = false; // a single play that has run out
        }
    }

    private Voice MakeVoice(AudioSource source)
    {
        var clip = source.Clip!;
        // A source already playing when first seen starts at once.
        var voice = new Voice { PlayCount = source.PlayCount - (source.IsPlaying ? 1 : 0), IsLoop = source.Loop, Name = clip.Name, Clip = clip };
        var loaded = Load(clip);
        if (!loaded.Valid) return voice;
        if (source.Loop)
        {
            voice.Stream = RL.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            voice.Valid = RL.IsAudioStreamValid(voice.Stream);
            if (!voice.Valid) _log.Warn($"The loop '{clip.Name}' could not be streamed.");
        }
        else
        {
            voice.Sound = RL.LoadSoundAlias(loaded.Sound);
            voice.Valid = true;
        }
        return voice;
    }

    public void Dispose()
    {
        if (Ready)
        {
            foreach (var voice in _voices.Values) voice.Unload();
            foreach (var loaded in _clips.Values)
            {
                if (!loaded.Valid) continue;
                foreach (var s in loaded.OneShots) RL.UnloadSoundAlias(s);
                RL.UnloadSound(loaded.Sound);
            }
            RL.CloseAudioDevice();
            NativeMemory.Free(_loopBuffer);
            _loopBuffer = null;
        }
        _voices.Clear();
        _clips.Clear();
    }
}

/// <summary>
/// The window's record of its sounds: each start, stop and pause with the moment it was asked of the device (seconds
/// on a monotonic clock from when the audio opened) and the game time. A recording of the sound card can be laid
/// against it. Fixed size: past <see cref="Capacity"/> entries the rest are counted, not kept, so it never allocates
/// once made.
/// </summary>
internal sealed class SoundRecord
{
    public const int Capacity = 8192;
    public enum Kind { Start, Stop, Once, Pause, Resume, Covered, Uncovered }
    public readonly record struct Entry(Kind Kind, string Clip, double At, double GameTime);

    private readonly Entry[] _entries = new Entry[Capacity];
    private readonly long _opened = Stopwatch.GetTimestamp();

    public int Count { get; private set; }
    public int Dropped { get; private set; }
    public ReadOnlySpan<Entry> Entries => _entries.AsSpan(0, Count);

    public void Add(Kind kind, string clip, double gameTime)
    {
        if (Count == _entries.Length) { Dropped++; return; }
        _entries[Count++] = new Entry(kind, clip, Stopwatch.GetElapsedTime(_opened).TotalSeconds, gameTime);
    }

    public static string Name(Kind kind) => kind switch
    {
        Kind.Start => "start", Kind.Stop => "stop", Kind.Once => "once", Kind.Pause => "pause", Kind.Resume => "resume",
        Kind.Covered => "covered", _ => "uncovered",
    };
}
