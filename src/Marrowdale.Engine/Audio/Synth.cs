namespace Marrowdale.Engine.Audio;

/// <summary>
/// Building blocks for sounds made in code: oscillators, noise, a simple filter and envelopes, and the two ways a
/// sound is turned into a clip (once, or as a loop whose ends meet without a click). A clip is levelled to the
/// loudness its owner asks for, so sounds are balanced by one number each, never by trial of sample values.
/// </summary>
public static class Synth
{
    /// <summary>The loudest sample any clip may have: a few sounds at once still stay clear of full scale.</summary>
    public const float PeakCeiling = 0.5f;

    /// <summary>
    /// A clip played once. <paramref name="voice"/> makes a fresh per-sample function (its own oscillators and noise),
    /// given the time in seconds; the result is levelled to <paramref name="loudness"/> (RMS of the whole clip, at
    /// most <see cref="PeakCeiling"/> at its peak) and its first and last 3 ms fade so it starts and stops cleanly.
    /// </summary>
    public static AudioClip Once(string name, float seconds, float loudness, Func<Func<float, float>> voice, int sampleRate = AudioClip.DefaultSampleRate)
    {
        int n = Frames(seconds, sampleRate);
        return new AudioClip(name, n, () =>
        {
            var f = voice();
            var x = new float[n];
            for (int i = 0; i < n; i++) x[i] = f(i / (float)sampleRate);
            Fade(x, (int)(0.003f * sampleRate));
            return Level(x, loudness);
        }, sampleRate);
    }

    /// <summary>
    /// A clip that loops: <paramref name="crossfade"/> seconds more than its length are made and the extra tail is
    /// blended into the head, so the end runs into the start without a click (noise included).
    /// </summary>
    public static AudioClip Loop(string name, float seconds, float loudness, Func<Func<float, float>> voice, float crossfade = 0.05f, int sampleRate = AudioClip.DefaultSampleRate)
    {
        int n = Frames(seconds, sampleRate), m = Math.Clamp(Frames(crossfade, sampleRate), 1, n / 2);
        return new AudioClip(name, n, () =>
        {
            var f = voice();
            var x = new float[n + m];
            for (int i = 0; i < x.Length; i++) x[i] = f(i / (float)sampleRate);
            var loop = new float[n];
            Array.Copy(x, m, loop, m, n - m);
            for (int i = 0; i < m; i++)
            {
                // Equal-power blend of the tail (after the end) into the head.
                float a = (i + 0.5f) / m;
                loop[i] = x[i] * MathF.Sin(a * MathF.PI / 2) + x[n + i] * MathF.Cos(a * MathF.PI / 2);
            }
            return Level(loop, loudness);
        }, sampleRate);
    }

    private static int Frames(float seconds, int sampleRate) =>
        float.IsFinite(seconds) && seconds > 0 ? Math.Max(1, (int)(seconds * sampleRate)) : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A sound lasts more than 0 s.");

    private static void Fade(float[] x, int edge)
    {
        edge = Math.Min(edge, x.Length / 2);
        for (int i = 0; i < edge; i++)
        {
            float g = i / (float)edge;
            x[i] *= g;
            x[x.Length - 1 - i] *= g;
        }
    }

    private static short[] Level(float[] x, float loudness)
    {
        double sum = 0;
        float peak = 0;
        foreach (var v in x) { sum += v * v; peak = MathF.Max(peak, MathF.Abs(v)); }
        float rms = (float)Math.Sqrt(sum / Math.Max(1, x.Length));
        float gain = rms > 1e-9f ? MathF.Min(Math.Clamp(loudness, 0f, 1f) / rms, PeakCeiling / peak) : 0f;
        var samples = new short[x.Length];
        for (int i = 0; i < x.Length; i++) samples[i] = (short)Math.Clamp(MathF.Round(x[i] * gain * short.MaxValue), short.MinValue + 1, short.MaxValue);
        return samples;
    }

    public static float Sine(float phase) => MathF.Sin(MathF.Tau * phase);
    /// <summary>A saw from -1 to 1 over one cycle (phase in cycles).</summary>
    public static float Saw(float phase) => 2f * (phase - MathF.Floor(phase)) - 1f;
    public static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;
    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - MathF.Floor(phase) - 0.5f);

    /// <summary>0 to 1 over <paramref name="attack"/>, held, then 1 to 0 over the last <paramref name="release"/> of <paramref name="length"/>.</summary>
    public static float Envelope(float t, float length, float attack, float release) =>
        Math.Clamp(MathF.Min(attack > 0 ? t / attack : 1f, release > 0 ? (length - t) / release : 1f), 0f, 1f);

    /// <summary>An exponential fall: 1 at the start, 1/e after <paramref name="timeConstant"/> seconds.</summary>
    public static float Decay(float t, float timeConstant) => MathF.Exp(-t / timeConstant);

    /// <summary>An oscillator's phase, in cycles, that follows a frequency that changes from sample to sample.</summary>
    public sealed class Phase(int sampleRate = AudioClip.DefaultSampleRate)
    {
        private double _cycles;
        /// <summary>Moves on by one sample at <paramref name="hz"/> and gives the phase before the move.</summary>
        public float Next(float hz)
        {
            float now = (float)(_cycles - Math.Floor(_cycles));
            _cycles += hz / sampleRate;
            return now;
        }
    }

    /// <summary>White noise from -1 to 1, the same every time for a seed.</summary>
    public sealed class Noise(int seed)
    {
        private readonly Random _random = new(seed);
        public float Next() => (float)(_random.NextDouble() * 2 - 1);
    }

    /// <summary>A one-pole low-pass filter; its cut-off may change from sample to sample.</summary>
    public sealed class LowPass(int sampleRate = AudioClip.DefaultSampleRate)
    {
        private float _y;
        public float Next(float x, float cutoffHz)
        {
            float a = 1f - MathF.Exp(-MathF.Tau * Math.Clamp(cutoffHz, 1f, sampleRate / 2f) / sampleRate);
            _y += a * (x - _y);
            return _y;
        }
    }
}
