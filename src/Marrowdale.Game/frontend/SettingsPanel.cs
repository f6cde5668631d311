using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Frontend;

/// <summary>
/// The main menu's settings panel: master volume, on-screen controls, full screen, vertical sync, smooth edges
/// (multisampling, from the next start), and erasing the
/// level progress after a confirmation. Each operation is meant for one of the panel's buttons; the texts show the
/// settings as they are in force.
/// </summary>
public sealed class SettingsPanel : Component
{
    public Text? VolumeText, ControlsText, ControlsShownText, FullscreenText, VSyncText, MultisamplingText;
    /// <summary>The question asked before the progress is erased.</summary>
    public SceneObject? ConfirmReset;

    private GameSettings Settings => GameSettings.Of(Runtime);

    protected override void Activated()
    {
        ConfirmReset?.SetActive(false);
        Refresh();
    }

    public void VolumeDown() { var s = Settings; s.VolumePercent = StepDown(s.VolumePercent); Refresh(); }
    public void VolumeUp() { var s = Settings; s.VolumePercent = Math.Min(100, s.VolumePercent + GameSettings.VolumeStep); Refresh(); }

    public void ToggleControls()
    {
        var s = Settings;
        s.Controls = s.Controls == MobileControlMode.SteeringWheel ? MobileControlMode.TouchScreen : MobileControlMode.SteeringWheel;
        Refresh();
    }

    /// <summary>Automatic, then always, then never, then automatic again.</summary>
    public void CycleControlsShown()
    {
        var s = Settings;
        s.ControlsShown = s.ControlsShown switch { ControlsDisplay.Automatic => ControlsDisplay.Always, ControlsDisplay.Always => ControlsDisplay.Off, _ => ControlsDisplay.Automatic };
        Refresh();
    }

    public void ToggleFullscreen() { var s = Settings; s.Fullscreen = !s.Fullscreen; Refresh(); }
    public void ToggleVSync() { var s = Settings; s.VSync = !s.VSync; Refresh(); }

    /// <summary>Smooth edges: automatic, on, off, and round again. The window takes it at the next start.</summary>
    public void ToggleMultisampling()
    {
        var s = Settings;
        s.Multisampling = s.Multisampling switch { MultisamplingChoice.ByRenderer => MultisamplingChoice.On, MultisamplingChoice.On => MultisamplingChoice.Off, _ => MultisamplingChoice.ByRenderer };
        Refresh();
    }

    /// <summary>Asks whether the progress should really be erased.</summary>
    public void ResetProgress() => ConfirmReset?.SetActive(true);
    public void ResetProgress_No() => ConfirmReset?.SetActive(false);

    /// <summary>Erases the level progress (level 1 open, no stars); the menu comes up again.</summary>
    public void ResetProgress_Yes()
    {
        ConfirmReset?.SetActive(false);
        Runtime.Log.Info("The player erased the level progress.");
        LevelManger.For(Runtime, LevelContent.Campaign.Of(Runtime).Count).Reset();
    }

    private static int StepDown(int percent)
    {
        // A volume between steps (from an old file) goes down to the step below it.
        int step = GameSettings.VolumeStep;
        return Math.Max(0, percent % step == 0 ? percent - step : percent / step * step);
    }

    /// <summary>The choice, and "next start" while the window in use was opened otherwise.</summary>
    internal static string MultisamplingLabel(MultisamplingChoice choice, bool? inForce)
    {
        string text = choice switch { MultisamplingChoice.On => "On", MultisamplingChoice.Off => "Off", _ => inForce is { } on ? (on ? "Auto: on" : "Auto: off") : "Auto" };
        bool pending = inForce is { } now && choice != MultisamplingChoice.ByRenderer && (choice == MultisamplingChoice.On) != now;
        return pending ? $"{text} (next start)" : text;
    }

    private void Refresh()
    {
        var s = Settings;
        if (VolumeText is not null) VolumeText.Value = s.VolumePercent == 0 ? "Off" : $"{s.VolumePercent}%";
        if (ControlsText is not null) ControlsText.Value = s.Controls == MobileControlMode.SteeringWheel ? "Steering wheel" : "Pedals and arrows";
        if (ControlsShownText is not null)
            ControlsShownText.Value = s.ControlsShown switch { ControlsDisplay.Always => "Always", ControlsDisplay.Off => "Off", _ => "With the mouse" };
        if (FullscreenText is not null) FullscreenText.Value = s.Fullscreen ? "On" : "Off";
        if (VSyncText is not null) VSyncText.Value = s.VSync ? "On" : "Off";
        if (MultisamplingText is not null) MultisamplingText.Value = MultisamplingLabel(s.Multisampling, s.MultisamplingInForce);
    }
}
