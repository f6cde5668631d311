using System.Globalization;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Progress;

/// <summary>
/// Owns the player's level progress (unlocked levels, stars per level), keeps it in the save file "LevelData.dat"
/// and builds the level strip's buttons. Sits on the level-selection scene's scroll view object and registers
/// itself as <see cref="ins"/>.
///
/// The object is not retained across scene loads: every entry into the level-selection scene registers a fresh
/// instance that reads the save file and works out <see cref="currentLevel"/> anew, so the strip always shows what
/// was last saved. The last registered instance stays in <see cref="ins"/> after its scene has gone; its
/// <see cref="LevelCompleted"/> touches only its own fields, the preference store and the save file, so the driving
/// scene can still record a won level through it.
/// </summary>
public sealed class LevelManger : Component
{
    private static readonly GameLocal<LevelManger?> Registered = new();

    /// <summary>The current game's registered manager.</summary>
    public static LevelManger? ins { get => Registered.Value; set => Registered.Value = value; }
    private LevelData? data;

    /// <summary>The number of levels (a scene setting).</summary>
    public int TotalLevels;
    /// <summary>The container the level buttons are created under.</summary>
    public SceneObject? parentFirst;
    /// <summary>The level-button template, carrying a <see cref="Levels"/> component.</summary>
    public SceneObject? IconTemplate;
    /// <summary>Stars earned per level, indexed by level number - 1.</summary>
    public int[] Stars = [];
    /// <summary>Kept in the save file; always 0.</summary>
    public int highScore;
    /// <summary>Unlocked flags per level, indexed by level number - 1.</summary>
    public bool[] Levels = [];
    /// <summary>True: the progress is built afresh at the next initialisation.</summary>
    public bool IsGameStartedFirstTime;
    /// <summary>The highest unlocked level (1-based), worked out at initialisation.</summary>
    public int currentLevel;
    /// <summary>Numbered buttons.</summary>
    public bool zigzag;
    /// <summary>Buttons showing one picture per level.</summary>
    public bool icons;
    /// <summary>The picture of level n is entry n - 1.</summary>
    public Picture[] icon = [];
    private ScrollView? scrollRect;
    /// <summary>Added to every scroll position.</summary>
    public float offset;

    /// <summary>
    /// The manager registered in <paramref name="runtime"/>. When the level strip has not been entered in this run
    /// (a run started straight in the driving scene), one is made on an object of its own in the active scene, with
    /// <paramref name="totalLevels"/> levels, so that a won level is still recorded in the save file.
    /// </summary>
    public static LevelManger For(GameRuntime runtime, int totalLevels)
    {
        if (Registered.Get(runtime) is { } registered) return registered;
        var holder = runtime.CreateObject("Progress");
        holder.SetActive(false);
        holder.AddComponent<LevelManger>().TotalLevels = totalLevels;
        holder.SetActive(true);
        return Registered.Get(runtime)!;
    }

    protected override void Created()
    {
        if (TotalLevels < 1)
        {
            Runtime.Log.Error($"The level manager on '{Name}' is set to {TotalLevels} levels; it needs at least 1 and uses 1.");
            TotalLevels = 1;
        }
        MakeSingleton();
        if (zigzag) InitializeLevel();
        if (icons) InitializeIcon();
        InitializVariables();
        scrollRect = GetComponent<ScrollView>();
        if (scrollRect is null && (zigzag || icons)) Runtime.Log.Warn($"The level manager on '{Name}' has no scroll view on its object; the strip will not scroll to the current level.");
    }

    private void MakeSingleton()
    {
        var registered = Registered.Get(Runtime);
        if (registered is not null && registered != this && registered.IsLive)
        {
            Runtime.Remove(Object);
            return;
        }
        Registered.Set(Runtime, this);
        Runtime.AddReportSection(new ProgressReport(this));
    }

    /// <summary>Creates one numbered button per level under <see cref="parentFirst"/>, named 1, 2, 3, ...</summary>
    public void InitializeLevel() => CreateButtons();

    /// <summary>Creates one picture button per level; the buttons are the same as the numbered ones, they only display differently.</summary>
    public void InitializeIcon() => CreateButtons();

    private void CreateButtons()
    {
        if (IconTemplate is null || parentFirst is null)
        {
            Runtime.Log.Error($"The level manager on '{Name}' has no button template or no container; no level buttons are made.");
            return;
        }
        for (int i = 1; i <= TotalLevels; i++)
        {
            var button = Runtime.Instantiate(IconTemplate, parentFirst, keepWorldPose: true);
            button.Transform.LocalScale = System.Numerics.Vector3.One;
            button.Name = i.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Loads the progress, or builds it afresh on a first start, after <see cref="Reset"/> or when the save file cannot be read.</summary>
    public void InitializVariables()
    {
        Load();
        IsGameStartedFirstTime = data is null || data.getIsGameStartedFirstTime();
        if (IsGameStartedFirstTime)
        {
            Stars = new int[TotalLevels];
            IsGameStartedFirstTime = false;
            highScore = 0;
            Levels = FirstLevelOnly(TotalLevels);
            data = new LevelData(Stars, highScore, Levels, IsGameStartedFirstTime);
            Save();
            Load();
        }
        else
        {
            Stars = FitToLevels(data!.getStars(), TotalLevels);
            highScore = data.getHighScore();
            Levels = FitToLevels(data.getLevels(), TotalLevels);
            IsGameStartedFirstTime = data.getIsGameStartedFirstTime();
            if (Array.IndexOf(Levels, true, 0, TotalLevels) < 0)
            {
                Runtime.Log.Warn("The save file unlocks no level; level 1 is unlocked.");
                Levels[0] = true;
            }
        }
        WorkOutCurrentLevel();
    }

    /// <summary>Reads the save file into the record; a missing or unreadable file leaves the record as it was.</summary>
    public void Load()
    {
        if (LevelSaveFile.For(Runtime).Load() is { } loaded) data = loaded;
    }

    /// <summary>Writes the manager's progress to the save file; a failed save leaves the fields as they are.</summary>
    public void Save()
    {
        data ??= new LevelData();
        data.setStars(Stars);
        data.setHighScore(highScore);
        data.setLevels(Levels);
        data.setIsGameStartedFirstTime(IsGameStartedFirstTime);
        LevelSaveFile.For(Runtime).Save(data);
    }

    /// <summary>Moves the strip to a level index (0 for level 1).</summary>
    public void ScrollPosition(int level)
    {
        if (scrollRect is null) return;
        scrollRect.HorizontalPosition = offset + (float)level / TotalLevels;
    }

    /// <summary>Records the level named by "Complete" as won with <paramref name="star"/> stars, then reloads the active scene.</summary>
    public void LevelCompleted(int star)
    {
        if (currentLevel < TotalLevels && RecordWin(Runtime.GamePrefs().Complete, star)) Save();
        Runtime.Scenes.Reload();
    }

    /// <summary>Records <see cref="currentLevel"/> as won with <paramref name="star"/> stars, then reloads the active scene.</summary>
    public void Completed(int star)
    {
        Runtime.Log.Info(currentLevel.ToString(CultureInfo.InvariantCulture));
        if (currentLevel < TotalLevels && RecordWin(currentLevel, star)) Save();
        Runtime.Scenes.Reload();
    }

    /// <summary>Level <paramref name="level"/> (1-based) was won: the next level opens and the level's stars are replaced.</summary>
    private bool RecordWin(int level, int star)
    {
        if (level < 1 || level > TotalLevels || level > Stars.Length)
        {
            Runtime.Log.Warn($"Level {level} cannot be recorded as won: the levels are numbered 1 to {TotalLevels}.");
            return false;
        }
        if (level < Levels.Length) Levels[level] = true;
        Stars[level - 1] = star;
        return true;
    }

    /// <summary>Erases all progress (level 1 open, no stars), saves with the first-time flag set and reloads the active scene.</summary>
    public void Reset()
    {
        Stars = new int[TotalLevels];
        IsGameStartedFirstTime = true;
        highScore = 0;
        Levels = FirstLevelOnly(TotalLevels);
        data = new LevelData(Stars, highScore, Levels, IsGameStartedFirstTime);
        WorkOutCurrentLevel();
        Save();
        Runtime.Scenes.Reload();
    }

    /// <summary>Opens every level with 3 stars and saves; the scene stays.</summary>
    public void UnlockAllLevel()
    {
        Stars = new int[TotalLevels];
        Array.Fill(Stars, 3);
        IsGameStartedFirstTime = false;
        highScore = 0;
        Levels = new bool[TotalLevels];
        Array.Fill(Levels, true);
        data = new LevelData(Stars, highScore, Levels, IsGameStartedFirstTime);
        WorkOutCurrentLevel();
        Save();
    }

    public void MainMenu() => Runtime.Scenes.Load(Marrowdale.Game.Scenes.SceneNames.MainMenu);

    /// <summary>The last unlocked level among this build's levels; unchanged when none is unlocked.</summary>
    private void WorkOutCurrentLevel()
    {
        int walk = Math.Min(Levels.Length, TotalLevels);
        for (int i = 0; i < walk; i++)
            if (Levels[i]) currentLevel = i + 1;
    }

    private static bool[] FirstLevelOnly(int count)
    {
        var levels = new bool[count];
        levels[0] = true;
        return levels;
    }

    /// <summary>
    /// A saved array as this build uses it: a shorter one (an older build with fewer levels) is lengthened with locked
    /// levels and 0 stars; a longer one keeps its extra entries, so that a build with more levels finds them again.
    /// </summary>
    private static T[] FitToLevels<T>(T[]? saved, int totalLevels)
    {
        saved ??= [];
        if (saved.Length >= totalLevels) return saved;
        var fitted = new T[totalLevels];
        saved.CopyTo(fitted, 0);
        return fitted;
    }

    /// <summary>The "progress" part of the run report: the registered manager's current level, unlocked flags and stars.</summary>
    private sealed class ProgressReport(LevelManger manager) : IReportSection
    {
        public string Name => "progress";

        public void Write(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteNumber("totalLevels", manager.TotalLevels);
            w.WriteNumber("currentLevel", manager.currentLevel);
            w.WriteStartArray("levels");
            foreach (bool unlocked in manager.Levels) w.WriteBooleanValue(unlocked);
            w.WriteEndArray();
            w.WriteStartArray("stars");
            foreach (int s in manager.Stars) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteEndObject();
        }
    }
}
