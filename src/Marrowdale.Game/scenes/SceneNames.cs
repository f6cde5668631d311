namespace Marrowdale.Game.Scenes;

/// <summary>
/// Every scene name the game loads, in one place. Scene code asks for scenes through these names only, so that
/// a renamed scene is one change and a misspelt one does not compile.
/// </summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    /// <summary>The garage.</summary>
    public const string Garage = "IAP";
    public const string LevelSelection = "LevelSelection";
    public const string Loading = "Loading";
    /// <summary>The driving scene.</summary>
    public const string Driving = "MainScene_Skelbrook";
    /// <summary>A level's best run watched back.</summary>
    public const string WatchBack = "WatchBack";
    /// <summary>The player's own levels, and the track editor.</summary>
    public const string MyLevels = "MyLevels";
    public const string Editor = "LevelEditor";

    // Debug scenes, after the game's own on the build list.
    public const string Showcase = "Showcase";
    public const string TestTrack = "TestTrack";
    public const string Sandbox = "Sandbox";
    /// <summary>Every kind of ad on buttons, with the desktop networks configured as a download would.</summary>
    public const string AdsLab = "AdsLab";
    /// <summary>The remote configuration and the promotion pop-up on their own.</summary>
    public const string Promotion = "Promotion";
}
