using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Records;

/// <summary>
/// What the driving HUD shows of records: the split against the best run at each checkpoint, and on the completion
/// panel the run's time, its medal, the difference to the best, "New record" and the "Retry" button.
/// </summary>
public static class RecordsHud
{
    public const float SplitSeconds = 2.5f;
    public static readonly Rgba Ahead = new(70, 200, 100), Behind = new(226, 58, 52);
    public static readonly Rgba GoldMedal = new(255, 206, 60), SilverMedal = new(210, 216, 228), BronzeMedal = new(214, 138, 74);

    /// <summary>The split under the checkpoint banner, shown for a couple of seconds at each checkpoint.</summary>
    public static void AddSplit(SceneObject canvas)
    {
        var panel = Ui.Panel(canvas, "SplitPanel", Place.Top(360, 80, 270), DrivingHud.Glass, 40, active: false);
        panel.GetComponent<Image>()!.BlocksClicks = false;
        var text = Ui.Label(panel, "Split", Place.Fill(6), "", 50, Rgba.White, bold: true);
        var split = canvas.AddComponent<SplitDisplay>();
        split.Panel = panel;
        split.Label = text;
    }

    /// <summary>The run's time, medal and difference on the completion card, and "Retry" beside Continue.</summary>
    public static void AddToCompletion(SceneObject card, SceneObject buttonRow, GamePlay run)
    {
        var line = Ui.Label(card, "RunTime", Place.Top(900, 56, 396), "", 40, Rgba.White, bold: true);
        // A sticker over the card's top corner, clear of the title.
        var badge = Ui.Panel(card, "NewRecord", Place.TopRight(250, 64, -20, -26), new Rgba(226, 58, 52), 32, active: false);
        Ui.Label(badge, "Text", Place.Fill(4), "New record", 36, Rgba.White, bold: true);
        var summary = card.AddComponent<CompletionRecord>();
        summary.Line = line;
        summary.Badge = badge;
        Ui.Button(buttonRow, "RetryButton", Place.Sized(300, 110), "Retry", () => Retry(run));
    }

    /// <summary>The pause panel's switch for the ghost of the best run: it shows or hides the ghost at once, and is stored.</summary>
    public static void AddGhostToggle(SceneObject pauseCard, float x = 0)
    {
        var runtime = pauseCard.Runtime!;
        Button? button = null;
        button = Ui.Button(pauseCard, "GhostToggle", Place.Top(420, 70, 386, x), GhostLabel(Frontend.GameSettings.Of(runtime).ShowGhost), () =>
        {
            var settings = Frontend.GameSettings.Of(runtime);
            settings.ShowGhost = !settings.ShowGhost;
            if (runtime.FindFirst<GhostCar>(includeInactive: true) is { } ghost) ghost.Object.SetActive(settings.ShowGhost);
            if (button?.Object.GetComponentInChildren<Text>() is { } label) label.Value = GhostLabel(settings.ShowGhost);
        }, ButtonStyle.Ghost with { FontSize = 34 });
    }

    private static string GhostLabel(bool shown) => shown ? "Ghost: shown" : "Ghost: hidden";

    /// <summary>
    /// Records the completion exactly as Continue does (stars, the next level opened, the save), then drives the
    /// same level again instead of going to the strip.
    /// </summary>
    public static void Retry(GamePlay run)
    {
        var runtime = run.Runtime;
        int level = GamePlay.currentLevel + 1;
        bool own = LevelContent.OwnLevelRun.Of(runtime) is not null; // a level of one's own: no level to choose
        run.LevelCompleteButton();
        if (!own) runtime.GamePrefs().ChooseLevel(level);
        runtime.Scenes.Load(SceneNames.Driving); // the last scene asked for in a frame is the one loaded
    }

    public static Rgba MedalColor(string? medal) => medal switch
    {
        "Gold" => GoldMedal,
        "Silver" => SilverMedal,
        "Bronze" => BronzeMedal,
        _ => Rgba.White,
    };
}

/// <summary>Shows the recorder's split for <see cref="RecordsHud.SplitSeconds"/> after each checkpoint with a best to compare.</summary>
public sealed class SplitDisplay : Component, IEveryFrame
{
    public SceneObject? Panel;
    public Text? Label;
    private RunRecorder? _recorder;
    private float _shownAt = -1;

    public void EveryFrame()
    {
        if (Panel is null || Label is null) return;
        _recorder ??= Runtime.FindFirst<RunRecorder>();
        if (_recorder is not { LastSplit: { } split } recorder) return;
        if (recorder.LastSplitAt != _shownAt)
        {
            _shownAt = recorder.LastSplitAt;
            Label.Value = RunResult.FormatDifference(split); // once per checkpoint
            Label.Color = split <= 0 ? RecordsHud.Ahead : RecordsHud.Behind;
            Panel.SetActive(true);
        }
        else if (Panel.ActiveSelf && recorder.RunTime - _shownAt > RecordsHud.SplitSeconds) Panel.SetActive(false);
    }
}

/// <summary>Writes the run's time, medal and difference to the best into the completion panel when it shows.</summary>
public sealed class CompletionRecord : Component
{
    public Text? Line;
    public SceneObject? Badge;

    protected override void Activated()
    {
        if (Line is null || Runtime.FindFirst<RunRecorder>()?.Result is not { } result) return;
        var parts = new List<string> { "Time " + RunResult.Format(result.Seconds) };
        if (result.Medal is { } medal) parts.Add(medal);
        if (result.Difference is { } d) parts.Add(RunResult.FormatDifference(d) + " on your best");
        Line.Value = string.Join("  ·  ", parts);
        Line.Color = RecordsHud.MedalColor(result.Medal);
        Badge?.SetActive(result.NewRecord);
    }
}
