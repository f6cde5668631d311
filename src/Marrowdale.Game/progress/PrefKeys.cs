using System.Globalization;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Game.Progress;

/// <summary>One preference key of the game: its name (or the prefix of a numbered family), its kind and what an absent key reads as.</summary>
public sealed record PrefKeyInfo(string Key, PreferenceKind Kind, object Default, string Meaning, bool IsPrefix = false);

/// <summary>
/// Every preference key the game uses, in one place. Keys are case-sensitive; numbered keys append the number in
/// plain decimal to their prefix ("ID_" and 11 give "ID_11"). Code elsewhere never spells a key itself. The game's
/// own settings are not preferences: they live in the settings file (Frontend.SettingKeys, Frontend.GameSettings).
/// </summary>
public static class PrefKeys
{
    /// <summary>int, 0: the level to play next (1-based), written by a level button together with <see cref="Complete"/>.</summary>
    public const string CurrentLevel = "CurrentLevel";
    /// <summary>int, 0: the level whose completion is recorded when the run is won.</summary>
    public const string Complete = "Complete";
    /// <summary>int, 0: the player's cash.</summary>
    public const string TotalScore = "TotalScore";
    /// <summary>int, 0: the chosen vehicle, 0, 1 or 2.</summary>
    public const string PlayerIndex = "PlayerIndex";
    public const string IdPrefix = "ID_";
    public const string StoreLinkPrefix = "storeLink";
    public const string ImgLinkPrefix = "imgLink";
    public const string ImageNamePrefix = "ImageName_";
    public const string ImageClickPrefix = "Imageclick_";

    /// <summary>Number of cached ad-network identifiers, "ID_0" to "ID_14".</summary>
    public const int IdCount = 15;
    /// <summary>Number of vehicles that have speed, power and fuel keys.</summary>
    public const int VehicleCount = 3;

    // The fixed families are built once, so that code reading them every frame allocates nothing.
    private static readonly string[] Ids = Build(IdCount, n => IdPrefix + Dec(n));
    private static readonly string[] Speeds = Build(VehicleCount, n => $"Player{Dec(n)}Speed");
    private static readonly string[] Powers = Build(VehicleCount, n => $"Player{Dec(n)}Power");
    private static readonly string[] Fuels = Build(VehicleCount, n => $"Player{Dec(n)}Fuel");

    /// <summary>string, "": cached ad-network identifier n (0 to 14).</summary>
    public static string Id(int n) => Ids[InRange(n, IdCount)];
    /// <summary>float, 0: vehicle n's top speed.</summary>
    public static string PlayerSpeed(int n) => Speeds[InRange(n, VehicleCount)];
    /// <summary>float, 0: vehicle n's engine power (its engine torque).</summary>
    public static string PlayerPower(int n) => Powers[InRange(n, VehicleCount)];
    /// <summary>float, 0: vehicle n's fuel tank capacity.</summary>
    public static string PlayerFuel(int n) => Fuels[InRange(n, VehicleCount)];
    /// <summary>string, "": store link of promotion i (kept only).</summary>
    public static string StoreLink(int i) => StoreLinkPrefix + Dec(NotNegative(i));
    /// <summary>string, "": picture address of promotion i (kept only).</summary>
    public static string ImgLink(int i) => ImgLinkPrefix + Dec(NotNegative(i));
    /// <summary>string, "": file name of promotion i's cached picture; empty means not cached yet.</summary>
    public static string ImageName(int i) => ImageNamePrefix + Dec(NotNegative(i));
    /// <summary>int, 0: 1 once the player has opened promotion i's store link.</summary>
    public static string ImageClick(int i) => ImageClickPrefix + Dec(NotNegative(i));
    /// <summary>int, 0: non-zero when the vehicle whose display object has this name is owned.</summary>
    public static string Owned(string vehicleObjectName) =>
        string.IsNullOrEmpty(vehicleObjectName) ? throw new ArgumentException("A vehicle's ownership key is its display object's name, which must not be empty.", nameof(vehicleObjectName)) : vehicleObjectName;

    /// <summary>The whole table: fixed keys and numbered families (by prefix), with kinds and defaults.</summary>
    public static IReadOnlyList<PrefKeyInfo> All { get; } =
    [
        new(CurrentLevel, PreferenceKind.Int, 0, "the level to be played next (1-based)"),
        new(Complete, PreferenceKind.Int, 0, "the level whose completion is recorded when the run is won"),
        new(TotalScore, PreferenceKind.Int, 0, "the player's cash"),
        new(PlayerIndex, PreferenceKind.Int, 0, "the chosen vehicle, 0, 1 or 2"),
        .. Speeds.Select(k => new PrefKeyInfo(k, PreferenceKind.Float, 0f, "a vehicle's top speed")),
        .. Powers.Select(k => new PrefKeyInfo(k, PreferenceKind.Float, 0f, "a vehicle's engine power")),
        .. Fuels.Select(k => new PrefKeyInfo(k, PreferenceKind.Float, 0f, "a vehicle's fuel tank capacity")),
        .. Ids.Select(k => new PrefKeyInfo(k, PreferenceKind.String, "", "a cached ad-network identifier")),
        new(StoreLinkPrefix, PreferenceKind.String, "", "store link of promotion i", IsPrefix: true),
        new(ImgLinkPrefix, PreferenceKind.String, "", "picture address of promotion i", IsPrefix: true),
        new(ImageNamePrefix, PreferenceKind.String, "", "file name of promotion i's cached picture", IsPrefix: true),
        new(ImageClickPrefix, PreferenceKind.Int, 0, "1 = the player opened promotion i's store link", IsPrefix: true),
    ];

    private static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static int InRange(int n, int count) =>
        (uint)n < (uint)count ? n : throw new ArgumentOutOfRangeException(nameof(n), n, $"Must be from 0 to {count - 1}.");

    private static int NotNegative(int i) => i >= 0 ? i : throw new ArgumentOutOfRangeException(nameof(i), i, "A promotion number is 0 or more.");

    private static string[] Build(int count, Func<int, string> make)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = make(i);
        return keys;
    }
}

/// <summary>Typed reads and writes of the game's keys over the preference store; an absent key reads as its default.</summary>
public readonly struct GamePreferences(Preferences store)
{
    public Preferences Store => store;

    public int CurrentLevel { get => store.GetInt(PrefKeys.CurrentLevel); set => store.SetInt(PrefKeys.CurrentLevel, value); }
    public int Complete { get => store.GetInt(PrefKeys.Complete); set => store.SetInt(PrefKeys.Complete, value); }
    public int TotalScore { get => store.GetInt(PrefKeys.TotalScore); set => store.SetInt(PrefKeys.TotalScore, value); }
    public int PlayerIndex { get => store.GetInt(PrefKeys.PlayerIndex); set => store.SetInt(PrefKeys.PlayerIndex, value); }

    /// <summary>The level chosen on the grid: "CurrentLevel" and "Complete" are always written together, with the same value.</summary>
    public void ChooseLevel(int level)
    {
        store.SetInt(PrefKeys.CurrentLevel, level);
        store.SetInt(PrefKeys.Complete, level);
    }

    public float GetPlayerSpeed(int vehicle) => store.GetFloat(PrefKeys.PlayerSpeed(vehicle));
    public void SetPlayerSpeed(int vehicle, float value) => store.SetFloat(PrefKeys.PlayerSpeed(vehicle), value);
    public float GetPlayerPower(int vehicle) => store.GetFloat(PrefKeys.PlayerPower(vehicle));
    public void SetPlayerPower(int vehicle, float value) => store.SetFloat(PrefKeys.PlayerPower(vehicle), value);
    public float GetPlayerFuel(int vehicle) => store.GetFloat(PrefKeys.PlayerFuel(vehicle));
    public void SetPlayerFuel(int vehicle, float value) => store.SetFloat(PrefKeys.PlayerFuel(vehicle), value);

    public bool IsOwned(string vehicleObjectName) => store.GetInt(PrefKeys.Owned(vehicleObjectName)) != 0;
    public void SetOwned(string vehicleObjectName) => store.SetInt(PrefKeys.Owned(vehicleObjectName), 1);

    public string GetId(int n) => store.GetString(PrefKeys.Id(n));
    public void SetId(int n, string value) => store.SetString(PrefKeys.Id(n), value);

    public string GetStoreLink(int i) => store.GetString(PrefKeys.StoreLink(i));
    public void SetStoreLink(int i, string value) => store.SetString(PrefKeys.StoreLink(i), value);
    public string GetImgLink(int i) => store.GetString(PrefKeys.ImgLink(i));
    public void SetImgLink(int i, string value) => store.SetString(PrefKeys.ImgLink(i), value);
    public string GetImageName(int i) => store.GetString(PrefKeys.ImageName(i));
    public void SetImageName(int i, string value) => store.SetString(PrefKeys.ImageName(i), value);
    public bool WasImageClicked(int i) => store.GetInt(PrefKeys.ImageClick(i)) == 1;
    public void SetImageClicked(int i) => store.SetInt(PrefKeys.ImageClick(i), 1);
}

public static class GamePreferencesExtensions
{
    /// <summary>The game's typed view of this runtime's preference store.</summary>
    public static GamePreferences GamePrefs(this Engine.Hosting.GameRuntime runtime) => new(runtime.Preferences);
}
