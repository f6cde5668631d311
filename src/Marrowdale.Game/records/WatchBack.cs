using System.Globalization;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Records;

/// <summary>Which best run the watch-back scene shows: set by the level strip before it loads that scene.</summary>
public sealed class WatchRequest
{
    public int Level { get; set; } = 1;
    public int Vehicle { get; set; }

    public static WatchRequest Of(GameRuntime runtime) => runtime.GetService(static _ => new WatchRequest());
}

/// <summary>
/// Watching a level's best run back, without driving: the level, the ghost of its best run and a camera that follows
/// it, with pause, 0.5x, 1x and 2x, restart, and the way back to the strip.
/// </summary>
public sealed class WatchBackScene : IGameScene
{
    public string Name => SceneNames.WatchBack;
    public int BuildOrder => 5;

    public void Build(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        var request = WatchRequest.Of(runtime);
        var canvas = GameUi.Canvas(scene);
        var player = canvas.AddComponent<WatchBackPlayer>();
        var level = Campaign.Of(runtime).LevelAt(runtime, request.Level - 1);
        var best = level is null ? null : RunRecords.Of(runtime).Find(request.Level, request.Vehicle, Convert.ToHexString(GhostFormat.TrackHash(level)));
        var ghost = level is null || best is null ? null : RunRecords.Of(runtime).LoadGhost(request.Level, request.Vehicle, GhostFormat.TrackHash(level));

        var bar = Ui.Panel(canvas, "WatchBar", Place.Bottom(1500, 150, 30), DrivingHud.Glass, 36);
        player.Status = Ui.Label(canvas, "Status", Place.Top(1400, 70, 40), "", 46, Rgba.White, bold: true);
        var row = Ui.Row(bar, "Controls", Place.Fill(20), 20);
        player.PauseButton = Ui.Button(row.Object, "PauseButton", Place.Sized(220, 100), "Pause", player.TogglePause);
        Ui.Button(row.Object, "HalfSpeed", Place.Sized(170, 100), "0.5x", () => player.Speed = 0.5f);
        Ui.Button(row.Object, "NormalSpeed", Place.Sized(170, 100), "1x", () => player.Speed = 1f);
        Ui.Button(row.Object, "DoubleSpeed", Place.Sized(170, 100), "2x", () => player.Speed = 2f);
        Ui.Button(row.Object, "RestartButton", Place.Sized(220, 100), "Restart", player.Restart);
        Ui.Button(row.Object, "BackButton", Place.Sized(220, 100), "Back", player.Back, ButtonStyle.Primary).IsBackButton = true;

        if (level is null || ghost is null || best is null)
        {
            runtime.Log.Warn($"Level {request.Level} has no best run with vehicle {request.Vehicle} to watch.");
            player.Status.Value = $"Level {request.Level} has no best run to watch yet";
            return;
        }
        var data = LevelBuilder.Build(scene, level);
        data.Level?.SetActive(true);
        player.Ghost = ghost;
        player.Title = string.Create(CultureInfo.InvariantCulture, $"Level {request.Level} · {data.name} · best {RunResult.Format(best.Seconds)}");
        var car = GhostCar.Add(runtime, ghost, () => player.Time)!;

        var camera = scene.Create("Camera");
        camera.AddComponent<CameraView>().FieldOfView = 65f;
        var follow = camera.AddComponent<FollowCamera>();
        follow.Distance = 9f;
        follow.Height = 3.6f;
        follow.LookHeight = 1.2f;
        follow.Target = car.Transform;
    }
}

/// <summary>The watch-back's clock and buttons: run time that runs at the chosen speed, stands still when paused.</summary>
public sealed class WatchBackPlayer : Component, IEveryFrame
{
    public GhostRun? Ghost;
    public Text? Status;
    public Button? PauseButton;
    public string Title = "";
    private float _shownTenths = -1;

    /// <summary>Seconds of the recorded run being shown.</summary>
    public float Time { get; private set; }
    public float Speed { get; set; } = 1f;
    public bool Paused { get; private set; }

    public void TogglePause()
    {
        Paused = !Paused;
        if (PauseButton?.Object.GetComponentInChildren<Text>() is { } label) label.Value = Paused ? "Play" : "Pause";
    }

    public void Restart() => Time = 0;

    public void Back() => Runtime.Scenes.Load(SceneNames.LevelSelection);

    public void EveryFrame()
    {
        if (Runtime.Input.Pressed(GameActions.Restart)) Restart();
        if (Ghost is null) return;
        if (!Paused) Time = MathF.Min(Time + Clock.DeltaTime * Speed, Ghost.Duration);
        // Rewritten ten times a second of shown time at most, not every frame.
        float tenths = MathF.Floor(Time * 10);
        if (Status is null || tenths == _shownTenths) return;
        _shownTenths = tenths;
        Status.Value = $"{Title}   ·   {RunResult.Format(Time)}{(Paused ? "   (paused)" : "")}";
    }
}

/// <summary>On the level strip: a button per level that has a best run, to watch it back.</summary>
public static class BestRunsRow
{
    public static void Add(SceneObject canvas)
    {
        var runtime = canvas.Runtime!;
        var campaign = Campaign.Of(runtime);
        var records = RunRecords.Of(runtime);
        // The fastest run of each level, whichever car drove it, on the level's track as it is now.
        var bests = new List<BestRun>();
        for (int slot = 0; slot < campaign.Count; slot++)
        {
            if (campaign.LevelAt(runtime, slot) is not { } level) continue;
            string track = Convert.ToHexString(GhostFormat.TrackHash(level));
            BestRun? fastest = null;
            for (int vehicle = 0; vehicle < Progress.PrefKeys.VehicleCount; vehicle++)
                if (records.Find(slot + 1, vehicle, track) is { } best && (fastest is null || best.Seconds < fastest.Seconds)) fastest = best;
            if (fastest is not null) bests.Add(fastest);
        }
        if (bests.Count == 0) return;
        var row = Ui.Row(canvas, "BestRuns", Place.BottomLeft(170 + bests.Count * 110, 90, 40, 180), 14);
        Ui.Label(row.Object, "Caption", Place.Sized(150, 90), "Watch", 34, GameUi.SoftText, bold: true);
        foreach (var best in bests)
        {
            var chosen = best;
            var button = Ui.Button(row.Object, $"Watch{best.Level}", Place.Sized(96, 90), best.Level.ToString(CultureInfo.InvariantCulture), () =>
            {
                var request = WatchRequest.Of(runtime);
                request.Level = chosen.Level;
                request.Vehicle = chosen.Vehicle;
                runtime.Scenes.Load(SceneNames.WatchBack);
            }, ButtonStyle.Ghost with { FontSize = 40 });
            button.Hint = string.Create(CultureInfo.InvariantCulture, $"Watch the best run of level {best.Level}: {RunResult.Format(best.Seconds)} with vehicle {best.Vehicle}");
        }
    }
}
