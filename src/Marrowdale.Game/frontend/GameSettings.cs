using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Frontend;

/// <summary>Multisampled edges: decided by the renderer (off under a software rasteriser, on with a GPU), or always on or off.</summary>
public enum MultisamplingChoice { ByRenderer = 0, On = 1, Off = 2 }

/// <summary>One key of the game's own settings file: its name, its kind, and the preference key it was kept under before.</summary>
public sealed record SettingKeyInfo(string Key, PreferenceKind Kind, object Default, string Meaning, string? FormerPreferenceKey = null);

/// <summary>
/// Every key of the settings file (settings.json in the data folder), in one place. These are the game's own choices,
/// never the fixed preference keys; code elsewhere reads them through <see cref="GameSettings"/>. Each reads its
/// default when absent.
/// </summary>
public static class SettingKeys
{
    /// <summary>int, 0: how far the master volume is turned down, in percent (0 = full volume, 100 = silent).</summary>
    public const string VolumeCut = "volumeCut";
    /// <summary>int, 0: the on-screen driving controls, 0 touch pedals and arrows, 1 steering wheel.</summary>
    public const string Controls = "controls";
    /// <summary>int, 0: 1 = the window opens full screen.</summary>
    public const string Fullscreen = "fullscreen";
    /// <summary>int, 0: 1 = frames wait for the display's vertical sync.</summary>
    public const string VSync = "vsync";
    /// <summary>int, 0: non-zero puts the ad networks in test-ads mode (--test-ads does the same for one run).</summary>
    public const string TestAds = "testAds";
    /// <summary>string, "": the ad configuration's address when set (the command line wins).</summary>
    public const string ConfigUrl = "configUrl";
    /// <summary>int, 0: multisampled edges, 0 decided by the renderer, 1 on, 2 off; read as the window opens.</summary>
    public const string Multisampling = "multisampling";
    /// <summary>string, "": the GL renderer the last window saw, which decides multisampling at the next start.</summary>
    public const string Renderer = "renderer";
    /// <summary>int, 0: when the on-screen driving controls show, 0 automatic (while the mouse or touch drives), 1 always, 2 never.</summary>
    public const string ControlsShown = "controlsShown";
    /// <summary>int, 0: 1 = the first start's check of the ad identifiers' cache was made (and seeded it if empty).</summary>
    public const string AdIdsSeeded = "adIdsSeeded";
    /// <summary>int, 0: 1 = the ghost of the best run is not shown beside the car.</summary>
    public const string HideGhost = "hideGhost";

    public static IReadOnlyList<SettingKeyInfo> All { get; } =
    [
        new(VolumeCut, PreferenceKind.Int, 0, "percent the master volume is turned down", "SettingsVolumeCut"),
        new(Controls, PreferenceKind.Int, 0, "on-screen controls, 0 pedals, 1 steering wheel", "SettingsControls"),
        new(Fullscreen, PreferenceKind.Int, 0, "1 = full screen", "SettingsFullscreen"),
        new(VSync, PreferenceKind.Int, 0, "1 = vertical sync", "SettingsVSync"),
        new(TestAds, PreferenceKind.Int, 0, "non-zero = the ad networks serve test ads", "TestAds"),
        new(ConfigUrl, PreferenceKind.String, "", "the ad configuration's address, when not the default", "ConfigUrl"),
        new(Multisampling, PreferenceKind.Int, 0, "multisampling, 0 by the renderer, 1 on, 2 off"),
        new(Renderer, PreferenceKind.String, "", "the GL renderer the last window saw"),
        new(ControlsShown, PreferenceKind.Int, 0, "on-screen controls shown: 0 automatic, 1 always, 2 never"),
        new(AdIdsSeeded, PreferenceKind.Int, 0, "1 = the ad identifiers' cache was seeded (or found full) once"),
        new(HideGhost, PreferenceKind.Int, 0, "1 = the ghost of the best run is hidden"),
    ];
}

/// <summary>
/// The game's own settings that last between runs: master volume, the on-screen driving controls, full screen,
/// vertical sync, multisampling, test ads and the configuration address. They live in the settings file (<see cref="GameRuntime.Settings"/>),
/// never in the preference store. Each change takes effect at once and is stored, but for multisampling, which the
/// window takes as it opens: that one at the next start. <see cref="ApplyStored"/> puts them in force at start.
/// The menu's sound switch sets the master volume too, but that is not stored.
/// A new setting is a key in <see cref="SettingKeys"/> and a property here that reads and writes <see cref="Store"/>.
/// </summary>
public readonly struct GameSettings
{
    public const int VolumeStep = 10;
    private readonly GameRuntime _runtime;

    private GameSettings(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.GetService(MovedPreferences.From);
    }

    public static GameSettings Of(GameRuntime runtime) => new(runtime);

    /// <summary>The settings file's store: read and write only the keys of <see cref="SettingKeys"/>.</summary>
    public Preferences Store => _runtime.Settings;

    /// <summary>Puts the stored settings in force (at start, before the first scene).</summary>
    public void ApplyStored()
    {
        var store = Store;
        _runtime.Audio.ListenerVolume = (100 - Math.Clamp(store.GetInt(SettingKeys.VolumeCut), 0, 100)) / 100f;
        VehicleKit.Of(_runtime).ControlMode = store.GetInt(SettingKeys.Controls) == 1 ? MobileControlMode.SteeringWheel : MobileControlMode.TouchScreen;
        var window = WindowSettings.Of(_runtime);
        window.Fullscreen = store.GetInt(SettingKeys.Fullscreen) == 1;
        window.VSync = store.GetInt(SettingKeys.VSync) == 1;
        TakeWindowChoices(store, window);
        window.RendererSeen = renderer =>
        {
            if (renderer != store.GetString(SettingKeys.Renderer)) store.SetString(SettingKeys.Renderer, renderer);
        };
    }

    /// <summary>
    /// What the window takes before it opens, read from the settings file in <paramref name="dataPath"/> (none: the
    /// defaults) without
    /// opening it for the game: the window opens while the game is still being put together (see
    /// <see cref="ApplyStored"/>, which puts the same choices in force for the game).
    /// </summary>
    public static WindowSettings StoredWindowChoices(string? dataPath)
    {
        var window = new WindowSettings();
        if (dataPath is not null) TakeWindowChoices(Preferences.Peek(Path.Combine(dataPath, GameRuntime.SettingsFileName)), window);
        return window;
    }

    private static void TakeWindowChoices(Preferences store, WindowSettings window)
    {
        window.Multisampling = ChoiceIn(store) switch { MultisamplingChoice.On => true, MultisamplingChoice.Off => false, _ => null };
        string seen = store.GetString(SettingKeys.Renderer);
        window.RendererSeenBefore = seen.Length is > 0 and <= Engine.Platform.Multisampling.MaxRendererLength ? seen : null;
    }

    private static MultisamplingChoice ChoiceIn(Preferences store) =>
        store.GetInt(SettingKeys.Multisampling) is var n && Enum.IsDefined((MultisamplingChoice)n) ? (MultisamplingChoice)n : MultisamplingChoice.ByRenderer;

    /// <summary>The master volume in whole percent (0 to 100): the listener volume now in force.</summary>
    public int VolumePercent
    {
        get => (int)MathF.Round(_runtime.Audio.ListenerVolume * 100);
        set
        {
            int percent = Math.Clamp(value, 0, 100);
            _runtime.Audio.ListenerVolume = percent / 100f;
            Store.SetInt(SettingKeys.VolumeCut, 100 - percent);
        }
    }

    public MobileControlMode Controls
    {
        get => VehicleKit.Of(_runtime).ControlMode;
        set
        {
            VehicleKit.Of(_runtime).ControlMode = value;
            Store.SetInt(SettingKeys.Controls, value == MobileControlMode.SteeringWheel ? 1 : 0);
        }
    }

    public bool Fullscreen
    {
        get => WindowSettings.Of(_runtime).Fullscreen;
        set
        {
            WindowSettings.Of(_runtime).Fullscreen = value;
            Store.SetInt(SettingKeys.Fullscreen, value ? 1 : 0);
        }
    }

    /// <summary>The player's choice of multisampling; a change applies at the next start (see <see cref="MultisamplingInForce"/>).</summary>
    public MultisamplingChoice Multisampling
    {
        get => ChoiceIn(Store);
        set => Store.SetInt(SettingKeys.Multisampling, (int)value);
    }

    /// <summary>Whether this run's window multisamples (null headless: no window opened).</summary>
    public bool? MultisamplingInForce => WindowSettings.Of(_runtime).MultisamplingInForce;

    public bool VSync
    {
        get => WindowSettings.Of(_runtime).VSync;
        set
        {
            WindowSettings.Of(_runtime).VSync = value;
            Store.SetInt(SettingKeys.VSync, value ? 1 : 0);
        }
    }

    /// <summary>The ad networks serve their test ads in every run (the --test-ads option does it for one run).</summary>
    public bool TestAds
    {
        get => Store.GetInt(SettingKeys.TestAds) != 0;
        set => Store.SetInt(SettingKeys.TestAds, value ? 1 : 0);
    }

    /// <summary>The ghost of the best run drives beside the car (on unless the player hid it).</summary>
    public bool ShowGhost
    {
        get => Store.GetInt(SettingKeys.HideGhost) == 0;
        set => Store.SetInt(SettingKeys.HideGhost, value ? 0 : 1);
    }

    /// <summary>The ad configuration's address chosen for every run; empty for the default (the command line wins).</summary>
    public string ConfigUrl
    {
        get => Store.GetString(SettingKeys.ConfigUrl);
        set => Store.SetString(SettingKeys.ConfigUrl, value ?? "");
    }

    /// <summary>When the on-screen pedals, arrows or wheel show on the driving view (the kit's two modes say which).</summary>
    public ControlsDisplay ControlsShown
    {
        get => Store.GetInt(SettingKeys.ControlsShown) switch { 1 => ControlsDisplay.Always, 2 => ControlsDisplay.Off, _ => ControlsDisplay.Automatic };
        set => Store.SetInt(SettingKeys.ControlsShown, value switch { ControlsDisplay.Always => 1, ControlsDisplay.Off => 2, _ => 0 });
    }

    /// <summary>The first start's look at the ad identifiers' cache was made: the desktop identifiers are never seeded again.</summary>
    public bool AdIdsSeeded
    {
        get => Store.GetInt(SettingKeys.AdIdsSeeded) != 0;
        set => Store.SetInt(SettingKeys.AdIdsSeeded, value ? 1 : 0);
    }

    /// <summary>
    /// Moves settings an older version kept in the preference store into the settings file, once per game: a value
    /// already in the settings file wins, and the old key leaves the preference store either way.
    /// </summary>
    private sealed class MovedPreferences
    {
        public static MovedPreferences From(GameRuntime runtime)
        {
            int moved = 0;
            foreach (var key in SettingKeys.All)
            {
                if (key.FormerPreferenceKey is not { } former || !runtime.Preferences.TryGet(former, out var value)) continue;
                if (value.Kind == key.Kind && !runtime.Settings.HasKey(key.Key)) runtime.Settings.Set(key.Key, value);
                runtime.Preferences.Remove(former);
                moved++;
            }
            if (moved > 0) runtime.Log.Info($"Moved {moved} setting(s) from {Preferences.FileName} to {GameRuntime.SettingsFileName}.");
            return new MovedPreferences();
        }
    }
}

/// <summary>When the on-screen driving controls show.</summary>
public enum ControlsDisplay
{
    /// <summary>While the mouse or touch drives; hidden once keys or a gamepad do.</summary>
    Automatic,
    Always,
    Off,
}
