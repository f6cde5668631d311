using System.Globalization;
using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Progress;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The level strip: a title, the player's cash, a back button to the main menu, and a horizontally scrolling strip
/// of level cards built by <see cref="LevelManger"/> from a card template. A card reads at a glance: a padlock on a
/// grey card for a locked level, the number on a blue card for an open one, gold stars for a won one, and a glowing
/// frame with a PLAY tag on the current level.
/// </summary>
public sealed class LevelSelectionScene : IGameScene
{
    public const string SceneName = SceneNames.LevelSelection;
    public const float CardWidth = 260, CardHeight = 340;
    /// <summary>How far numbered cards step up and down from the strip's middle line.</summary>
    public const float ZigzagStep = 60;
    /// <summary>Space before the first and after the last card of a strip that does not centre its current level.</summary>
    public const float EdgePadding = 150;

    public string Name => SceneName;
    public int BuildOrder => 2;

    /// <summary>The number of level cards; by default the campaign's number of levels.</summary>
    public int? TotalLevels { get; init; }
    public bool Zigzag { get; init; } = true;
    public bool Icons { get; init; }
    public float Offset { get; init; }

    private static readonly Rgba OpenCard = new(44, 110, 226);

    // Drawn once by the art maker and shared by every visit to the strip, in every game of the process.
    private static Picture Backdrop => UiArt.Backdrop(new Rgba(30, 40, 86), new Rgba(12, 14, 34), new Rgba(90, 120, 220));
    private static Picture MarkerRing => UiArt.Ring((int)CardWidth + 44, (int)CardHeight + 44, 46, 8, UiArt.Gold);
    private static Picture LevelPicture(int level) => UiArt.Landscape(level, (int)CardWidth, (int)CardHeight);
    private static readonly Rgba Ink = new(20, 24, 44);

    public void Build(SceneBuilder scene)
    {
        var canvas = GameUi.Canvas(scene);
        GameUi.Backdrop(canvas, Backdrop);
        GameUi.Title(canvas, "Choose a level");
        var cash = GameUi.CashPill(canvas);

        // The strip: the manager lives on the scroll view's object; the cards go into the wide content child.
        var strip = Ui.Group(canvas, "LevelStrip", Place.AcrossTop(620, 230));
        var scroll = strip.AddComponent<ScrollView>();
        var content = Ui.Group(strip, "Levels", new Place(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(CardWidth, 0)));
        content.AddComponent<StackLayout>().Spacing = 56;
        content.AddComponent<LevelStripLayout>().Zigzag = Zigzag;
        scroll.Content = content.GetComponent<RectLayout>();

        int total = TotalLevels ?? LevelContent.Campaign.Of(scene.Runtime).Count;
        var manager = strip.AddComponent<LevelManger>();
        manager.TotalLevels = total;
        manager.parentFirst = content;
        manager.IconTemplate = BuildCardTemplate(Icons);
        manager.zigzag = Zigzag;
        manager.icons = Icons;
        manager.offset = Offset;
        if (Icons)
        {
            manager.icon = new Picture[total];
            for (int i = 0; i < total; i++) manager.icon[i] = LevelPicture(i + 1);
        }

        GameUi.BackButton(canvas, manager.MainMenu);
        MyLevelsButton.AddTo(canvas);
        var summary = Ui.Label(canvas, "Summary", Place.Bottom(1400, 60, 120), "", 44, new Rgba(220, 228, 255));
        var hint = Ui.Label(canvas, "Hint", Place.Bottom(1400, 50, 60), StripHint.Default, 30, new Rgba(150, 160, 200));
        canvas.AddComponent<StripHint>().Target = hint;
        Records.BestRunsRow.Add(canvas);

        var unsaved = Ui.Label(canvas, "SaveWarning", Place.Bottom(1800, 50, 196), "", 34, new Rgba(255, 196, 90), bold: true);
        unsaved.Object.SetActive(false);

        var hud = canvas.AddComponent<LevelSelectionHud>();
        hud.Summary = summary;
        hud.Cash = cash;
        hud.SaveWarning = unsaved;
    }

    /// <summary>
    /// The card every level button is copied from: it starts locked (padlock shown, button not interactable, number,
    /// stars and marker hidden); <see cref="Levels"/> switches those the other way for its level.
    /// </summary>
    private static SceneObject BuildCardTemplate(bool pictures)
    {
        var card = SceneObject.CreateTemplate("LevelCard");
        card.AddComponent<RectLayout>().SizeDelta = new Vector2(CardWidth, CardHeight);
        var face = card.AddComponent<Image>();
        face.CornerRadius = 36;
        // The face is white and the button's state colours paint it: blue when open, slate grey when locked.
        // A card showing its level's picture keeps the picture's own colours.
        var button = card.AddComponent<Button>();
        button.Interactable = false;
        button.NormalColor = pictures ? Rgba.White : OpenCard;
        button.HoverColor = pictures ? new Rgba(235, 240, 255) : new Rgba(84, 150, 255);
        button.PressedColor = pictures ? new Rgba(190, 200, 225) : new Rgba(30, 86, 190);
        button.DisabledColor = new Rgba(72, 78, 98);
        var levels = card.AddComponent<Progress.Levels>();
        levels.btn = button;
        button.AddListener(levels.Play); // a method group, so that every copy calls its own Play

        // The marker first, so that the number and the stars draw over its frame.
        var marker = Ui.Picture(card, "CurrentLevel", Place.Centre(CardWidth + 44, CardHeight + 44), MarkerRing).Object;
        var tag = Ui.Panel(marker, "Tag", Place.Top(150, 54, -6), UiArt.Gold, 27);
        Ui.Label(tag, "Text", Place.Fill(), "PLAY", 34, Ink, bold: true);
        marker.SetActive(false);
        levels.CurrentLevel = marker;

        var number = Ui.Label(card, "Number", Place.Top(CardWidth, 190, 40), "", 140, bold: true);
        number.Object.SetActive(false);
        levels.LevelNo = number;

        levels.LockIcon = Ui.Picture(card, "Lock", Place.Top(120, 135, 62), UiArt.Padlock).Object;

        var name = Ui.Label(card, "Name", Place.Bottom(CardWidth - 24, 44, 106), "", 30, bold: true);
        card.AddComponent<LevelCardName>().Label = name;

        var band = Ui.Panel(card, "StarBand", Place.Bottom(CardWidth - 28, 86, 14), new Rgba(0, 0, 0, 70), 26);
        levels.Stars = new SceneObject[Levels.MaxStars];
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 74, y = i == 1 ? -6 : 2;
            Ui.Picture(band, $"Slot{i + 1}", Place.Centre(62, 62, x, y), UiArt.StarSlot);
            var star = Ui.Picture(band, $"Star{i + 1}", Place.Centre(66, 66, x, y), UiArt.Star).Object;
            star.SetActive(false);
            levels.Stars[i] = star;
        }
        foreach (var image in DecorationImages(card)) image.BlocksClicks = false;
        return card;
    }

    private static IEnumerable<Image> DecorationImages(SceneObject card)
    {
        var found = new List<Image>();
        foreach (var child in card.Transform.Children) child.Object.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>
    /// Lines the cards up once they exist. Numbered cards step up and down along the strip, and their strip is made
    /// one view wider than its levels' pitch, so that the manager's scroll position for level n (n - 1 over the
    /// number of levels) puts that level's card in the middle of the view.
    /// </summary>
    internal sealed class LevelStripLayout : Component
    {
        public bool Zigzag;

        protected override void FirstFrame()
        {
            var stack = GetComponent<StackLayout>();
            var own = GetComponent<RectLayout>();
            var view = Object.Parent?.GetComponent<RectLayout>();
            if (stack is null || own is null || view is null) return;
            var cards = new List<RectLayout>();
            foreach (var child in Object.Transform.Children)
                if (child.Object.ActiveSelf && child.Object.GetComponent<RectLayout>() is { } card) cards.Add(card);
            if (cards.Count == 0) return;

            if (!Zigzag)
            {
                // Picture strips never scroll by themselves: start at the left edge.
                stack.Padding = EdgePadding;
                stack.Arrange();
                return;
            }
            float viewWidth = view.Rect.Width;
            stack.Padding = (viewWidth - CardWidth) / 2;
            stack.Arrange();
            int levels = LevelManger.ins is { TotalLevels: > 0 } manager ? manager.TotalLevels : cards.Count;
            float pitchPerLevel = (CardWidth + stack.Spacing) * cards.Count / levels;
            own.SizeDelta = own.SizeDelta with { X = viewWidth + levels * pitchPerLevel };

            for (int i = 0; i < cards.Count; i++)
                cards[i].Position = cards[i].Position with { Y = (i % 2 == 0 ? -1 : 1) * ZigzagStep };
        }
    }

    /// <summary>The cash and the won-levels line, filled once the manager has loaded the progress.</summary>
    /// <summary>
    /// A card's level name, from the level's file, and its hint: what Enter does on an open card, why a locked one is
    /// locked (a locked card cannot be pressed, but the pointer or the keys on it show the hint).
    /// </summary>
    internal sealed class LevelCardName : Component, IEveryFrame
    {
        public Text? Label;
        private string _open = "", _locked = "";

        protected override void FirstFrame()
        {
            if (!int.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return;
            string name = LevelContent.LevelCatalog.Of(Runtime).All.FirstOrDefault(l => l.Number == n)?.Name ?? "";
            if (Label is not null) Label.Value = name;
            string title = name.Length > 0 ? $"Level {n}: {name}" : $"Level {n}";
            _open = $"{title}. Press Enter or click to play.";
            _locked = n > 1 ? $"{title} is locked. Win level {n - 1} to open it." : $"{title} is locked.";
        }

        public void EveryFrame()
        {
            if (GetComponent<Button>() is not { } button || _open.Length == 0) return;
            string hint = button.Interactable ? _open : _locked;
            if (!ReferenceEquals(button.Hint, hint)) button.Hint = hint;
        }
    }

    /// <summary>The line under the strip: the hint of the card pointed at or focused, else how to move along the strip.</summary>
    internal sealed class StripHint : Component, IEveryFrame
    {
        public const string Default = "Arrows or the wheel move along the strip; Enter or a click plays a level";
        public Text? Target;

        public void EveryFrame()
        {
            if (Target is null) return;
            string text = UiFocus.Of(Runtime).Current?.Hint ?? Default;
            if (!ReferenceEquals(Target.Value, text)) Target.Value = text;
        }
    }

    internal sealed class LevelSelectionHud : Component
    {
        public Text? Summary;
        public Text? Cash;
        /// <summary>Shown while the progress could not be saved: the strip shows the wins, and says they are not on disk yet.</summary>
        public Text? SaveWarning;

        /// <summary>The line the strip shows when the last save failed for <paramref name="reason"/>.</summary>
        public static string UnsavedText(string reason) => reason == "the disk is full"
            ? "Progress not saved: the disk is full. Free some space; until then it lasts until you quit."
            : $"Progress not saved: {reason}. It lasts until you quit.";

        protected override void FirstFrame()
        {
            if (SaveWarning is not null && LevelSaveFile.For(Runtime).SaveProblem is { } problem)
            {
                SaveWarning.Value = UnsavedText(problem);
                SaveWarning.Object.SetActive(true);
            }
            if (Cash is not null) Cash.Value = Runtime.GamePrefs().TotalScore.ToString(CultureInfo.InvariantCulture);
            if (Summary is null || LevelManger.ins is not { } manager) return;
            int won = 0, stars = 0, open = 0;
            for (int i = 0; i < manager.TotalLevels; i++)
            {
                // A save file's stars are shown clamped, never as "-10 stars"; the file keeps its values.
                int shown = Math.Clamp(manager.Stars[i], 0, Levels.MaxStars);
                if (shown > 0) { won++; stars += shown; }
                if (manager.Levels[i]) open++;
            }
            Summary.Value = $"{won} of {manager.TotalLevels} levels won   |   {stars} stars   |   {open} open";
        }
    }
}
