using System.Buffers.Binary;
using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Plays the game's audio state on the sound device: each audio source gets its own voice (started when its play
/// count changes, stopped when it stops, with its volume times the listener volume and its pitch); looping sources
/// are streamed so that the loop has no gap; the global pause pauses every voice, and one-shots are drained each
/// frame. Without a device nothing plays, and the log says so once.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int OneShotVoices = 6;
    private readonly GameLog _log;
    private readonly Dictionary<string, Sound> _clips = new();
    private readonly Dictionary<string, (nint Data, int Size)> _wavs = new();
    private readonly Dictionary<string, Sound[]> _oneShotVoices = new();
    private readonly Dictionary<string, int> _nextVoice = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<string> _unknown = new();
    private bool _paused;
    private long _frame;

    /// <summary>What plays one source: a sound, or for a looping source a music stream.</summary>
    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic, Valid;
        public int PlayCount;
        public float Volume = -1, Pitch = -1;
        public long Seen;

        public bool Playing => IsMusic ? RL.IsMusicStreamPlaying(Music) : RL.IsSoundPlaying(Sound);
        public void Play() { if (IsMusic) RL.PlayMusicStream(Music); else RL.PlaySound(Sound); }
        public void Stop() { if (IsMusic) RL.StopMusicStream(Music); else RL.StopSound(Sound); }
        public void Pause() { if (IsMusic) RL.PauseMusicStream(Music); else RL.PauseSound(Sound); }
        public void Resume() { if (IsMusic) RL.ResumeMusicStream(Music); else RL.ResumeSound(Sound); }
        public void SetVolume(float v) { if (IsMusic) RL.SetMusicVolume(Music, v); else RL.SetSoundVolume(Sound, v); }
        public void SetPitch(float p) { if (IsMusic) RL.SetMusicPitch(Music, p); else RL.SetSoundPitch(Sound, p); }

        public void Unload()
        {
            if (!Valid) return;
            Stop();
            if (IsMusic) RL.UnloadMusicStream(Music); else RL.UnloadSoundAlias(Sound);
            Valid = false;
        }
    }

    public AudioOutput(GameLog log)
    {
        _log = log;
        // Opening the device is quiet: without one, the line below is the only word about it.
        using (AlsaMessages.Quiet())
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        Ready = RL.IsAudioDeviceReady();
        if (!Ready)
        {
            _log.Notice("No audio device: the game runs silent.");
            return;
        }
        foreach (var name in ClipSynth.Names)
        {
            var samples = ClipSynth.Make(name)!;
            var sound = Load(samples);
            if (!RL.IsSoundValid(sound)) { _log.Warn($"The sound '{name}' could not be made."); continue; }
            _clips[name] = sound;
            _wavs[name] = Wav(samples);
            var voices = new Sound[OneShotVoices];
            for (int i = 0; i < voices.Length; i++) voices[i] = RL.LoadSoundAlias(sound);
            _oneShotVoices[name] = voices;
            _nextVoice[name] = 0;
        }
    }

    public bool Ready { get; }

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

    private static Sound Load(short[] samples)
    {
        var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = ClipSynth.SampleRate, SampleSize = 16, Channels = 1 };
        // raylib's own memory, so that UnloadWave may free it.
        var data = (short*)RL.MemAlloc((uint)(samples.Length * 2));
        samples.AsSpan().CopyTo(new Span<short>(data, samples.Length));
        wave.Data = data;
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        return sound;
    }

    /// <summary>The clip as a WAV file in raylib's memory, which a music stream reads from for as long as it lives.</summary>
    private static (nint, int) Wav(short[] samples)
    {
        int size = 44 + samples.Length * 2;
        var p = (byte*)RL.MemAlloc((uint)size);
        var file = new Span<byte>(p, size);
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file[4..], size - 8);
        "WAVEfmt "u8.CopyTo(file[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(file[16..], 16);              // format block size
        BinaryPrimitives.WriteInt16LittleEndian(file[20..], 1);               // PCM
        BinaryPrimitives.WriteInt16LittleEndian(file[22..], 1);               // mono
        BinaryPrimitives.WriteInt32LittleEndian(file[24..], ClipSynth.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(file[28..], ClipSynth.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(file[32..], 2);               // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(file[34..], 16);              // bits per sample
        "data"u8.CopyTo(file[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(file[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(file[(44 + i * 2)..], samples[i]);
        return ((nint)p, size);
    }

    public void Update(List<AudioSource> sources, AudioMixer mixer)
    {
        if (!Ready)
        {
            while (mixer.TryTakeOneShot(out _)) { }
            return;
        }
        _frame++;
        bool pausedNow = mixer.Paused;
        for (int i = 0; i < sources.Count; i++) UpdateSource(sources[i], mixer, pausedNow);

        // Sources that went away (removed or inactive) stop and give back their voice.
        foreach (var (source, voice) in _voices)
            if (voice.Seen != _frame) _gone.Add(source);
        foreach (var source in _gone)
        {
            _voices[source].Unload();
            _voices.Remove(source);
        }
        _gone.Clear();

        if (pausedNow != _paused)
        {
            _paused = pausedNow;
            foreach (var voice in _voices.Values)
                if (voice.Valid) { if (pausedNow) voice.Pause(); else voice.Resume(); }
        }
        foreach (var voice in _voices.Values)
            if (voice is { Valid: true, IsMusic: true }) RL.UpdateMusicStream(voice.Music);

        while (mixer.TryTakeOneShot(out var shot))
        {
            if (pausedNow) continue;
            if (!_oneShotVoices.TryGetValue(shot.Clip.Name, out var pool)) { Unknown(shot.Clip.Name); continue; }
            int next = _nextVoice[shot.Clip.Name];
            _nextVoice[shot.Clip.Name] = (next + 1) % pool.Length;
            RL.SetSoundVolume(pool[next], shot.Volume * mixer.ListenerVolume);
            RL.PlaySound(pool[next]);
        }
    }

    private void UpdateSource(AudioSource source, AudioMixer mixer, bool paused)
    {
        if (source.Clip is null) return;
        if (_voices.TryGetValue(source, out var voice) && voice.Valid && voice.IsMusic != source.Loop)
        {
            // Looping was switched: a loop streams, a single play is a sound.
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
            voice.PlayCount = source.PlayCount;
            return;
        }
        if (paused) return;
        if (source.PlayCount != voice.PlayCount) { voice.PlayCount = source.PlayCount; voice.Stop(); voice.Play(); }
    }

    private Voice MakeVoice(AudioSource source)
    {
        var name = source.Clip!.Name;
        // A source already playing when first seen starts at once.
        var voice = new Voice { PlayCount = source.PlayCount - (source.IsPlaying ? 1 : 0), IsMusic = source.Loop };
        if (!_clips.TryGetValue(name, out var clip)) { Unknown(name); return voice; }
        if (source.Loop)
        {
            var (data, size) = _wavs[name];
            fixed (byte* type = ".wav\0"u8) voice.Music = RL.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
            voice.Music.Looping = true;
            voice.Valid = RL.IsMusicValid(voice.Music);
            if (!voice.Valid) _log.Warn($"The loop '{name}' could not be streamed.");
        }
        else
        {
            voice.Sound = RL.LoadSoundAlias(clip);
            voice.Valid = true;
        }
        return voice;
    }

    private void Unknown(string name)
    {
        if (_clips.ContainsKey(name) || !_unknown.Add(name)) return;
        _log.Warn($"There is no sound named '{name}'; it stays silent.");
    }

    public void Dispose()
    {
        if (Ready)
        {
            foreach (var voice in _voices.Values) voice.Unload();
            foreach (var pool in _oneShotVoices.Values) foreach (var s in pool) RL.UnloadSoundAlias(s);
            foreach (var clip in _clips.Values) RL.UnloadSound(clip);
            foreach (var (data, _) in _wavs.Values) RL.MemFree((void*)data);
            RL.CloseAudioDevice();
        }
        _voices.Clear();
        _clips.Clear();
        _wavs.Clear();
    }
}
