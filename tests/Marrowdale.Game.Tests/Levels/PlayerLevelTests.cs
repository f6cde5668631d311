/*
 * Follows a player's own level from the draft in the editor to the file, the "My levels" list and
 * the drive. The draft tests use LevelDraft alone and compare the text of ToJson, so what would be
 * written to disk decides whether two states are equal. The other tests open a FrontendWorld, put
 * files into its data folder or click objects by name, and then read labels, log lines and saved
 * files. Files and services have to be in place before the scene that uses them is entered, and a
 * few frames must run after a click before the new scene is looked at. The folder test needs
 * mkfifo and /dev/zero, so it runs on Unix-like systems.
 */
using System.Runtime.InteropServices;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Scenes;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Tests.Frontend;
using Marrowdale.Game.Tests.Gameplay;

namespace Marrowdale.Game.Tests.LevelContentTests;

/// <summary>The editor's draft: every change undone and redone, written in the documented format, saved under a safe name.</summary>
public sealed class LevelDraftTests
{
    /// <summary>
    /// Each row changes a new draft and must leave it different from the start, or the test refuses
    /// the row. That is why the removal row adds two pieces and takes one away: adding and removing
    /// a single piece would end where it began.
    /// </summary>
    public static IEnumerable<object[]> Changes() =>
    [
        ["add a straight", (Action<LevelDraft>)(d => d.Add(PieceKind.Straight))],
        ["add a turn", (Action<LevelDraft>)(d => d.Add(PieceKind.Turn, -90))],
        ["remove the last piece", (Action<LevelDraft>)(d => { d.Add(PieceKind.Gap); d.Add(PieceKind.Straight); d.RemoveLast(); })],
        ["lengthen", (Action<LevelDraft>)(d => d.Step("length", 3))],
        ["widen", (Action<LevelDraft>)(d => d.Step("width", -2))],
        ["bank a turn", (Action<LevelDraft>)(d => { d.Add(PieceKind.Turn); d.Step("bank", 4); d.Step("radius", -2); })],
        ["place an item", (Action<LevelDraft>)(d => d.AddItem(ItemKind.Score, 30, 1.2f))],
        ["move start and finish", (Action<LevelDraft>)(d => { d.MoveStart(4); d.MoveFinish(-20); })],
        ["time and colours", (Action<LevelDraft>)(d => { d.StepTime(15); d.NextTheme(); })],
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChange_IsUndoneAndRedone(string what, Action<LevelDraft> change)
    {
        var draft = new LevelDraft();
        // The number passed in stays 1 throughout, so two texts can differ only through the draft
        // itself.
        string before = draft.ToJson(1);
        change(draft);
        string after = draft.ToJson(1);
        // Without this a change that did nothing would pass, as undo and redo would have nothing
        // to restore.
        Assert.NotEqual(before, after);
        while (draft.CanUndo) draft.Undo();
        // Undo has run until nothing was left, because some rows make two or three changes and a
        // single undo would bring back only the last.
        Assert.Equal(before, draft.ToJson(1));
        while (draft.CanRedo) draft.Redo();
        Assert.True(after == draft.ToJson(1), what);
    }

    [Fact]
    public void ANewChange_AfterAnUndo_ForgetsTheRedo()
    {
        var draft = new LevelDraft();
        draft.Add(PieceKind.Ramp);
        draft.Undo();
        // After the undo the ramp is waiting to be redone. This add has to drop it, or a redo
        // could put the ramp's state over the slope.
        draft.Add(PieceKind.Slope);
        Assert.False(draft.CanRedo);
        Assert.Equal(PieceKind.Slope, draft.State.Pieces[^1].Kind);
    }

    [Fact]
    public void ADraftWithEveryKindOfPiece_IsWrittenAsTheReaderAndTheSchemaTakeIt()
    {
        var draft = new LevelDraft();
        foreach (var kind in new[] { PieceKind.Slope, PieceKind.Straight, PieceKind.Turn, PieceKind.Straight, PieceKind.Ramp, PieceKind.Gap, PieceKind.Straight })
            draft.Add(kind, 60);
        draft.Step("width", 1);
        draft.AddItem(ItemKind.CheckPoint, 50, 0);
        draft.AddItem(ItemKind.Score, 20, -1, 5);
        draft.AddItem(ItemKind.SpeedUp, 120, 0);
        string json = draft.ToJson(7);
        var level = LevelFileReader.Parse(json, "mine.json");
        // Pieces and items are compared one by one and in order with what the reader made from the
        // text, so a value lost, rounded or moved on the way shows up here.
        Assert.Equal(draft.State.Pieces, level.Pieces);
        Assert.Equal(draft.State.Items, level.Items);
        var results = LevelSchemaTests.Evaluate(json);
        Assert.True(results.IsValid, LevelSchemaTests.Failures(results));
        Assert.Equal(json, LevelDraft.From(level).ToJson(7)); // read back and written again: the same file
    }

    /// <summary>
    /// The cases pin the rule: letters are lowered and kept, also accented ones, each run of other
    /// characters becomes one hyphen, and none is left at either end. So "../../etc/passwd" keeps
    /// no separator or dots and gives etc-passwd. When nothing remains the name is my-level. The
    /// long name is cut to 39 characters, after a whole word and without a trailing hyphen.
    /// </summary>
    [Theory]
    [InlineData("Canyon Run", "canyon-run.json")]
    [InlineData("../../etc/passwd", "etc-passwd.json")]
    [InlineData("/tmp/x", "tmp-x.json")]
    [InlineData("..", "my-level.json")]
    [InlineData("   ", "my-level.json")]
    [InlineData("Café Über", "café-über.json")]
    [InlineData("a\\b:c*d?e", "a-b-c-d-e.json")]
    [InlineData("\u0000\u202e", "my-level.json")]
    [InlineData("An enormously long level name that goes on and on and on", "an-enormously-long-level-name-that-goes.json")]
    public void ATypedName_IsMadeASafePlainFileName(string typed, string file) => Assert.Equal(file, LevelDraft.SafeFileName(typed));
}

/// <summary>The player's levels folder, the "My levels" screen and the editor in the game's real scenes, headless.</summary>
public sealed class PlayerLevelTests
{
    /// <summary>
    /// Works by replacing text, so the fixture must contain "number": 1 and "Fixture" spelled
    /// exactly so. Otherwise Replace changes nothing and the levels made here would share a number
    /// or a name.
    /// </summary>
    private static string Level(int number, string name) => DrivingWorld.FixtureLevel.Replace("\"number\": 1", $"\"number\": {number}").Replace("\"Fixture\"", $"\"{name}\"");

    /// <summary>
    /// The C library's call for making a named pipe, which returns 0 on success; the path goes over
    /// as UTF-8.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// The letters at the start of the file names fix the order of reading, and with it which of
    /// two clashing levels stays: the earlier file keeps its number or name and the later one is
    /// refused.
    /// </summary>
    [Fact]
    public void HostileFilesInTheFolder_AreEachNamedAndLeftOut_TheOthersAreListed()
    {
        using var world = new FrontendWorld();
        var folder = Directory.CreateDirectory(Path.Combine(world.DataPath, PlayerLevels.FolderName)).FullName;
        File.WriteAllText(Path.Combine(folder, "a-good.json"), Level(1, "Good One"));
        File.WriteAllText(Path.Combine(folder, "b-good.json"), Level(2, "Good Two"));
        File.WriteAllText(Path.Combine(folder, "c-same-number.json"), Level(2, "Other"));
        // Differs from a-good.json only in upper and lower case, and still counts as the same
        // name.
        File.WriteAllText(Path.Combine(folder, "d-same-name.json"), Level(3, "good one"));
        File.WriteAllText(Path.Combine(folder, "e-broken.json"), "{ \"number\": ");
        // Each piece takes 17 characters with its separator, so the file comes to about 1.7 MB. It
        // is expected to be refused as "cannot be read", like the 50 MiB file, and not with a
        // message about 'pieces'.
        File.WriteAllText(Path.Combine(folder, "f-many.json"), Level(4, "Many").Replace("{\"straight\": 120}", string.Join(", ", Enumerable.Repeat("{\"straight\": 1}", 100_000))));
        using (var big = File.Create(Path.Combine(folder, "g-big.json"))) big.SetLength(50L << 20);
        // C# has no octal literals, so the mode is converted from base 8. Nobody writes to the
        // pipe, so a plain open for reading would block and hang the test.
        Assert.Equal(0, MakeFifo(Path.Combine(folder, "h-fifo.json"), Convert.ToUInt32("644", 8)));
        // Reading this link never reaches an end, so a reader without a limit would not come back.
        File.CreateSymbolicLink(Path.Combine(folder, "i-device.json"), "/dev/zero");

        world.Enter(SceneNames.MyLevels);
        var mine = PlayerLevels.Of(world.Runtime);
        Assert.Equal(["Good One", "Good Two"], mine.All.Select(l => l.Name));
        string[] expected = ["c-same-number.json: 'number' 2", "d-same-name.json: 'name'", "e-broken.json: not valid JSON", "f-many.json: cannot be read", "g-big.json: cannot be read", "h-fifo.json: cannot be read", "i-device.json: cannot be read"];
        // Zip stops at the shorter list, so the counts must be compared first or a missing problem
        // would go unnoticed.
        Assert.Equal(expected.Length, mine.Problems.Count);
        foreach (var (problem, start) in mine.Problems.Zip(expected)) Assert.StartsWith(start, problem);
        // Each refusal also goes to the log exactly once, so the player can find those that the
        // screen has no room for.
        Assert.Equal(expected.Length, world.Complaints().Count(l => l.StartsWith("warning: My levels:", StringComparison.Ordinal)));
        // On the screen: two rows, always open, and the first refusals named under them.
        Assert.Equal("Good One", world.Object("Row1/Name").GetComponent<Text>()!.Value);
        // The third row exists in the scene but is switched off, as only two levels are listed.
        Assert.False(world.Object("Rows").Find("Row3")!.ActiveSelf);
        Assert.Contains("c-same-number.json", world.Object("Problems").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void TheStripsButton_LeadsToMyLevels_AndAnOwnLevelWinBanksNothing()
    {
        using var world = new FrontendWorld();
        var folder = Directory.CreateDirectory(Path.Combine(world.DataPath, PlayerLevels.FolderName)).FullName;
        File.WriteAllText(Path.Combine(folder, "mine.json"), Level(5, "Mine"));
        // Set before any scene is entered, so that the bot is at the wheel when the drive starts.
        world.Runtime.SetService(new GameLaunchOptions { Autopilot = true });
        Marrowdale.Game.Frontend.VelkInAppPurchase.WriteFirstStartValuesIfMissing(world.Runtime); // as the garage on the way would
        world.Enter(SceneNames.LevelSelection);
        // Read after the selection scene is open, so that nothing written on the way in is
        // mistaken for an effect of the win.
        int cash = world.Runtime.GamePrefs().TotalScore, level = world.Runtime.GamePrefs().CurrentLevel;
        Assert.True(world.Click("MyLevels"));
        world.Host.RunFrames(2);
        Assert.Equal(SceneNames.MyLevels, world.Scene);
        Assert.True(world.Click("Row1/Play"));
        world.Host.RunFrames(2);
        Assert.Equal(SceneNames.Driving, world.Scene);
        var run = world.The<GamePlay>();
        Assert.Equal("Mine", run.CurrentData!.name);
        // The bot wins it and presses the completion panel's button: back to My levels, no cash, no campaign change.
        Assert.True(world.Host.RunUntil(() => world.Scene == SceneNames.MyLevels, 60 * 120), run.Phase);
        Assert.Equal(cash, world.Runtime.GamePrefs().TotalScore);
        Assert.Equal(level, world.Runtime.GamePrefs().CurrentLevel);
        // Its best time is its own, kept apart from the campaign's level 5.
        using var records = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(world.DataPath, Marrowdale.Game.Records.RunRecords.FileName)));
        // Number 5 in the player's file is stored as 105, and that is the only record. The reader
        // already refuses a level number of 100, so the two ranges do not meet.
        Assert.Equal([105], records.RootElement.GetProperty("records").EnumerateArray().Select(b => b.GetProperty("level").GetInt32()));
        world.Host.RunFrames(2);
        Assert.Contains(" · best ", world.Object("Row1/Details").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ALevelBuiltInTheEditor_IsSaved_TestDriven_AndTheEditorComesBackWithNothingLost()
    {
        using var world = new FrontendWorld();
        world.Enter(SceneNames.MyLevels);
        Assert.True(world.Click("New"));
        world.Host.RunFrames(2);
        Assert.Equal(SceneNames.Editor, world.Scene);
        foreach (var piece in new[] { "Straight", "TurnRight", "Straight" }) Assert.True(world.Click(piece));
        var editor = world.The<TrackEditor>();
        Assert.True(world.Click("CheckPoint"));
        // The place is given directly, as distance and side, so the test needs no pointer position
        // on the track.
        editor.PlaceAt(ItemKind.CheckPoint, 60, 0);
        Assert.True(world.Click("Score"));
        editor.PlaceAt(ItemKind.Score, 100, 1);
        world.Host.RunFrames(1);
        Assert.True(world.Click("Save"));
        var file = Path.Combine(world.DataPath, PlayerLevels.FolderName, "my-level.json");
        Assert.True(File.Exists(file), editor.Editing.Status);
        // The saved level must be the only file in the folder, so saving may not leave a temporary
        // one behind.
        Assert.Equal(["my-level.json"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
        var saved = LevelFileReader.Parse(File.ReadAllText(file), "my-level.json");
        // Three pieces were clicked and four are saved, because a new draft already starts with
        // one.
        Assert.Equal(4, saved.Pieces.Count);
        Assert.Equal([ItemKind.CheckPoint, ItemKind.Score], saved.Items.Select(i => i.Kind));
        string drafted = editor.Draft.ToJson(1);

        Assert.True(world.Click("TestDrive"));
        world.Host.RunFrames(2);
        Assert.Equal(SceneNames.Driving, world.Scene);
        // Drives for 420 frames and then pauses, so the way back to the editor is taken from the
        // middle of a run.
        world.Host.RunFrames(60 * 7);
        world.The<GamePlay>().LevelPause();
        world.Host.RunFrames(1);
        Assert.True(world.Click("BackToEditorButton"));
        world.Host.RunFrames(2);
        Assert.Equal(SceneNames.Editor, world.Scene);
        // The editor is looked up again because its scene was left and entered anew; the variable
        // above still holds the earlier one.
        Assert.Equal(drafted, world.The<TrackEditor>().Draft.ToJson(1));
        Assert.True(world.The<TrackEditor>().Draft.CanUndo, "the history is kept too");

        // A second new level is not given the first one's name (names tell the player's levels apart).
        Assert.True(world.Click("Back"));
        world.Host.RunFrames(2);
        Assert.True(world.Click("New"));
        world.Host.RunFrames(2);
        Assert.Equal("My Level 2", world.The<TrackEditor>().Draft.State.Name);
        Assert.True(world.Click("Save"));
        Assert.Equal(["My Level", "My Level 2"], PlayerLevels.Of(world.Runtime).All.Select(l => l.Name).Order());
    }

    [Fact]
    public async Task Check_ShowsTheBotsTableForEveryVehicle()
    {
        using var world = new FrontendWorld();
        world.Enter(SceneNames.Editor);
        var editor = world.The<TrackEditor>();
        Assert.True(world.Click("Check"));
        Assert.True(editor.IsChecking);
        Assert.Contains("The bot is driving it", world.Object("Status").GetComponent<Text>()!.Value);
        // The click only starts the proof. Its task has to be awaited, and then frames must run,
        // before the editor shows the result in the status label.
        await editor.Proof!; // the proof's own game, on its own thread
        world.Host.RunFrames(2);
        var status = world.Object("Status").GetComponent<Text>()!.Value;
        foreach (var vehicle in new[] { "0 Hatchback", "1 Pickup", "2 Sports Car" }) Assert.Contains($"| {vehicle} | finished |", status);
    }

    /// <summary>
    /// A turn is added and undone over and over, with a frame after each step so that the track is
    /// built for each. Objects and physics bodies are then compared with an early count.
    /// </summary>
    [Fact]
    public void LongEditing_KeepsOneTrack_AndNoObjectsPileUp()
    {
        using var world = new FrontendWorld();
        world.Enter(SceneNames.Editor);
        var editor = world.The<TrackEditor>();
        var scene = world.Runtime.Scenes.ActiveScene!;
        // Counts the object itself and everything below it, so leftovers deep inside the preview
        // are found as well.
        static int Count(SceneObject o) => 1 + o.Transform.Children.Sum(c => Count(c.Object));
        int Objects() => scene.Roots.Sum(Count);
        // Ten rounds go first, so that whatever is made once on first use is already part of the
        // count that follows.
        for (int i = 0; i < 10; i++) { editor.AddTurnRight(); world.Host.RunFrames(1); editor.Undo(); world.Host.RunFrames(1); }
        int settled = Objects(), bodies = Engine.Physics.PhysicsWorld.Of(world.Runtime).BodyCount;
        for (int i = 0; i < 300; i++) { editor.AddTurnRight(); world.Host.RunFrames(1); editor.Undo(); world.Host.RunFrames(1); }
        Assert.Equal(settled, Objects());
        Assert.Equal(bodies, Engine.Physics.PhysicsWorld.Of(world.Runtime).BodyCount);
        Assert.Single(scene.Roots, r => r.Name == "Preview");
        // The 310 rounds make 620 changes. More than 600 rebuilds show that the track really was
        // built again; otherwise the counts would hold still simply because nothing happened.
        Assert.True(editor.Rebuilds > 600);
    }
}
