using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Records;

/// <summary>
/// The ghost of a recorded run: the recorded vehicle's look, see-through and tinted, with no physics body, so that
/// nothing can touch it and it changes nothing of the run. Each frame it takes the recorded pose at the run's time.
/// </summary>
public sealed class GhostCar : Component, ILateFrame
{
    /// <summary>How opaque the ghost is drawn (of 255).</summary>
    public const byte Opacity = 110;
    private static readonly Rgba Tint = new(170, 220, 255);

    private Transform[] _wheels = [];
    private GhostRun? _ghost;
    private Func<float>? _time;

    public GhostRun? Ghost => _ghost;

    /// <summary>Adds the ghost of <paramref name="ghost"/>, following the run time of <paramref name="recorder"/>.</summary>
    public static GhostCar? Add(GameRuntime runtime, RunRecorder recorder, GhostRun ghost) => Add(runtime, ghost, () => recorder.RunTime);

    /// <summary>Adds the ghost of <paramref name="ghost"/>, at the run time <paramref name="time"/> gives each frame.</summary>
    public static GhostCar? Add(GameRuntime runtime, GhostRun ghost, Func<float> time)
    {
        var catalog = VehicleCatalog.Of(runtime);
        if ((catalog.Find(ghost.Vehicle) ?? catalog.Find(0)) is not { } look) return null;
        var root = runtime.CreateObject("Ghost");
        var wheels = VehicleFactory.BuildLook(runtime.CreateObject, look, root);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            var c = r.Color;
            // Lighter and bluish, so that it reads as a ghost and not as a second car.
            r.Color = new Rgba((byte)((c.R + Tint.R) / 2), (byte)((c.G + Tint.G) / 2), (byte)((c.B + Tint.B) / 2), Opacity);
            r.BlobShadow = false;
        }
        var car = root.AddComponent<GhostCar>();
        car._ghost = ghost;
        car._time = time;
        car._wheels = wheels.Select(w => w.Transform).ToArray();
        car.LateFrame();
        return car;
    }

    public void LateFrame()
    {
        if (_ghost is null || _time is null) return;
        _ghost.PoseAt(_time(), out var pose);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        for (int w = 0; w < _wheels.Length && w < 4; w++)
        {
            _wheels[w].LocalPosition = pose.Wheels[w].Position;
            _wheels[w].LocalRotation = pose.Wheels[w].Rotation;
        }
    }
}
