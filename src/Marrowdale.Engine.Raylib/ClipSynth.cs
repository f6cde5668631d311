namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Makes the game's sounds in code, as 16-bit mono samples at 44.1 kHz, by clip name. The engine loop is a whole
/// number of cycles long so that it repeats without a click; its pitch is changed when it plays.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;
    public static readonly string[] Names = { "coin", "boost", "win", "fail", "click", "countdown", "engine" };

    /// <summary>The samples of a clip, or null for a name it does not know.</summary>
    public static short[]? Make(string name) => name switch
    {
        "coin" => Render(0.25f, (t, _) => Square(t < 0.07f ? 988 : 1319, t) * 0.35f * Decay(t, 0.25f, 3f)),
        "boost" => Render(0.8f, (t, r) => (Saw(Sweep(180, 720, t, 0.8f), t) * 0.35f + Noise(r) * 0.15f) * Envelope(t, 0.8f, 0.02f)),
        "win" => Render(1.6f, (t, _) => Arpeggio(t, 0.18f, 523.25f, 659.25f, 783.99f, 1046.5f) * Decay(t, 1.6f, 1.2f) * 0.4f),
        "fail" => Render(1.2f, (t, _) => Saw(Sweep(440, 110, t, 1.2f), t) * 0.3f * Decay(t, 1.2f, 1.5f)),
        "click" => Render(0.08f, (t, r) => (Noise(r) * 0.5f + Sine(2400, t) * 0.3f) * Decay(t, 0.08f, 6f)),
        "countdown" => Render(0.3f, (t, _) => Sine(880, t) * 0.5f * Envelope(t, 0.3f, 0.01f)),
        "engine" => Render(1f, (t, _) => (Saw(55, t) * 0.5f + Square(110, t) * 0.18f + Sine(28f, t) * 0.3f) * 0.55f),
        _ => null,
    };

    private static short[] Render(float seconds, Func<float, Random, float> sample)
    {
        var random = new Random(7);
        int n = (int)(seconds * SampleRate);
        var data = new short[n];
        for (int i = 0; i < n; i++)
            data[i] = (short)(Math.Clamp(sample(i / (float)SampleRate, random), -1f, 1f) * 30000);
        return data;
    }

    private static float Sine(float hz, float t) => MathF.Sin(2 * MathF.PI * hz * t);
    private static float Square(float hz, float t) => (hz * t % 1f) < 0.5f ? 1f : -1f;
    private static float Saw(float hz, float t) => 2f * (hz * t % 1f) - 1f;
    private static float Noise(Random r) => (float)(r.NextDouble() * 2 - 1);
    // Phase-correct sweep: the frequency moves from a to b over the length.
    private static float Sweep(float a, float b, float t, float length) => a + (b - a) * t / (2 * length);
    private static float Decay(float t, float length, float speed) => MathF.Exp(-speed * t / length * 3f) * Envelope(t, length, 0.005f);
    private static float Envelope(float t, float length, float edge) => Math.Clamp(MathF.Min(t / edge, (length - t) / edge), 0f, 1f);

    private static float Arpeggio(float t, float step, params float[] notes)
    {
        int i = Math.Min((int)(t / step), notes.Length - 1);
        return Square(notes[i], t) * 0.6f + Sine(notes[i] * 2, t) * 0.4f;
    }
}
