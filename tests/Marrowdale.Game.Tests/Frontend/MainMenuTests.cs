/*
 * Tests the main menu, its settings panel and the smooth-edges setting by clicking buttons in a
 * FrontendWorld and reading the scene, the texts, the audio volume and the stored values.
 * Preferences that the menu shows are written before Enter. To show that a setting lasts, a test
 * flushes the settings or runs a frame, opens a second world on the same data folder and calls
 * GameSettings.ApplyStored there, which brings the stored values into force. Settings go to the
 * runtime's settings store, while cash and the chosen car come from the preferences.
 */
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Frontend;

public class MainMenuTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1500, "1500")]
    [InlineData(123456789, "123456789")]
    public void The_cash_text_shows_the_total_score_in_plain_decimal(int cash, string shown)
    {
        using var world = new FrontendWorld();
        // Stored before the menu is entered, so that the text is filled from it. The nine-digit
        // case shows that no group separators are put in.
        world.Prefs.SetInt(PrefKeys.TotalScore, cash);
        world.Enter(SceneNames.MainMenu);
        Assert.Equal(shown, world.The<MainMenu>().txtCash!.Value);
    }

    [Theory]
    [InlineData("Buttons/Play", SceneNames.Garage)]
    [InlineData("Buttons/IAP", SceneNames.Garage)]
    public void Play_and_the_garage_button_lead_to_the_garage(string button, string scene)
    {
        using var world = new FrontendWorld();
        world.Enter(SceneNames.MainMenu);
        Assert.True(world.Click(button));
        Assert.Equal(scene, world.Scene);
    }

    /// <summary>
    /// Each letter is a call: S for Settings, B for btnBack. The last call decides the outcome, and
    /// SS stays shown because Settings opens the panel and does not toggle it.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("S", true)]
    [InlineData("SB", false)]
    [InlineData("SS", true)]
    [InlineData("SBS", true)]
    [InlineData("B", false)]
    public void Settings_shows_the_panel_and_btnBack_hides_it(string presses, bool shown)
    {
        using var world = new FrontendWorld();
        world.Enter(SceneNames.MainMenu);
        var menu = world.The<MainMenu>();
        foreach (char press in presses)
        {
            // The methods are called directly and not through buttons, so btnBack can also be
            // tried on a panel that is already closed.
            if (press == 'S') menu.Settings(); else menu.btnBack();
            world.Host.RunFrames(1);
        }
        Assert.Equal(shown, menu.settingPanel!.ActiveSelf);
    }

    [Fact]
    public void Sound_off_in_the_menu_silences_the_garage_and_the_loading_screen_until_sound_on_and_is_not_stored()
    {
        using var world = new FrontendWorld();
        world.Enter(SceneNames.MainMenu);
        // Each face is named after what a click does, so SoundOff is the one showing while the
        // sound is on.
        Assert.True(world.Object("SoundOff").ActiveSelf);
        Assert.False(world.Object("SoundOn").ActiveSelf);
        Assert.True(world.Click("SoundOff"));
        Assert.Equal(0f, world.Runtime.Audio.ListenerVolume);
        // The switch shows the other face.
        Assert.False(world.Object("SoundOff").ActiveSelf);
        Assert.True(world.Object("SoundOn").ActiveSelf);

        world.Enter(SceneNames.Garage);
        Assert.Equal(0f, world.Runtime.Audio.ListenerVolume);
        // Keeps the loading screen from moving on before its volume is read.
        world.Runtime.Scenes.BackgroundLoadSeconds = 30;
        world.Enter(SceneNames.Loading);
        Assert.Equal(0f, world.Runtime.Audio.ListenerVolume);
        world.Enter(SceneNames.MainMenu);
        // The menu has been entered anew, so its switch must take its face from the current volume
        // and not start out as SoundOff.
        Assert.True(world.Object("SoundOn").ActiveSelf);
        Assert.True(world.Click("SoundOn"));
        Assert.Equal(1f, world.Runtime.Audio.ListenerVolume);
        world.Enter(SceneNames.Garage);
        Assert.Equal(1f, world.Runtime.Audio.ListenerVolume);
    }

    [Fact]
    public void The_sound_switch_is_not_stored_between_runs()
    {
        string data;
        // The folder is made here and handed in, so that the second world can be opened on the
        // same data after the first is disposed.
        using (var world = new FrontendWorld(Directory.CreateTempSubdirectory("marrowdale-frontend-").FullName))
        {
            data = world.DataPath;
            world.Enter(SceneNames.MainMenu);
            world.Click("SoundOff");
            // Forces the settings to disk, so that a sound switch stored by mistake would be found
            // by the next run.
            world.Runtime.Settings.Flush();
        }
        using var next = new FrontendWorld(data);
        GameSettings.Of(next.Runtime).ApplyStored();
        Assert.Equal(1f, next.Runtime.Audio.ListenerVolume);
        Directory.Delete(data, true);
    }

    [Theory]
    [InlineData("Store/More", "https://play.quillfen.games/store/apps/developer?id=Quillfen&hl=en")]
    [InlineData("Store/Rate", "https://play.quillfen.games/store/apps/details?id=com.quillfen.marrowdale")]
    public void More_and_Rate_open_the_store_pages_and_log_them(string button, string address)
    {
        using var world = new FrontendWorld();
        world.Enter(SceneNames.MainMenu);
        world.Click(button);
        // The whole list is compared, so one click must open exactly one page.
        Assert.Equal([address], world.Opened());
        Assert.True(world.Runtime.Log.Contains("Opened " + address));
    }

    /// <summary>
    /// A host with the http scheme is used as given, port included, and the store path is added to
    /// it. Another scheme, or text that is no address, opens nothing and leaves a complaint in the
    /// log.
    /// </summary>
    [Theory]
    [InlineData("http://store.example:8080", "http://store.example:8080/store/apps/developer?id=Quillfen&hl=en")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("not a host", null)]
    public void Only_a_web_host_is_used_for_the_store_pages(string host, string? address)
    {
        using var world = new FrontendWorld();
        world.Enter(SceneNames.MainMenu);
        var menu = world.The<MainMenu>();
        menu.StoreHost = host;
        menu.More();
        Assert.Equal(address is null ? [] : [address], world.Opened());
        if (address is null) Assert.Contains(world.Complaints(), l => l.Contains("is not an http or https address"));
    }

    [Fact]
    public void Exit_quits()
    {
        using var world = new FrontendWorld();
        world.Enter(SceneNames.MainMenu);
        world.Click("Store/Exit");
        Assert.True(world.Runtime.App.QuitRequested);
    }

    [Theory]
    [InlineData(0, "Hatchback", false)]
    [InlineData(2, "Sports Car", false)]
    [InlineData(7, "Hatchback", true)]   // a damaged choice: the first car, said in the log
    [InlineData(-1, "Hatchback", true)]
    public void The_menu_shows_the_chosen_car_on_the_stage(int chosen, string car, bool warned)
    {
        using var world = new FrontendWorld();
        world.Prefs.SetInt(PrefKeys.PlayerIndex, chosen);
        world.Enter(SceneNames.MainMenu);
        Assert.NotNull(world.Runtime.FindObject(car));
        Assert.Equal($"Your car: {car}", world.Object("Car").GetComponent<Text>()!.Value);
        // Checked in both directions: a damaged choice must be reported with its number, and a
        // valid one must not be.
        Assert.Equal(warned, world.Complaints().Any(l => l.Contains($"There is no vehicle {chosen}")));
    }
}

public class SettingsPanelTests
{
    /// <summary>
    /// Opens the menu with its settings panel showing. The world passes to the caller, who must
    /// dispose it; the tests do so through a second variable, because a deconstructed one cannot be
    /// declared with using.
    /// </summary>
    private static (FrontendWorld World, SettingsPanel Panel) Open()
    {
        var world = new FrontendWorld();
        world.Enter(SceneNames.MainMenu);
        world.Click("Buttons/Settings");
        return (world, world.The<SettingsPanel>());
    }

    /// <summary>
    /// Each sign is one click of ten points, held between 0 and 100. For example, ---+ goes 100,
    /// 90, 80, 70 and back to 80, while the eleventh minus changes nothing.
    /// </summary>
    [Theory]
    [InlineData("", 100, "100%")]
    [InlineData("-", 90, "90%")]
    [InlineData("----------", 0, "Off")]
    [InlineData("-----------", 0, "Off")]   // no lower than silent
    [InlineData("+", 100, "100%")]          // no louder than full
    [InlineData("---+", 80, "80%")]
    public void Volume_goes_in_steps_of_ten_takes_effect_at_once_and_is_stored(string presses, int percent, string shown)
    {
        var (world, panel) = Open();
        using var held = world;
        foreach (char p in presses) world.Click(p == '-' ? "SettingsPanel/Card/Rows/Volume/Down" : "SettingsPanel/Card/Rows/Volume/Up");
        Assert.Equal(percent / 100f, world.Runtime.Audio.ListenerVolume, 3);
        // What is stored is the cut from full volume, not the volume: 80% is kept as 20, and an
        // untouched panel reads 0.
        Assert.Equal(100 - percent, world.Runtime.Settings.GetInt(SettingKeys.VolumeCut));
        Assert.Equal(shown, panel.VolumeText!.Value);
    }

    [Fact]
    public void Controls_full_screen_and_vsync_switch_at_once_are_stored_and_come_back_in_the_next_run()
    {
        var (world, panel) = Open();
        string data = world.DataPath;
        using (world)
        {
            world.Click("SettingsPanel/Card/Rows/Controls/Toggle");
            world.Click("SettingsPanel/Card/Rows/Fullscreen/Toggle");
            world.Click("SettingsPanel/Card/Rows/VSync/Toggle");
            world.Click("SettingsPanel/Card/Rows/Volume/Down");
            // The settings are written at the end of a frame, so one must pass before the file is
            // looked for and a second world reads it.
            world.Host.RunFrames(1);
            Assert.Equal(MobileControlMode.SteeringWheel, VehicleKit.Of(world.Runtime).ControlMode);
            Assert.True(WindowSettings.Of(world.Runtime).Fullscreen);
            Assert.True(WindowSettings.Of(world.Runtime).VSync);
            Assert.Equal(("Steering wheel", "On", "On"), (panel.ControlsText!.Value, panel.FullscreenText!.Value, panel.VSyncText!.Value));
            // written at the frame's end, in the settings file and not among the preferences
            Assert.True(File.Exists(Path.Combine(data, GameRuntime.SettingsFileName)));
            // The settings must not turn up among the preferences, under the older key names
            // either.
            Assert.DoesNotContain(world.Prefs.Entries, e => e.Key.Contains("Settings", StringComparison.OrdinalIgnoreCase) || e.Key is "TestAds" or "ConfigUrl");

            using var next = new FrontendWorld(data);
            // A new runtime takes on the stored values through this call, so the checks below read
            // what came from the file and not the first world's state.
            GameSettings.Of(next.Runtime).ApplyStored();
            Assert.Equal(MobileControlMode.SteeringWheel, VehicleKit.Of(next.Runtime).ControlMode);
            Assert.True(WindowSettings.Of(next.Runtime).Fullscreen);
            Assert.True(WindowSettings.Of(next.Runtime).VSync);
            Assert.Equal(0.9f, next.Runtime.Audio.ListenerVolume, 3);
        }
    }

    [Theory]
    [InlineData(false, OnScreenControlMode.Pedals)]
    [InlineData(true, OnScreenControlMode.SteeringWheel)]
    public void The_chosen_driving_controls_are_the_ones_shown_in_the_level(bool wheel, OnScreenControlMode shown)
    {
        var (world, _) = Open();
        using var held = world;
        if (wheel) world.Click("SettingsPanel/Card/Rows/Controls/Toggle");
        world.Prefs.SetInt(PrefKeys.CurrentLevel, 1);
        world.Enter(SceneNames.Driving);
        // Gives the level time to get going before its controls are looked at.
        world.Host.RunSeconds(6);
        var controls = world.Runtime.FindAll<OnScreenControls>(includeInactive: true);
        Assert.NotEmpty(controls);
        // Hidden controls are allowed, since not all need to be showing. That alone would pass
        // with every one hidden, so the next check asks for at least one in the chosen mode.
        Assert.All(controls, c => Assert.True(c.Mode == shown || c.Mode == OnScreenControlMode.Hidden, $"{c.Name}: {c.Mode}"));
        Assert.Contains(controls, c => c.Mode == shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Starting_again_asks_first_and_erases_the_level_progress_only_when_confirmed(bool confirm)
    {
        var (world, panel) = Open();
        using var held = world;
        // Puts a save in place with four levels open and 3 + 3 + 3 = 9 stars. Confirming must
        // bring it down to one open level and no stars; declining must leave both counts as they
        // are.
        File.WriteAllBytes(Path.Combine(world.DataPath, LevelSaveFile.FileName),
            LevelDataFormat.Write(new Marrowdale.Game.Progress.LevelData([3, 3, 3, 0, 0, 0, 0, 0, 0, 0], 0, [true, true, true, true, false, false, false, false, false, false], false)));
        world.Prefs.SetInt(PrefKeys.TotalScore, 4200);

        world.Click("SettingsPanel/Card/Rows/Reset/ResetProgress");
        // The first click only brings up the question; the answer below decides what happens to
        // the save.
        Assert.True(panel.ConfirmReset!.ActiveSelf);
        world.Click(confirm ? "ConfirmReset/Card/Buttons/Yes" : "ConfirmReset/Card/Buttons/No");
        world.Host.RunFrames(2);

        // Read back from the file, so the test sees what was really saved and not what the menu
        // holds in memory.
        var saved = LevelDataFormat.TryRead(File.ReadAllBytes(Path.Combine(world.DataPath, LevelSaveFile.FileName)), out _)!;
        Assert.Equal(confirm ? 1 : 4, saved.getLevels()!.Count(open => open));
        Assert.Equal(confirm ? 0 : 9, saved.getStars()!.Sum());
        Assert.Equal(4200, world.Prefs.GetInt(PrefKeys.TotalScore)); // cash stays
        Assert.Equal(SceneNames.MainMenu, world.Scene);
    }
}

public class SmoothEdgesSettingTests
{
    [Fact]
    public void SmoothEdges_CycleAutoOnOff_AreStored_AndTheNextStartOpensTheWindowSo()
    {
        var world = new FrontendWorld();
        world.Enter(SceneNames.MainMenu);
        world.Click("Buttons/Settings");
        var panel = world.The<SettingsPanel>();
        string data = world.DataPath;
        using (world)
        {
            Assert.Equal("Auto", panel.MultisamplingText!.Value); // headless: no window, so nothing in force
            var seen = new List<(string, bool?)>();
            // Three presses go once round the cycle, On, Off, Auto, and the fourth shows that it
            // starts over at On.
            for (int press = 0; press < 4; press++)
            {
                world.Click("SettingsPanel/Card/Rows/Multisampling/Toggle");
                world.Runtime.Settings.Flush();
                // A fresh world for each press, disposed at the end of the pass, stands for the
                // next start of the game. Its Multisampling is null for Auto, which leaves the
                // choice open.
                using var next = new FrontendWorld(data);
                GameSettings.Of(next.Runtime).ApplyStored();
                seen.Add((panel.MultisamplingText.Value, WindowSettings.Of(next.Runtime).Multisampling));
                // What the window reads before the game is made says the same.
                Assert.Equal(WindowSettings.Of(next.Runtime).Multisampling, GameSettings.StoredWindowChoices(data).Multisampling);
            }
            Assert.Equal([("On", true), ("Off", false), ("Auto", null), ("On", true)], seen);
            // The fourth press ended on On, which is stored as 1.
            Assert.Equal(1, world.Runtime.Settings.GetInt(SettingKeys.Multisampling));
        }
    }

    [Fact]
    public void TheRendererAWindowSaw_IsKeptForTheNextStart_AndAStrangeStoredOneIsIgnored()
    {
        using var world = new FrontendWorld();
        GameSettings.Of(world.Runtime).ApplyStored();
        // Called by hand in place of a window reporting its renderer. ApplyStored has to come
        // first, as the callback is used here without a null check.
        WindowSettings.Of(world.Runtime).RendererSeen!("llvmpipe (LLVM 15.0.6, 256 bits)");
        world.Runtime.Settings.Flush();
        using (var next = new FrontendWorld(world.DataPath))
        {
            GameSettings.Of(next.Runtime).ApplyStored();
            Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", WindowSettings.Of(next.Runtime).RendererSeenBefore);
            // Knowing the renderer is not a choice: the setting stays on Auto, so nothing is
            // forced.
            Assert.Null(WindowSettings.Of(next.Runtime).Multisampling);
        }
        // Reads the same values from the data folder without a runtime. With no folder at all, as
        // below, there is no renderer to report.
        var peeked = GameSettings.StoredWindowChoices(world.DataPath);
        Assert.Equal(("llvmpipe (LLVM 15.0.6, 256 bits)", (bool?)null), (peeked.RendererSeenBefore, peeked.Multisampling));
        Assert.Null(GameSettings.StoredWindowChoices(null).RendererSeenBefore);
        // One character over the longest name accepted, and below it a number that is none of the
        // choices. Both must be ignored on reading, which leaves no renderer and Auto.
        world.Runtime.Settings.SetString(SettingKeys.Renderer, new string('x', Multisampling.MaxRendererLength + 1));
        world.Runtime.Settings.SetInt(SettingKeys.Multisampling, 7);
        world.Runtime.Settings.Flush();
        using (var odd = new FrontendWorld(world.DataPath))
        {
            GameSettings.Of(odd.Runtime).ApplyStored();
            Assert.Null(WindowSettings.Of(odd.Runtime).RendererSeenBefore);
            Assert.Equal(MultisamplingChoice.ByRenderer, GameSettings.Of(odd.Runtime).Multisampling);
        }
        var strange = GameSettings.StoredWindowChoices(world.DataPath);
        Assert.Equal((null, (bool?)null), (strange.RendererSeenBefore, strange.Multisampling));
    }

    /// <summary>
    /// The second value is what the window now uses, null when there is none. Auto adds that value
    /// to its label when it is known. On and Off add the next start only when the window is known
    /// to use the opposite, so Off with null is plain Off.
    /// </summary>
    [Theory]
    [InlineData(MultisamplingChoice.ByRenderer, null, "Auto")]
    [InlineData(MultisamplingChoice.ByRenderer, false, "Auto: off")]
    [InlineData(MultisamplingChoice.ByRenderer, true, "Auto: on")]
    [InlineData(MultisamplingChoice.On, true, "On")]
    [InlineData(MultisamplingChoice.On, false, "On (next start)")]
    [InlineData(MultisamplingChoice.Off, true, "Off (next start)")]
    [InlineData(MultisamplingChoice.Off, null, "Off")]
    public void TheLabel_SaysWhatAutoChose_AndWhenAChoiceWaitsForTheNextStart(MultisamplingChoice choice, bool? inForce, string label) =>
        Assert.Equal(label, SettingsPanel.MultisamplingLabel(choice, inForce));
}
