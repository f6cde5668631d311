using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// --level FILE: the file is looked at twice a second; when a text editor saves it, it is read again with the
/// content's checks and the level starts again from the start. A save that is refused keeps the last good level and
/// puts the reason on the screen until a good save comes.
/// </summary>
public sealed class LevelFileWatch : Component, IEveryFrame
{
    public const float Every = 0.5f;
    public Text? Problem;
    private (DateTime Written, long Length)? _seen;
    private float _since;

    /// <summary>Adds the watch to the driving scene when its level came from a file of --level.</summary>
    public static LevelFileWatch? AddIfAsked(SceneBuilder scene)
    {
        if (OwnLevelRun.Of(scene.Runtime) is not { FilePath: { } path, ReturnScene: SceneNames.MainMenu } run) return null;
        var canvas = Ui.Canvas(scene, "LevelFileCanvas", sortOrder: 20);
        var watch = canvas.AddComponent<LevelFileWatch>();
        var panel = Ui.Panel(canvas, "LevelFileProblem", Place.Top(1500, 120, 150), new Rgba(120, 24, 24, 220), 24, active: false);
        panel.GetComponent<Image>()!.BlocksClicks = false;
        watch.Problem = Ui.Label(panel, "Text", Place.Fill(14), "", 30);
        watch._seen = Stamp(path);
        if (run.ReloadProblem is { } pending) watch.Show(pending); // a refused save seen before this restart
        return watch;
    }

    private static (DateTime, long)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void EveryFrame()
    {
        _since += Clock.UnscaledDeltaTime;
        if (_since < Every || OwnLevelRun.Of(Runtime) is not { FilePath: { } path } run) return;
        _since = 0;
        var now = Stamp(path);
        if (now == _seen) return;
        _seen = now;
        try
        {
            run.Level = OwnLevelRun.Read(path, ContentLimits.Of(Runtime));
        }
        catch (LevelFileException e)
        {
            Runtime.Log.Warn($"The level file was saved with a problem; the last good level goes on: {e.Message}");
            run.ReloadProblem = e.Message;
            Show(e.Message);
            return;
        }
        run.ReloadProblem = null;
        Runtime.Log.Info($"The level file {path} changed: the level starts again.");
        Runtime.Scenes.Load(SceneNames.Driving); // the car back at the start of the new level
    }

    private void Show(string message)
    {
        if (Problem is null) return;
        Problem.Value = $"Not reloaded: {message}";
        Problem.Object.Parent?.SetActive(true);
    }
}
