using Marrowdale.Engine.Audio;
using static Marrowdale.Engine.Audio.Synth;

namespace Marrowdale.Vehicles;

/// <summary>
/// The vehicle's own sounds, made in code: two engine loops (a round one for low revs, a harder one for high revs),
/// tyre squeal, wind and the thump of a landing. The loops are pitched and levelled as the car drives
/// (<see cref="VehicleController"/>, <see cref="VehicleAudio"/>); each clip's loudness is set here, against the others.
/// </summary>
public static class VehicleSounds
{
    /// <summary>The engine loops' firing frequency at pitch 1.</summary>
    public const float EngineHz = 90f;

    public static readonly AudioClip EngineLow = Loop("engine-low", 1f, 0.11f, () =>
    {
        var rumble = new Noise(11);
        var lp = new LowPass();
        return t =>
        {
            float f = EngineHz * t;
            // Firing pulses: the fundamental and a few harmonics, with a half-order burble and a little rumble.
            return Sine(f) * 0.6f + Sine(2 * f) * 0.3f + Saw(f) * 0.18f + Sine(0.5f * f) * 0.25f + lp.Next(rumble.Next(), 300f) * 0.5f;
        };
    });

    public static readonly AudioClip EngineHigh = Loop("engine-high", 1f, 0.12f, () =>
    {
        var rasp = new Noise(12);
        var lp = new LowPass();
        return t =>
        {
            float f = EngineHz * t;
            return Saw(f) * 0.45f + Square(f) * 0.12f + Sine(2 * f) * 0.3f + Sine(3 * f) * 0.15f + lp.Next(rasp.Next(), 1500f) * 0.25f;
        };
    });

    /// <summary>A high, wavering screech: a band of tones around 1 kHz that wobble.</summary>
    public static readonly AudioClip TyreSqueal = Loop("tyres", 1f, 0.1f, () =>
    {
        var a = new Phase();
        var b = new Phase();
        var hiss = new Noise(13);
        var lp = new LowPass();
        return t =>
        {
            float wobble = MathF.Sin(MathF.Tau * 7f * t) * 60f + MathF.Sin(MathF.Tau * 2.3f * t) * 40f;
            return Sine(a.Next(1050f + wobble)) * 0.5f + Sine(b.Next(1580f - wobble * 0.7f)) * 0.25f + lp.Next(hiss.Next(), 3000f) * 0.3f;
        };
    });

    /// <summary>Rushing air: noise with its high end taken off; the host raises its pitch with speed.</summary>
    public static readonly AudioClip Wind = Loop("wind", 2f, 0.08f, () =>
    {
        var air = new Noise(14);
        var lp1 = new LowPass();
        var lp2 = new LowPass();
        return t =>
        {
            float gust = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 0.5f * t);
            return lp2.Next(lp1.Next(air.Next(), 700f), 900f) * gust;
        };
    }, crossfade: 0.2f);

    /// <summary>A low thud with a short crunch on top, for a landing.</summary>
    public static readonly AudioClip Landing = Once("landing", 0.4f, 0.2f, () =>
    {
        var p = new Phase();
        var crunch = new Noise(15);
        var lp = new LowPass();
        return t => Sine(p.Next(95f - 55f * MathF.Min(1f, t / 0.15f))) * Decay(t, 0.09f) + lp.Next(crunch.Next(), 900f) * Decay(t, 0.03f) * 1.5f;
    });
}
