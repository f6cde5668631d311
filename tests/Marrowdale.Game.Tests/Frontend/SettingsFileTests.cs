/*
 * Checks how settings reach settings.json and how they are read back, apart from the preference
 * store. Each test prepares files in its own temporary folder, opens a runtime on it, calls
 * GameSettings.ApplyStored and compares the values, the log and the files. Files have to be in
 * place before the runtime is opened. Old keys found among the preferences are moved over, and a
 * settings file that cannot be read gives way to the defaults.
 */
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Remote;
using Marrowdale.Game.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Frontend;

/// <summary>The game's own settings live in settings.json, apart from the preference store and its fixed keys.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own, and Dispose
    /// removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-settings-").FullName;
    private string SettingsPath => Path.Combine(_dir, GameRuntime.SettingsFileName);
    private string PrefsPath => Path.Combine(_dir, Preferences.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The caller owns the runtime and must dispose it. Calling this again on the same folder acts
    /// as the next start of the game.
    /// </summary>
    private GameRuntime Open() => GameSession.Create(new GameSessionOptions { DataPath = _dir, EchoLogToConsole = false }).Runtime;

    /// <summary>
    /// Writes through Preferences itself, so the file has the format the game reads. Values must be
    /// int or string, as any other type fails at the cast.
    /// </summary>
    private void WriteOldPreferences(params (string Key, object Value)[] entries)
    {
        var old = new Preferences(PrefsPath);
        foreach (var (key, value) in entries)
            switch (value)
            {
                case int i: old.SetInt(key, i); break;
                default: old.SetString(key, (string)value); break;
            }
        old.Flush();
    }

    [Fact]
    public void Settings_an_older_game_kept_among_the_preferences_move_to_the_settings_file_once_at_start()
    {
        WriteOldPreferences(("TotalScore", 900), ("SettingsVolumeCut", 30), ("SettingsControls", 1), ("SettingsFullscreen", 1),
            ("SettingsVSync", 1), ("TestAds", 1), ("ConfigUrl", "http://127.0.0.1:1/AdsXML/x.xml"));

        using (var runtime = Open())
        {
            var settings = GameSettings.Of(runtime);
            settings.ApplyStored();
            // The old key held a cut of 30, so the volume is 100 - 30 = 70.
            Assert.Equal(70, settings.VolumePercent);
            Assert.Equal(MobileControlMode.SteeringWheel, settings.Controls);
            Assert.True(settings.Fullscreen && settings.VSync && settings.TestAds);
            Assert.True(MediatorSetup.TestAdsWanted(runtime));
            Assert.Equal("http://127.0.0.1:1/AdsXML/x.xml", RemoteSettings.ConfigUrlFor(runtime));
            // Seven entries were written, and all but TotalScore are settings, which makes six.
            Assert.True(runtime.Log.Contains("Moved 6 setting(s)"));
            new HeadlessHost(runtime).RunFrames(1); // both files are written at the frame's end
        }

        // The preference store keeps exactly the fixed keys; the settings went to their own file.
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(["TotalScore"], prefs.RootElement.GetProperty("entries").EnumerateObject().Select(e => e.Name));
        var moved = new Preferences(SettingsPath);
        Assert.Equal(30, moved.GetInt(SettingKeys.VolumeCut));
        Assert.Equal("http://127.0.0.1:1/AdsXML/x.xml", moved.GetString(SettingKeys.ConfigUrl));

        using var next = Open();
        GameSettings.Of(next).ApplyStored();
        Assert.Equal(70, GameSettings.Of(next).VolumePercent);
        // The old keys are gone after the first start, so the second finds nothing to move and
        // says nothing.
        Assert.False(next.Log.Contains("Moved"));
    }

    [Fact]
    public void A_setting_already_in_the_settings_file_wins_over_an_old_preference_and_the_old_key_still_goes()
    {
        var current = new Preferences(SettingsPath);
        current.SetInt(SettingKeys.VolumeCut, 50);
        current.Flush();
        WriteOldPreferences(("SettingsVolumeCut", 10), ("SettingsVSync", 1));

        using var runtime = Open();
        GameSettings.Of(runtime).ApplyStored();
        // The stored cut of 50 gives 50%; had the old preference won, its cut of 10 would have
        // given 90%. VSync has no newer value, so its old one is taken over.
        Assert.Equal(50, GameSettings.Of(runtime).VolumePercent);
        Assert.True(GameSettings.Of(runtime).VSync);
        Assert.False(runtime.Preferences.HasKey("SettingsVolumeCut"));
        Assert.False(runtime.Preferences.HasKey("SettingsVSync"));
    }

    /// <summary>
    /// One text is not JSON at all; the other is well formed but holds a word where a number
    /// belongs. Both count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"version\":1,\"entries\":{\"volumeCut\":{\"int\":\"loud\"}}}")]
    public void An_unreadable_settings_file_is_set_aside_and_the_game_starts_with_default_settings(string content)
    {
        File.WriteAllText(SettingsPath, content);
        using var runtime = Open();
        GameSettings.Of(runtime).ApplyStored();
        Assert.Equal(100, GameSettings.Of(runtime).VolumePercent);
        Assert.True(runtime.Log.Contains($"The settings file {SettingsPath} could not be read"));
        // The player's file is kept, unchanged, under the set-aside name.
        Assert.Equal(content, File.ReadAllText(SettingsPath + DataFile.SetAsideSuffix));

        // Saving must still work after the bad file is out of the way: 40% is written as a cut of
        // 60 to a new settings file.
        GameSettings.Of(runtime).VolumePercent = 40;
        runtime.Settings.Flush();
        Assert.Equal(60, new Preferences(SettingsPath).GetInt(SettingKeys.VolumeCut));
    }

    [Fact]
    public void A_settings_file_bigger_than_the_cap_is_not_read_whole()
    {
        File.WriteAllBytes(SettingsPath, new byte[Preferences.MaxFileBytes + 1]);
        using var runtime = Open();
        Assert.Equal(0, runtime.Settings.Count);
        // An empty store could also come from content that fails to parse, so the message shows
        // that the size was the reason.
        Assert.True(runtime.Log.Contains("more than the"));
    }

    [Fact]
    public void Every_setting_the_menu_changes_stays_out_of_the_preference_store()
    {
        using var world = new FrontendWorld(_dir);
        world.Enter(SceneNames.MainMenu);
        world.Click("Buttons/Settings");
        foreach (var row in new[] { "Controls/Toggle", "Fullscreen/Toggle", "VSync/Toggle", "Volume/Down" })
            world.Click("SettingsPanel/Card/Rows/" + row);
        // Entering the garage as well brings any preferences it writes under the check below.
        world.Enter(SceneNames.Garage);

        var table = PrefKeys.All;
        var owned = ShippedGarage.Offers.Select(o => o.ObjectName).ToHashSet();
        // A key passes if it equals a table entry, starts with an entry marked as a prefix, or is
        // the object name of a garage offer, which serves as a key itself.
        Assert.All(world.Prefs.Entries, e => Assert.True(
            table.Any(k => k.IsPrefix ? e.Key.StartsWith(k.Key, StringComparison.Ordinal) : e.Key == k.Key) || owned.Contains(e.Key),
            $"'{e.Key}' is not a preference key of the game"));
        // Four rows were clicked, and each left one entry in the settings store.
        Assert.Equal(4, world.Runtime.Settings.Count);
    }
}
