using System.Globalization;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// "My levels": the player's own levels (the data folder's levels/), always open, a page of rows at a time, each
/// with Play and Edit; "New level" opens the editor on a fresh track. A file that was refused is named with its
/// reason under the list.
/// </summary>
public sealed class MyLevelsScene : IGameScene
{
    public const int RowsPerPage = 6;
    public string Name => SceneNames.MyLevels;
    public int BuildOrder => 5;

    private static Picture Backdrop => UiArt.Backdrop(new Rgba(26, 48, 70), new Rgba(10, 16, 30), new Rgba(80, 170, 200));

    public void Build(SceneBuilder scene)
    {
        var canvas = GameUi.Canvas(scene);
        GameUi.Backdrop(canvas, Backdrop);
        GameUi.Title(canvas, "My levels");
        var list = canvas.AddComponent<MyLevelsList>();
        GameUi.BackButton(canvas, list.Back);

        var column = Ui.Column(canvas, "Rows", Place.Top(1300, RowsPerPage * 104, 190), spacing: 14);
        list.Rows = new MyLevelRow[RowsPerPage];
        for (int i = 0; i < RowsPerPage; i++)
        {
            var panel = Ui.Panel(column.Object, $"Row{i + 1}", Place.Sized(1300, 90), GameUi.CardColor, 24);
            var row = panel.AddComponent<MyLevelRow>();
            row.List = list;
            row.Slot = i;
            row.Title = Ui.Label(panel, "Name", Place.Left(760, 90, 36), "", 40, bold: true, align: TextAlign.Left);
            row.Details = Ui.Label(panel, "Details", Place.Left(300, 90, 560), "", 30, GameUi.SoftText, align: TextAlign.Left);
            Ui.Button(panel, "Play", Place.Right(190, 70, 230), "Play", row.Play, ButtonStyle.Primary);
            Ui.Button(panel, "Edit", Place.Right(190, 70, 24), "Edit", row.Edit);
            list.Rows[i] = row;
        }
        list.Empty = Ui.Label(canvas, "Empty", Place.Top(1300, 200, 300), "No level of your own yet. Press \"New level\" to build one.", 44, GameUi.SoftText);
        list.Problems = Ui.Label(canvas, "Problems", Place.Bottom(1700, 120, 150), "", 28, new Rgba(255, 196, 90));
        var buttons = Ui.Row(canvas, "Buttons", Place.Bottom(1100, 100, 40), spacing: 30);
        list.Earlier = Ui.Button(buttons.Object, "Earlier", Place.Sized(300, 100), "Earlier", list.PageBack);
        Ui.Button(buttons.Object, "New", Place.Sized(400, 100), "New level", list.New, ButtonStyle.Primary);
        list.More = Ui.Button(buttons.Object, "More", Place.Sized(300, 100), "More", list.PageOn);
    }
}

/// <summary>The list of the player's levels, a page at a time.</summary>
public sealed class MyLevelsList : Component
{
    public MyLevelRow[] Rows = [];
    public Text? Empty, Problems;
    public Button? Earlier, More;
    private LevelFile[] _levels = [];
    private int _page;

    protected override void FirstFrame()
    {
        OwnLevelRun.Clear(Runtime); // from here the campaign is played again unless a row says otherwise
        var mine = PlayerLevels.Of(Runtime);
        _levels = mine.All.ToArray();
        if (Problems is not null)
            Problems.Value = mine.Problems.Count == 0 ? "" : string.Join("\n", mine.Problems.Take(3)) + (mine.Problems.Count > 3 ? $"\n(and {mine.Problems.Count - 3} more in the log)" : "");
        Show();
    }

    public LevelFile? At(int slot) => (uint)(_page * MyLevelsScene.RowsPerPage + slot) < (uint)_levels.Length ? _levels[_page * MyLevelsScene.RowsPerPage + slot] : null;

    private void Show()
    {
        foreach (var row in Rows) row.Show(At(row.Slot));
        Empty?.Object.SetActive(_levels.Length == 0);
        int pages = Math.Max(1, (_levels.Length + MyLevelsScene.RowsPerPage - 1) / MyLevelsScene.RowsPerPage);
        if (Earlier is not null) Earlier.Interactable = _page > 0;
        if (More is not null) More.Interactable = _page < pages - 1;
    }

    public void PageBack()
    {
        if (_page > 0) _page--;
        Show();
    }

    public void PageOn()
    {
        if ((_page + 1) * MyLevelsScene.RowsPerPage < _levels.Length) _page++;
        Show();
    }

    public void Back() => Runtime.Scenes.Load(SceneNames.LevelSelection);

    public void Play(LevelFile level)
    {
        OwnLevelRun.Set(Runtime, new OwnLevelRun { Level = level, FilePath = PlayerLevels.Of(Runtime).PathOf(level), ReturnScene = SceneNames.MyLevels });
        Runtime.Scenes.Load(SceneNames.Driving);
    }

    public void Edit(LevelFile level) => LevelEditing.Open(Runtime, level, PlayerLevels.Of(Runtime).PathOf(level));

    public void New() => LevelEditing.Open(Runtime, null, null);
}

/// <summary>One row of the list: the level's name, its length and time, and its two buttons.</summary>
public sealed class MyLevelRow : Component
{
    public MyLevelsList? List;
    public int Slot;
    public Text? Title, Details;

    public void Show(LevelFile? level)
    {
        Object.SetActive(level is not null);
        if (level is null) return;
        if (Title is not null) Title.Value = level.Name;
        if (Details is not null) Details.Value = string.Create(CultureInfo.InvariantCulture, $"{level.Finish:0} m · {level.Time:0} s{Best(level)}");
    }

    /// <summary>" · best 23.4 s" with the vehicle the garage chose, when there is one for the level as it is now.</summary>
    private string Best(LevelFile level)
    {
        int vehicle = Runtime.GamePrefs().PlayerIndex;
        var best = Records.RunRecords.Of(Runtime).Find(OwnLevelRun.RecordsNumber(level), vehicle, Convert.ToHexString(Records.GhostFormat.TrackHash(level)));
        return best is null ? "" : string.Create(CultureInfo.InvariantCulture, $" · best {best.Seconds:0.0} s");
    }

    public void Play()
    {
        if (List?.At(Slot) is { } level) List.Play(level);
    }

    public void Edit()
    {
        if (List?.At(Slot) is { } level) List.Edit(level);
    }
}

/// <summary>The level strip's way to "My levels", beside the grid. On the strip the campaign is played again.</summary>
public sealed class MyLevelsButton : Component
{
    public const string Label = "My levels";

    /// <summary>Puts the button at the strip's lower right, clear of its cards and of the lines under them.</summary>
    public static Button AddTo(SceneObject canvas)
    {
        var way = canvas.AddComponent<MyLevelsButton>();
        var button = Ui.Button(canvas, "MyLevels", Place.BottomRight(300, 96, 50, 40), Label, way.Press);
        button.Hint = "Levels of your own: play them, build new ones in the editor.";
        return button;
    }

    protected override void FirstFrame() => OwnLevelRun.Clear(Runtime);

    public void Press() => Runtime.Scenes.Load(SceneNames.MyLevels);
}
