using System.Numerics;
using Marrowdale.Engine.Audio;
using Marrowdale.Game.Audio;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Analytics;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The driving scene, wired as a scene editor would: one <see cref="GamePlay"/>, the three vehicles as its
/// <c>Player</c> entries (inactive), one inactive root per level of the campaign, the finish line with its three
/// effects, the six sounds, the cameras, and the run's HUD and panels on one canvas.
/// </summary>
public sealed class DrivingScene : IGameScene
{
    public const float FinishWidth = 30f, FinishHeight = 8f, FinishDepth = 1.5f, ArchHalfWidth = 8.5f;

    public string Name => SceneNames.Driving;
    public int BuildOrder => 4;

    public void Build(SceneBuilder scene)
    {
        AdPacing.Of(scene.Runtime).RunSeen = true; // the menu's interstitial waits for a run
        var run = scene.Create("GamePlay").AddComponent<GamePlay>();
        run.gameData = LevelBuilder.BuildAll(scene);
        run.Player = Vehicles(scene);
        run.FinishObject = FinishLine(scene, run);
        Autopilot.AddIfAsked(scene);
        LevelFileWatch.AddIfAsked(scene);
        Records.RunRecorder.AddTo(scene, run);
        Sounds(scene, run);
        Cameras(scene);
        DrivingHud.Build(scene, run);
    }

    /// <summary>Every vehicle of the garage, each made inactive before its components wake, carrying the contact rules.</summary>
    private static SceneObject?[] Vehicles(SceneBuilder scene)
    {
        var catalog = VehicleCatalog.Of(scene.Runtime);
        // One per vehicle the preference store keeps garage values for.
        var vehicles = new SceneObject?[Progress.PrefKeys.VehicleCount];
        for (int i = 0; i < vehicles.Length; i++)
        {
            if (catalog.Find(i) is not { } definition)
            {
                scene.Runtime.Log.Error($"The driving scene has no vehicle {i} in the content; that garage slot cannot be driven.");
                continue;
            }
            var controller = VehicleFactory.Build(CreateInactiveRoot(scene), definition, Vector3.Zero, Quaternion.Identity);
            controller.Object.AddComponent<PlayerController>();
            vehicles[i] = controller.Object;
        }
        return vehicles;
    }

    private static Func<string, SceneObject?, SceneObject> CreateInactiveRoot(SceneBuilder scene) => (name, parent) =>
    {
        var obj = scene.Create(name, parent);
        if (parent is null) obj.SetActive(false);
        return obj;
    };

    /// <summary>
    /// The finish line: a wide "Finish" trigger under a chequered arch with lamps, and the three effects shown when a
    /// car crosses it (confetti, a burst, a ring of lights), inactive until then.
    /// </summary>
    private static SceneObject FinishLine(SceneBuilder scene, GamePlay run)
    {
        var line = scene.CreateBody("FinishLine", BodyKind.Trigger, Vector3.Zero, Collider.Box(new Vector3(FinishWidth, FinishHeight, FinishDepth), new Vector3(0, FinishHeight / 2 - 1, 0))).Object;
        line.Tag = Tags.Finish;
        // The arch in one mesh (one draw call): posts, a chequered banner across the top and a chequered strip on the deck.
        var arch = new MeshBuilder();
        var black = new Rgba(20, 20, 24);
        for (int side = -1; side <= 1; side += 2)
        {
            arch.Box(new Vector3(side * ArchHalfWidth, 1.5f, 0), Quaternion.Identity, new Vector3(0.5f, 9f, 0.5f), new Rgba(40, 44, 56));
            var lamp = Box(scene, line, "Lamp", new Vector3(side * ArchHalfWidth, 6.3f, 0), new Vector3(0.9f, 0.9f, 0.9f), new Rgba(255, 236, 160), MeshShape.Sphere);
            lamp.GetComponent<MeshRenderer>()!.Unlit = true;
        }
        const int squares = 16;
        float square = 2 * ArchHalfWidth / squares;
        for (int i = 0; i < squares; i++)
        {
            float x = -ArchHalfWidth + (i + 0.5f) * square;
            for (int row = 0; row < 2; row++)
                arch.Box(new Vector3(x, 5.2f + row * 0.5f, 0), Quaternion.Identity, new Vector3(square, 0.5f, 0.2f), (i + row) % 2 == 0 ? Rgba.White : black);
            arch.Box(new Vector3(x, 0.03f, 0), Quaternion.Identity, new Vector3(square, 0.02f, 1.2f), i % 2 == 0 ? Rgba.White : black);
        }
        var archLook = scene.Create("Arch", line).AddComponent<MeshRenderer>();
        archLook.Shape = MeshShape.Custom;
        archLook.Mesh = arch.Build();

        run.finishEffect2 = Confetti(scene, line);
        run.finishExplosionEffect = Burst(scene, line);
        run.finishGalaxy2Effect = Galaxy(scene, line);
        run.finishEffect = [run.finishEffect2, run.finishExplosionEffect, run.finishGalaxy2Effect];
        return line;
    }

    private static SceneObject Confetti(SceneBuilder scene, SceneObject line)
    {
        var effect = scene.Create("Confetti", line);
        effect.Transform.LocalPosition = new Vector3(0, 7, 0);
        var random = new Random(7);
        Rgba[] colours = [new(255, 80, 80), new(255, 210, 60), new(80, 200, 255), new(120, 255, 120), new(255, 120, 230)];
        var bits = new MeshBuilder();
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 2 - 1) * 9, (float)random.NextDouble() * 5 - 1, (float)(random.NextDouble() * 2 - 1) * 5);
            var turn = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6, (float)random.NextDouble() * 6, 0);
            bits.Box(at, turn, new Vector3(0.35f, 0.05f, 0.25f), colours[i % colours.Length]);
        }
        var look = effect.AddComponent<MeshRenderer>();
        look.Shape = MeshShape.Custom;
        look.Mesh = bits.Build();
        look.Unlit = true;
        effect.AddComponent<FinishCameraRotation>().cameraRotationSpeed = 70f;
        effect.AddComponent<FallAndRise>();
        effect.SetActive(false);
        return effect;
    }

    private static SceneObject Burst(SceneBuilder scene, SceneObject line)
    {
        var effect = scene.Create("Burst", line);
        effect.Transform.LocalPosition = new Vector3(0, 8.5f, 0);
        Box(scene, effect, "Core", Vector3.Zero, new Vector3(1.6f), new Rgba(255, 240, 170), MeshShape.Sphere).GetComponent<MeshRenderer>()!.Unlit = true;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            var spark = Box(scene, effect, "Spark", new Vector3(MathF.Cos(a) * 2.6f, MathF.Sin(a) * 2.6f, 0), new Vector3(0.6f), i % 2 == 0 ? new Rgba(255, 150, 40) : new Rgba(255, 90, 40), MeshShape.Sphere);
            spark.GetComponent<MeshRenderer>()!.Unlit = true;
        }
        effect.AddComponent<GrowAndFade>();
        effect.SetActive(false);
        return effect;
    }

    private static SceneObject Galaxy(SceneBuilder scene, SceneObject line)
    {
        var effect = scene.Create("Galaxy", line);
        effect.Transform.LocalPosition = new Vector3(0, 11f, 0);
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.Tau / 20;
            var star = Box(scene, effect, "Star", new Vector3(MathF.Cos(a) * 7, 0.4f * MathF.Sin(3 * a), MathF.Sin(a) * 7), new Vector3(0.6f), UiArt.FromHsv(i / 20f, 0.55f, 1f), MeshShape.Sphere);
            star.GetComponent<MeshRenderer>()!.Unlit = true;
        }
        effect.AddComponent<FinishCameraRotation>().cameraRotationSpeed = 120f;
        effect.SetActive(false);
        return effect;
    }

    private static SceneObject Box(SceneBuilder scene, SceneObject parent, string name, Vector3 at, Vector3 size, Rgba colour, MeshShape shape = MeshShape.Box) =>
        MeshRenderer.Part(scene, parent, name, shape, at, size, colour).Object;

    private static void Sounds(SceneBuilder scene, GamePlay run)
    {
        var holder = scene.Create("Sounds");
        AudioSource Sound(string name, AudioClip clip, float volume, bool loop = false)
        {
            var source = scene.Create(name, holder).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = volume;
            source.Loop = loop;
            return source;
        }
        run.coinSound = Sound("Coin", GameSounds.Coin, 0.8f);
        run.clickSound = Sound("Click", GameSounds.Click, 0.7f);
        run.winSound = Sound("Win", GameSounds.Win, 0.9f);
        run.backgroundSound = Sound("Background", GameSounds.Countdown, 0.5f);
        run.boosterSound = Sound("Booster", GameSounds.Boost, 0.9f);
        run.levelfailSound = Sound("LevelFail", GameSounds.Fail, 0.9f);
        run.countdownSound = Sound("Countdown", GameSounds.Countdown, 0.8f);
        run.goSound = Sound("Go", GameSounds.Go, 0.8f);
        run.checkpointSound = Sound("Checkpoint", GameSounds.Checkpoint, 0.9f);
    }

    /// <summary>The chase camera (C cycles close, standard and far) and the finish camera that circles the car after the finish.</summary>
    private static void Cameras(SceneBuilder scene)
    {
        var chase = scene.Create("Camera");
        chase.Transform.Position = new Vector3(0, 30, -10);
        chase.AddComponent<CameraView>().FieldOfView = 65f;
        chase.AddComponent<FollowCamera>();
        chase.AddComponent<DrivingCamera>();

        var pivot = scene.Create("FinishCamera");
        pivot.AddComponent<FinishCameraRotation>().cameraRotationSpeed = 24f;
        var view = scene.Create("View", pivot);
        view.Transform.LocalPosition = new Vector3(0, 4.5f, -11f);
        view.Transform.LocalRotation = CameraMath.LookRotation(Vector3.Normalize(new Vector3(0, -3.5f, 11f)), Vector3.UnitY);
        var camera = view.AddComponent<CameraView>();
        camera.FieldOfView = 60f;
        camera.Priority = 10;
        pivot.SetActive(false);
        scene.Create("FinishCameraSwitch").AddComponent<FinishCameraSwitch>().Pivot = pivot;
    }
}

/// <summary>
/// The chase camera of the driving scene: it follows the player's vehicle (also a respawned copy) at one of three
/// distances, which the camera key cycles.
/// </summary>
public sealed class DrivingCamera : Component, IEveryFrame, ILateFrame
{
    public enum View { Close, Standard, Far }
    private static readonly (float Distance, float Height, float Look)[] Views = [(6.5f, 2.6f, 1.1f), (9f, 3.6f, 1.2f), (14f, 6f, 1.4f)];

    /// <summary>Metres below the last deck the car stood on at which it counts as fallen off.</summary>
    public const float FallenBelowDeck = 12f;
    /// <summary>How far above the fallen car the watching camera aims, per metre away from it.</summary>
    public const float WatchAimAbove = 0.35f;
    public View Current { get; private set; } = View.Standard;
    private float _deckHeight = float.MaxValue;
    private Vector3? _watch;

    protected override void FirstFrame() => Apply();

    public void Cycle()
    {
        Current = (View)(((int)Current + 1) % Views.Length);
        Apply();
    }

    private void Apply()
    {
        if (GetComponent<FollowCamera>() is not { } follow) return;
        var v = Views[(int)Current];
        follow.Distance = v.Distance;
        follow.Height = v.Height;
        follow.LookHeight = v.Look;
    }

    public void EveryFrame()
    {
        if (Runtime.Input.Pressed(GameActions.Camera)) Cycle();
    }

    public void LateFrame()
    {
        if (VehicleKit.Of(Runtime).PlayerVehicle is not { } vehicle || GetComponent<FollowCamera>() is not { } follow) return;
        var at = vehicle.Transform.Position;
        // Down on the ground (a revive countdown, or the run failed by the fall): watch the car from beside the track,
        // where nothing stands between, rather than chase it into the pillars.
        if (GamePlay.instance is { IsLive: true } run && (run.IsRevivePending && !run.ReviveButtonPressed || run.EndedBy == RunEnd.Fall)
            && Runtime.FindFirst<TrackSight>() is { } sight)
        {
            follow.Target = null;
            _watch ??= sight.WatchPoint(at);
            var place = Vector3.Lerp(Transform.Position, _watch.Value, CameraMath.Approach(3f, Clock.UnscaledDeltaTime));
            // Aimed a little above the car, so that it shows below the countdown and its button, not behind them.
            var toCar = at - place;
            var aim = toCar + Vector3.UnitY * (toCar.Length() * WatchAimAbove);
            Transform.SetPositionAndRotation(place, aim.LengthSquared() > 1e-4f ? CameraMath.LookRotation(aim, Vector3.UnitY) : Transform.Rotation);
            return;
        }
        _watch = null;
        if (vehicle.Chassis is { GroundedWheels: > 0 }) _deckHeight = at.Y;
        // Fallen off the track (deeper than any gap drops): the camera stays up there and watches the car fall,
        // looking no lower than the ground where the car goes through it, rather than diving after it.
        if (at.Y < _deckHeight - FallenBelowDeck)
        {
            follow.Target = null;
            var look = at with { Y = MathF.Max(at.Y, 0) } - Transform.Position;
            if (look.LengthSquared() > 1e-4f) Transform.Rotation = CameraMath.LookRotation(look, Vector3.UnitY);
            return;
        }
        if (follow.Target != vehicle.Transform) follow.Target = vehicle.Transform;
    }
}

/// <summary>Once the finish is reached, brings the finish camera to the car and keeps it there while it circles.</summary>
public sealed class FinishCameraSwitch : Component, ILateFrame
{
    public SceneObject? Pivot;

    public void LateFrame()
    {
        if (Pivot is null || GamePlay.instance is not { IsLive: true, IsLevelCompleted: true } run) return;
        var car = run.DrivenVehicle?.Transform;
        var at = car?.Position ?? run.FinishObject?.Transform.Position ?? Vector3.Zero;
        if (Pivot.ActiveSelf)
        {
            Pivot.Transform.Position = at; // the car rolls to a stop past the line
            return;
        }
        // Start from a three-quarter view of the car's front.
        var forward = car?.Forward ?? Vector3.UnitZ;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        Pivot.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + MathF.PI * 0.75f));
        Pivot.SetActive(true);
    }
}

/// <summary>An effect that swells from nothing to its full size in half a second and then breathes.</summary>
public sealed class GrowAndFade : Component, IEveryFrame
{
    private float _age;

    protected override void Activated() => _age = 0;

    public void EveryFrame()
    {
        _age += Clock.DeltaTime;
        float s = _age < 0.5f ? 0.1f + 1.8f * _age : 1f + 0.12f * MathF.Sin((_age - 0.5f) * 5f);
        Transform.LocalScale = new Vector3(s);
    }
}

/// <summary>Confetti drifting down and rising again, so that the shower never runs dry.</summary>
public sealed class FallAndRise : Component, IEveryFrame
{
    private float _base = float.NaN, _age;

    public void EveryFrame()
    {
        if (float.IsNaN(_base)) _base = Transform.LocalPosition.Y;
        _age += Clock.DeltaTime;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = _base - 2.5f * ((_age * 0.6f) % 1f) };
    }
}
