using System.Globalization;
using System.Numerics;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The driving scene's canvas: timer, score, speed and fuel gauge, pause button, countdown, typed instruction, fuel
/// warnings, the revive button with its countdown, and the pause, fail, time-up and completion panels, every
/// button wired to the run's operation for it. Also the component that keeps the gauges current.
/// </summary>
public sealed class DrivingHud : Component, IEveryFrame
{
    public static readonly Rgba Glass = new(14, 20, 38, 200);
    public static readonly Rgba Amber = new(255, 170, 40), Alarm = new(226, 58, 52), FuelGreen = new(90, 210, 110);
    private static readonly string[] SpeedTexts = Enumerable.Range(0, 501).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public GamePlay? Run;
    public Text? Speed;
    public Image? FuelFill;
    public Button? Pause;
    public OnScreenControls? Controls;
    public Button? Revive;
    public const string ReviveOffer = "Watch a video to revive", NoVideo = Ads.VideoOfferButton.NoVideo;
    private Text? _reviveLabel;
    /// <summary>A short "Checkpoint" banner each time a checkpoint is passed.</summary>
    public SceneObject? CheckpointToast;
    public const float ToastSeconds = 1.6f;
    private int _shownSpeed = -1;
    private Vector3 _lastCheckpoint;
    private float _toastLeft;

    public static void Build(SceneBuilder scene, GamePlay run)
    {
        var canvas = GameUi.Canvas(scene);
        var controls = canvas.AddComponent<OnScreenControls>(); // shown as the vehicle kit's control mode says
        var hud = canvas.AddComponent<DrivingHud>();
        hud.Controls = controls;
        hud.Run = run;
        canvas.AddComponent<DrivingKeys>().Run = run;
        canvas.AddComponent<FlipRecovery>().Run = run;

        // Top left: the points of this run.
        var score = Ui.Panel(canvas, "Score", Place.TopLeft(260, 96, 40, 40), Glass, 48);
        Ui.Picture(score, "Coin", Place.Left(60, 60, 20), UiArt.Coin);
        run.ScoreText = Ui.Label(score, "ScoreText", Place.Left(160, 96, 92), "0", 50, UiArt.Gold, bold: true, TextAlign.Left);

        // Top middle: the time left, shown once the countdown is over.
        run.TimePanel = Ui.Panel(canvas, "TimePanel", Place.Top(320, 110, 36), Glass, 55, active: false);
        Ui.Label(run.TimePanel, "Caption", Place.Top(320, 30, 6), "TIME", 24, GameUi.SoftText, bold: true);
        run.displayMinutes = Ui.Label(run.TimePanel, "Minutes", Place.Left(150, 80, 10, 12), "00:", 64, bold: true, align: TextAlign.Right).Object;
        run.displaySeconds = Ui.Label(run.TimePanel, "Seconds", Place.Right(150, 80, 10, 12), "00", 64, bold: true, align: TextAlign.Left).Object;

        // Top right: pause (Escape presses it too).
        hud.Pause = Ui.IconButton(canvas, "PauseButton", Place.TopRight(110, 110, 40, 36), PauseIcon, run.LevelPause, ButtonStyle.Ghost with { CornerRadius = 55 }, 26);
        // Escape pauses; the arrows and Space drive, so they must never move a focus to it and press it.
        hud.Pause.KeyboardFocusable = false;
        hud.Pause.IsBackButton = true;

        // Bottom middle, between the on-screen controls: speed and the fuel gauge.
        var gauges = Ui.Panel(canvas, "Gauges", Place.Bottom(560, 150, 30), Glass, 36);
        gauges.GetComponent<Image>()!.BlocksClicks = false;
        hud.Speed = Ui.Label(gauges, "Speed", Place.TopLeft(200, 100, 24, 12), "0", 80, bold: true, align: TextAlign.Right);
        Ui.Label(gauges, "Unit", Place.TopLeft(110, 100, 232, 26), "km/h", 34, GameUi.SoftText, align: TextAlign.Left);
        Ui.Label(gauges, "FuelCaption", Place.TopRight(190, 40, 24, 20), "FUEL", 28, GameUi.SoftText, bold: true, TextAlign.Left);
        hud.FuelFill = Ui.Bar(gauges, "FuelGauge", Place.TopRight(190, 40, 24, 66), FuelGreen, new Rgba(255, 255, 255, 40), 12, 1, 4);
        Ui.Label(gauges, "Controls", Place.AcrossBottom(34, 8, 20), "Esc pause · R restart · C camera · F flip back", 24, GameUi.SoftText);

        // The start: the countdown (active as authored) and the typed instruction under the timer.
        run.CountDownPanel = Ui.Group(canvas, "CountDownPanel", Place.Centre(900, 320, 0, -120));
        Ui.Label(run.CountDownPanel, "Count", Place.Fill(), "READY", 220, UiArt.Gold, bold: true);
        run.InstructionPanel = Ui.Panel(canvas, "InstructionPanel", Place.Top(1240, 150, 170), Glass, 32, active: false);
        run.InstructionPanel.GetComponent<Image>()!.BlocksClicks = false;
        Ui.Panel(run.InstructionPanel, "Accent", Place.Left(12, 110, 24), UiArt.Gold, 6).GetComponent<Image>()!.BlocksClicks = false;
        // The text starts clear of the gold bar, so the bar never stands over its first letter.
        run.InstructionText = Ui.Label(run.InstructionPanel, "InstructionText", Place.Left(1240 - 60 - 30, 150 - 40, 60), "", 42, align: TextAlign.Left);

        hud.CheckpointToast = Ui.Panel(canvas, "CheckpointToast", Place.Top(560, 90, 170), new Rgba(40, 170, 90, 230), 45, active: false);
        hud.CheckpointToast.GetComponent<Image>()!.BlocksClicks = false;
        Ui.Label(hud.CheckpointToast, "Text", Place.Fill(8), "Checkpoint!", 46, Rgba.White, bold: true);
        Records.RecordsHud.AddSplit(canvas);

        // Fuel warnings on the right.
        run.FuelLowPanel = Warning(canvas, "FuelLowPanel", "Low fuel: grab a can!", Amber, -160);
        run.OutofFuelPanel = Warning(canvas, "OutofFuelPanel", "Out of fuel!", Alarm, -60);

        // The revive offer: the countdown digits and the video button.
        run.ReSpawnCountDownText = Ui.Panel(canvas, "ReSpawnCountDownText", Place.Centre(250, 250, 0, -150), new Rgba(0, 0, 0, 150), 125, active: false);
        run.ReSpawnCountDownText.GetComponent<Image>()!.BlocksClicks = false;
        Ui.Label(run.ReSpawnCountDownText, "Digits", Place.Fill(), "5", 170, UiArt.Gold, bold: true);
        var revive = Ui.Button(canvas, "ReviveButton", Place.Centre(700, 140, 0, 80), ReviveOffer, run.WatchVideo, ButtonStyle.Primary with { FontSize = 46 });
        run.ReviveButton = revive.Object;
        hud.Revive = revive;
        run.ReviveButton.SetActive(false);

        Panels(canvas, run);
    }

    private static SceneObject Warning(SceneObject canvas, string name, string text, Rgba colour, float y)
    {
        var panel = Ui.Panel(canvas, name, Place.Right(540, 84, 40, y), colour.WithAlpha(230), 42, active: false);
        panel.GetComponent<Image>()!.BlocksClicks = false;
        Ui.Label(panel, "Text", Place.Fill(10), text, 40, Rgba.White, bold: true);
        return panel;
    }

    private static void Panels(SceneObject canvas, GamePlay run)
    {
        // Paused: resume, restart, main menu, and the choice of on-screen controls.
        var (pause, pauseCard) = GameUi.Dialog(canvas, "LevelPausePanel", "Paused", 1040, 640, accent: new Rgba(84, 148, 255));
        run.LevelPausePanel = pause;
        Ui.Label(pauseCard, "ControlsCaption", Place.Top(900, 44, 170), "On-screen controls", 34, GameUi.SoftText);
        var modes = Ui.Row(pauseCard, "ControlModes", Place.Top(900, 96, 222), 30);
        Ui.Button(modes.Object, "SteeringButton", Place.Sized(380, 96), "Steering wheel", run.SteeringActive, ButtonStyle.Ghost with { FontSize = 38 });
        Ui.Button(modes.Object, "TouchButton", Place.Sized(380, 96), "Touch buttons", run.RLbtn, ButtonStyle.Ghost with { FontSize = 38 });
        // Authored with the mode in force (the kit keeps it across runs); the two buttons rewrite it.
        string current = VehicleKit.Of(canvas.Runtime!).ControlMode == MobileControlMode.SteeringWheel ? GamePlay.SteeringText : GamePlay.TouchScreenText;
        run.ActiveControls = Ui.Label(pauseCard, "ActiveControls", Place.Top(900, 44, 330), current, 32, UiArt.Gold);
        bool fromEditor = run.Runtime is { } rt && LevelContent.OwnLevelRun.Of(rt) is { ReturnScene: SceneNames.Editor };
        // The ghost switch, and beside it the way back to the editor when the level is a test drive from there.
        Records.RecordsHud.AddGhostToggle(pauseCard, fromEditor ? -220 : 0);
        if (fromEditor)
        {
            var back = pauseCard.AddComponent<BackToEditor>();
            Ui.Button(pauseCard, "BackToEditorButton", Place.Top(420, 80, 392, 220), "Back to editor", back.Press, ButtonStyle.Secondary);
        }
        var pauseButtons = GameUi.ButtonRow(pauseCard);
        Ui.Button(pauseButtons.Object, "MainMenuButton", Place.Sized(280, 110), "Main menu", run.LoadMainManu);
        Ui.Button(pauseButtons.Object, "RestartButton", Place.Sized(280, 110), "Restart", run.RestartLevel);
        Ui.Button(pauseButtons.Object, "ResumeButton", Place.Sized(300, 110), "Resume", run.LevelResume, ButtonStyle.Primary).IsBackButton = true;

        run.LevelFailPanel = EndPanel(canvas, run, "LevelFailPanel", "Level Failed", "Have another go!", Alarm);
        run.LevelFailPanel.AddComponent<FailReason>().Target = run.LevelFailPanel.Find("Card/Line")!.GetComponent<Text>();
        run.TimeUpPanel = EndPanel(canvas, run, "TimeUpPanel", "Time Up!", "The clock ran out before the finish.", Amber);
        // The ad slots' moments: level failure on the fail and time-up panels, level success on the completion panel.
        run.LevelFailPanel.AddComponent<Ads.ShowInterstitialAd>().Slot = 2;
        run.TimeUpPanel.AddComponent<Ads.ShowInterstitialAd>().Slot = 2;

        var (complete, card) = GameUi.Dialog(canvas, "LevelCompletePanel", "Level Complete!", 960, 620, accent: UiArt.Gold);
        run.LevelCompletePanel = complete;
        var stars = Ui.Row(card, "Stars", Place.Top(520, 150, 160), 24);
        for (int i = 0; i < 3; i++) Ui.Picture(stars.Object, "Star", Place.Sized(140, 140), UiArt.Star, preserveAspect: true);
        var summary = Ui.Label(card, "Summary", Place.Top(860, 60, 330), "", 40, GameUi.SoftText);
        complete.AddComponent<CompletionSummary>().Target = summary;
        complete.AddComponent<Ads.ShowInterstitialAd>().Slot = 1;
        var row = GameUi.ButtonRow(card);
        Ui.Button(row.Object, "LevelCompleteButton", Place.Sized(380, 110), "Continue", run.LevelCompleteButton, ButtonStyle.Primary);
        Records.RecordsHud.AddToCompletion(card, row.Object, run);
    }

    private static SceneObject EndPanel(SceneObject canvas, GamePlay run, string name, string title, string line, Rgba accent)
    {
        var (layer, card) = GameUi.Dialog(canvas, name, title, 920, 520, accent: accent);
        Ui.Label(card, "Line", Place.Top(800, 60, 180), line, 40, GameUi.SoftText);
        var row = GameUi.ButtonRow(card);
        Ui.Button(row.Object, "MainMenuButton", Place.Sized(300, 110), "Main menu", run.LoadMainManu);
        Ui.Button(row.Object, "RestartButton", Place.Sized(300, 110), "Restart", run.RestartLevel, ButtonStyle.Primary);
        return layer;
    }

    private static Picture? _pauseIcon;
    /// <summary>Two rounded bars.</summary>
    public static Picture PauseIcon => _pauseIcon ??= Picture.Draw("pause", 64, 64, (u, v) =>
    {
        bool bar = v > 0.2f && v < 0.8f && ((u > 0.26f && u < 0.42f) || (u > 0.58f && u < 0.74f));
        return bar ? Rgba.White : Rgba.Clear;
    });

    private bool _pointerDrives = true;

    /// <summary>
    /// Whether the on-screen controls are wanted now: always, never, or (automatic) from the first frame until keys or a
    /// gamepad drive, and again from a press of the mouse or a touch on the driving view.
    /// </summary>
    private bool ControlsWanted()
    {
        var display = Frontend.GameSettings.Of(Runtime).ControlsShown;
        if (display != Frontend.ControlsDisplay.Automatic) return display == Frontend.ControlsDisplay.Always;
        var input = Runtime.Input;
        bool held = Controls is { CapturesPointer: true };
        if (input.PointerPressed || held) _pointerDrives = true;
        else if (!input.PointerDown && (input.Throttle > 0 || input.Brake > 0 || input.Steer != 0)) _pointerDrives = false;
        return _pointerDrives;
    }

    public void EveryFrame()
    {
        var vehicle = Run?.DrivenVehicle ?? VehicleKit.Of(Runtime).PlayerVehicle;
        if (vehicle is not null)
        {
            int speed = Math.Clamp((int)vehicle.CurrentSpeed, 0, SpeedTexts.Length - 1); // a car at rest jitters a little
            if (speed != _shownSpeed && Speed is not null)
            {
                _shownSpeed = speed;
                Speed.Value = SpeedTexts[speed];
            }
            if (FuelFill is not null)
            {
                float share = vehicle.FuelCapacity > 0 ? vehicle.FuelLevel / vehicle.FuelCapacity : 0;
                FuelFill.FillAmount = share;
                FuelFill.Color = share > 0.25f ? FuelGreen : share > 0.1f ? Amber : Alarm;
            }
        }
        if (Run is { IsCheckPointTrue: true } run && run.CheckPointPosition != _lastCheckpoint)
        {
            _lastCheckpoint = run.CheckPointPosition;
            _toastLeft = ToastSeconds;
            CheckpointToast?.SetActive(true);
        }
        if (_toastLeft > 0 && (_toastLeft -= Clock.DeltaTime) <= 0) CheckpointToast?.SetActive(false);
        // Pausing makes sense only while the run goes on.
        if (Run is null) return;
        // With no video to be had (no mediator, ads off, nothing loaded) the button says so and cannot be pressed.
        if (Revive is not null)
        {
            bool offered = Ads.VideoOfferButton.Available(Runtime, GamePlay.RewardedSlot);
            if (Revive.Interactable != offered || _reviveLabel is null)
            {
                Revive.Interactable = offered;
                _reviveLabel ??= Revive.Object.Find("Label")?.GetComponent<Text>();
                if (_reviveLabel is not null) _reviveLabel.Value = offered ? ReviveOffer : NoVideo;
            }
        }
        bool driving = !Run.HasEnded && !Run.IsPaused;
        if (Pause is not null) Pause.Interactable = driving;
        // The pedals and the wheel would sit over the panels; they come back with the driving, as the setting says.
        bool shown = driving && ControlsWanted();
        if (Controls is not null && Controls.Enabled != shown) Controls.Enabled = shown;
    }
}

/// <summary>
/// The keys of the driving scene that have no button of their own: R restarts the level, except once it is won,
/// where only the completion panel's button leads on (a restart would drop the win before it is recorded).
/// </summary>
public sealed class DrivingKeys : Component, IEveryFrame
{
    public GamePlay? Run;

    public void EveryFrame()
    {
        if (Runtime.Input.Pressed(GameActions.Restart) && Run is { IsLevelCompleted: false }) Run.RestartLevel();
    }
}

/// <summary>Says on the fail panel, when it shows, what ended the run.</summary>
public sealed class FailReason : Component
{
    public Text? Target;

    protected override void Activated()
    {
        if (Target is null || GamePlay.instance is not { } run) return;
        Target.Value = run.EndedBy switch
        {
            RunEnd.Hurdle => "A barrier stopped you dead. Have another go!",
            RunEnd.Fuel => "Out of fuel. Grab the cans on the way!",
            RunEnd.Fan => "A trolley was held against a fan. Have another go!",
            _ => "Off the track. Have another go!",
        };
    }
}

/// <summary>Writes what the run earned into the completion panel when it shows.</summary>
public sealed class CompletionSummary : Component
{
    public Text? Target;

    protected override void Activated()
    {
        if (Target is null || GamePlay.instance is not { } run) return;
        int left = (int)MathF.Ceiling(run.gameTime);
        Target.Value = string.Create(CultureInfo.InvariantCulture, $"+{run.WinScore} bonus · {left / 60}:{left % 60:00} to spare · cash {run.TotalScore}");
    }
}
