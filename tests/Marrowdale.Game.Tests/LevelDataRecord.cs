// The save record as .NET's formatter sees it: a serialisable class named "LevelData" with no namespace and its
// four members in the save file's order. Only the formatter interop tests use it.
[Serializable]
public class LevelData
{
    public int[]? Stars;
    public int highScore;
    public bool[]? Levels;
    public bool IsGameStartedFirstTime;
}
