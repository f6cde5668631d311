namespace Marrowdale.Game.Progress;

/// <summary>
/// The record kept in the save file "LevelData.dat": stars per level, the high score, the unlocked flags and the
/// first-time flag, in this order (the order is the file's member order).
/// </summary>
public sealed class LevelData
{
    private int[]? Stars;
    private int highScore;
    private bool[]? Levels;
    private bool IsGameStartedFirstTime;

    public LevelData() { }

    public LevelData(int[]? stars, int highScore, bool[]? levels, bool isGameStartedFirstTime)
    {
        Stars = stars;
        this.highScore = highScore;
        Levels = levels;
        IsGameStartedFirstTime = isGameStartedFirstTime;
    }

    public void setStars(int[]? star) => Stars = star;
    public int[]? getStars() => Stars;
    public void setHighScore(int highscore) => highScore = highscore;
    public int getHighScore() => highScore;
    public void setLevels(bool[]? levels) => Levels = levels;
    public bool[]? getLevels() => Levels;
    public void setIsGameStartedFirstTime(bool isGameStartedFirstTime) => IsGameStartedFirstTime = isGameStartedFirstTime;
    public bool getIsGameStartedFirstTime() => IsGameStartedFirstTime;
}
