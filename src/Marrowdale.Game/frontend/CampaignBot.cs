using System.Globalization;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Frontend;

/// <summary>
/// The campaign bot (--autopilot from the main menu): it plays the whole game through the screens' own buttons, as a
/// player would, while the level bot (<see cref="Autopilot"/>) drives each run and presses the completion panel's
/// button. Menu, garage (buy and upgrade by the rule below), level strip, loading screen, the next level; after a
/// win back to the menu and the garage to spend the winnings; after the last level level 1 again, for ever.
///
/// The garage rule: upgrade the best car it owns (the last one in garage order) while the cash covers a step; once
/// that car is fully upgraded, save for the next car in garage order, buy it as soon as the cash covers its price
/// and drive that one. A failed run is restarted from its panel; a revive offer is taken (it plays a video).
///
/// It presses one button at a time, <see cref="PressEvery"/> seconds apart, and waits <see cref="SettleSeconds"/>
/// on each new screen first, so every screen runs its first frames before it is used. The clock it counts is the
/// unscaled one: a time-up panel stops the game clock. The game's first screen waits <see cref="FirstScreenSeconds"/>:
/// a player who clicks or uses the keys on a screen takes the screens over, and the bot then only drives the levels.
/// </summary>
public sealed class CampaignBot : Component, IEveryFrame
{
    public const string ObjectName = "CampaignBot";
    public const float SettleSeconds = 1f, PressEvery = 0.5f;
    /// <summary>How long the game's first screen shows before the bot uses it: time for a player to take over.</summary>
    public const float FirstScreenSeconds = 5f;
    /// <summary>Seconds on one screen without a press after which the bot says it is stuck (a run lasts a few minutes at most).</summary>
    public const float StuckAfter = 600f;

    private string _scene = "";
    private float _wait = SettleSeconds, _idle;
    private bool _shop = true, _stuckSaid, _winSeen, _checkAfterWin;
    private int _next = 1, _lastPlayed;

    /// <summary>Levels won (every win counts, also on the second and later times through).</summary>
    public int LevelsWon { get; private set; }
    /// <summary>Times the bot went back to level 1 after the last level it could play (the campaign played through).</summary>
    public int Laps { get; private set; }
    public int LastLevelWon { get; private set; }
    /// <summary>The level the bot plays next.</summary>
    public int NextLevel => _next;
    public int UpgradesBought { get; private set; }
    public int VehiclesBought { get; private set; }
    public int Restarts { get; private set; }
    public int RevivesTaken { get; private set; }
    /// <summary>A player clicked or used the keys on a screen: the bot no longer presses anything (the level bot drives on).</summary>
    public bool HandedOver { get; private set; }
    /// <summary>The vehicle it last pressed Play with in the garage.</summary>
    public int Vehicle { get; private set; }

    /// <summary>
    /// Raised on the level strip after each win, once the win is in the save and the preferences (a soak checks the
    /// files then); given the level won.
    /// </summary>
    public event Action<int>? AfterWin;

    /// <summary>The bot of the current game, if there is one.</summary>
    public static CampaignBot? Of(GameRuntime runtime) => runtime.FindFirst<CampaignBot>();

    /// <summary>Adds the bot when the launch asks for the campaign and the game starts on the main menu (the level bot alone drives any other start).</summary>
    public static SceneObject? AddTo(SceneBuilder scene)
    {
        var rt = scene.Runtime;
        if (rt.FindService<GameLaunchOptions>() is not { Autopilot: true, Campaign: true } || scene.Scene.Name != SceneNames.MainMenu || Of(rt) is not null) return null;
        var obj = scene.Create(ObjectName);
        obj.AddComponent<CampaignBot>();
        return obj;
    }

    protected override void Created()
    {
        Runtime.Retain(Object);
        Runtime.AddReportSection(new CampaignReportSection(this));
    }

    public void EveryFrame()
    {
        if (HandedOver) return;
        var input = Runtime.Input;
        if (input.PointerPressed || input.SubmitPressed || input.BackPressed || input.NavigateX != 0 || input.NavigateY != 0 || input.NavigateNext != 0)
        {
            // Someone at the mouse or the keys: the screens are theirs from now on; the level bot still drives.
            HandedOver = true;
            Runtime.Log.Info("Campaign bot: a player uses the screens; the bot leaves them to the player and only drives the levels.");
            return;
        }
        string scene = Runtime.Scenes.ActiveSceneName;
        if (scene != _scene)
        {
            _wait = _scene.Length == 0 ? FirstScreenSeconds : SettleSeconds;
            _scene = scene;
            _idle = 0;
            _stuckSaid = false;
            _winSeen = false;
        }
        float dt = Clock.UnscaledDeltaTime;
        if (scene == SceneNames.Driving) WatchRun();
        _idle += dt;
        if (_idle > StuckAfter && !_stuckSaid)
        {
            _stuckSaid = true;
            Runtime.Log.Warn($"Campaign bot: nothing to press on '{scene}' for {StuckAfter:0} s.");
        }
        _wait -= dt;
        if (_wait > 0) return;
        bool pressed = scene switch
        {
            SceneNames.MainMenu => Press("Buttons/Play"),
            SceneNames.Garage => InGarage(),
            SceneNames.LevelSelection => OnStrip(),
            SceneNames.Driving => InRun(),
            _ => false,
        };
        if (!pressed) return;
        _wait = PressEvery;
        _idle = 0;
    }

    private void WatchRun()
    {
        if (_winSeen || GamePlay.instance is not { IsLive: true, IsLevelCompleted: true }) return;
        _winSeen = true;
        int won = GamePlay.CurrentLevelIn(Runtime) + 1;
        LevelsWon++;
        LastLevelWon = won;
        _next = won % Campaign.Of(Runtime).Count + 1;
        _shop = true;
        _checkAfterWin = true;
        Runtime.Log.Info($"Campaign bot: level {won} won (win {LevelsWon}); next level {_next}.");
    }

    /// <summary>A failed or timed-out run is restarted; a revive offer is taken. The level bot presses the completion panel.</summary>
    private bool InRun()
    {
        if (GamePlay.instance is not { IsLive: true } run) return false;
        if (run.ReviveButton is { ActiveInHierarchy: true } revive && !run.ReviveButtonPressed && Press(revive))
        {
            RevivesTaken++;
            return true;
        }
        foreach (var panel in (ReadOnlySpan<SceneObject?>)[run.LevelFailPanel, run.TimeUpPanel])
        {
            if (panel is not { ActiveInHierarchy: true } || panel.Find("Card/Buttons/RestartButton") is not { } restart || !Press(restart)) continue;
            Restarts++;
            return true;
        }
        return false;
    }

    private bool OnStrip()
    {
        if (_checkAfterWin)
        {
            // The win was saved when the completion button was pressed, the preferences at the end of that frame.
            _checkAfterWin = false;
            AfterWin?.Invoke(LastLevelWon);
        }
        if (_shop) return Press("Back");
        var cards = Runtime.FindAll<Levels>();
        int count = Campaign.Of(Runtime).Count;
        // The next level in turn; one that cannot be played (its file is missing or refused) is passed over, and
        // after the last comes level 1 again.
        for (int tried = 0; tried < count; tried++)
        {
            int level = (_next - 1 + tried) % count + 1;
            var card = cards.Find(c => c.Name == level.ToString(CultureInfo.InvariantCulture));
            if (card?.btn is not { } button || !button.Interactable) continue;
            // Back to an earlier level than the one just won: the campaign starts again.
            if (level <= _lastPlayed) Laps++;
            _next = _lastPlayed = level;
            Runtime.Log.Info($"Campaign bot: playing level {level}.");
            return Press(button);
        }
        if (!_stuckSaid)
        {
            _stuckSaid = true;
            Runtime.Log.Warn("Campaign bot: no level on the strip can be played.");
        }
        return false;
    }

    private bool InGarage()
    {
        if (Runtime.FindFirst<VelkInAppPurchase>() is not { Players.Length: > 0 } garage) return false;
        // An open dialog first: confirm what the bot asked for, close what it did not.
        if (Open("pnlBuy")) return Confirm("pnlBuy/Card/Buttons/Yes", garage, bought: true);
        if (Open("pnlUpgrade")) return Confirm("pnlUpgrade/Card/Buttons/Yes", garage, bought: false);
        if (Open("pnlMaxed")) return Press("pnlMaxed/Card/Buttons/Ok");
        if (Open("pnlWatchVideoAgain")) return Press("pnlWatchVideoAgain/Card/Buttons/Ok");
        if (Open("pnlNotEnough")) return Press("pnlNotEnough/Card/Buttons/Cancel");

        var (target, action) = Choose(garage);
        if (garage.ShownIndex != target) return Press("Next");
        switch (action)
        {
            case GarageAction.Buy: return Press("Buy");
            case GarageAction.Upgrade: return Press("Figures/Upgrade");
        }
        Vehicle = target;
        _shop = false;
        return Press("Play");
    }

    private enum GarageAction { Play, Buy, Upgrade }

    /// <summary>The garage rule (see the class): which vehicle to show and what to do with it.</summary>
    private (int Vehicle, GarageAction Action) Choose(VelkInAppPurchase garage)
    {
        var players = garage.Players;
        int best = 0;
        for (int i = 0; i < players.Length; i++)
            if (players[i].item is { } item && Runtime.Preferences.GetInt(PrefKeys.Owned(item.Name)) != 0) best = i;
        var car = players[best];
        int cash = garage.TotalCash;
        if (car.speed < car.maxSpeed) return (best, cash >= car.UpgradePrice ? GarageAction.Upgrade : GarageAction.Play);
        if (best + 1 < players.Length && cash >= players[best + 1].price) return (best + 1, GarageAction.Buy);
        return (best, GarageAction.Play);
    }

    private bool Confirm(string path, VelkInAppPurchase garage, bool bought)
    {
        int before = garage.TotalCash;
        if (!Press(path)) return false;
        if (garage.TotalCash < before)
        {
            if (bought) VehiclesBought++;
            else UpgradesBought++;
        }
        return true;
    }

    private bool Open(string name) => Runtime.FindObject(name) is { ActiveInHierarchy: true };

    /// <summary>Presses a live button by its object's name or a path from a named object ("pnlBuy/Card/Buttons/Yes").</summary>
    private bool Press(string path)
    {
        var parts = path.Split('/', 2);
        var first = Runtime.FindObject(parts[0]);
        return (parts.Length == 1 ? first : first?.Find(parts[1])) is { } obj && Press(obj);
    }

    private bool Press(SceneObject obj) => obj.GetComponent<Button>() is { } button && Press(button);

    private bool Press(Button button)
    {
        if (!button.Object.ActiveInHierarchy || !button.Click()) return false;
        Runtime.Log.Info($"Campaign bot: pressed '{button.Name}' on '{_scene}'.");
        return true;
    }

    /// <summary>The report's "campaign" section.</summary>
    private sealed class CampaignReportSection(CampaignBot bot) : IReportSection
    {
        public string Name => "campaign";

        public void Write(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteNumber("levelsWon", bot.LevelsWon);
            w.WriteNumber("laps", bot.Laps);
            w.WriteNumber("lastLevelWon", bot.LastLevelWon);
            w.WriteNumber("nextLevel", bot.NextLevel);
            w.WriteNumber("cash", bot.Runtime.GamePrefs().TotalScore);
            w.WriteNumber("upgradesBought", bot.UpgradesBought);
            w.WriteNumber("vehiclesBought", bot.VehiclesBought);
            w.WriteNumber("vehicle", bot.Vehicle);
            w.WriteNumber("restarts", bot.Restarts);
            w.WriteNumber("revivesTaken", bot.RevivesTaken);
            w.WriteBoolean("handedOver", bot.HandedOver);
            w.WriteEndObject();
        }
    }
}
