using System.Buffers.Binary;

namespace Marrowdale.EndToEnd.Tests.Sound;

/// <summary>
/// A recorded WAV file (16-bit PCM, mono) as samples, with the few measurements the listening tests make: level (RMS,
/// peak), the power of one frequency over time (for when a sound starts) and the strongest low frequency (the engine's
/// note). Times are seconds from the start of the recording.
/// </summary>
public sealed class Recording
{
    public const int SampleRate = 44100;
    private readonly float[] _x;

    public Recording(float[] samples, int sampleRate = SampleRate)
    {
        _x = samples;
        Rate = sampleRate;
    }

    public int Rate { get; }
    public float Seconds => _x.Length / (float)Rate;
    public ReadOnlySpan<float> Samples => _x;

    /// <summary>Reads a RIFF WAV file of 16-bit PCM; more than one channel is mixed down.</summary>
    public static Recording Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file ({bytes.Length} bytes).");
        int channels = 1, rate = SampleRate, bits = 16;
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            var id = bytes.AsSpan(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16) throw new InvalidDataException($"{path}: {bits}-bit samples, 16 expected.");
                // A recorder stopped hard may leave the size unwritten (0 or too big): the data runs to the end.
                long length = size == 0 || body + size > bytes.Length ? bytes.Length - body : size;
                int frames = (int)(length / (2 * channels));
                var x = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + (i * channels + c) * 2)) / 32768f;
                    x[i] = sum / channels;
                }
                return new Recording(x, rate);
            }
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"{path} has no data.");
    }

    private (int From, int To) Range(double from, double to) =>
        (Math.Clamp((int)(from * Rate), 0, _x.Length), Math.Clamp((int)(to * Rate), 0, _x.Length));

    public float Rms(double from, double to)
    {
        var (a, b) = Range(from, to);
        if (b <= a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += _x[i] * _x[i];
        return (float)Math.Sqrt(sum / (b - a));
    }

    public float Peak(double from = 0, double to = double.MaxValue)
    {
        var (a, b) = Range(from, Math.Min(to, Seconds));
        float peak = 0;
        for (int i = a; i < b; i++) peak = MathF.Max(peak, MathF.Abs(_x[i]));
        return peak;
    }

    /// <summary>The first moment anything at all is heard (the null sink's silence is exact zeros), or null.</summary>
    public double? FirstSound(float above = 1e-3f)
    {
        for (int i = 0; i < _x.Length; i++)
            if (MathF.Abs(_x[i]) > above) return i / (double)Rate;
        return null;
    }

    /// <summary>The power of <paramref name="hz"/> in a window of <paramref name="window"/> seconds centred on <paramref name="at"/> (Goertzel).</summary>
    public float PowerAt(float hz, double at, double window = 0.01)
    {
        var (a, b) = Range(at - window / 2, at + window / 2);
        if (b - a < 8) return 0;
        double w = 2 * Math.PI * hz / Rate, k = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = a; i < b; i++)
        {
            // A Hann window keeps the neighbours' energy out.
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - a) / (b - a - 1));
            double s = _x[i] * hann + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        double power = s1 * s1 + s2 * s2 - k * s1 * s2;
        return (float)(power / ((b - a) * (b - a)));
    }

    /// <summary>
    /// Where a sound with a strong <paramref name="hz"/> starts, looked for between <paramref name="from"/> and
    /// <paramref name="to"/>: the first moment its power reaches half its greatest there, provided that greatest is
    /// well above (8 times) the usual power just before the search (something started, not just went on). Null when nothing did.
    /// </summary>
    public double? Onset(float hz, double from, double to, double hop = 0.002)
    {
        // What was there before: the median, so that the tail of an earlier sound or a drop-out does not set it.
        var before = new List<float>();
        for (double t = from - 0.06; t < from - 0.005; t += hop) before.Add(PowerAt(hz, t));
        before.Sort();
        float usual = before.Count > 0 ? before[before.Count / 2] : 0;
        float most = 0;
        for (double t = from; t <= to; t += hop) most = MathF.Max(most, PowerAt(hz, t));
        if (most < 1e-7f || most < usual * 8) return null;
        for (double t = from; t <= to; t += hop)
            if (PowerAt(hz, t) >= most / 2) return t;
        return null;
    }

    /// <summary>The strongest frequency between <paramref name="low"/> and <paramref name="high"/> Hz, the median over windows of 0.2 s.</summary>
    public float Note(double from, double to, float low = 40, float high = 400)
    {
        var found = new List<float>();
        for (double t = from + 0.1; t + 0.1 <= to; t += 0.1)
        {
            float best = 0, bestHz = 0;
            for (float hz = low; hz <= high; hz += 1f)
            {
                float p = PowerAt(hz, t, 0.2);
                if (p > best) { best = p; bestHz = hz; }
            }
            if (best > 0) found.Add(bestHz);
        }
        if (found.Count == 0) return 0;
        found.Sort();
        return found[found.Count / 2];
    }

    /// <summary>Stretches of at least <paramref name="gap"/> seconds within the range where the level stays below <paramref name="floor"/>.</summary>
    public List<(double From, double To)> SilentGaps(double from, double to, double gap = 0.03, float floor = 1e-4f)
    {
        var gaps = new List<(double, double)>();
        double step = 0.005;
        double? quietSince = null;
        for (double t = from; t + step <= to; t += step)
        {
            bool quiet = Rms(t, t + step) < floor;
            if (quiet) quietSince ??= t;
            else if (quietSince is { } q) { if (t - q >= gap) gaps.Add((q, t)); quietSince = null; }
        }
        if (quietSince is { } last && to - last >= gap) gaps.Add((last, to));
        return gaps;
    }
}
