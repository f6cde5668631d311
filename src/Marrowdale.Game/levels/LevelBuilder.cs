using System.Numerics;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Progress;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// Builds the levels of the driving scene: for each level file an inactive root object holding its track floating
/// above one "Ground" trigger plane, its pickups, pads, gates and obstacles, props, finish lights, sky and the route
/// the bot drives, plus the <see cref="GameData"/> record the run reads (name, root, start and finish markers,
/// instruction, time).
/// </summary>
public static class LevelBuilder
{
    /// <summary>Height of the start marker above the deck, so that the car is put down rather than into it.</summary>
    public const float StartLift = 0.05f;
    public const float GroundSize = 3000f;
    /// <summary>
    /// The top of the ground as it is drawn and as things rest on it: the floor under the "Ground" trigger, so that a
    /// car lying there is seen whole (its body still inside the trigger) rather than sunk to the roof.
    /// </summary>
    public const float GroundTop = -1.1f;

    /// <summary>
    /// Every level of the campaign as an inactive root with its record and its start and finish markers; only the
    /// level about to be played (the one "CurrentLevel" names, as the run picks it) gets its geometry now. The others
    /// are built when, and if, they are played (<see cref="GameData.BuildGeometry"/>), so that one large level does
    /// not slow every load of the scene. The array is indexed by level number − 1 and has one entry per declared
    /// level; a level without a valid file stays empty (the reason is logged).
    /// </summary>
    public static GameData?[] BuildAll(SceneBuilder scene)
    {
        // A level of one's own is the run's only level.
        if (OwnLevelRun.Of(scene.Runtime) is { } own) return [Build(scene, own.Level, geometry: true)];
        var campaign = Campaign.Of(scene.Runtime);
        var data = new GameData?[campaign.Count];
        for (int slot = 0; slot < data.Length; slot++)
            if (campaign.LevelAt(scene.Runtime, slot) is { } level) data[slot] = Build(scene, level, geometry: false);
        if (GamePlay.LevelToPlay(data, scene.Runtime.GamePrefs().CurrentLevel) is int playing) data[playing]!.BuildGeometry();
        return data;
    }

    /// <summary>Builds one level, geometry and all, as an inactive root object.</summary>
    public static GameData Build(SceneBuilder scene, LevelFile level) => Build(scene, level, geometry: true);

    private static GameData Build(SceneBuilder scene, LevelFile level, bool geometry)
    {
        scene.Runtime.App.CheckStop();
        var root = scene.Create($"Level {level.Number}");
        root.SetActive(false);
        var path = new TrackPath(level);
        var start = Marker(scene, root, "Start", path.At(level.Start));
        var finish = Marker(scene, root, "Finish", path.At(level.Finish));
        var data = new GameData
        {
            name = level.Name,
            Level = root,
            startPosition = start,
            FinishPosition = finish,
            instruction = level.Instruction,
            time = level.Time,
            Geometry = () => Geometry(scene, root, level, path),
        };
        if (geometry) data.BuildGeometry();
        return data;
    }

    /// <summary>The track, ground, sky, items, finish lights, props and the bot's route, under the level's root.</summary>
    private static void Geometry(SceneBuilder scene, SceneObject root, LevelFile level, TrackPath path)
    {
        Action checkStop = scene.Runtime.App.CheckStop;
        var style = new TrackStyle(level.TrackColor, level.KerbColor, new Rgba(240, 238, 232), new Rgba(240, 236, 222), level.TrackColor.Scale(1.9f));
        TrackBuilder.Build(scene, root, path, style, checkStop: checkStop);
        Ground(scene, root, level, path);
        var sky = root.AddComponent<Sky>();
        sky.Top = level.SkyColor;
        sky.Horizon = Mix(level.SkyColor, Rgba.White, 0.65f);
        // The level's own light: a low warm sun, a grey midday, a cold one.
        sky.SunDirection = Sky.SunFrom(level.Scenery.SunElevation, level.Scenery.SunAzimuth);
        sky.SunColor = level.Scenery.SunColor;
        sky.Ambient = level.Scenery.Ambient;

        var items = scene.Create("Items", root);
        foreach (var item in level.Items)
        {
            checkStop();
            for (int k = 0; k < item.Count; k++)
                Items.Place(scene, items, item.Kind, path.At(item.At + k * item.Every), item.Side);
        }

        FinishLights(scene, root, path.At(level.Finish));
        Props.Scatter(scene, root, level, path, checkStop);
        Landmarks.Build(scene, root, level, path);

        var route = scene.Create("Route", root).AddComponent<DrivingRoute>();
        route.SetPoints(Route.Of(level, path));
        route.Object.AddComponent<TrackSight>().SetPath(path);
    }

    /// <summary>A marker on the deck's centre line, facing along the track, level across.</summary>
    private static SceneObject Marker(SceneBuilder scene, SceneObject root, string name, TrackPose pose)
    {
        var marker = scene.Create(name, root);
        var flat = pose.Forward with { Y = 0 };
        marker.Transform.SetPositionAndRotation(pose.Position + Vector3.UnitY * StartLift, CameraMath.LookRotation(flat, Vector3.UnitY));
        return marker;
    }

    private static void Ground(SceneBuilder scene, SceneObject root, LevelFile level, TrackPath path)
    {
        var centre = path.Centre;
        var ground = scene.Create("Ground", root);
        ground.Tag = Tags.Ground;
        ground.Transform.Position = new Vector3(centre.X, -0.5f, centre.Z);
        var body = ground.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Trigger;
        body.AddCollider(Collider.Box(new Vector3(GroundSize, 1, GroundSize)));

        // Under the trigger, solid ground for what falls (a car after its run, a trolley knocked off): it comes to
        // rest inside the trigger instead of falling for ever. It is the ground the player sees.
        var floor = scene.Create("Floor", root);
        floor.Transform.Position = new Vector3(centre.X, GroundTop - 0.5f, centre.Z);
        var solid = floor.AddComponent<PhysicsBody>();
        solid.Kind = BodyKind.Static;
        solid.AddCollider(Collider.Box(new Vector3(GroundSize, 1, GroundSize)));
        var look = floor.AddComponent<MeshRenderer>();
        look.Shape = MeshShape.Box;
        look.Size = new Vector3(GroundSize, 1, GroundSize);
        look.Color = level.GroundColor;
    }

    /// <summary>Two light towers either side of the finish and a chequered band across the deck.</summary>
    private static void FinishLights(SceneBuilder scene, SceneObject root, TrackPose at)
    {
        var lights = new MeshBuilder();
        var glow = new MeshBuilder();
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(at.Forward.X, at.Forward.Z));
        for (int side = -1; side <= 1; side += 2)
        {
            var foot = at.Position + at.Right * (side * (at.Width / 2 + 0.9f)) - Vector3.UnitY * 0.8f;
            lights.Box(foot + Vector3.UnitY * 3.6f, yaw, new Vector3(0.35f, 7.2f, 0.35f), new Rgba(60, 62, 70));
            lights.Box(foot + Vector3.UnitY * 7.4f, yaw, new Vector3(1.6f, 0.9f, 0.4f), new Rgba(40, 40, 46));
            for (int k = 0; k < 3; k++)
                glow.Box(foot + Vector3.UnitY * 7.4f + at.Right * (side * (k - 1) * 0.45f) - at.Forward * 0.22f, yaw, new Vector3(0.32f, 0.32f, 0.08f),
                    k switch { 0 => new Rgba(255, 70, 60), 1 => new Rgba(255, 210, 60), _ => new Rgba(90, 255, 120) });
        }
        int squares = Math.Max(4, (int)(at.Width / 0.8f));
        float size = at.Width / squares;
        for (int i = 0; i < squares; i++)
        for (int row = 0; row < 2; row++)
        {
            float x = -at.Width / 2 + size * (i + 0.5f);
            var c = at.Position + at.Right * x + at.Forward * (size * (row - 0.5f)) + at.Up * 0.02f;
            glow.Box(c, yaw, new Vector3(size, 0.01f, size), (i + row) % 2 == 0 ? new Rgba(245, 245, 245) : new Rgba(24, 24, 28));
        }
        var towers = scene.Create("Finish lights", root).AddComponent<MeshRenderer>();
        towers.Shape = MeshShape.Custom;
        towers.Mesh = lights.Build();
        var bulbs = scene.Create("Finish lamps", root).AddComponent<MeshRenderer>();
        bulbs.Shape = MeshShape.Custom;
        bulbs.Mesh = glow.Build();
        bulbs.Unlit = true;
    }

    internal static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
