/*
 * Checks the text form of scripted driving input, a comma-separated list of NAME@FROM-TO pieces
 * with an optional =VALUE after the name. The first two tests use InputScript alone: parsing with
 * its error text, then Apply at a given second. The last one attaches a script to a headless
 * runtime and counts, through a probe component, the physics steps that saw the throttle.
 */
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Vehicles;

public sealed class InputScriptTests
{
    /// <summary>
    /// One bad piece refuses the whole script, as the last row shows: the valid throttle piece
    /// doesn't save it, and the error quotes the offending piece. Separators without content count
    /// as empty, and a leading minus is reported as a malformed range.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData(" , ", "empty")]
    [InlineData("throttle", "NAME@FROM-TO")]
    [InlineData("fly@0-1", "'fly' is not one of")]
    [InlineData("throttle@1", "FROM-TO")]
    [InlineData("throttle@a-2", "FROM-TO")]
    [InlineData("throttle@2-1", "TO after it")]
    [InlineData("throttle@1-1", "TO after it")]
    [InlineData("throttle@-1-2", "FROM-TO")]
    [InlineData("throttle@0-Infinity", "TO after it")]
    [InlineData("left=1.5@0-1", "from 0 to 1")]
    [InlineData("left=NaN@0-1", "from 0 to 1")]
    [InlineData("throttle@0-5,brake@x", "'brake@x'")]
    public void ABadScript_IsRefusedWithTheReason(string text, string reason)
    {
        Assert.False(InputScript.TryParse(text, out var script, out string error));
        Assert.Null(script);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// At 5.0 the throttle piece has ended, the brake piece has just begun and the handbrake piece
    /// (4.5 to 5.5) is still running. At 2.6 the steering is -0.5 + 0.5 = 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1f, 0f, 0f, false)]
    [InlineData(1.99, 1f, 0f, 0f, false)]
    [InlineData(2.0, 1f, 0f, -0.5f, false)]   // a piece starts at its FROM ...
    [InlineData(2.7, 1f, 0f, 0.5f, false)]    // ... and has ended at its TO: only the right turn is held
    [InlineData(2.6, 1f, 0f, 0f, false)]      // left and right held together cancel out
    [InlineData(5.0, 0f, 1f, 0f, true)]
    [InlineData(9.0, 0f, 0f, 0f, false)]      // after the script: nothing pressed
    public void TheScript_HoldsWhatItsPiecesSay(double seconds, float throttle, float brake, float steer, bool handbrake)
    {
        Assert.True(InputScript.TryParse("throttle@0-5, LEFT=0.5@2-2.7, right=0.5@2.5-3, brake@5-6, handbrake@4.5-5.5", out var script, out _));
        var input = new InputState();
        (input.Throttle, input.Steer, input.Handbrake) = (0.3f, 1f, true); // left over from the devices

        script!.Apply(input, seconds);

        Assert.Equal((throttle, brake, steer, handbrake), (input.Throttle, input.Brake, input.Steer, input.Handbrake));
    }

    [Fact]
    public void ThePhysicsSteps_SeeTheScriptInGameTime_AndItStandsStillWhileTheGameIsPaused()
    {
        ThrottleProbe probe = null!;
        using var session = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [], Scenes = [new SceneDefinition("Drive", s => probe = s.Create("Probe").AddComponent<ThrottleProbe>())] });
        var world = (Runtime: session.Runtime, Host: new HeadlessHost(session.Runtime).Start("Drive"));
        Assert.True(InputScript.TryParse("throttle@0.5-1", out var script, out _));
        world.Runtime.InputScript = script;

        // Game time reaches 0.4 s, short of the start at 0.5, then 0.7 s, inside the piece.
        world.Host.RunSeconds(0.4f);
        Assert.Equal(0, probe.StepsWithThrottle);
        world.Host.RunSeconds(0.3f);
        int onAtPause = probe.StepsWithThrottle;
        Assert.True(onAtPause > 0);

        world.Runtime.Clock.TimeScale = 0;
        // The host runs on for two seconds while game time stands at 0.7 s. If physics steps went
        // on, about 100 more would be counted and the range at the end would fail.
        world.Host.RunSeconds(2f);
        Assert.Equal(1f, world.Runtime.Input.Throttle); // game time has not reached the piece's end

        world.Runtime.Clock.TimeScale = 1;
        world.Host.RunSeconds(1f);
        Assert.Equal(0f, world.Runtime.Input.Throttle);
        // 0.5 s of throttle at 50 steps a second, give or take the step the edges fall in.
        Assert.InRange(probe.StepsWithThrottle, 24, 26);
    }

    private sealed class ThrottleProbe : Component, IFixedStep
    {
        public int StepsWithThrottle;
        public void FixedStep() { if (Runtime.Input.Throttle > 0) StepsWithThrottle++; }
    }
}
