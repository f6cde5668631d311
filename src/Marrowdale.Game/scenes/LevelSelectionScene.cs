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

    /// <summary>The game's number of levels.</summary>
    public const int DefaultTotalLevels = 10;

    public int TotalLevels { get; init; } = DefaultTotalLevels;
    public bool Zigzag { get; init; } = true;
    public bool Icons { get; init; }
    public float Offset { get; init; }

    private static readonly Rgba OpenCard = new(44, 110, 226);

    // Drawn once and shared by every visit to the strip (scenes are built on the main thread).
    private static Picture? _backdrop, _markerRing;
    private static readonly Dictionary<int, Picture> LevelPictures = new();
    private static Picture Backdrop => _backdrop ??= UiArt.Backdrop(new Rgba(30, 40, 86), new Rgba(12, 14, 34), new Rgba(90, 120, 220));
    private static Picture MarkerRing => _markerRing ??= UiArt.Ring((int)CardWidth + 44, (int)CardHeight + 44, 46, 8, UiArt.Gold);

    private static Picture LevelPicture(int level)
    {
        if (!LevelPictures.TryGetValue(level, out var picture))
            LevelPictures[level] = picture = UiArt.Landscape(level, (int)CardWidth, (int)CardHeight);
        return picture;
    }
    private static readonly Rgba Ink = new(20, 24, 44);

    public void Build(SceneBuilder scene)
    {
        Analytics.AnalyticsSetup.AddTo(scene); // the game starts here, and the analytics manager lives in the first scene
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();

        var backdrop = scene.Create("Backdrop", canvas);
        backdrop.AddComponent<RectLayout>().Stretch();
        var bg = backdrop.AddComponent<Image>();
        bg.Picture = Backdrop;
        bg.BlocksClicks = false;

        var title = scene.Create("Title", canvas);
        title.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0), new Vector2(1000, 110), new Vector2(0, 50));
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Choose a level";
        titleText.FontSize = 76;
        titleText.Bold = true;

        var cash = BuildCash(scene, canvas);

        // The strip: the manager lives on the scroll view's object; the cards go into the wide content child.
        var strip = scene.Create("LevelStrip", canvas);
        var stripRect = strip.AddComponent<RectLayout>();
        stripRect.AnchorMin = new Vector2(0, 0);
        stripRect.AnchorMax = new Vector2(1, 0);
        stripRect.Pivot = new Vector2(0.5f, 0);
        stripRect.Position = new Vector2(0, 230);
        stripRect.SizeDelta = new Vector2(0, 620);
        var scroll = strip.AddComponent<ScrollView>();

        var content = scene.Create("Levels", strip);
        var contentRect = content.AddComponent<RectLayout>();
        contentRect.AnchorMin = new Vector2(0, 0);
        contentRect.AnchorMax = new Vector2(0, 1);
        contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.SizeDelta = new Vector2(CardWidth, 0);
        var stack = content.AddComponent<StackLayout>();
        stack.Spacing = 56;
        content.AddComponent<LevelStripLayout>().Zigzag = Zigzag;
        scroll.Content = contentRect;

        var manager = strip.AddComponent<LevelManger>();
        manager.TotalLevels = TotalLevels;
        manager.parentFirst = content;
        manager.IconTemplate = BuildCardTemplate(Icons);
        manager.zigzag = Zigzag;
        manager.icons = Icons;
        manager.offset = Offset;
        if (Icons)
        {
            manager.icon = new Picture[TotalLevels];
            for (int i = 0; i < TotalLevels; i++) manager.icon[i] = LevelPicture(i + 1);
        }

        BuildBackButton(scene, canvas, manager);

        var summary = scene.Create("Summary", canvas);
        summary.AddComponent<RectLayout>().Place(new Vector2(0.5f, 1), new Vector2(1400, 60), new Vector2(0, -120));
        var summaryText = summary.AddComponent<Text>();
        summaryText.FontSize = 44;
        summaryText.Color = new Rgba(220, 228, 255);

        var hint = scene.Create("Hint", canvas);
        hint.AddComponent<RectLayout>().Place(new Vector2(0.5f, 1), new Vector2(1400, 50), new Vector2(0, -60));
        var hintText = hint.AddComponent<Text>();
        hintText.Value = "Drag the strip or turn the wheel to see every level";
        hintText.FontSize = 30;
        hintText.Color = new Rgba(150, 160, 200);

        var hud = canvas.AddComponent<LevelSelectionHud>();
        hud.Summary = summaryText;
        hud.Cash = cash;
    }

    private static void BuildBackButton(SceneBuilder scene, SceneObject canvas, LevelManger manager)
    {
        var back = scene.Create("Back", canvas);
        back.AddComponent<RectLayout>().Place(new Vector2(0, 0), new Vector2(250, 96), new Vector2(60, 56));
        var image = back.AddComponent<Image>();
        image.Color = new Rgba(255, 255, 255, 40);
        image.CornerRadius = 48;
        var button = back.AddComponent<Button>();
        button.IsBackButton = true;
        button.HoverColor = new Rgba(255, 255, 255, 80);
        button.PressedColor = new Rgba(255, 255, 255, 120);
        button.AddListener(manager.MainMenu);

        var arrow = scene.Create("Arrow", back);
        arrow.AddComponent<RectLayout>().Place(new Vector2(0, 0.5f), new Vector2(52, 52), new Vector2(26, 0));
        arrow.AddComponent<Image>().Picture = UiArt.Chevron;
        arrow.GetComponent<Image>()!.BlocksClicks = false;
        var label = scene.Create("Label", back);
        label.AddComponent<RectLayout>().Place(new Vector2(1, 0.5f), new Vector2(160, 96), new Vector2(-24, 0));
        var text = label.AddComponent<Text>();
        text.Value = "Back";
        text.FontSize = 44;
        text.Bold = true;
    }

    private static Text BuildCash(SceneBuilder scene, SceneObject canvas)
    {
        var pill = scene.Create("Cash", canvas);
        pill.AddComponent<RectLayout>().Place(new Vector2(1, 0), new Vector2(300, 96), new Vector2(-60, 56));
        var image = pill.AddComponent<Image>();
        image.Color = new Rgba(0, 0, 0, 90);
        image.CornerRadius = 48;
        image.BlocksClicks = false;
        var coin = scene.Create("Coin", pill);
        coin.AddComponent<RectLayout>().Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(18, 0));
        coin.AddComponent<Image>().Picture = UiArt.Coin;
        var amount = scene.Create("Amount", pill);
        amount.AddComponent<RectLayout>().Place(new Vector2(0, 0.5f), new Vector2(200, 96), new Vector2(100, 0));
        var text = amount.AddComponent<Text>();
        text.FontSize = 48;
        text.Bold = true;
        text.Align = TextAlign.Left;
        text.Color = UiArt.Gold;
        return text;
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
        var levels = card.AddComponent<Levels>();
        levels.btn = button;
        button.AddListener(levels.Play); // a method group, so that every copy calls its own Play

        // The marker first, so that the number and the stars draw over its frame.
        var marker = Child(card, "CurrentLevel", new Vector2(0.5f, 0.5f), new Vector2(CardWidth + 44, CardHeight + 44));
        marker.AddComponent<Image>().Picture = MarkerRing;
        var tag = Child(marker, "Tag", new Vector2(0.5f, 0), new Vector2(150, 54), new Vector2(0, -6));
        var tagImage = tag.AddComponent<Image>();
        tagImage.Color = UiArt.Gold;
        tagImage.CornerRadius = 27;
        var tagText = tag.AddComponent<Text>();
        tagText.Value = "PLAY";
        tagText.FontSize = 34;
        tagText.Bold = true;
        tagText.Color = Ink;
        marker.SetActive(false);
        levels.CurrentLevel = marker;

        var number = Child(card, "Number", new Vector2(0.5f, 0), new Vector2(CardWidth, 190), new Vector2(0, 40));
        var numberText = number.AddComponent<Text>();
        numberText.FontSize = 140;
        numberText.Bold = true;
        number.SetActive(false);
        levels.LevelNo = numberText;

        var padlock = Child(card, "Lock", new Vector2(0.5f, 0), new Vector2(120, 135), new Vector2(0, 62));
        padlock.AddComponent<Image>().Picture = UiArt.Padlock;
        levels.LockIcon = padlock;

        var band = Child(card, "StarBand", new Vector2(0.5f, 1), new Vector2(CardWidth - 28, 86), new Vector2(0, -14));
        var bandImage = band.AddComponent<Image>();
        bandImage.Color = new Rgba(0, 0, 0, 70);
        bandImage.CornerRadius = 26;
        levels.Stars = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * 74, i == 1 ? -6 : 2);
            var slot = Child(band, $"Slot{i + 1}", new Vector2(0.5f, 0.5f), new Vector2(62, 62), at);
            slot.AddComponent<Image>().Picture = UiArt.StarSlot;
            var star = Child(band, $"Star{i + 1}", new Vector2(0.5f, 0.5f), new Vector2(66, 66), at);
            star.AddComponent<Image>().Picture = UiArt.Star;
            star.SetActive(false);
            levels.Stars[i] = star;
        }
        foreach (var image in DecorationImages(card)) image.BlocksClicks = false;
        return card;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.AddComponent<RectLayout>().Place(anchor, size, offset);
        return child;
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
    internal sealed class LevelSelectionHud : Component
    {
        public Text? Summary;
        public Text? Cash;

        protected override void FirstFrame()
        {
            if (Cash is not null) Cash.Value = Runtime.GamePrefs().TotalScore.ToString(CultureInfo.InvariantCulture);
            if (Summary is null || LevelManger.ins is not { } manager) return;
            int won = 0, stars = 0, open = 0;
            for (int i = 0; i < manager.TotalLevels; i++)
            {
                if (manager.Stars[i] > 0) { won++; stars += manager.Stars[i]; }
                if (manager.Levels[i]) open++;
            }
            Summary.Value = $"{won} of {manager.TotalLevels} levels won   |   {stars} stars   |   {open} open";
        }
    }
}
