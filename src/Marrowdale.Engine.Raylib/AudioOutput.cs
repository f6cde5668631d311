using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Plays the game's audio state on the sound device: each audio source gets its own voice (started when its play
/// count changes, stopped when it stops, looped, with its volume times the listener volume and its pitch), the global
/// pause pauses every voice, and one-shots are drained each frame. Without a device nothing plays, and the log says
/// so once.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int OneShotVoices = 6;
    private readonly GameLog _log;
    private readonly Dictionary<string, Sound> _clips = new();
    private readonly Dictionary<string, Sound[]> _oneShotVoices = new();
    private readonly Dictionary<string, int> _nextVoice = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<string> _unknown = new();
    private bool _paused;
    private long _frame;

    private sealed class Voice { public Sound Sound; public int PlayCount; public float Volume = -1, Pitch = -1; public long Seen; public bool Valid; }

    public AudioOutput(GameLog log)
    {
        _log = log;
        RL.InitAudioDevice();
        Ready = RL.IsAudioDeviceReady();
        if (!Ready)
        {
            _log.Info("No audio device: the game runs silent.");
            return;
        }
        foreach (var name in ClipSynth.Names)
        {
            var sound = Load(ClipSynth.Make(name)!);
            if (!RL.IsSoundValid(sound)) { _log.Warn($"The sound '{name}' could not be made."); continue; }
            _clips[name] = sound;
            var voices = new Sound[OneShotVoices];
            for (int i = 0; i < voices.Length; i++) voices[i] = RL.LoadSoundAlias(sound);
            _oneShotVoices[name] = voices;
            _nextVoice[name] = 0;
        }
    }

    public bool Ready { get; }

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
            var voice = _voices[source];
            if (voice.Valid) { RL.StopSound(voice.Sound); RL.UnloadSoundAlias(voice.Sound); }
            _voices.Remove(source);
        }
        _gone.Clear();

        if (pausedNow != _paused)
        {
            _paused = pausedNow;
            foreach (var voice in _voices.Values)
                if (voice.Valid) { if (pausedNow) RL.PauseSound(voice.Sound); else RL.ResumeSound(voice.Sound); }
        }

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
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice { PlayCount = source.PlayCount - (source.IsPlaying ? 1 : 0) };
            if (_clips.TryGetValue(source.Clip.Name, out var clip)) { voice.Sound = RL.LoadSoundAlias(clip); voice.Valid = true; }
            else Unknown(source.Clip.Name);
            _voices[source] = voice;
        }
        voice.Seen = _frame;
        if (!voice.Valid) return;
        float volume = source.Volume * mixer.ListenerVolume;
        if (volume != voice.Volume) { RL.SetSoundVolume(voice.Sound, volume); voice.Volume = volume; }
        if (source.Pitch != voice.Pitch) { RL.SetSoundPitch(voice.Sound, source.Pitch); voice.Pitch = source.Pitch; }
        if (!source.IsPlaying)
        {
            if (RL.IsSoundPlaying(voice.Sound)) RL.StopSound(voice.Sound);
            voice.PlayCount = source.PlayCount;
            return;
        }
        if (paused) return;
        if (source.PlayCount != voice.PlayCount) { voice.PlayCount = source.PlayCount; RL.PlaySound(voice.Sound); }
        else if (source.Loop && !RL.IsSoundPlaying(voice.Sound)) RL.PlaySound(voice.Sound);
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
            foreach (var voice in _voices.Values) if (voice.Valid) RL.UnloadSoundAlias(voice.Sound);
            foreach (var pool in _oneShotVoices.Values) foreach (var s in pool) RL.UnloadSoundAlias(s);
            foreach (var clip in _clips.Values) RL.UnloadSound(clip);
        }
        _voices.Clear();
        _clips.Clear();
        if (Ready) RL.CloseAudioDevice();
    }
}
