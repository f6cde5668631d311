/*
 * Checks the sounds in two ways. One test works on raw samples and runs once for each clip name,
 * measuring loudness, peak and, for loops, the step at the wrap. The others advance a DrivingWorld
 * or a VehicleRig through simulated time and read play counts, volumes and pitches from the game's
 * own sound objects. Counters are compared before and after an action, so a sound that repeats
 * fails as surely as one that is missing.
 */
using System.Numerics;
using Marrowdale.Engine.Audio;
using Marrowdale.Game.Audio;
using Marrowdale.Game.Tests.Gameplay;
using Marrowdale.Game.Tests.Vehicles;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Audio;

/// <summary>
/// The game's and the car's sounds as samples (made, levelled, loops that meet without a click) and as game state:
/// when each is started, and how the car's sounds follow what it does. What reaches a sound card is the listening
/// tests' part.
/// </summary>
public sealed class SoundTests
{
    public static TheoryData<string> AllClips()
    {
        // The cases carry names and the test looks the clip up again with Single, so two clips
        // must not share a name.
        var data = new TheoryData<string>();
        foreach (var clip in Clips()) data.Add(clip.Name);
        return data;
    }

    private static IEnumerable<AudioClip> Clips() =>
        GameSounds.All.Concat([VehicleSounds.EngineLow, VehicleSounds.EngineHigh, VehicleSounds.TyreSqueal, VehicleSounds.Wind, VehicleSounds.Landing]);

    /// <summary>
    /// A looping clip missing from this list still passes, but its wrap goes unchecked.
    /// </summary>
    private static bool IsLoop(string name) => name is "engine-low" or "engine-high" or "tyres" or "wind";

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClip_IsMadeAtItsLength_AudibleAndBelowTheCeiling_AndALoopMeetsItselfWithoutAClick(string name)
    {
        var clip = Clips().Single(c => c.Name == name);
        var s = clip.Samples;
        Assert.Equal(clip.Frames, s.Length);
        double sum = 0;
        int peak = 0;
        // Samples are widened before the arithmetic: Math.Abs on the short -32768 would throw, and
        // the sum of squares would soon overflow an int.
        foreach (var v in s) { sum += (double)v * v; peak = Math.Max(peak, Math.Abs((int)v)); }
        float rms = (float)Math.Sqrt(sum / s.Length) / short.MaxValue;
        Assert.True(rms > 0.05f, $"RMS {rms:0.000}: (nearly) silent");
        // The extra 1 allows for rounding a sample to a whole number.
        Assert.True(peak <= Synth.PeakCeiling * short.MaxValue + 1, $"peak {peak} above the ceiling");
        if (!IsLoop(name)) return;
        // The step from the last sample to the first is no bigger than the steps inside the loop.
        var steps = new List<int>();
        for (int i = 1; i < s.Length; i++) steps.Add(Math.Abs(s[i] - s[i - 1]));
        steps.Sort();
        int wrap = Math.Abs(s[0] - s[^1]);
        // The largest thousandth of the steps is left out, so a few sharp ones cannot excuse a
        // click. With 44,100 steps the limit is the one at index 44,055, and the 44 above it are
        // ignored.
        Assert.True(wrap <= steps[(int)(steps.Count * 0.999)], $"the loop jumps by {wrap} where it wraps");
    }

    [Fact]
    public void ACountdownBeep_PlaysOnEachNumber_AndTheStartToneAfterTheLast()
    {
        using var world = new DrivingWorld();
        var run = world.Run;
        int Beeps() => run.countdownSound!.PlayCount;
        int Go() => run.goSound!.PlayCount;
        var heard = new List<(float At, int Beeps, int Go)>();
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            int before = Beeps() + Go();
            world.Host.RunFrames(1);
            // One entry is kept for each frame in which a count changed, so two sounds starting
            // together would give three entries instead of four.
            if (Beeps() + Go() != before) heard.Add((run.RunSeconds, Beeps(), Go()));
        }
        Assert.Equal(4, heard.Count);
        // The beep count stays at 3 in the last entry because that change is the start tone.
        Assert.Equal([1, 2, 3, 3], heard.Select(h => h.Beeps));
        Assert.Equal(1, heard[^1].Go);
        // At 0.5, 1.5, 2.5 and 3.5 s, as the numbers change.
        for (int i = 0; i < 4; i++) Assert.InRange(heard[i].At, 0.5f + i - 0.02f, 0.5f + i + 0.02f);
        world.Errors.Check(world.Runtime.Log);
    }

    [Fact]
    public void PassingACheckpoint_Chimes_Once()
    {
        using var world = new DrivingWorld(autopilot: true);
        var run = world.Run;
        Assert.True(world.Host.RunUntil(() => run.IsCheckPointTrue, 60 * 40), run.Phase);
        // Half a second more, in which a chime repeated while the car is still at the checkpoint
        // would be counted.
        world.Host.RunFrames(30);
        Assert.Equal(1, run.checkpointSound!.PlayCount);
        world.Errors.Check(world.Runtime.Log);
    }

    [Fact]
    public void WindRises_WithSpeed_AndIsQuietAtAStandstill()
    {
        using var rig = new VehicleRig(0);
        var audio = rig.Vehicle.GetComponent<VehicleAudio>()!;
        rig.Run(1f);
        Assert.False(audio.Wind!.IsPlaying, "wind at a standstill");
        rig.Throttle = 1;
        rig.Run(2f);
        // Read after two seconds of full throttle as the baseline; five more seconds must raise
        // the volume by over half and the pitch at all.
        float slow = audio.Wind.Volume, slowPitch = audio.Wind.Pitch;
        rig.Run(5f);
        Assert.True(audio.Wind.IsPlaying);
        Assert.True(audio.Wind.Volume > 1.5f * slow && audio.Wind.Pitch > slowPitch, $"volume {slow:0.00} -> {audio.Wind.Volume:0.00}, pitch {slowPitch:0.00} -> {audio.Wind.Pitch:0.00}");
    }

    [Fact]
    public void TyresSqueal_InAHardCorner_NotOnAStraight()
    {
        using var rig = new VehicleRig(2);
        var audio = rig.Vehicle.GetComponent<VehicleAudio>()!;
        rig.Throttle = 1;
        float most = 0;
        // Keeps the highest value of the whole run, so even a brief squeal on the straight fails.
        rig.Run(6f, () => most = MathF.Max(most, audio.Squeal));
        Assert.Equal(0f, most);
        Assert.False(audio.Tyres!.IsPlaying);
        // Full lock at speed with the handbrake: the car slides.
        rig.Host.BeforeFrame += r => { r.Input.Handbrake = true; };
        rig.Steer = 1;
        bool heard = false;
        // One clearly audible moment is enough, since the slide may end before the two seconds are
        // over.
        rig.Run(2f, () => heard |= audio.Tyres.IsPlaying && audio.Tyres.Volume > 0.2f);
        Assert.True(heard, $"no squeal sliding at {rig.Vehicle.CurrentSpeed:0} km/h");
    }

    [Fact]
    public void ALanding_AfterAJump_Thumps_OnceAsItTouchesDown()
    {
        using var rig = new VehicleRig(1);
        var audio = rig.Vehicle.GetComponent<VehicleAudio>()!;
        rig.Run(1f);
        Assert.Equal(0, audio.Landings); // settling on the track is no landing
        // Taken as a baseline because the count belongs to the whole runtime, not to this car's
        // landings.
        int before = rig.Runtime.Audio.OneShotsPlayed;
        // Lifted 3 m and dropped, as off a ramp.
        rig.Vehicle.Body!.Teleport(rig.Vehicle.Transform.Position + new Vector3(0, 3, 0), rig.Vehicle.Transform.Rotation);
        // A 3 m fall takes about 0.8 s at normal gravity, which leaves over a second in which a
        // bounce must not count as another landing.
        rig.Run(2f);
        Assert.Equal(1, audio.Landings);
        Assert.Equal(before + 1, rig.Runtime.Audio.OneShotsPlayed);
    }
}
