/*
 * Pins the key names that progress is stored under, the defaults read from an empty store, and the
 * size of the key table. Keys built from a number are compared with literal strings, so a change
 * of spelling or number format fails here before it can cut players off from values they have
 * stored. The other tests go through GamePreferences over a new Preferences, so none depends on
 * what another wrote.
 */
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Progress;

namespace Marrowdale.Game.Tests.Progress;

public class PrefKeysTests
{
    public static TheoryData<string, string> BuiltKeys => new()
    {
        { PrefKeys.Id(0), "ID_0" },
        { PrefKeys.Id(11), "ID_11" },
        { PrefKeys.Id(14), "ID_14" },
        { PrefKeys.StoreLink(0), "storeLink0" },
        { PrefKeys.ImgLink(12), "imgLink12" },
        { PrefKeys.ImageName(3), "ImageName_3" },
        { PrefKeys.ImageClick(2), "Imageclick_2" },
        { PrefKeys.PlayerSpeed(0), "Player0Speed" },
        { PrefKeys.PlayerPower(1), "Player1Power" },
        { PrefKeys.PlayerFuel(2), "Player2Fuel" },
    };

    [Theory, MemberData(nameof(BuiltKeys))]
    public void Numbered_keys_append_the_plain_decimal_number(string built, string expected) => Assert.Equal(expected, built);

    [Theory]
    [InlineData("id", 15)]
    [InlineData("id", -1)]
    [InlineData("speed", 3)]
    [InlineData("image", -1)]
    public void A_number_outside_its_family_is_refused(string family, int n)
    {
        // The switch only picks a delegate and builds no key, so the exception is raised inside
        // Assert.Throws and not while the test is still choosing.
        Action build = family switch
        {
            "id" => () => PrefKeys.Id(n),
            "speed" => () => PrefKeys.PlayerSpeed(n),
            _ => () => PrefKeys.ImageName(n),
        };
        Assert.Throws<ArgumentOutOfRangeException>(build);
    }

    [Fact]
    public void On_a_fresh_store_every_key_reads_its_default()
    {
        var prefs = new GamePreferences(new Preferences());

        Assert.Equal(0, prefs.TotalScore);
        Assert.Equal(0, prefs.PlayerIndex);
        Assert.Equal(0, prefs.CurrentLevel);
        Assert.Equal(0f, prefs.GetPlayerSpeed(0));
        Assert.Equal("", prefs.GetId(2));
        Assert.Equal("", prefs.GetImageName(0));
        Assert.False(prefs.WasImageClicked(0));
        Assert.False(prefs.IsOwned("Vehicle0"));
        // Entries marked IsPrefix are not read back. The cast to object on the last arm gives the
        // switch one type, so an int, a float or a string is boxed as it is and compared with the
        // table's own default.
        foreach (var key in PrefKeys.All.Where(k => !k.IsPrefix))
            Assert.Equal(key.Default, key.Kind switch
            {
                PreferenceKind.Int => prefs.Store.GetInt(key.Key),
                PreferenceKind.Float => prefs.Store.GetFloat(key.Key),
                _ => (object)prefs.Store.GetString(key.Key),
            });
    }

    [Fact]
    public void Choosing_a_level_writes_both_level_keys()
    {
        var prefs = new GamePreferences(new Preferences());
        prefs.ChooseLevel(7);

        Assert.Equal(7, prefs.Store.GetInt("CurrentLevel"));
        Assert.Equal(7, prefs.Store.GetInt("Complete"));
    }

    [Fact]
    public void The_table_holds_every_fixed_key_once()
    {
        var keys = PrefKeys.All.Select(k => k.Key).ToList();

        Assert.Equal(keys.Distinct().Count(), keys.Count);
        // The 15 are ID_0 to ID_14, in step with Id(15) being refused above. A key added to the
        // table has to be added to this sum too.
        Assert.Equal(4 + 9 + 15 + 4, keys.Count); // the game's own settings are in the settings file, not here
        Assert.Contains("Player2Fuel", keys);
        Assert.Contains("ID_14", keys);
    }
}
