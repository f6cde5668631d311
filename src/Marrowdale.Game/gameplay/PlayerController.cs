using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Game.Gameplay;

/// <summary>The tags the contact rules test (exact, case-sensitive).</summary>
public static class Tags
{
    public const string Finish = "Finish", Score = "Score", Fuel = "Fuel", SpeedUp = "SpeedUp", Ground = "Ground",
        CheckPoint = "CheckPoint", Hurdles = "hurdles", Fan = "Fan";
}

/// <summary>
/// On the vehicles: turns the vehicle's contacts with tagged objects into run events (finish, points, fuel, boost,
/// ground, checkpoint, hurdle). Reaches the run through <see cref="GamePlay.instance"/> only.
/// </summary>
public sealed class PlayerController : Component, IContactListener
{
    public const int PointsPerPickup = 10;

    public void TriggerBegin(SceneObject other)
    {
        if (GamePlay.instance is not { IsLive: true } run) return;
        if (other.CompareTag(Tags.Finish)) Finish(run);
        if (other.CompareTag(Tags.Score))
        {
            run.LevelScore += PointsPerPickup;
            run.coinSound?.Play();
            if (run.ScoreText is not null) run.ScoreText.Value = ScoreTexts.Of(run.LevelScore);
            Runtime.Remove(other);
        }
        if (other.CompareTag(Tags.Fuel))
        {
            run.coinSound?.Play();
            run.DrivenVehicle?.StartEngine();
            run.AddFuel();
            Runtime.Remove(other);
        }
        if (other.CompareTag(Tags.SpeedUp))
        {
            run.boosterSound?.Play();
            run.IncreaseSpeed();
        }
        if (other.CompareTag(Tags.Ground))
        {
            // A run that is over (finished, failed, timed out) is not ended again by the ground: no revive, no banking.
            if (run.HasEnded) return;
            if (run.IsCheckPointTrue) run.Revived();
            else
            {
                run.AddScore();
                run.LevelFaid();
            }
        }
        if (other.CompareTag(Tags.CheckPoint)) run.PassCheckPoint(other);
    }

    /// <summary>The win is banked once per run: a second crossing of the line does nothing.</summary>
    private void Finish(GamePlay run)
    {
        if (run.IsLevelCompleted) return;
        run.FuelLowPanel?.SetActive(false);
        run.IsLevelCompleted = true;
        run.RecordEnd(true);
        run.winSound?.Play();
        run.AddScore();
        StartSequence(run.LevelComplete());
        run.finishEffect2?.SetActive(true);
        CallAfter(2f, SoundPause);
        run.finishExplosionEffect?.SetActive(true);
        run.finishGalaxy2Effect?.SetActive(true);
    }

    public void SolidBegin(in Contact contact)
    {
        if (!contact.Other.CompareTag(Tags.Hurdles) || GamePlay.instance is not { IsLive: true } run) return;
        run.HurdleStop();
    }

    public void SoundPause() => Runtime.Audio.Paused = true;
}

/// <summary>
/// On a trolley: held against a "Fan" for 4 s of physics steps, it fails the run. One timer serves all fan contacts;
/// the end of any of them gives the full 4 s back.
/// </summary>
public sealed class Trolly : Component, IContactListener
{
    public const float FanSeconds = 4f;
    private float time = FanSeconds;

    /// <summary>Seconds of fan contact the trolley may still take.</summary>
    public float TimeLeft => time;

    public void SolidContinues(in Contact contact)
    {
        if (!contact.Other.CompareTag(Tags.Fan)) return;
        time -= Clock.FixedDeltaTime;
        // The run fails once; later steps of the same contact find it failed already.
        if (time <= 0) GamePlay.instance?.LevelFaid(RunEnd.Fan);
    }

    public void SolidEnd(SceneObject other)
    {
        if (other.CompareTag(Tags.Fan)) time = FanSeconds;
    }
}

/// <summary>Score texts 0, 10, 20, ... made once, so a pickup allocates nothing.</summary>
internal static class ScoreTexts
{
    private static readonly string[] Ready = Enumerable.Range(0, 200).Select(i => (i * PlayerController.PointsPerPickup).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int score) =>
        score >= 0 && score % PlayerController.PointsPerPickup == 0 && score / PlayerController.PointsPerPickup < Ready.Length
            ? Ready[score / PlayerController.PointsPerPickup]
            : score.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
