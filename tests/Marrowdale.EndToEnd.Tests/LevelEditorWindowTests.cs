using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// A level made in the editor by clicks in a real window (a few pieces, coins, a checkpoint), saved, then checked by
/// the bot in the editor's Check and by --check-level, and driven by the bot with --level. The clicks go where the
/// scenes' own layout puts the buttons.
/// </summary>
public sealed class LevelEditorWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-editor-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The canvas-unit rectangles of named objects of <paramref name="scene"/>, as a game over <paramref name="data"/> lays it out.</summary>
    private static Dictionary<string, UiRect> Layout(string scene, string? data, params string[] names)
    {
        using var game = GameSession.Create(new GameSessionOptions { DataPath = data, EchoLogToConsole = false, LongLived = [] });
        var host = game.Headless().Start(scene);
        host.RunFrames(3);
        return names.ToDictionary(n => n, n =>
        {
            var parts = n.Split('/', 2);
            var found = game.Runtime.FindObject(parts[0]) is { } first && parts.Length == 2 ? first.Find(parts[1]) : game.Runtime.FindObject(parts[0]);
            return found?.GetComponent<RectLayout>()?.Rect ?? throw new InvalidOperationException($"no '{n}' in {scene}");
        });
    }

    [WindowFact]
    public void ALevelMadeByClicks_IsSaved_Checked_AndWonByTheBot()
    {
        string data = Path.Combine(_dir, "data");
        var list = Layout(SceneNames.MyLevels, null, "New");
        var editor = Layout(SceneNames.Editor, null, "Straight", "TurnRight", "Ramp", "Gap", "CheckPoint", "Score", "TrackStrip", "Save", "Check");
        Vector2 C(Dictionary<string, UiRect> rects, string name) => rects[name].Center;
        // The new level's straight (140 m), then straight 40, turn right 40 m radius, straight 40: 283 m in all. The strip
        // spans the track: a checkpoint at a quarter (71 m, on the first straight), coins at a tenth (28 m), mid-deck.
        var strip = editor["TrackStrip"];
        Vector2 Along(float u) => new(strip.X + u * strip.Width, strip.Y + strip.Height / 2);
        var clicks = new (Vector2 At, float Seconds)[]
        {
            (C(list, "New"), 1.0f),
            (C(editor, "Straight"), 2.0f), (C(editor, "TurnRight"), 2.5f), (C(editor, "Straight"), 3.0f),
            (C(editor, "CheckPoint"), 3.5f), (Along(0.25f), 4.0f),
            (C(editor, "Score"), 4.5f), (Along(0.1f), 5.0f),
            (C(editor, "Save"), 5.5f),
        };
        string shot = Path.Combine(_dir, "editor.png");
        var args = new List<string> { "--scene", SceneNames.MyLevels, "--seconds", "7", "--screenshot-at", "6.5", "--screenshot", shot, "--data-dir", data, "--width", "1280", "--height", "720", "--ads", "off" };
        foreach (var (at, seconds) in clicks) args.AddRange(["--click-at", CanvasClicks.ClickAt(at, seconds)]);
        var made = GameProcess.Run(args, VirtualDisplay.Get().Environment());
        Assert.True(made.ExitCode == 0, made.ToString());
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "marrowdale-editor-made.png"), overwrite: true);

        string file = Path.Combine(data, PlayerLevels.FolderName, "my-level.json");
        Assert.True(File.Exists(file), made.ToString());
        var level = LevelFileReader.Parse(File.ReadAllText(file), "my-level.json");
        Assert.Equal([PieceKind.Straight, PieceKind.Straight, PieceKind.Turn, PieceKind.Straight], level.Pieces.Select(p => p.Kind));
        Assert.Equal([(ItemKind.CheckPoint, 71f), (ItemKind.Score, 28f)], level.Items.Select(i => (i.Kind, i.At)));
        var png = Png.Read(shot);
        Assert.True(png.DistinctColours() > 200, "the editor's screenshot is nearly blank");

        // In the editor again (Edit on its row): Check shows the bot's table.
        string copy = Path.Combine(_dir, "copy");
        Directory.CreateDirectory(Path.Combine(copy, PlayerLevels.FolderName));
        File.Copy(file, Path.Combine(copy, PlayerLevels.FolderName, "my-level.json"));
        var row = Layout(SceneNames.MyLevels, copy, "Row1/Edit");
        string checkedShot = Path.Combine(_dir, "checked.png");
        var check = GameProcess.Run(["--scene", SceneNames.MyLevels, "--seconds", "8", "--screenshot", checkedShot, "--data-dir", data, "--width", "1280", "--height", "720", "--ads", "off",
            "--click-at", CanvasClicks.ClickAt(row["Row1/Edit"].Center, 1f), "--click-at", CanvasClicks.ClickAt(C(editor, "Check"), 2f)], VirtualDisplay.Get().Environment());
        Assert.True(check.ExitCode == 0, check.ToString());
        File.Copy(checkedShot, Path.Combine(Path.GetTempPath(), "marrowdale-editor-checked.png"), overwrite: true);

        var proof = GameProcess.Run(["--check-level", file]);
        Assert.True(proof.ExitCode == 0, proof.ToString());
        string report = Path.Combine(_dir, "r.json");
        var drive = GameProcess.Run(["--headless", "--level", file, "--autopilot", "--seconds", "60", "--report", report, "--data-dir", Path.Combine(_dir, "drive")]);
        Assert.True(drive.ExitCode == 0, drive.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.True(doc.RootElement.GetProperty("run").GetProperty("completed").GetBoolean());
    }
}
