using Marrowdale.Engine.Audio;
using static Marrowdale.Engine.Audio.Synth;

namespace Marrowdale.Game.Audio;

/// <summary>
/// The game's own sounds, made in code: pickups, boost, checkpoint, the countdown, win and fail, and the interface's
/// click. The look is bright and toy-like (clean tones, quick decays), so the sounds are too. Each one's loudness is
/// set here, against the others and the car's (see <c>VehicleSounds</c>): one-shots sit a little above the engine.
/// </summary>
public static class GameSounds
{
    /// <summary>Two quick rising notes, B5 then E6.</summary>
    public static readonly AudioClip Coin = Once("coin", 0.25f, 0.16f, () => t =>
    {
        float hz = t < 0.07f ? 987.8f : 1318.5f;
        // A square's first odd partials only: bright, without the aliasing a sharp square leaves up the spectrum.
        float square = Sine(hz * t) + Sine(3 * hz * t) / 3f + Sine(5 * hz * t) / 5f;
        return (square * 0.35f + Sine(hz * t) * 0.65f) * Decay(t, 0.09f);
    });

    /// <summary>A whoosh: noise through a filter that opens, under a rising tone.</summary>
    public static readonly AudioClip Boost = Once("boost", 0.8f, 0.17f, () =>
    {
        var air = new Noise(21);
        var lp = new LowPass();
        var tone = new Phase();
        return t =>
        {
            float k = t / 0.8f;
            float whoosh = lp.Next(air.Next(), 300f + 5000f * k * k);
            return (whoosh * 1.6f + Saw(tone.Next(160f + 520f * k)) * 0.25f) * Envelope(t, 0.8f, 0.12f, 0.3f);
        };
    });

    /// <summary>A bell-like chime: G5 and D6 with a few soft partials.</summary>
    public static readonly AudioClip Checkpoint = Once("checkpoint", 0.7f, 0.14f, () => t =>
    {
        float a = Sine(784f * t) + Sine(1568f * t) * 0.3f + Sine(2352f * t) * 0.1f;
        float b = t < 0.09f ? 0f : Sine(1174.7f * t) + Sine(2349f * t) * 0.25f;
        return (a * Decay(t, 0.25f) + b * Decay(t - 0.09f, 0.3f)) * 0.5f;
    });

    /// <summary>The countdown's "3", "2" and "1": a short, clean A5.</summary>
    public static readonly AudioClip Countdown = Once("countdown", 0.22f, 0.15f, () => t =>
        (Sine(880f * t) * 0.8f + Sine(1760f * t) * 0.2f) * Envelope(t, 0.22f, 0.005f, 0.08f));

    /// <summary>The start: the same tone an octave up, longer.</summary>
    public static readonly AudioClip Go = Once("go", 0.5f, 0.15f, () => t =>
        (Sine(1760f * t) * 0.75f + Sine(880f * t) * 0.25f) * Envelope(t, 0.5f, 0.005f, 0.25f));

    /// <summary>A major arpeggio up to C6 with its chord held at the end.</summary>
    public static readonly AudioClip Win = Once("win", 1.6f, 0.15f, () =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        return t => Chord(notes, t);
    });

    private static float Chord(float[] notes, float t)
    {
        float sum = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.15f;
            if (t < at) break;
            float u = t - at;
            // A bright bell partial on each note gives the fanfare its sparkle over the engine.
            sum += (Triangle(notes[i] * t) * 0.5f + Sine(notes[i] * t) * 0.3f + Sine(2 * notes[i] * t) * 0.35f) * Decay(u, i == notes.Length - 1 ? 0.7f : 0.45f);
        }
        return sum * Envelope(t, 1.6f, 0.002f, 0.3f);
    }

    /// <summary>A falling "wah-wah": a saw sliding down with a slow wobble; it is the run's end, so it stands out.</summary>
    public static readonly AudioClip Fail = Once("fail", 1.2f, 0.19f, () =>
    {
        var p = new Phase();
        var lp = new LowPass();
        return t =>
        {
            float hz = 440f * MathF.Pow(0.25f, t / 1.2f) * (1f + 0.03f * MathF.Sin(MathF.Tau * 5f * t));
            return lp.Next(Saw(p.Next(hz)), 1800f) * Envelope(t, 1.2f, 0.01f, 0.4f);
        };
    });

    /// <summary>The interface's tap: short and soft, a wooden tick.</summary>
    public static readonly AudioClip Click = Once("click", 0.06f, 0.12f, () =>
    {
        var tick = new Noise(22);
        var lp = new LowPass();
        return t => (Sine(1500f * t) * 0.7f + lp.Next(tick.Next(), 4000f) * 0.5f) * Decay(t, 0.012f);
    });

    /// <summary>Every clip the game itself plays (the car's own are the vehicle kit's).</summary>
    public static IReadOnlyList<AudioClip> All { get; } = [Coin, Boost, Checkpoint, Countdown, Go, Win, Fail, Click];
}
