/*
 * Checks what the level selection strip shows and what its buttons do. A typical test writes a
 * save with open flags and stars, enters the scene and reads the cards, which are named after
 * their level number. LevelSelectionScene settings choose numbered cards (Zigzag), picture cards
 * (Icons) or both, as well as the level count. A press stores the chosen level in the preferences
 * at once, while the scene change needs a frame to run. The current level is the highest open one,
 * and several expected values follow from that.
 */
using Marrowdale.Engine.UI;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using LevelButton = Marrowdale.Game.Progress.Levels;

namespace Marrowdale.Game.Tests.Progress;

public class LevelSelectionGridTests
{
    /// <summary>
    /// In "3102300000" level 5 holds three stars, yet as the highest open level it is the current
    /// one and shows the marker with no stars. Level 2 is open and not current, so its single star
    /// appears.
    /// </summary>
    public static TheoryData<string, string, int, bool, bool, int, bool> CardStates => new()
    {
        // open flags, stars, level: pressable, lock shown, stars shown, marker shown
        { "OOOOO-----", "3102300000", 1, true, false, 3, false },
        { "OOOOO-----", "3102300000", 2, true, false, 1, false },
        { "OOOOO-----", "3102300000", 3, true, false, 0, false },  // open, not won: the number and no stars
        { "OOOOO-----", "3102300000", 5, true, false, 0, true },   // the current level shows its marker, never its stars
        { "OOOOO-----", "3102300000", 6, false, true, 0, false },  // locked
        { "OOOOOOOOOO", "3333333333", 10, true, false, 0, true },  // after unlocking all: the marker, not three stars
        { "OOOOOOOOOO", "3333333333", 9, true, false, 3, false },
    };

    [Theory, MemberData(nameof(CardStates))]
    public void A_card_shows_its_level_at_a_glance(string open, string stars, int level, bool pressable, bool locked, int starsShown, bool marker)
    {
        using var world = new ProgressWorld();
        world.WriteSave(open, stars);
        world.Enter();

        var card = world.Card(level);

        Assert.Equal(pressable, card.Unlock);
        Assert.Equal(pressable, card.btn!.Interactable);
        Assert.Equal(locked, card.LockIcon!.ActiveSelf);
        Assert.Equal(!locked, card.LevelNo!.Object.ActiveSelf);
        // The text is set on locked cards too, where the number is hidden.
        Assert.Equal(level.ToString(), card.LevelNo.Value);
        Assert.Equal(starsShown, card.Stars.Count(s => s.ActiveSelf));
        Assert.Equal(marker, card.CurrentLevel!.ActiveSelf);
    }

    [Fact]
    public void A_locked_card_cannot_be_pressed()
    {
        using var world = new ProgressWorld();
        // No save is written, so this is a new game with level 1 alone open and card 2 locked.
        world.Enter();

        bool pressed = world.Card(2).btn!.Click();
        world.Host.RunFrames(1);

        Assert.False(pressed);
        // The missing key shows that the click stopped before a level was chosen. The frame above
        // would have carried out a scene change, had one been requested.
        Assert.False(world.Runtime.Preferences.HasKey(PrefKeys.CurrentLevel));
        Assert.Equal(LevelSelectionScene.SceneName, world.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Pressing_level_seven_chooses_it_and_asks_for_the_loading_screen()
    {
        using var world = new ProgressWorld();
        world.WriteSave("OOOOOOOO--", "3333333000");
        world.Runtime.Clock.TimeScale = 0; // a paused run left the clock stopped; the strip starts it again
        world.Enter();
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);

        Assert.True(world.Card(7).btn!.Click());
        // Both keys take the pressed level, 7, and not the current level, which is 8 with this
        // save.
        Assert.Equal(7, world.Runtime.Preferences.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal(7, world.Runtime.Preferences.GetInt(PrefKeys.Complete));
        world.Host.RunFrames(1);

        Assert.Equal(LevelButton.LoadingScene, world.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Without_a_loading_screen_in_the_build_the_press_is_logged()
    {
        using var world = ProgressWorld.WithGameScenes();
        world.Host.Start(LevelSelectionScene.SceneName);
        world.Host.RunFrames(1);

        world.Runtime.FindAll<LevelButton>().Single(c => c.Name == "1").btn!.Click();
        world.Host.RunFrames(1);

        Assert.Equal(1, world.Runtime.Preferences.GetInt(PrefKeys.Complete));
        // Whether the loading scene is in the build list decides which outcome is checked; the
        // level is stored in both cases.
        if (world.Runtime.Scenes.IndexOf(LevelButton.LoadingScene) < 0)
            Assert.True(world.Runtime.Log.Contains("Scene 'Loading' is not in the build list"));
        else
            Assert.Equal(LevelButton.LoadingScene, world.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The rows with numbered cards fit (open - 1) / levels + offset: 5 / 20 = 0.25 for six open of
    /// twenty, and 3 / 10 + 0.05 = 0.35 for four of ten.
    /// </summary>
    public static TheoryData<bool, bool, int, int, float, float> ScrollPositions => new()
    {
        // numbered, pictures, levels, open, offset: where the strip comes to rest
        { true, false, 20, 6, 0f, 0.25f },
        { true, false, 10, 4, 0.05f, 0.35f },
        { true, false, 10, 1, 0f, 0f },
        { false, true, 20, 6, 0f, 0f },   // picture mode never moves the strip
        { true, true, 20, 6, 0f, 0.25f },
    };

    [Theory, MemberData(nameof(ScrollPositions))]
    public void The_strip_comes_to_rest_at_the_highest_open_level(bool zigzag, bool icons, int levels, int open, float offset, float position)
    {
        using var world = new ProgressWorld(new LevelSelectionScene { TotalLevels = levels, Zigzag = zigzag, Icons = icons, Offset = offset });
        world.WriteSave(new string('O', open) + new string('-', levels - open), new string('0', levels));
        world.Enter();

        var strip = world.Manager.GetComponent<ScrollView>()!;
        Assert.Equal(position, strip.HorizontalPosition, 5);
    }

    /// <summary>
    /// Levels 1 and 10 of ten are the ends of the strip, where a card can reach the middle only if
    /// there is free room beyond it.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(10, 4)]
    [InlineData(10, 10)]
    [InlineData(20, 6)]
    public void The_current_levels_card_comes_to_rest_in_the_middle_of_the_view(int levels, int open)
    {
        using var world = new ProgressWorld(new LevelSelectionScene { TotalLevels = levels });
        world.WriteSave(new string('O', open) + new string('-', levels - open), new string('0', levels));
        world.Enter();

        var view = world.Manager.GetComponent<RectLayout>()!.Rect;
        var card = world.Card(open).GetComponent<RectLayout>()!.Rect;
        Assert.Equal(view.Center.X, card.Center.X, 1);
        // The check above covers the horizontal centre only; this one makes sure that the card
        // also fits the view's height.
        Assert.True(card.Y >= view.Y && card.Bottom <= view.Bottom, "the card sticks out of the strip");
    }

    [Fact]
    public void With_both_modes_every_level_has_two_cards_that_each_ran_both_displays()
    {
        using var world = new ProgressWorld(new LevelSelectionScene { Zigzag = true, Icons = true });
        world.WriteSave("OOO-------", "3300000000");
        world.Enter();

        var cards = world.Cards();
        Assert.Equal(20, cards.Count);
        foreach (var level in Enumerable.Range(1, 10))
        {
            // Both cards of a level carry the same name, so they are looked up as a pair. Each
            // must have the picture and the number, whichever mode created it.
            var pair = cards.Where(c => c.Name == level.ToString()).ToList();
            Assert.Equal(2, pair.Count);
            foreach (var card in pair)
            {
                Assert.Same(world.Manager.icon[level - 1], card.btn!.GetComponent<Image>()!.Picture);
                Assert.Equal(level.ToString(), card.LevelNo!.Value);
                Assert.Equal(level <= 3, card.btn.Interactable);
            }
        }
    }

    [Fact]
    public void Picture_mode_puts_each_levels_picture_on_its_card()
    {
        using var world = new ProgressWorld(new LevelSelectionScene { Zigzag = false, Icons = true });
        world.Enter();

        var cards = world.Cards();
        Assert.Equal(10, cards.Count);
        Assert.All(cards, c => Assert.Same(world.Manager.icon[int.Parse(c.Name) - 1], c.btn!.GetComponent<Image>()!.Picture));
        // The check above would also pass if icon held one picture ten times; the distinct count
        // rules that out.
        Assert.Equal(10, cards.Select(c => c.btn!.GetComponent<Image>()!.Picture).Distinct().Count());
    }

    [Fact]
    public void Each_card_press_reaches_its_own_level()
    {
        using var world = new ProgressWorld();
        world.WriteSave("OOOOOOOOOO", "0000000000");
        world.Enter();

        // No frame runs between the presses, so the strip stays loaded while all ten cards are
        // pressed. Handlers that were all bound to one level would fail here.
        foreach (var card in world.Cards())
        {
            card.btn!.Click();
            Assert.Equal(int.Parse(card.Name), world.Runtime.Preferences.GetInt(PrefKeys.CurrentLevel));
        }
    }

    [Fact]
    public void The_back_button_leads_to_the_main_menu()
    {
        using var world = new ProgressWorld();
        world.Enter();

        // Single also fails the test if the scene has no back button or more than one.
        var back = world.Runtime.FindAll<Button>().Single(b => b.IsBackButton);
        Assert.True(back.Click());
        world.Host.RunFrames(1);

        Assert.Equal("MainMenu", world.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_cards_line_up_on_the_strip_and_the_header_shows_cash_and_progress()
    {
        using var world = new ProgressWorld();
        // Set before Enter, so that the amount is there when the header is built.
        world.Runtime.GamePrefs().TotalScore = 1500;
        world.WriteSave("OOOO------", "3330000000");
        world.Enter();

        var lefts = world.Cards().Select(c => c.GetComponent<RectLayout>()!.Rect.X).ToList();
        // Already sorted and with ten distinct values, the left edges rise strictly from card to
        // card.
        Assert.Equal(lefts.Order(), lefts);
        Assert.Equal(10, lefts.Distinct().Count());
        var texts = world.Runtime.FindAll<Text>().Select(t => t.Value).ToList();
        Assert.Contains("1500", texts);
        // Four levels are open but three have stars, and the header counts the latter as won.
        Assert.Contains(texts, t => t.StartsWith("3 of 10 levels won"));
    }

    [Fact]
    public void Star_counts_out_of_range_in_the_save_are_shown_clamped_and_kept_in_the_file()
    {
        using var world = new ProgressWorld();
        // -10 is shown as 0 and 7 as 3, so the header adds up 0 + 3 + 2 = 5 stars and counts two
        // levels as won. Level 4 is the current one, which leaves cards 1 and 2 free to show their
        // stars.
        var stars = new[] { -10, 7, 2, 0, 0, 0, 0, 0, 0, 0 };
        world.WriteSave(new Marrowdale.Game.Progress.LevelData(stars, 0, [true, true, true, true, false, false, false, false, false, false], false));
        world.Enter();

        Assert.Equal(0, world.Card(1).Stars.Count(s => s.ActiveSelf));
        Assert.Equal(3, world.Card(2).Stars.Count(s => s.ActiveSelf));
        var texts = world.Runtime.FindAll<Text>().Select(t => t.Value).ToList();
        Assert.Contains(texts, t => t.StartsWith("2 of 10 levels won   |   5 stars"));
        // Clamping is for display only, so the file still holds -10 and 7 after the visit.
        Assert.Equal(stars, world.ReadSave()!.getStars());
    }
}
