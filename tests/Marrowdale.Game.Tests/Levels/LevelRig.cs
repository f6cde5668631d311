using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.LevelContentTests;

/// <summary>
/// One shipped level driven by the bot with one vehicle at its first-start values, headless, with the run's timing
/// (the car is held for the first 5 s; the level time counts from the first frame) and the pickups that change how
/// fast it gets round: boost pads (top speed x2, torque x4 for 15 s) and fuel cans (a full tank).
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public const float HeldFor = 5f;

    public LevelRig(int level, int vehicle)
    {
        Level = LevelCatalog.Load(LevelCatalog.DefaultFolder).Find(level) ?? throw new InvalidOperationException($"No level {level}.");
        _vehicleIndex = vehicle;
        Runtime = new GameRuntime(new RuntimeOptions { EchoLogToConsole = false });
        Runtime.Scenes.Add(new SceneDefinition("LevelRig", Build));
        Host = new HeadlessHost(Runtime).Start("LevelRig");
    }

    private readonly int _vehicleIndex;
    public LevelFile Level { get; }
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public GameData Data { get; private set; } = null!;
    public VehicleController Vehicle { get; private set; } = null!;
    public RunRules Rules { get; private set; } = null!;

    private void Build(SceneBuilder scene)
    {
        Data = LevelBuilder.Build(scene, Level);
        Data.Level!.SetActive(true);
        var start = Data.startPosition!.Transform;
        var definition = VehicleCatalog.Load(VehicleCatalog.DefaultFolder).Find(_vehicleIndex)!;
        Vehicle = VehicleFactory.Build(scene, definition, start.Position, start.Rotation);
        Vehicle.Enabled = false;
        Rules = Vehicle.Object.AddComponent<RunRules>();
        scene.Create("Bot").AddComponent<Autopilot>();
    }

    /// <summary>Drives until the finish line is crossed, the ground is touched, a hurdle is hit or the time is over twice.</summary>
    public Result Drive()
    {
        var finish = Data.FinishPosition!.Transform;
        float t = 0;
        bool crossed = false;
        int limit = (int)(Level.Time * 2 * 60);
        for (int i = 0; i < limit && !crossed; i++)
        {
            if (!Vehicle.Enabled && t >= HeldFor) Vehicle.Enabled = true;
            Host.RunFrames(1);
            t += HeadlessHost.DefaultFrameTime;
            var v = VehicleKit.Of(Runtime).PlayerVehicle ?? Vehicle;
            var past = v.Transform.Position - finish.Position;
            crossed = Vector3.Dot(past, finish.Forward) > 0 && MathF.Abs(Vector3.Dot(past, finish.Right)) < 8 && MathF.Abs(past.Y) < 6;
            if (Rules.GroundTouches > 0 || Rules.HurdleHits > 0) break;
        }
        return new Result(crossed, Level.Time - t, Vehicle.FuelLevel, Vehicle.FuelCapacity, Rules.GroundTouches, Rules.HurdleHits, Rules.Boosts, Rules.FuelCans, Along(Vehicle.Transform.Position));
    }

    /// <summary>How far along the track (m) the point nearest to <paramref name="p"/> is.</summary>
    private float Along(Vector3 p)
    {
        var path = new TrackPath(Level);
        float best = float.MaxValue, along = 0;
        for (float d = 0; d < path.Length; d += 1)
        {
            float dist = Vector3.DistanceSquared(path.At(d).Position with { Y = 0 }, p with { Y = 0 });
            if (dist < best) { best = dist; along = d; }
        }
        return along;
    }

    public readonly record struct Result(bool Finished, float TimeLeft, float Fuel, float Capacity, int GroundTouches, int HurdleHits, int Boosts, int FuelCans, float At)
    {
        public override string ToString() =>
            $"{(Finished ? "finished" : "NOT finished")} time left {TimeLeft:0.0} s, fuel {Fuel:0.0}/{Capacity:0}, ground {GroundTouches}, hurdles {HurdleHits}, boosts {Boosts}, cans {FuelCans}, at {At:0} m";
    }

    public void Dispose() => Host.Dispose();

    /// <summary>The contact rules that change a run's pace, as the run applies them.</summary>
    internal sealed class RunRules : Component, IContactListener
    {
        public int GroundTouches, HurdleHits, Boosts, FuelCans;
        private float _topSpeed, _torque;
        private int _running;

        protected override void Created()
        {
            var v = GetComponent<VehicleController>()!;
            _topSpeed = v.TopSpeed;
            _torque = v.EngineTorque;
        }

        public void TriggerBegin(SceneObject other)
        {
            var v = GetComponent<VehicleController>()!;
            if (other.CompareTag(Tags.Ground)) GroundTouches++;
            else if (other.CompareTag(Tags.Fuel))
            {
                FuelCans++;
                v.StartEngine();
                v.FuelLevel = v.FuelCapacity;
                Runtime.Remove(other);
            }
            else if (other.CompareTag(Tags.SpeedUp))
            {
                Boosts++;
                _running++;
                v.TopSpeed = _topSpeed * 2;
                v.EngineTorque = _torque * 4;
                CallAfter(15f, () =>
                {
                    _running--;
                    v.TopSpeed = _topSpeed;
                    v.EngineTorque = _torque;
                });
            }
        }

        public void SolidBegin(in Contact contact)
        {
            if (contact.Other.CompareTag(Tags.Hurdles)) HurdleHits++;
        }
    }
}
