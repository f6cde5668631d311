/*
 * Checks the vehicle kit around the driving itself: respawning the player's vehicle, the control
 * mode shared across scenes, loading vehicle files, and the real test track from start to report.
 * VehicleKit.Of returns one kit per runtime, which holds the player's vehicle and the control
 * mode, so tests change it through one reference and read it back through another. The
 * file-loading tests write JSON into a temporary folder and look at the catalog's Problems. Tests
 * that start a GameSession without VehicleRig must check the log themselves at the end, since no
 * rig does it on dispose.
 */
using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Game;
using Marrowdale.Game.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Vehicles;

public sealed class VehicleKitTests
{
    [Theory]
    [MemberData(nameof(VehicleRig.AllVehicles), MemberType = typeof(VehicleRig))]
    public void SpawnedCopy_StandsAtThePose_WithItsEngineRunning_AndKeepsTheOriginalsValues(int index)
    {
        using var rig = new VehicleRig(index);
        var original = rig.Vehicle;
        original.TopSpeed = 123;         // values the garage or a boost may have set
        original.EngineTorque = 456;
        original.FuelCapacity = 33;
        // The original is put in the worst state, out of fuel, then disabled and denied control.
        // The copy must take over its figures but none of these conditions.
        original.FuelLevel = 0;
        rig.Run(0.2f);
        Assert.False(original.EngineRunning);
        original.Enabled = false;
        original.AllowControl(false);

        var kit = VehicleKit.Of(rig.Runtime);
        // A quarter turn about +Y takes forward from +Z to +X, which is why the later checks look
        // along X.
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var at = new Vector3(5, VehicleRig.TrackY + 0.05f, 100);
        var copy = kit.SpawnPlayerVehicle(original, at, pose);
        // This must come before the next frame, because a step with an empty tank stops the
        // engine.
        copy.FuelLevel = copy.FuelCapacity; // the respawn fills the tank right after

        Assert.NotSame(original, copy);
        Assert.Same(copy, kit.PlayerVehicle);
        Assert.True(copy.Enabled && copy.ControlAllowed && copy.EngineRunning);
        Assert.Equal(123, copy.TopSpeed);
        Assert.Equal(456, copy.EngineTorque);
        Assert.Equal(33, copy.FuelCapacity);

        // The copy is already the player's vehicle here, so removing the original must not disturb
        // it.
        rig.Runtime.Remove(original.Object);
        rig.Run(1.5f);
        Assert.True(copy.EngineRunning);
        var p = copy.Transform.Position;
        // Only the horizontal distance is measured, as the body settles a little from its spawn
        // height; the next check covers Y.
        Assert.InRange(Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(at.X, 0, at.Z)), 0, 0.1f);
        Assert.InRange(p.Y, VehicleRig.TrackY - 0.2f, VehicleRig.TrackY + 0.2f);
        Assert.True(Vector3.Dot(copy.Transform.Forward, Vector3.UnitX) > 0.999f, "it faces the way it was spawned");
        Assert.Equal(4, copy.Chassis!.GroundedWheels);

        rig.Throttle = 1; // and it is the one that drives now
        rig.Run(2f);
        Assert.True(copy.Transform.Position.X > at.X + 5);
    }

    [Fact]
    public void SpawningWithARotationOfFourZeros_StandsTheCopyUpright()
    {
        using var rig = new VehicleRig(0);
        // A default Quaternion is four zeros, not the identity, and so describes no rotation. The
        // kit must replace it and log that it did.
        var copy = VehicleKit.Of(rig.Runtime).SpawnPlayerVehicle(rig.Vehicle, new Vector3(0, VehicleRig.TrackY + 0.05f, 50), default);
        rig.Runtime.Remove(rig.Vehicle.Object);
        rig.Run(1f);
        Assert.True(copy.Transform.Up.Y > 0.999f);
        Assert.InRange(copy.Transform.Position.Z, 49.9f, 50.1f);
        Assert.Contains(rig.Runtime.Log.RecentLines(), l => l.Contains("stands upright instead"));
    }

    [Fact]
    public void ControlMode_IsKitWide_AndTellsItsListeners()
    {
        using var rig = new VehicleRig(0);
        var kit = VehicleKit.Of(rig.Runtime);
        var seen = new List<MobileControlMode>();
        kit.ControlModeChanged += seen.Add;
        Assert.Equal(MobileControlMode.TouchScreen, kit.ControlMode);
        kit.ControlMode = MobileControlMode.SteeringWheel;
        Assert.Same(kit, VehicleKit.Of(rig.Runtime));
        Assert.Equal(MobileControlMode.SteeringWheel, VehicleKit.Of(rig.Runtime).ControlMode);
        // One change gives exactly one call: subscribing does not replay the current mode, and
        // reading it back tells nobody.
        Assert.Equal([MobileControlMode.SteeringWheel], seen);
    }

    [Fact]
    public void ControlMode_SetsTheOnScreenControlsOfTheLoadedScene_AndANewSceneGetsItToo_ButHiddenOnesStayHidden()
    {
        var runtime = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [] }).Runtime;
        using var host = new HeadlessHost(runtime).Start("TestTrack");
        var controls = runtime.FindFirst<OnScreenControls>()!;
        // Added after FindFirst has returned the scene's own controls, so the two references are
        // sure to be different components.
        var hidden = runtime.Scenes.ActiveScene!.Roots[0].AddComponent<OnScreenControls>();
        hidden.Mode = OnScreenControlMode.Hidden;
        var kit = VehicleKit.Of(runtime);
        // TouchScreen, the kit's starting mode, shows as Pedals on screen.
        Assert.Equal(OnScreenControlMode.Pedals, controls.Mode);

        kit.ControlMode = MobileControlMode.SteeringWheel;
        Assert.Equal(OnScreenControlMode.SteeringWheel, controls.Mode);
        Assert.Equal(OnScreenControlMode.Hidden, hidden.Mode);

        runtime.Scenes.Reload();
        // One frame runs after the reload before the new scene's controls are looked up; NotSame
        // below confirms they are not the old ones.
        host.RunFrames(1);
        var fresh = runtime.FindFirst<OnScreenControls>()!;
        Assert.NotSame(controls, fresh);
        // Nothing set the mode again after the reload, so the new controls can only have got it
        // from the kit.
        Assert.Equal(OnScreenControlMode.SteeringWheel, fresh.Mode);

        kit.ControlMode = MobileControlMode.TouchScreen;
        Assert.Equal(OnScreenControlMode.Pedals, fresh.Mode);
        new LogErrors().Check(runtime.Log);
    }

    [Fact]
    public void TheThreeVehicles_LoadFromContent_AndDiffer()
    {
        var catalog = VehicleCatalog.Load(VehicleCatalog.DefaultFolder);
        Assert.Empty(catalog.Problems);
        Assert.Equal([0, 1, 2], catalog.All.Select(v => v.Index));
        var all = catalog.All.ToArray();
        // Three distinct values among three vehicles means that no two share this figure; the same
        // goes for mass and drive below.
        Assert.Equal(3, all.Select(v => v.TopSpeed).Distinct().Count());
        Assert.Equal(3, all.Select(v => v.Mass).Distinct().Count());
        Assert.Equal(3, all.Select(v => v.Drive).Distinct().Count());
        Assert.All(all, v => Assert.True(v.Parts.Count >= 10, $"{v.Name} is built from only {v.Parts.Count} parts"));
    }

    /// <summary>
    /// Each row gives a change to a good vehicle file and the text its problem must contain. Text
    /// that is not an object with fields, as in this first row, becomes the whole file instead.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{"name": null}""", "'name': is missing")]
    [InlineData("""{"mass": -5}""", "'mass': must be from 100")]
    [InlineData("""{"drive": "sideways"}""", "'drive': must be one of front, rear, all")]
    [InlineData("""{"centerOfMass": [0, 1]}""", "'centerOfMass': must be a list of three numbers")]
    [InlineData("""{"wheels": {"radius": "big"}}""", "'wheels.radius': must be a number")]
    [InlineData("""{"parts": []}""", "'parts': at least one part is needed")]
    [InlineData("""{"parts": [{"name": "Body", "shape": "box", "size": [1, 0, 1], "position": [0, 0, 0], "color": "#ffffff"}]}""", "'parts[0].size': must be above 0")]
    [InlineData("""{"parts": [{"name": "Body", "shape": "box", "size": [1, 1, 1], "position": [0, 0, 0], "color": "red"}]}""", "'parts[0].color': must be a colour written #rrggbb")]
    [InlineData("""{"gears": 2.5}""", "'gears': must be a whole number")]
    [InlineData("""{"name": "LONE_SURROGATE"}""", "'name': holds an escape that is not a character")] // valid JSON, no text: left out, not a crash at start
    public void ABrokenVehicleFile_IsLeftOut_WithTheFileAndTheFieldNamed(string change, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("vehicles").FullName;
        try
        {
            string good = File.ReadAllText(Path.Combine(VehicleCatalog.DefaultFolder, "0-hatchback.json"));
            // The good file moves to index 1 because the broken one keeps index 0. The replacement
            // needs this exact spacing in the content file; if it matched nothing, the final index
            // check would fail.
            File.WriteAllText(Path.Combine(folder, "1-good.json"), good.Replace("\"index\": 0", "\"index\": 1"));
            // A colon tells a patch from raw text: the mass row is merged into the good file,
            // while "{ not json" has none and is written as it stands.
            string broken = change.StartsWith('{') && change.Contains(':') ? Merge(good, change) : change;
            File.WriteAllText(Path.Combine(folder, "0-broken.json"), broken.Replace("LONE_SURROGATE", "\\ud800", StringComparison.Ordinal)); // put in after the merge, which cannot carry it

            var catalog = VehicleCatalog.Load(folder);
            // Single also fails on a second problem, so one fault must be reported once and the
            // good file not at all.
            var problem = Assert.Single(catalog.Problems);
            Assert.StartsWith("0-broken.json: ", problem);
            Assert.Contains(expected, problem);
            Assert.Equal([1], catalog.All.Select(v => v.Index));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TwoFilesWithOneIndex_KeepTheFirst_AndSaySo()
    {
        var folder = Directory.CreateTempSubdirectory("vehicles").FullName;
        try
        {
            string good = File.ReadAllText(Path.Combine(VehicleCatalog.DefaultFolder, "0-hatchback.json"));
            File.WriteAllText(Path.Combine(folder, "a.json"), good);
            // Both files hold the same content and so claim index 0. The message must name the
            // file left out as well as the one that keeps the index.
            File.WriteAllText(Path.Combine(folder, "b.json"), good);
            var catalog = VehicleCatalog.Load(folder);
            Assert.Equal("b.json: 'index' 0 is already used by a.json.", Assert.Single(catalog.Problems));
            Assert.Equal(1, catalog.Count);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The good file with the given top-level (or one-level nested) fields replaced; null removes a field.</summary>
    private static string Merge(string good, string change)
    {
        // JsonNode.Parse rejects comments by default; skipping them lets the content file contain
        // some.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip };
        var root = System.Text.Json.Nodes.JsonNode.Parse(good, documentOptions: options)!.AsObject();
        var patch = System.Text.Json.Nodes.JsonNode.Parse(change)!.AsObject();
        // A JSON null arrives here as a C# null, which is how a patch asks for a top-level field
        // to be removed.
        foreach (var (key, value) in patch)
        {
            // Nested objects are merged key by key, so {"wheels": {"radius": "big"}} changes the
            // radius and keeps the other wheel fields. Values are cloned because a JsonNode can
            // have only one parent, and assigning one that still belongs to the patch would throw.
            if (value is System.Text.Json.Nodes.JsonObject inner && root[key] is System.Text.Json.Nodes.JsonObject target)
                foreach (var (k, v) in inner) target[k] = v?.DeepClone();
            else if (value is null) root.Remove(key);
            else root[key] = value.DeepClone();
        }
        return root.ToJsonString();
    }
}

/// <summary>
/// Runs the game's own TestTrack scene instead of the rig's plain straight, once driven by the
/// autopilot and once by a fixed throttle.
/// </summary>
public sealed class TestTrackTests
{
    [Theory]
    [MemberData(nameof(VehicleRig.AllVehicles), MemberType = typeof(VehicleRig))]
    public void WithTheAutopilot_EachVehicleDrivesTheWholeTrack_OverTheRampAndRoundTheTurn_WithoutTouchingTheGround(int index)
    {
        var runtime = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [], Launch = new GameLaunchOptions { Autopilot = true } }).Runtime;
        // Set before the host starts the scene, because the player's vehicle already exists when
        // Start returns.
        runtime.Preferences.SetInt("PlayerIndex", index);
        using var host = new HeadlessHost(runtime).Start("TestTrack");
        var vehicle = VehicleKit.Of(runtime).PlayerVehicle!;
        // The vehicle is traced back to its definition by name, which proves that the preference
        // was followed and not just a default used.
        Assert.Equal(index, VehicleCatalog.Of(runtime).All.Single(d => d.Name == vehicle.Name).Index);
        float highest = 0;
        // The condition also records the highest point as it goes. It gives up after 1800 frames,
        // or 30 simulated seconds, and returns false.
        bool finished = host.RunUntil(() =>
        {
            highest = MathF.Max(highest, vehicle.Transform.Position.Y);
            return vehicle.Transform.Position.X < -90f;
        }, 60 * 30);

        Assert.True(finished, $"{vehicle.Name} stopped at {vehicle.Transform.Position}");
        // A respawn makes a new copy the player's vehicle, so the first one still being live and
        // current shows that the run was unbroken.
        Assert.True(vehicle.IsLive, "it was never put back at the start");
        Assert.Same(vehicle, VehicleKit.Of(runtime).PlayerVehicle);
        Assert.True(highest > TestTrackScene.Height + 1f, "it jumped off the ramp");
        Assert.InRange(vehicle.Transform.Position.Z, 226f, 234f); // on the exit straight
        Assert.DoesNotContain(runtime.Log.RecentLines(), l => l.Contains("touched the ground"));
        new LogErrors().Check(runtime.Log);
    }

    [Fact]
    public void TheRunReport_HasTheVehicle()
    {
        var runtime = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [] }).Runtime;
        using var host = new HeadlessHost(runtime).Start("TestTrack");
        // Set once and never cleared, as no rig rewrites the input before each frame here.
        runtime.Input.Throttle = 1;
        host.RunSeconds(3);
        using var doc = JsonDocument.Parse(RunReport.Build(runtime, host.FramesRun));
        var v = doc.RootElement.GetProperty("vehicle");
        // After three seconds at full throttle it must be clearly moving but not above the top
        // speed of 60 reported below.
        Assert.InRange(v.GetProperty("speed").GetDouble(), 20, 60);
        Assert.Equal(60, v.GetProperty("topSpeed").GetDouble());
        Assert.Equal(40, v.GetProperty("fuelCapacity").GetDouble());
        // The tank holds 40, so the range allows at most 2 to have been used.
        Assert.InRange(v.GetProperty("fuel").GetDouble(), 38, 40);
        var p = v.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.Equal(3, p.Length);
        // The position is written as x, y, z, so index 2 is the distance along the track's first
        // straight.
        Assert.InRange(p[2], 15, 60);
        new LogErrors().Check(runtime.Log);
    }
}
