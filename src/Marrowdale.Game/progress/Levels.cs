using System.Globalization;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Progress;

/// <summary>
/// One level button of the strip. Its object's name is its level number; on its first frame it shows that level's
/// state from <see cref="LevelManger.ins"/> (lock, number, stars, current-level marker), and pressing it chooses the
/// level and asks for the loading screen. The template starts locked: lock shown, button not interactable, number,
/// stars and marker hidden; this component only ever switches them the other way.
/// </summary>
public sealed class Levels : Component
{
    public const string LoadingScene = Marrowdale.Game.Scenes.SceneNames.Loading;

    /// <summary>Whether this button's level is unlocked, set at initialisation.</summary>
    public bool Unlock;
    public Button? btn;
    public Text? LevelNo;
    /// <summary>The most stars a level can show; a save file's other values are shown clamped to 0..3 (and kept).</summary>
    public const int MaxStars = 3;

    /// <summary>Star objects; the first n are shown for a level with n stars.</summary>
    public SceneObject[] Stars = [];
    public SceneObject? CurrentLevel;
    public SceneObject? LockIcon;

    protected override void FirstFrame()
    {
        Clock.TimeScale = 1f;
        var manager = LevelManger.ins;
        if (manager is null)
        {
            Runtime.Log.Warn($"Level button '{Name}' finds no level manager; it stays locked.");
            return;
        }
        if (manager.zigzag) InitializeLevel();
        if (manager.icons) InitializeIcons();
    }

    /// <summary>Numbered display: number, lock, stars and marker; an unlocked level moves the strip to itself.</summary>
    public void InitializeLevel() => Show(withPicture: false);

    /// <summary>Picture display: as the numbered one, with the level's picture on the button and without moving the strip.</summary>
    public void InitializeIcons() => Show(withPicture: true);

    private void Show(bool withPicture)
    {
        if (LevelNo is not null) LevelNo.Value = Name;
        var manager = LevelManger.ins;
        if (manager is null || !TryGetLevel(out int n)) return;
        if (n > manager.Stars.Length || n > manager.Levels.Length)
        {
            Runtime.Log.Warn($"Level button '{Name}' has no entry in the progress ({manager.Levels.Length} levels); it stays locked.");
            return;
        }
        if (withPicture) ShowPicture(manager, n);

        int stars = manager.Stars[n - 1];
        Unlock = manager.Levels[n - 1];
        // A level of the campaign whose file did not load stays shut, open or not: pressing it could only play another.
        var campaign = LevelContent.Campaign.Of(Runtime);
        bool playable = n > campaign.Count || campaign.IsPlayable(Runtime, n);
        if (Unlock && playable)
        {
            LockIcon?.SetActive(false);
            if (btn is not null) btn.Interactable = true;
            if (!withPicture) manager.ScrollPosition(n - 1);
            LevelNo?.Object.SetActive(true);
        }
        if (n == manager.currentLevel)
        {
            CurrentLevel?.SetActive(true);
            return;
        }
        int shown = Math.Clamp(stars, 0, Stars.Length);
        for (int i = 0; i < shown; i++) Stars[i].SetActive(true);
    }

    private void ShowPicture(LevelManger manager, int n)
    {
        var image = btn?.GetComponent<Image>() ?? GetComponent<Image>();
        if (image is null) return;
        if (n <= manager.icon.Length && manager.icon[n - 1] is { } picture) image.Picture = picture;
        else Runtime.Log.Warn($"Level {n} has no picture (the manager holds {manager.icon.Length}); its button keeps the template's.");
    }

    /// <summary>Chooses this level ("CurrentLevel" and "Complete") and asks for the loading screen.</summary>
    public void Play()
    {
        if (!TryGetLevel(out int n)) return;
        Runtime.GamePrefs().ChooseLevel(n);
        Runtime.Scenes.Load(LoadingScene);
    }

    private bool TryGetLevel(out int level)
    {
        if (int.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1) return true;
        Runtime.Log.Warn($"Level button '{Name}' is not named after a level number; it does nothing.");
        return false;
    }
}
