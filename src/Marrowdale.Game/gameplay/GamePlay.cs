using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Ads;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Gameplay;

/// <summary>
/// One run of a level in the driving scene: set-up of the chosen level and vehicle, countdown, timer, fuel, boosts,
/// score, checkpoints and revive, finish and failure, pause and restart. The scene wires its fields; the vehicle's and
/// the trolleys' contact components reach it through <see cref="instance"/>.
/// </summary>
public sealed class GamePlay : Component, IEveryFrame
{
    private static readonly GameLocal<GamePlay?> Live = new();
    private static readonly GameLocal<int> LiveLevel = new();

    /// <summary>The current game's live run controller.</summary>
    public static GamePlay? instance { get => Live.Value; set => Live.Value = value; }
    /// <summary>Zero-based index of the level being played in the current game ("CurrentLevel" − 1).</summary>
    public static int currentLevel { get => LiveLevel.Value; set => LiveLevel.Value = value; }

    /// <summary><see cref="currentLevel"/> of <paramref name="runtime"/>, whichever game is current.</summary>
    public static int CurrentLevelIn(GameRuntime runtime) => LiveLevel.Get(runtime);

    public const float LowFuel = 10f, EmptyTank = 0f, StandstillSpeed = 1f;
    public const float BoostTorqueFactor = 4f, BoostSpeedFactor = 2f, BoostSeconds = 15f;
    public const float DrivableAfter = 5f, GarageValuesAfter = 1.5f, TypingDelay = 0.025f, InstructionSeconds = 4.5f;
    public const float ReviveTimeBonus = 5f, ReviveSteerAngle = 40f;
    public const int RewardedSlot = 3, CompletedStars = 3;
    public const string SteeringText = "Steering Controls Activeted", TouchScreenText = "TouchScreen Controls Activeted";

    // Waits hold no state, so one of each serves every sequence without allocating.
    private static readonly WaitSeconds Wait5 = Wait.Seconds(5f), Wait1_5 = Wait.Seconds(1.5f), Wait1 = Wait.Seconds(1f),
        Wait0_5 = Wait.Seconds(0.5f), Wait0_1 = Wait.Seconds(0.1f), WaitTyping = Wait.Seconds(TypingDelay),
        WaitInstruction = Wait.Seconds(InstructionSeconds);
    private static readonly string[] TwoDigits = BuildTwoDigits(), MinuteTexts = BuildMinuteTexts();
    private static readonly string[] ReviveDigits = ["5", "4", "3", "2", "1"];

    /// <summary>The vehicles, one per garage slot; the driven entry is replaced by its copy on a respawn.</summary>
    public SceneObject?[] Player = new SceneObject?[3];
    public int SelectedPlayer;
    public SceneObject?[] finishEffect = [];
    public int finishEffectIndex;
    public SceneObject? finishEffect2, finishExplosionEffect, finishGalaxy2Effect;
    public AudioSource? coinSound, clickSound, winSound, backgroundSound, boosterSound, levelfailSound;
    /// <summary>The countdown's beep on each number, the start's tone after "1", and the chime of a checkpoint.</summary>
    public AudioSource? countdownSound, goSound, checkpointSound;
    /// <summary>Seconds of run time left; never below 0.</summary>
    public float gameTime;
    private float minutes = -1, seconds = -1;
    public int LevelScore, TotalScore, WinScore = 1000;
    public SceneObject? InstructionPanel;
    public Text? InstructionText;
    public SceneObject? TimePanel, displayMinutes, displaySeconds, warningMsg;
    public SceneObject? TimeUpPanel, LevelFailPanel, LevelPausePanel, LevelCompletePanel, CountDownPanel, FinishObject, FuelLowPanel, OutofFuelPanel;
    public Text? ScoreText, HitCounterText, ActiveControls;
    public bool IsLevelCompleted, IsLevelFailed;
    public SceneObject? loadingObjectsT1, loadingObjectsT2, loadingObjectsT3;
    public Button? BrakeButton;
    public float PGameTime;
    public bool IsCheckPointTrue;
    public SceneObject? ReviveButton, ReSpawnCountDownText;
    public bool ReviveButtonPressed;
    public Vector3 CheckPointPosition;
    /// <summary>All zeros until a checkpoint is passed.</summary>
    public Quaternion CheckPointRotation;
    public float MaxSpeed, MaxEngineTorque, Fuel;
    public GameData?[] gameData = [];

    private readonly StringBuilder _typed = new(256);
    private int _reviveCountdowns, _revives;
    private bool _timeUpHandled;
    /// <summary>When each boost under way ends (game time); a list kept for the run, so a pad allocates nothing.</summary>
    private readonly List<double> _boostEnds = new(4);

    /// <summary>Revive countdowns running now.</summary>
    public bool IsRevivePending => _reviveCountdowns > 0;
    /// <summary>Respawns from a rewarded video in this run.</summary>
    public int Revives => _revives;
    /// <summary>Checkpoints passed in this run, in the order they were passed.</summary>
    public int CheckpointsPassed { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>The run was frozen by a hurdle: fail panel shown, time scale 0, flags unchanged.</summary>
    public bool IsHurdleStopped { get; private set; }
    public bool IsTimeUp => _timeUpHandled;
    /// <summary>No level could be set up: the checks stand still and the fail panel offers the way back.</summary>
    public bool HasNoLevel { get; private set; }
    /// <summary>Completed, failed, timed out or stopped by a hurdle: nothing is left to drive for.</summary>
    public bool HasEnded => IsLevelCompleted || IsLevelFailed || IsHurdleStopped;
    /// <summary>What ended the run, the first thing that did; <see cref="RunEnd.None"/> while it goes on.</summary>
    public RunEnd EndedBy { get; private set; }
    /// <summary>The driven vehicle's fuel and tank at the end of the last frame, readable after the scene is left.</summary>
    public float LastFuel { get; private set; }
    public float LastFuelCapacity { get; private set; }

    /// <summary>The phase of the run as the player sees it.</summary>
    public string Phase =>
        IsPaused ? "paused"
        : IsLevelCompleted ? "completed"
        : IsTimeUp ? "timeUp"
        : IsHurdleStopped ? "hurdleStop"
        : IsLevelFailed ? "failed"
        : IsRevivePending && !ReviveButtonPressed ? "revivePending"
        : RunSeconds < DrivableAfter ? "starting"
        : "driving";
    /// <summary>Seconds of game time since the run began.</summary>
    public float RunSeconds { get; private set; }

    /// <summary>The level being played, or null when no level could be set up.</summary>
    public GameData? CurrentData => (uint)LiveLevel.Get(Runtime) is var level && level < (uint)gameData.Length ? gameData[level] : null;

    /// <summary>The driven vehicle's controller, looked up afresh (a respawn replaces it).</summary>
    public VehicleController? DrivenVehicle =>
        (uint)SelectedPlayer < (uint)Player.Length && Player[SelectedPlayer] is { IsLive: true } p ? p.GetComponent<VehicleController>() : null;

    protected override void Activated() => AdsSequence.AddRewardedCompleted(Runtime, CheckPoints);

    protected override void Deactivated()
    {
        AdsSequence.RemoveRewardedCompleted(Runtime, CheckPoints);
        // Leaving the run must not leave every other screen silent.
        Runtime.Audio.Paused = false;
    }

    protected override void FirstFrame() => StartSequence(Opening());

    private IEnumerator Opening()
    {
        if (Live.Get(Runtime) is not { IsLive: true }) Live.Set(Runtime, this);
        Runtime.AddReportSection(new RunReportSection(this, Runtime));
        Clock.TimeScale = 1f;
        Runtime.Audio.Paused = false;
        StartSequence(StartCountdown());
        LoadCurrentLevel();
        if (CurrentData is not null) Analytics.GameMoments.LevelStarted(currentLevel + 1);
        LevelScore = 0;
        IsLevelCompleted = false;
        IsLevelFailed = false;
        SetControllerEnabled(false);
        yield return Wait5;
        SetControllerEnabled(true);
        yield return Wait1_5;
        SetUpIAPValues();
        CarConfig();
    }

    private void SetControllerEnabled(bool enabled)
    {
        if (DrivenVehicle is { } v) v.Enabled = enabled;
    }

    private void LoadCurrentLevel()
    {
        var prefs = Runtime.GamePrefs();
        bool own = OwnLevelRun.Of(Runtime) is not null; // its one level, whatever "CurrentLevel" says
        int level = own ? 0 : prefs.CurrentLevel - 1;
        int? playing = own ? (gameData.Length > 0 && gameData[0] is not null ? 0 : null) : LevelToPlay(gameData, prefs.CurrentLevel);
        if (playing is int other && other != level)
        {
            Runtime.Log.Warn((uint)level < (uint)gameData.Length
                ? $"Level {prefs.CurrentLevel} is not loaded (its file is missing or was refused; the log says why at start); playing level {other + 1} instead."
                : $"\"CurrentLevel\" is {prefs.CurrentLevel}, not a playable level of 1 to {gameData.Length}; playing level {other + 1} instead.");
            // The run banks and records the level it plays, not the one that was asked for.
            prefs.ChooseLevel(other + 1);
        }
        LiveLevel.Set(Runtime, playing ?? Math.Max(0, level));
        int vehicle = prefs.PlayerIndex;
        if ((uint)vehicle >= (uint)Player.Length || Player[vehicle] is null)
        {
            Runtime.Log.Warn($"\"PlayerIndex\" is {vehicle}, not a vehicle of 0 to {Player.Length - 1}; driving vehicle 0 instead.");
            vehicle = 0;
        }
        SelectedPlayer = vehicle;
        Inint();
    }

    /// <summary>
    /// The index of the level a run plays when "CurrentLevel" is <paramref name="currentLevel"/>: that level when it is
    /// loaded, else level 1, or the first level there is when level 1 could not be read; null when there is none.
    /// </summary>
    public static int? LevelToPlay(GameData?[] data, int currentLevel)
    {
        int asked = currentLevel - 1;
        if ((uint)asked < (uint)data.Length && data[asked] is not null) return asked;
        int first = Array.FindIndex(data, d => d is not null);
        return first >= 0 ? first : null;
    }

    private void Inint()
    {
        if (CurrentData is not { } data)
        {
            // Broken content: say so, and offer the way out instead of a run that is over before it starts.
            Runtime.Log.Error("The driving scene has no level to play (no level file could be read); showing the way back.");
            HasNoLevel = true;
            LevelFailPanel?.SetActive(true);
            return;
        }
        data.BuildGeometry(); // already built with the scene, unless the level changed since
        data.Level?.SetActive(true);
        if (Player[SelectedPlayer] is { } car)
        {
            car.SetActive(true);
            if (data.startPosition is { } start) PlaceObject(car, start.Transform.Position, start.Transform.Rotation);
        }
        if (FinishObject is not null && data.FinishPosition is { } finish)
            PlaceObject(FinishObject, finish.Transform.Position, finish.Transform.Rotation);
        StartSequence(Inst());
        StartSequence(ShowInstruction());
        gameTime = data.time;
    }

    private static void PlaceObject(SceneObject obj, Vector3 position, Quaternion rotation)
    {
        if (obj.GetComponent<PhysicsBody>() is { Kind: BodyKind.Dynamic } body)
        {
            body.Teleport(position, rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else obj.Transform.SetPositionAndRotation(position, rotation);
    }

    private IEnumerator Inst()
    {
        if (InstructionText is null) yield break;
        InstructionText.Value = "";
        var text = CurrentData?.instruction ?? "";
        _typed.Clear();
        foreach (char c in text)
        {
            yield return WaitTyping;
            _typed.Append(c);
            InstructionText.Value = _typed.ToString();
        }
    }

    private IEnumerator ShowInstruction()
    {
        InstructionPanel?.SetActive(true);
        yield return WaitInstruction;
        InstructionPanel?.SetActive(false);
    }

    private IEnumerator StartCountdown()
    {
        var text = CountDownPanel?.GetComponentInChildren<Text>(includeInactive: true);
        yield return Wait0_5;
        if (text is not null) text.Value = "3";
        countdownSound?.Play();
        yield return Wait1;
        if (text is not null) text.Value = "2";
        countdownSound?.Play();
        yield return Wait1;
        if (text is not null) text.Value = "1";
        countdownSound?.Play();
        yield return Wait1;
        goSound?.Play();
        CountDownPanel?.SetActive(false);
        yield return Wait0_1;
        TimePanel?.SetActive(true);
    }

    private void SetUpIAPValues()
    {
        if ((uint)SelectedPlayer >= PrefKeys.VehicleCount) return;
        var prefs = Runtime.GamePrefs();
        MaxSpeed = prefs.GetPlayerSpeed(SelectedPlayer);
        MaxEngineTorque = prefs.GetPlayerPower(SelectedPlayer);
        Fuel = prefs.GetPlayerFuel(SelectedPlayer);
    }

    /// <summary>
    /// Gives the driven vehicle the garage values and a full tank of the garage capacity; the top speed brings the
    /// cornering budget of that speed with it.
    /// </summary>
    public void CarConfig()
    {
        if (DrivenVehicle is not { } v) return;
        v.Rate(Sane(MaxSpeed));
        v.EngineTorque = Sane(MaxEngineTorque);
        v.FuelCapacity = Sane(Fuel);
        v.FuelLevel = Sane(Fuel);
    }

    // The store may hold anything; a negative or odd value drives like a zero instead of stopping the run.
    private static float Sane(float value) => float.IsFinite(value) && value > 0 ? value : 0;

    /// <summary>Banks the run's points (and the win bonus once completed) into the cash total.</summary>
    public void AddScore()
    {
        var prefs = Runtime.GamePrefs();
        if (OwnLevelRun.Of(Runtime) is not null)
        {
            // A level of one's own banks nothing.
            TotalScore = prefs.TotalScore;
            LevelScore = 0;
            return;
        }
        long total = prefs.TotalScore + (long)LevelScore + (IsLevelCompleted ? WinScore : 0);
        int banked = (int)Math.Clamp(total, int.MinValue, int.MaxValue);
        Analytics.GameMoments.Earned((long)banked - prefs.TotalScore);
        TotalScore = banked;
        prefs.TotalScore = banked;
        LevelScore = 0;
    }

    /// <summary>After the finish: control taken away, the timer hidden, the completion panel 1.5 s later.</summary>
    public IEnumerator LevelComplete()
    {
        DrivenVehicle?.AllowControl(false);
        TimePanel?.SetActive(false);
        yield return Wait1_5;
        LevelCompletePanel?.SetActive(true);
    }

    /// <summary>Records the level as won with 3 stars and goes to the level strip.</summary>
    public void LevelCompleteButton()
    {
        if (OwnLevelRun.Of(Runtime) is { } own)
        {
            Runtime.Scenes.Load(own.ReturnScene); // no stars, no unlocks
            return;
        }
        LevelManger.For(Runtime, LevelContent.Campaign.Of(Runtime).Count).LevelCompleted(CompletedStars);
        Runtime.Scenes.Load(SceneNames.LevelSelection);
    }

    /// <summary>
    /// The common failure steps. A run ends once: a second call (an empty tank still at a standstill, a trolley
    /// still against a fan) changes nothing, and a run that is completed, failed, timed out or stopped by a hurdle
    /// does not fail again for another reason.
    /// </summary>
    public void LevelFaid() => LevelFaid(RunEnd.Fall);

    /// <summary>The failure steps, for <paramref name="cause"/>; nothing once the run has ended.</summary>
    public void LevelFaid(RunEnd cause)
    {
        if (HasEnded) return;
        IsLevelFailed = true;
        EndedBy = cause;
        RecordEnd(false);
        levelfailSound?.Play();
        LevelFailPanel?.SetActive(true);
        CallAfter(3f, SoundPause);
        SetControllerEnabled(false);
        if (DrivenVehicle?.EngineSoundHigh is { } high) high.SetActive(false);
        TimePanel?.SetActive(false);
    }

    public void SoundPause() => Runtime.Audio.Paused = true;

    private bool _endRecorded;

    /// <summary>The level's end for the analytics file, once per run: the first end is the one that counts.</summary>
    internal void RecordEnd(bool success)
    {
        if (_endRecorded || CurrentData is null) return;
        _endRecorded = true;
        Analytics.GameMoments.LevelEnded(currentLevel + 1, success);
    }

    public void LevelPause()
    {
        if (IsPaused) return;
        IsPaused = true;
        Clock.TimeScale = 0f;
        LevelPausePanel?.SetActive(true);
        Runtime.Audio.Paused = true;
    }

    public void LevelResume()
    {
        IsPaused = false;
        Clock.TimeScale = 1f;
        LevelPausePanel?.SetActive(false);
        Runtime.Audio.Paused = false;
    }

    public void RestartLevel()
    {
        LevelFailPanel?.SetActive(false);
        Runtime.Scenes.Load(SceneNames.Driving);
    }

    public void LoadMainManu() => Runtime.Scenes.Load(SceneNames.MainMenu);

    public void SteeringActive()
    {
        VehicleKit.Of(Runtime).ControlMode = MobileControlMode.SteeringWheel;
        if (ActiveControls is not null) ActiveControls.Value = SteeringText;
    }

    public void RLbtn()
    {
        VehicleKit.Of(Runtime).ControlMode = MobileControlMode.TouchScreen;
        if (ActiveControls is not null) ActiveControls.Value = TouchScreenText;
    }

    public void EveryFrame()
    {
        RunSeconds += Clock.DeltaTime;
        if (_boostEnds.Count > 0) EndBoosts();
        if (HasNoLevel) return;
        Timer();
        CheckFuel();
        TimeUpLevelFail();
        if (DrivenVehicle is { } v)
        {
            LastFuel = v.FuelLevel;
            LastFuelCapacity = v.FuelCapacity;
        }
    }

    private void Timer()
    {
        float t = gameTime;
        float m = (int)(t / 60f) % 60, s = (int)t % 60;
        float left = t - Clock.DeltaTime;
        gameTime = left > 0 ? left : 0;
        // The texts change once a second; they are only rewritten then, from a table of ready strings.
        if (s != seconds && displaySeconds?.GetComponent<Text>() is { } sText) sText.Value = TwoDigits[(int)s];
        if (m != minutes && displayMinutes?.GetComponent<Text>() is { } mText) mText.Value = MinuteTexts[(int)m];
        minutes = m;
        seconds = s;
    }

    private void CheckFuel()
    {
        if (DrivenVehicle is not { } v) return;
        float f = v.FuelLevel;
        bool ended = IsLevelCompleted || IsLevelFailed;
        if (f > LowFuel)
        {
            FuelLowPanel?.SetActive(false);
            OutofFuelPanel?.SetActive(false);
            return;
        }
        FuelLowPanel?.SetActive(!ended);
        if (f > EmptyTank) return;
        FuelLowPanel?.SetActive(false);
        OutofFuelPanel?.SetActive(!ended);
        if (v.CurrentSpeed > StandstillSpeed) return;
        OutofFuelPanel?.SetActive(false);
        if (!IsLevelCompleted) LevelFaid(RunEnd.Fuel);
    }

    /// <summary>Ends the run when the time is up: once, and not after the finish or a failure of another kind.</summary>
    public void TimeUpLevelFail()
    {
        if (gameTime > 0 || _timeUpHandled || HasEnded) return;
        _timeUpHandled = true;
        IsLevelFailed = true;
        EndedBy = RunEnd.TimeUp;
        RecordEnd(false);
        FuelLowPanel?.SetActive(false);
        // A revive countdown under way is over: the clock ran out first.
        ReviveButton?.SetActive(false);
        ReSpawnCountDownText?.SetActive(false);
        levelfailSound?.Play();
        CallAfter(2f, SoundPause);
        TimeUpPanel?.SetActive(true);
        Clock.TimeScale = 0f;
    }

    /// <summary>Fills the driven vehicle's tank.</summary>
    public void AddFuel()
    {
        if (DrivenVehicle is { } v) v.FuelLevel = v.FuelCapacity;
    }

    /// <summary>A 15-second boost; several may run at once, each restoring the normal values at its own end.</summary>
    public void IncreaseSpeed()
    {
        if (DrivenVehicle is { } v)
        {
            v.EngineTorque = Sane(MaxEngineTorque * BoostTorqueFactor);
            v.TopSpeed = Sane(MaxSpeed * BoostSpeedFactor);
        }
        _boostEnds.Add(Clock.Time + BoostSeconds);
    }

    /// <summary>Boosts whose 15 s of game time are over give the vehicle its normal values back.</summary>
    private void EndBoosts()
    {
        double now = Clock.Time;
        for (int i = _boostEnds.Count - 1; i >= 0; i--)
        {
            if (_boostEnds[i] > now) continue;
            _boostEnds.RemoveAt(i);
            if (DrivenVehicle is { } after)
            {
                after.EngineTorque = Sane(MaxEngineTorque);
                after.TopSpeed = Sane(MaxSpeed);
            }
        }
    }

    /// <summary>Remembers a checkpoint's pose and the time left there.</summary>
    internal void PassCheckPoint(SceneObject checkpoint)
    {
        Runtime.Remove(checkpoint);
        checkpointSound?.Play();
        PGameTime = gameTime;
        IsCheckPointTrue = true;
        CheckpointsPassed++;
        CheckPointPosition = checkpoint.Transform.Position;
        CheckPointRotation = checkpoint.Transform.Rotation;
    }

    /// <summary>
    /// The vehicle touched the ground after a checkpoint: a 5-second revive countdown. The car is braked to rest
    /// (its controller stays on), so that it waits where it fell instead of driving about on the ground.
    /// </summary>
    public void Revived()
    {
        DrivenVehicle?.AllowControl(false);
        StartSequence(Revive());
    }

    private IEnumerator Revive()
    {
        _reviveCountdowns++;
        try
        {
            ReviveButtonPressed = false;
            ReviveButton?.SetActive(true);
            ReSpawnCountDownText?.SetActive(true);
            Runtime.Audio.Paused = true;
            var text = ReSpawnCountDownText?.GetComponentInChildren<Text>(includeInactive: true);
            foreach (var digit in ReviveDigits)
            {
                if (text is not null) text.Value = digit;
                yield return Wait1;
            }
            ReSpawnCountDownText?.SetActive(false);
            ReviveButton?.SetActive(false);
        }
        finally
        {
            _reviveCountdowns--;
        }
        if (!ReviveButtonPressed && !HasEnded)
        {
            // The countdown held the sound paused; the failure is heard, as after a fall with no revive to offer.
            Runtime.Audio.Paused = false;
            AddScore();
            LevelFaid(RunEnd.Fall);
        }
    }

    /// <summary>Asks the ad mediator for a rewarded video; its completion respawns the vehicle.</summary>
    public void WatchVideo()
    {
        if (AdsSequence.Of(Runtime) is { } mediator) mediator.ShowRewardedAds(RewardedSlot);
    }

    /// <summary>
    /// The respawn at the last checkpoint, on a rewarded video watched to its end. Only while a revive countdown runs
    /// and a checkpoint is held: a video finished at any other moment gives nothing.
    /// </summary>
    public void CheckPoints()
    {
        if (!IsActiveAndEnabled || !IsRevivePending || !IsCheckPointTrue || IsLevelFailed || IsLevelCompleted)
        {
            Runtime.Log.Info("A rewarded video ended outside a revive countdown; nothing to revive.");
            return;
        }
        loadingObjectsT1?.SetActive(false);
        loadingObjectsT2?.SetActive(false);
        loadingObjectsT3?.SetActive(false);
        if (DrivenVehicle is not { } old) return;
        old.MaxSteerAngle = ReviveSteerAngle;
        var copy = VehicleKit.Of(Runtime).SpawnPlayerVehicle(old, CheckPointPosition, CheckPointRotation);
        Runtime.Remove(old.Object);
        Player[SelectedPlayer] = copy.Object;
        Runtime.Audio.Paused = false;
        copy.FuelLevel = copy.FuelCapacity;
        copy.MaxSteerAngle = ReviveSteerAngle;
        gameTime = PGameTime + ReviveTimeBonus;
        ReviveButton?.SetActive(false);
        ReSpawnCountDownText?.SetActive(false);
        ReviveButtonPressed = true;
        _revives++;
    }

    /// <summary>The hurdle rule: the fail panel and a frozen run, flags unchanged.</summary>
    internal void HurdleStop()
    {
        if (HasEnded) return;
        IsHurdleStopped = true;
        EndedBy = RunEnd.Hurdle;
        RecordEnd(false);
        LevelFailPanel?.SetActive(true);
        Clock.TimeScale = 0f;
    }

    private static string[] BuildTwoDigits()
    {
        var texts = new string[60];
        for (int i = 0; i < 60; i++) texts[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return texts;
    }

    private static string[] BuildMinuteTexts()
    {
        var texts = new string[60];
        for (int i = 0; i < 60; i++) texts[i] = i.ToString("00", CultureInfo.InvariantCulture) + ":";
        return texts;
    }
}

/// <summary>What ended a run.</summary>
public enum RunEnd
{
    None,
    /// <summary>The car reached the ground (with no revive to be had, or the revive countdown ran out).</summary>
    Fall,
    Fuel,
    /// <summary>A trolley was held against a fan.</summary>
    Fan,
    Hurdle,
    TimeUp,
}

/// <summary>One level of the driving scene, as the scene wires it.</summary>
public sealed class GameData
{
    public string name = "";
    /// <summary>The level's root object; activated for the run.</summary>
    public SceneObject? Level;
    public SceneObject? startPosition;
    public SceneObject? FinishPosition;
    public SceneObject? Trailers;
    /// <summary>Typed into the instruction panel at the start.</summary>
    public string instruction = "";
    /// <summary>Seconds allowed for the level.</summary>
    public float time;
    /// <summary>Builds the level's track, items and props under <see cref="Level"/>; run once, by <see cref="BuildGeometry"/>.</summary>
    public Action? Geometry;

    /// <summary>Builds the level's geometry if it is not built yet.</summary>
    public void BuildGeometry()
    {
        var build = Geometry;
        Geometry = null;
        build?.Invoke();
    }

    /// <summary>Whether the level's geometry is still to be built.</summary>
    public bool IsGeometryPending => Geometry is not null;
}
