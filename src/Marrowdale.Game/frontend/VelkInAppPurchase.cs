using System.Globalization;
using Marrowdale.Engine.Audio;
using Marrowdale.Game.Audio;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Frontend;

/// <summary>
/// The garage: shows the three vehicles one at a time, buys them with cash, upgrades the owned one's speed, engine
/// power and fuel in whole steps up to its caps, and starts the level strip with the vehicle shown. Everything it
/// decides goes to the preference store; it keeps nothing of its own between visits (every visit starts on vehicle 0).
/// </summary>
public sealed class VelkInAppPurchase : Component, IEveryFrame
{
    public const string OwnedText = "Owned";

    /// <summary>One vehicle of the garage: its display object (whose name is its ownership key), prices, caps and values.</summary>
    public sealed class IAP
    {
        public SceneObject? item;
        public int price;
        public float maxSpeed, maxEnginePower, maxFuel;
        public int UpgradePrice;
        public float speed, Enginepower, fuel;
    }

    /// <summary>
    /// A speed of 0 or less for vehicle 0 means the values were never stored: the first-start values of the garage's
    /// table go in (nothing, when the table could not be read: that was logged).
    /// </summary>
    public static void WriteFirstStartValuesIfMissing(Engine.Hosting.GameRuntime runtime)
    {
        var prefs = runtime.GamePrefs();
        var offers = GarageTable.Of(runtime).Offers;
        if (prefs.GetPlayerSpeed(0) > 0 || offers.Count < PrefKeys.VehicleCount) return;
        for (int n = 0; n < PrefKeys.VehicleCount; n++)
        {
            prefs.SetPlayerSpeed(n, offers[n].FirstStart.Speed);
            prefs.SetPlayerPower(n, offers[n].FirstStart.Power);
            prefs.SetPlayerFuel(n, offers[n].FirstStart.Fuel);
        }
    }

    /// <summary>Vehicles 0, 1 and 2; exactly three (the store has keys for three).</summary>
    public IAP[] Players = [];
    private int PlayerPurchased;
    private int PlayerIndex;
    private int totalCash;
    public Button? btnPlay, btnBuy, btnNext, btnPrev, btnUpgrade, btnBack;
    public SceneObject? pnlBuy, pnlUpgrade, pnlNotEnough, pnlMaxed, pnlWatchVideoAgain;
    public Text? txtCash, txtPrice, txtUpgradePrice;
    public Text? txtSpeed, txtPower, txtFuel;
    public AudioClip? Sound_Touch = GameSounds.Click;
    /// <summary>Cash for a watched video, and what one upgrade adds: set by the scene from the garage's table.</summary>
    public int VidoeWatchBonus;
    public float SpeedStep, PowerStep, FuelStep;

    // What the texts show now, so that a frame formats a number only when it changed.
    private float shownSpeed = float.NaN, shownPower = float.NaN, shownFuel = float.NaN;
    private int shownPrice = int.MinValue, shownUpgradePrice = int.MinValue;

    /// <summary>The vehicle shown (tests and the screen's bars read it).</summary>
    public int ShownIndex => PlayerIndex;
    public int TotalCash => totalCash;
    public IAP? Shown => PlayerIndex >= 0 && PlayerIndex < Players.Length ? Players[PlayerIndex] : null;

    protected override void FirstFrame()
    {
        if (Players.Length != PrefKeys.VehicleCount || Array.Exists(Players, p => p?.item is null))
        {
            Runtime.Log.Error($"The garage on '{Name}' needs exactly {PrefKeys.VehicleCount} vehicles with display objects, but has {Players.Length}; it does nothing.");
            Enabled = false;
            return;
        }
        var prefs = Runtime.GamePrefs();
        // 1-2.
        WriteFirstStartValuesIfMissing(Runtime);
        // 3.
        var offers = GarageTable.Of(Runtime).Offers;
        for (int n = 0; n < PrefKeys.VehicleCount; n++)
        {
            var first = n < offers.Count ? offers[n].FirstStart : default;
            Players[n].speed = Readable(prefs.GetPlayerSpeed(n), first.Speed, PrefKeys.PlayerSpeed(n));
            Players[n].Enginepower = Readable(prefs.GetPlayerPower(n), first.Power, PrefKeys.PlayerPower(n));
            Players[n].fuel = Readable(prefs.GetPlayerFuel(n), first.Fuel, PrefKeys.PlayerFuel(n));
        }
        // 4.
        btnPlay?.AddListener(PlayLevel);
        btnBuy?.AddListener(Buy);
        btnNext?.AddListener(Next);
        btnPrev?.AddListener(Prev);
        btnUpgrade?.AddListener(Upgrade);
        btnBack?.AddListener(Back);
        // 5.
        pnlWatchVideoAgain?.SetActive(false);
        Clock.TimeScale = 1f;
        // 6-8.
        PlayerIndex = 0;
        Players[0].item!.SetActive(true);
        prefs.SetOwned(Players[0].item!.Name);
        UpdateCash();
    }

    public void EveryFrame()
    {
        var p = Players[PlayerIndex];
        if (txtSpeed is not null && !Same(p.speed, shownSpeed)) txtSpeed.Value = VehicleValues.SpeedText(shownSpeed = p.speed);
        if (txtPower is not null && !Same(p.Enginepower, shownPower)) txtPower.Value = VehicleValues.PowerText(shownPower = p.Enginepower);
        if (txtFuel is not null && !Same(p.fuel, shownFuel)) txtFuel.Value = VehicleValues.FuelText(shownFuel = p.fuel);

        PlayerPurchased = Runtime.Preferences.GetInt(PrefKeys.Owned(p.item!.Name));

        if (txtUpgradePrice is not null && p.UpgradePrice != shownUpgradePrice)
            txtUpgradePrice.Value = (shownUpgradePrice = p.UpgradePrice).ToString(CultureInfo.InvariantCulture);
        if (PlayerPurchased != 0)
        {
            btnBuy?.Object.SetActive(false);
            btnPlay?.Object.SetActive(true);
            if (txtPrice is not null) { txtPrice.Value = OwnedText; shownPrice = int.MinValue; }
            if (btnUpgrade is not null) btnUpgrade.Interactable = true;
        }
        else
        {
            if (txtPrice is not null && p.price != shownPrice) txtPrice.Value = (shownPrice = p.price).ToString(CultureInfo.InvariantCulture);
            btnBuy?.Object.SetActive(true);
            btnPlay?.Object.SetActive(false);
            if (btnUpgrade is not null) btnUpgrade.Interactable = false;
        }
    }

    public void PlaySound()
    {
        if (Sound_Touch is null) return;
        var camera = Runtime.FindFirst<CameraView>();
        Runtime.Audio.PlayOnce(Sound_Touch, camera?.Transform.Position ?? Transform.Position, 0.5f);
    }

    public void UpdateCash()
    {
        totalCash = Runtime.GamePrefs().TotalScore;
        ShowCash();
    }

    public void Next()
    {
        PlaySound();
        Players[PlayerIndex].item!.SetActive(false);
        PlayerIndex = (PlayerIndex + 1) % Players.Length;
        Players[PlayerIndex].item!.SetActive(true);
    }

    public void Prev()
    {
        PlaySound();
        Players[PlayerIndex].item!.SetActive(false);
        PlayerIndex = (PlayerIndex - 1 + Players.Length) % Players.Length;
        Players[PlayerIndex].item!.SetActive(true);
    }

    public void Buy()
    {
        PlaySound();
        if (totalCash >= Players[PlayerIndex].price) pnlBuy?.SetActive(true);
        else pnlNotEnough?.SetActive(true);
        btnBuy?.Object.SetActive(false);
    }

    public void Buy_Yes()
    {
        PlaySound();
        var p = Players[PlayerIndex];
        // The confirmation can only be reached with enough cash; should it be reached otherwise, nothing is bought
        // rather than leaving the cash below 0.
        if (totalCash < p.price)
        {
            Runtime.Log.Warn($"Buying '{p.item!.Name}' for {p.price} with {totalCash} in cash is refused.");
            pnlBuy?.SetActive(false);
            return;
        }
        var prefs = Runtime.GamePrefs();
        totalCash -= p.price;
        prefs.TotalScore = totalCash;
        totalCash = prefs.TotalScore;
        ShowCash();
        prefs.SetOwned(p.item!.Name);
        Analytics.GameMoments.Spent(p.item.Name, p.price);
        pnlBuy?.SetActive(false);
    }

    public void Buy_No()
    {
        PlaySound();
        pnlBuy?.SetActive(false);
    }

    public void Upgrade()
    {
        PlaySound();
        var p = Players[PlayerIndex];
        if (totalCash >= p.UpgradePrice && p.speed < p.maxSpeed) pnlUpgrade?.SetActive(true);
        if (p.speed >= p.maxSpeed) pnlMaxed?.SetActive(true);
        else if (totalCash < p.UpgradePrice) pnlNotEnough?.SetActive(true);
    }

    public void Upgrade_Yes()
    {
        var p = Players[PlayerIndex];
        if (totalCash < p.UpgradePrice || Runtime.Preferences.GetInt(PrefKeys.Owned(p.item!.Name)) == 0)
        {
            Runtime.Log.Warn($"Upgrading '{p.item!.Name}' for {p.UpgradePrice} with {totalCash} in cash (owned: {PlayerPurchased != 0}) is refused.");
            pnlUpgrade?.SetActive(false);
            return;
        }
        var prefs = Runtime.GamePrefs();
        totalCash -= p.UpgradePrice;
        prefs.TotalScore = totalCash;
        totalCash = prefs.TotalScore;
        ShowCash();
        Analytics.GameMoments.Spent($"{p.item.Name} upgrade", p.UpgradePrice);

        p.speed = p.speed >= p.maxSpeed ? p.maxSpeed : p.speed + SpeedStep;
        p.Enginepower = p.Enginepower >= p.maxEnginePower ? p.maxEnginePower : p.Enginepower + PowerStep;
        p.fuel = p.fuel >= p.maxFuel ? p.maxFuel : p.fuel + FuelStep;

        for (int n = 0; n < PrefKeys.VehicleCount; n++)
        {
            prefs.SetPlayerSpeed(n, Players[n].speed);
            prefs.SetPlayerPower(n, Players[n].Enginepower);
            prefs.SetPlayerFuel(n, Players[n].fuel);
        }
        pnlUpgrade?.SetActive(false);
    }

    public void Upgrade_No()
    {
        PlaySound();
        pnlUpgrade?.SetActive(false);
    }

    public void PlayLevel()
    {
        PlaySound();
        var prefs = Runtime.GamePrefs();
        prefs.PlayerIndex = PlayerIndex;
        Runtime.Log.Info(prefs.PlayerIndex.ToString(CultureInfo.InvariantCulture));
        Runtime.Scenes.Load(SceneNames.LevelSelection);
    }

    public void Back() => Runtime.Scenes.Load(SceneNames.MainMenu);

    public void HomeButton()
    {
        PlaySound();
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>Loads a scene by name; the name must be one of the game's scenes.</summary>
    public void loadScene(string name)
    {
        Runtime.Scenes.Load(name);
        Runtime.Log.Info(PlayerIndex.ToString(CultureInfo.InvariantCulture));
    }

    public void WatchVideo_Yes() => PlaySound();
    public void Watchvideo1() => PlaySound();

    public void WatchVideo_Cancel()
    {
        PlaySound();
        pnlNotEnough?.SetActive(false);
        btnBuy?.Object.SetActive(true);
    }

    /// <summary>Credits the video bonus to the cash.</summary>
    public void ifVideoWatched()
    {
        var prefs = Runtime.GamePrefs();
        int sum = prefs.TotalScore + VidoeWatchBonus;
        prefs.TotalScore = sum;
        Analytics.GameMoments.Earned(VidoeWatchBonus);
        totalCash = sum;
        ShowCash();
        pnlWatchVideoAgain?.SetActive(true);
        pnlNotEnough?.SetActive(false);
    }

    public void ifVideoNotWatched() => pnlNotEnough?.SetActive(false);

    public void onRewardedVideoCompleted()
    {
        ShowCash();
        pnlWatchVideoAgain?.SetActive(true);
        Runtime.Log.Info("Sample: Event received : Rewarded Video Complete");
    }

    private void ShowCash()
    {
        if (txtCash is not null) txtCash.Value = totalCash.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A stored value as read, unless it is not a number at all (a damaged preference file): then the first-start
    /// value, written back, so the garage can still offer upgrades and the level gets a drivable car.
    /// </summary>
    private float Readable(float stored, float firstStart, string key)
    {
        if (float.IsFinite(stored)) return stored;
        Runtime.Log.Warn($"The stored '{key}' is not a number ({stored}); it is set back to {firstStart}.");
        Runtime.Preferences.SetFloat(key, firstStart);
        return firstStart;
    }

    private static bool Same(float a, float b) => a.Equals(b);
}
