using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Progress;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Frontend;

/// <summary>Multisampled edges: decided by the renderer (off under a software rasteriser, on with a GPU), or always on or off.</summary>
public enum MultisamplingChoice { ByRenderer = 0, On = 1, Off = 2 }

/// <summary>
/// The settings that last between runs: master volume, the on-screen driving controls, full screen, vertical
/// sync and multisampling. Each change is stored and takes effect at once, but for multisampling, which the window
/// takes as it opens: that one at the next start. <see cref="ApplyStored"/> puts them in force at start.
/// The menu's sound switch sets the master volume too, but that is not stored.
/// </summary>
public readonly struct GameSettings(GameRuntime runtime)
{
    public const int VolumeStep = 10;

    public static GameSettings Of(GameRuntime runtime) => new(runtime);

    /// <summary>Puts the stored settings in force (at start, before the first scene).</summary>
    public void ApplyStored()
    {
        var store = runtime.Preferences;
        runtime.Audio.ListenerVolume = (100 - Math.Clamp(store.GetInt(PrefKeys.SettingsVolumeCut), 0, 100)) / 100f;
        VehicleKit.Of(runtime).ControlMode = store.GetInt(PrefKeys.SettingsControls) == 1 ? MobileControlMode.SteeringWheel : MobileControlMode.TouchScreen;
        var window = WindowSettings.Of(runtime);
        window.Fullscreen = store.GetInt(PrefKeys.SettingsFullscreen) == 1;
        window.VSync = store.GetInt(PrefKeys.SettingsVSync) == 1;
        window.Multisampling = Multisampling switch { MultisamplingChoice.On => true, MultisamplingChoice.Off => false, _ => null };
        string seen = store.GetString(PrefKeys.SettingsRenderer);
        window.RendererSeenBefore = seen.Length is > 0 and <= Engine.Platform.Multisampling.MaxRendererLength ? seen : null;
        window.RendererSeen = renderer =>
        {
            if (renderer != store.GetString(PrefKeys.SettingsRenderer)) store.SetString(PrefKeys.SettingsRenderer, renderer);
        };
    }

    /// <summary>The master volume in whole percent (0 to 100): the listener volume now in force.</summary>
    public int VolumePercent
    {
        get => (int)MathF.Round(runtime.Audio.ListenerVolume * 100);
        set
        {
            int percent = Math.Clamp(value, 0, 100);
            runtime.Audio.ListenerVolume = percent / 100f;
            runtime.Preferences.SetInt(PrefKeys.SettingsVolumeCut, 100 - percent);
        }
    }

    public MobileControlMode Controls
    {
        get => VehicleKit.Of(runtime).ControlMode;
        set
        {
            VehicleKit.Of(runtime).ControlMode = value;
            runtime.Preferences.SetInt(PrefKeys.SettingsControls, value == MobileControlMode.SteeringWheel ? 1 : 0);
        }
    }

    public bool Fullscreen
    {
        get => WindowSettings.Of(runtime).Fullscreen;
        set
        {
            WindowSettings.Of(runtime).Fullscreen = value;
            runtime.Preferences.SetInt(PrefKeys.SettingsFullscreen, value ? 1 : 0);
        }
    }

    /// <summary>The player's choice of multisampling; a change applies at the next start (see <see cref="MultisamplingInForce"/>).</summary>
    public MultisamplingChoice Multisampling
    {
        get => runtime.Preferences.GetInt(PrefKeys.SettingsMultisampling) is var n && Enum.IsDefined((MultisamplingChoice)n) ? (MultisamplingChoice)n : MultisamplingChoice.ByRenderer;
        set => runtime.Preferences.SetInt(PrefKeys.SettingsMultisampling, (int)value);
    }

    /// <summary>Whether this run's window multisamples (null headless: no window opened).</summary>
    public bool? MultisamplingInForce => WindowSettings.Of(runtime).MultisamplingInForce;

    public bool VSync
    {
        get => WindowSettings.Of(runtime).VSync;
        set
        {
            WindowSettings.Of(runtime).VSync = value;
            runtime.Preferences.SetInt(PrefKeys.SettingsVSync, value ? 1 : 0);
        }
    }
}
