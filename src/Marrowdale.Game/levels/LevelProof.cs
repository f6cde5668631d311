using System.Globalization;
using System.Text;
using Marrowdale.Engine.Hosting;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.LevelContent;

/// <summary>How one vehicle did on a level with the bot at the wheel.</summary>
public sealed record ProofLine(int Vehicle, string VehicleName, bool Finished, string Result, float Seconds, float TimeLeft, float Fuel, float FuelCapacity);

/// <summary>
/// The proof that a level can be won: the bot drives it with each vehicle at its first-start values, in the real
/// driving scene, headless, in a game of its own that keeps nothing (preferences and log in memory). A vehicle
/// fails when it reaches the ground, is stopped by a hurdle, runs dry or runs out of time; the line says where.
/// </summary>
public static class LevelProof
{
    public static IReadOnlyList<ProofLine> Run(LevelFile level, Action? checkStop = null)
    {
        var vehicles = VehicleCatalog.Load(VehicleCatalog.DefaultFolder);
        var lines = new List<ProofLine>();
        foreach (var vehicle in vehicles.All.Where(v => v.Index < Progress.PrefKeys.VehicleCount))
        {
            checkStop?.Invoke();
            lines.Add(Drive(level, vehicle.Index, vehicle.Name, vehicles, checkStop));
        }
        return lines;
    }

    private static ProofLine Drive(LevelFile level, int vehicle, string name, VehicleCatalog vehicles, Action? checkStop)
    {
        using var game = GameSession.Create(new GameSessionOptions
        {
            EchoLogToConsole = false,
            LongLived = [], // no ads, analytics or configuration: only the drive
            Vehicles = vehicles,
            Launch = new GameLaunchOptions { Autopilot = true },
            Play = new PlayLaunch(1, vehicle),
            Seed = Engine.Platform.GameRandom.HeadlessSeed,
            Services = rt => OwnLevelRun.Set(rt, new OwnLevelRun { Level = level, KeepsRecords = false }),
        });
        var host = game.Headless().Start(SceneNames.Driving);
        var run = game.Runtime.FindFirst<GamePlay>();
        if (run is null) return new ProofLine(vehicle, name, false, "the driving scene could not be built", 0, 0, 0, 0);
        // Time for the countdown and the whole allowance, and a little over: the run's own clock ends it first.
        int frames = (int)((level.Time + GamePlay.DrivableAfter + 10) * 60);
        int checkedAt = 0;
        System.Numerics.Vector3? onDeck = null; // where a fall began: the last place the wheels touched
        host.RunUntil(() =>
        {
            if (++checkedAt % 600 == 0) checkStop?.Invoke();
            if (run.DrivenVehicle is { Chassis.GroundedWheels: > 0 } driving) onDeck = driving.Transform.Position;
            return run.IsLevelCompleted || run.HasEnded || run.IsRevivePending;
        }, frames);
        var car = run.DrivenVehicle;
        float seconds = MathF.Max(0, run.RunSeconds - GamePlay.DrivableAfter);
        float fuel = car?.FuelLevel ?? run.LastFuel, capacity = car?.FuelCapacity ?? run.LastFuelCapacity;
        // The time taken as the run's clock counts it.
        if (run.IsLevelCompleted) return new ProofLine(vehicle, name, true, "finished", level.Time - run.gameTime, run.gameTime, fuel, capacity);
        bool fell = run.IsRevivePending || run.EndedBy == RunEnd.Fall;
        string cause = fell ? "fell off"
            : run.EndedBy switch
            {
                RunEnd.Fuel => "ran out of fuel",
                RunEnd.Hurdle => "was stopped by a hurdle",
                RunEnd.Fan => "was stopped by a fan",
                RunEnd.TimeUp => "ran out of time",
                _ => "did not reach the finish",
            };
        var place = fell && onDeck is { } left ? left : car?.Transform.Position;
        string where = place is { } p ? " " + Where(level, p) : "";
        return new ProofLine(vehicle, name, false, cause + where, seconds, run.gameTime, fuel, capacity);
    }

    /// <summary>"at 103 m (pieces[2], a gap)": the place along the track nearest to <paramref name="position"/>.</summary>
    public static string Where(LevelFile level, System.Numerics.Vector3 position)
    {
        var path = new TrackPath(level);
        int best = 0, bestSample = 0;
        float bestDistance = float.MaxValue;
        for (int p = 0; p < path.Pieces.Count; p++)
        {
            var samples = path.Pieces[p];
            for (int i = 0; i < samples.Length; i++)
            {
                var d = samples[i].Position - position;
                float flat = d.X * d.X + d.Z * d.Z;
                if (flat <= bestDistance) (bestDistance, best, bestSample) = (flat, p, i); // a joint belongs to the piece after it
            }
        }
        var at = path.Pieces[best][bestSample];
        return string.Create(CultureInfo.InvariantCulture, $"at {at.Distance:0} m (pieces[{best}], a {level.Pieces[best].Kind.ToString().ToLowerInvariant()})");
    }

    /// <summary>The table as --check-level prints it and the editor shows it.</summary>
    public static string Table(LevelFile level, IReadOnlyList<ProofLine> lines)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{level.Source}: \"{level.Name}\", {level.Finish:0} m to the finish, {level.Time:0.#} s allowed\n");
        text.Append("| vehicle | result | time | time left | fuel left |\n| --- | --- | --- | --- | --- |\n");
        foreach (var l in lines)
            text.Append(CultureInfo.InvariantCulture, $"| {l.Vehicle} {l.VehicleName} | {l.Result} | {l.Seconds:0.0} s | {l.TimeLeft:0.0} s | {l.Fuel:0.0} of {l.FuelCapacity:0} |\n");
        return text.ToString();
    }
}
