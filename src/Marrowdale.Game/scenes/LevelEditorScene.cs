/*
 * Lets the player edit a level as a list of track pieces and items, with a 3D preview that follows
 * each change. LevelEditorScene.Build lays out the screen and ties its buttons to TrackEditor,
 * whose methods mostly just change the draft. TrackEditor.EveryFrame compares the draft's Version
 * with the one last shown and calls Refresh when they differ, which rebuilds the preview and
 * rewrites the texts. Check runs the bot's proof on another thread, and EveryFrame picks up its
 * result. The draft lives in a LevelEditing session held by the runtime, so a test drive can leave
 * this scene and BackToEditor can return to it.
 */
using System.Globalization;
using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The track editor: the palette of pieces down the left, the chosen piece's numbers and the level's own (start,
/// finish, time, colours) down the right, the items along the bottom (a kind, then a click on the strip at a
/// distance and a side), and the track itself in the middle, rebuilt whenever it changes, under a camera that orbits
/// (A/D, Left/Right) and zooms (W/S, the wheel). Z undoes, Y redoes, Q and E step the chosen piece's length.
/// </summary>
public sealed class LevelEditorScene : IGameScene
{
    public string Name => SceneNames.Editor;
    public int BuildOrder => 6;

    public void Build(SceneBuilder scene)
    {
        var camera = scene.Create("Camera");
        camera.AddComponent<CameraView>().FieldOfView = 55f;
        var orbit = camera.AddComponent<EditorCamera>();

        // Made before the canvas, since nearly every button below is bound to one of its methods.
        var editor = scene.Create("Editor").AddComponent<TrackEditor>();
        // Kept beyond Build: the editor creates each new preview with this builder while the scene
        // runs.
        editor.Scene = scene;
        editor.Camera = orbit;

        var canvas = GameUi.Canvas(scene);
        GameUi.BackButton(canvas, editor.Back);
        var top = Ui.Panel(canvas, "HeadingPanel", Place.Top(1000, 110, 30), GameUi.CardColor, 30);
        editor.Heading = Ui.Label(top, "Heading", Place.Top(1000, 56, 8), "", 44, bold: true);
        editor.Summary = Ui.Label(top, "Summary", Place.Top(1000, 40, 64), "", 28, GameUi.SoftText);

        // The background is a separate panel, 20 wider on each side and 10 higher at top and
        // bottom than the column over it. Move or resize the two together.
        Ui.Panel(canvas, "PaletteBack", Place.TopLeft(340, 680, 30, 170), GameUi.CardColor, 24);
        // The caption (40), eight rows of 64 and eight gaps of 10 make 632 of the 660 available,
        // so another row of this size does not fit.
        var palette = Ui.Column(canvas, "Palette", Place.TopLeft(300, 660, 50, 180), spacing: 10);
        Ui.Label(palette.Object, "Caption", Place.Sized(300, 40), "Add a piece", 30, GameUi.SoftText);
        Ui.Button(palette.Object, "Straight", Place.Sized(300, 64), "Straight", editor.AddStraight);
        Ui.Button(palette.Object, "Slope", Place.Sized(300, 64), "Slope", editor.AddSlope);
        Ui.Button(palette.Object, "Ramp", Place.Sized(300, 64), "Ramp", editor.AddRamp);
        Ui.Button(palette.Object, "TurnLeft", Place.Sized(300, 64), "Turn left", editor.AddTurnLeft);
        Ui.Button(palette.Object, "TurnRight", Place.Sized(300, 64), "Turn right", editor.AddTurnRight);
        Ui.Button(palette.Object, "Gap", Place.Sized(300, 64), "Gap", editor.AddGap);
        Ui.Button(palette.Object, "RemoveLast", Place.Sized(300, 64), "Remove last", editor.RemoveLast, ButtonStyle.Danger);
        var history = Ui.Row(palette.Object, "History", Place.Sized(300, 64), spacing: 10);
        editor.UndoButton = Ui.Button(history.Object, "Undo", Place.Sized(145, 64), "Undo", editor.Undo, ButtonStyle.Ghost);
        editor.RedoButton = Ui.Button(history.Object, "Redo", Place.Sized(145, 64), "Redo", editor.Redo, ButtonStyle.Ghost);

        Ui.Panel(canvas, "NumbersBack", Place.TopRight(420, 650, 30, 160), GameUi.CardColor, 24);
        // This column is exactly full: ten rows of 50 for the chooser, the six piece fields and
        // the three level fields, a caption of 36, the colours button of 50 and eleven gaps of 4
        // make 630. A new row needs a taller column and background.
        var numbers = Ui.Column(canvas, "Numbers", Place.TopRight(380, 630, 50, 170), spacing: 4);
        var choose = Ui.Row(numbers.Object, "Choose", Place.Sized(380, 50), spacing: 10);
        Ui.Button(choose.Object, "PreviousPiece", Place.Sized(70, 50), "<", editor.PreviousPiece, ButtonStyle.Ghost);
        editor.PieceLabel = Ui.Label(choose.Object, "Piece", Place.Sized(220, 50), "", 28, bold: true);
        Ui.Button(choose.Object, "NextPiece", Place.Sized(70, 50), ">", editor.NextPiece, ButtonStyle.Ghost);
        editor.Values = new Dictionary<string, Text>();
        // The field names are keys in two places: Refresh looks up the text to write by them, and
        // Draft.Step gets them as the number to change. A name spelled differently here would
        // leave its text empty.
        foreach (var (field, label) in new[] { ("length", "Length"), ("rise", "Rise"), ("angle", "Angle"), ("radius", "Radius"), ("bank", "Bank"), ("width", "Width") })
            editor.Values[field] = Stepper(numbers.Object, field, label, editor.Stepping(field, -1), editor.Stepping(field, 1));
        Ui.Label(numbers.Object, "LevelCaption", Place.Sized(380, 36), "The level", 28, GameUi.SoftText);
        // Start, finish and time belong to the level, not to the chosen piece, so they have their
        // own methods instead of Stepping.
        editor.Values["start"] = Stepper(numbers.Object, "start", "Start", editor.StartBack, editor.StartOn);
        editor.Values["finish"] = Stepper(numbers.Object, "finish", "Finish", editor.FinishBack, editor.FinishOn);
        editor.Values["time"] = Stepper(numbers.Object, "time", "Time", editor.LessTime, editor.MoreTime);
        editor.ThemeButton = Ui.Button(numbers.Object, "Colours", Place.Sized(380, 50), "Colours", editor.NextTheme, ButtonStyle.Ghost);

        // Six buttons of 145, one of 180, one of 150 and seven gaps of 8 take 1256 of the 1260.
        var items = Ui.Row(canvas, "ItemKinds", Place.Bottom(1260, 60, 150, -80), spacing: 8);
        editor.KindButtons = new Dictionary<ItemKind, Button>();
        foreach (var (kind, label) in new[] { (ItemKind.Score, "Coins"), (ItemKind.Fuel, "Fuel"), (ItemKind.SpeedUp, "Boost"), (ItemKind.CheckPoint, "Checkpoint"), (ItemKind.Hurdle, "Hurdle"), (ItemKind.Trolley, "Trolley"), (ItemKind.Fan, "Fan") })
            editor.KindButtons[kind] = Ui.Button(items.Object, kind.ToString(), Place.Sized(kind == ItemKind.CheckPoint ? 180 : 145, 60), label, editor.Choosing(kind), ButtonStyle.Secondary with { FontSize = 30 });
        Ui.Button(items.Object, "RemoveItem", Place.Sized(150, 60), "Remove", editor.RemoveItem, ButtonStyle.Danger with { FontSize = 30 });
        // The strip: the track from start (left) to end (right), its deck from left side (top) to right side (bottom).
        var strip = Ui.Button(canvas, "TrackStrip", Place.Bottom(1260, 90, 40, -80), "", editor.PlaceItem, ButtonStyle.Secondary with { CornerRadius = 12 });
        strip.Hint = "Click on the strip to place the chosen item there: along the track left to right, across it top to bottom.";
        // PlaceItem measures the pointer against this rectangle to find the distance and the side.
        editor.Strip = strip.GetComponent<RectLayout>();
        editor.StripMarks = Ui.Label(strip.Object, "Marks", Place.Fill(6), "", 22, GameUi.SoftText, align: TextAlign.Left);

        var actions = Ui.Column(canvas, "Actions", Place.BottomRight(240, 230, 30, 40), spacing: 10);
        Ui.Button(actions.Object, "Check", Place.Sized(240, 70), "Check", editor.Check);
        Ui.Button(actions.Object, "TestDrive", Place.Sized(240, 70), "Test drive", editor.TestDrive, ButtonStyle.Primary);
        Ui.Button(actions.Object, "Save", Place.Sized(240, 70), "Save", editor.Save, ButtonStyle.Primary);
        // Stacked from the bottom: the strip at 40 to 130, the item kinds at 150 to 210, this
        // panel from 225. It lets clicks through, as it covers part of the view.
        var statusPanel = Ui.Panel(canvas, "StatusPanel", Place.Bottom(1000, 200, 225, -80), new Rgba(6, 8, 20, 190), 20);
        statusPanel.GetComponent<Image>()!.BlocksClicks = false;
        editor.Status = Ui.Label(statusPanel, "Status", Place.Fill(12), "", 24, align: TextAlign.Left);
    }

    /// <summary>
    /// One row of label, minus, value and plus; returns the value's text for Refresh to write. The
    /// widths 110, 60, 126 and 60 with three gaps of 8 fill the 380 exactly.
    /// </summary>
    private static Text Stepper(SceneObject column, string name, string label, Action less, Action more)
    {
        var row = Ui.Row(column, name, Place.Sized(380, 50), spacing: 8);
        Ui.Label(row.Object, "Label", Place.Sized(110, 50), label, 28, align: TextAlign.Left);
        Ui.Button(row.Object, "Less", Place.Sized(60, 50), "-", less, ButtonStyle.Secondary);
        var value = Ui.Label(row.Object, "Value", Place.Sized(126, 50), "", 28, bold: true);
        Ui.Button(row.Object, "More", Place.Sized(60, 50), "+", more, ButtonStyle.Secondary);
        return value;
    }
}

/// <summary>Orbits a point and zooms: A/D (or Left/Right) turn round it, W/S and the wheel come closer or go back.</summary>
public sealed class EditorCamera : Component, ILateFrame
{
    public Vector3 Target;
    /// <summary>
    /// Yaw and Pitch are in radians; 0.55 is about 31 degrees above the horizontal. The controls
    /// change yaw and distance but not pitch.
    /// </summary>
    public float Yaw = 0.6f, Pitch = 0.55f, Distance = 220f;
    public float MinDistance = 30f, MaxDistance = 1200f;

    /// <summary>
    /// Fits the view to a track of the given size and leaves the angles alone. A size of 200 gives
    /// a distance of 280; above about 1036 the maximum takes over.
    /// </summary>
    public void Frame(Vector3 centre, float size)
    {
        Target = centre;
        Distance = Math.Clamp(size * 1.1f + 60f, MinDistance, MaxDistance);
    }

    public void LateFrame()
    {
        var input = Runtime.Input;
        // Unscaled time, so the camera turns and zooms at the same pace whatever TimeScale is.
        float dt = Clock.UnscaledDeltaTime;
        Yaw += input.Value(DrivingActions.Steer) * 1.6f * dt;
        // Throttle and brake held together cancel out.
        float zoom = input.Value(DrivingActions.Throttle) - input.Value(DrivingActions.Brake);
        // Zooming multiplies the distance, so a step is long from afar and short close by. From
        // 200, full throttle for 0.02 s gives 195.2, and a wheel value of 1 alone gives 180. The
        // clamp also catches a factor of zero or less from a large wheel value, which would put
        // the camera on the target or beyond it.
        Distance = Math.Clamp(Distance * (1 - zoom * 1.2f * dt) * (1 - input.Wheel * 0.1f), MinDistance, MaxDistance);
        // The bracket has length 1 at any angles, so the camera is exactly Distance away. At yaw 0
        // it stands on the target's negative Z side.
        var offset = new Vector3(MathF.Sin(Yaw) * MathF.Cos(Pitch), MathF.Sin(Pitch), -MathF.Cos(Yaw) * MathF.Cos(Pitch)) * Distance;
        var at = Target + offset;
        Transform.SetPositionAndRotation(at, CameraMath.LookRotation(Vector3.Normalize(Target - at), Vector3.UnitY));
        // The far plane moves out with the camera so that a long track is not cut off: 660 at
        // distance 220, 3600 at 1200, and never under 600.
        if (GetComponent<CameraView>() is { } view) view.Far = MathF.Max(600f, Distance * 3);
    }
}

/// <summary>
/// The editor's work: the session's draft changed by the buttons and keys, the track rebuilt after each change (the
/// old one removed first, so long editing keeps no dead geometry), and the status line.
/// </summary>
public sealed class TrackEditor : Component, IEveryFrame
{
    public const string UndoAction = "editorUndo", RedoAction = "editorRedo", LessAction = "editorLess", MoreAction = "editorMore";

    public SceneBuilder? Scene;
    public EditorCamera? Camera;
    /// <summary>
    /// These may stay null: the refresh code tests each text before writing it, so the editor can
    /// work without its screen.
    /// </summary>
    public Text? Heading, Summary, PieceLabel, Status, StripMarks;
    public Button? UndoButton, RedoButton, ThemeButton;
    public Dictionary<string, Text> Values = new();
    public Dictionary<ItemKind, Button> KindButtons = new();
    public RectLayout? Strip;

    private LevelEditing? _editing;
    private SceneObject? _preview;
    private readonly List<MeshRenderer> _meshes = new();
    /// <summary>
    /// The draft version last shown. Setting it to -1 forces a Refresh in the next EveryFrame, for
    /// changes that are not in the draft's content.
    /// </summary>
    private int _built = -1;
    /// <summary>
    /// Set once the camera has been fitted to the track, so that later rebuilds keep the player's
    /// zoom.
    /// </summary>
    private bool _framed;
    private ItemKind _kind = ItemKind.Score;
    /// <summary>
    /// Not null from Check until EveryFrame has taken the result.
    /// </summary>
    private Task<IReadOnlyList<ProofLine>>? _proof;
    /// <summary>
    /// The level the running proof is about, kept so that its result is shown against that level
    /// even if the draft has been edited since.
    /// </summary>
    private LevelFile? _proved;

    /// <summary>How many times the track was rebuilt (the benchmark and the tests read it).</summary>
    public int Rebuilds { get; private set; }
    /// <summary>
    /// Takes the runtime's session on first use, or starts a new one, and keeps it for this
    /// component's life.
    /// </summary>
    public LevelEditing Editing => _editing ??= LevelEditing.Of(Runtime) ?? NewEditing();
    public LevelDraft Draft => Editing.Draft;
    public bool IsChecking => _proof is { IsCompleted: false };
    /// <summary>The bot's proof under way on its own thread, if any.</summary>
    public Task? Proof => _proof;

    /// <summary>
    /// The new session is set as a runtime service rather than just kept in the field, so it does
    /// not end with this component.
    /// </summary>
    private LevelEditing NewEditing()
    {
        var editing = new LevelEditing { Draft = new LevelDraft() };
        Runtime.SetService(editing);
        return editing;
    }

    protected override void FirstFrame()
    {
        Clock.TimeScale = 1f; // back from a paused test drive
        Runtime.Audio.Paused = false;
        OwnLevelRun.Clear(Runtime);
        // Shows the draft at once and records its version, so EveryFrame does not build the same
        // track again.
        Refresh();
    }

    /// <summary>
    /// The rebuild check comes last so that key changes show in the same frame; several changes in
    /// one frame cost one rebuild.
    /// </summary>
    public void EveryFrame()
    {
        var input = Runtime.Input;
        if (input.Pressed(UndoAction)) Undo();
        if (input.Pressed(RedoAction)) Redo();
        if (input.Pressed(LessAction)) Draft.Step("length", -1);
        if (input.Pressed(MoreAction)) Draft.Step("length", 1);
        if (_proof is { IsCompleted: true } done)
        {
            // Result is read only after success, since reading it from a failed task would throw.
            // For a failure, the base exception gives the actual message instead of the task's
            // wrapper.
            Editing.Status = done.IsCompletedSuccessfully && _proved is not null ? LevelProof.Table(_proved, done.Result) : $"The check could not run: {done.Exception?.GetBaseException().Message}";
            // Cleared so that a result is handled once; otherwise it would overwrite the status in
            // every frame.
            _proof = null;
            ShowStatus();
        }
        if (_built != Draft.Version) Refresh();
    }

    /// <summary>The track, items and markers as the draft is now, and the numbers beside them.</summary>
    private void Refresh()
    {
        _built = Draft.Version;
        Rebuild();
        var s = Draft.State;
        // Needs at least one piece in the draft and a selection within the list.
        var piece = s.Pieces[Draft.Selected];
        if (Heading is not null) Heading.Value = s.Name;
        if (Summary is not null) Summary.Value = string.Create(CultureInfo.InvariantCulture, $"{s.Pieces.Count} pieces · {Draft.Length:0} m of track · {s.Items.Count} items · {LevelDraft.Themes[s.Theme].Name}");
        if (PieceLabel is not null) PieceLabel.Value = $"{Draft.Selected + 1}/{s.Pieces.Count} {piece.Kind.ToString().ToLowerInvariant()}";
        // A turn is described by angle, radius and bank, other pieces by length; fields that do
        // not apply show "-".
        Show("length", piece.Kind != PieceKind.Turn, $"{piece.Length:0.#} m");
        Show("rise", piece.Kind is PieceKind.Slope or PieceKind.Ramp or PieceKind.Gap, $"{piece.Rise:0.#} m");
        Show("angle", piece.Kind == PieceKind.Turn, $"{piece.Angle:0}°");
        Show("radius", piece.Kind == PieceKind.Turn, $"{piece.Radius:0} m");
        Show("bank", piece.Kind == PieceKind.Turn, $"{piece.Bank:0}°");
        Show("width", true, $"{piece.Width:0} m");
        Show("start", true, $"{s.Start:0} m");
        Show("finish", true, $"{s.Finish:0} m");
        Show("time", true, $"{s.Time:0} s");
        if (UndoButton is not null) UndoButton.Interactable = Draft.CanUndo;
        if (RedoButton is not null) RedoButton.Interactable = Draft.CanRedo;
        // The chosen kind's button is the disabled one, which is how the player sees the choice.
        foreach (var (kind, button) in KindButtons) button.Interactable = kind != _kind;
        // One mark per item entry, not per repeat: a row of five coins starting at 40 m shows as a
        // single "coin@40".
        if (StripMarks is not null)
            StripMarks.Value = string.Join("  ", s.Items.Select(i => string.Create(CultureInfo.InvariantCulture, $"{Short(i.Kind)}@{i.At:0}")));
        // An undrivable draft replaces whatever the status says. A drivable one replaces only an
        // empty status or an earlier "Not drivable yet", so a proof table or another message stays
        // readable. That prefix is matched as text and must be the same here, in the test below
        // and in Check.
        if (Draft.Check("level", ContentLimits.Of(Runtime), out string why) is null) Editing.Status = $"Not drivable yet: {why}";
        else if (Editing.Status.Length == 0 || Editing.Status.StartsWith("Not drivable yet", StringComparison.Ordinal)) Editing.Status = "Drivable: press Check for the bot's proof, Test drive to try it.";
        ShowStatus();
    }

    private static string Short(ItemKind kind) => kind switch
    {
        ItemKind.Score => "coin", ItemKind.SpeedUp => "boost", ItemKind.CheckPoint => "gate", _ => kind.ToString().ToLowerInvariant(),
    };

    private void Show(string field, bool applies, string value)
    {
        if (!Values.TryGetValue(field, out var text)) return;
        text.Value = applies ? value : "-";
    }

    private void ShowStatus()
    {
        // While the bot drives, its message hides Editing.Status without changing it; the stored
        // text shows again afterwards.
        if (Status is not null) Status.Value = IsChecking ? "The bot is driving it with each vehicle..." : Editing.Status;
    }

    private void Rebuild()
    {
        if (Scene is null) return;
        if (_preview is not null)
        {
            // Its meshes are never drawn again: the renderer may let them go now rather than keep them for minutes.
            _meshes.Clear();
            // Collected before the preview is removed, inactive objects included. The list is a
            // field so that rebuilds reuse it.
            _preview.GetComponentsInChildren(_meshes, includeInactive: true);
            foreach (var look in _meshes) if (look.Mesh is { } mesh) mesh.Released = true;
            Runtime.Remove(_preview);
        }
        var s = Draft.State;
        var theme = LevelDraft.Themes[s.Theme];
        var root = Scene.Create("Preview");
        _preview = root;
        var path = new TrackPath(s.Pieces, new Vector3(0, s.Height, 0), 0f);
        var style = new TrackStyle(theme.Track, theme.Kerb, new Rgba(240, 238, 232), new Rgba(240, 236, 222), theme.Track.Scale(1.9f));
        TrackBuilder.Build(Scene, root, path, style);
        var sky = root.AddComponent<Sky>();
        sky.Top = theme.Sky;
        sky.Horizon = LevelBuilder.Mix(theme.Sky, Rgba.White, 0.65f);
        // The box is 1 high and its centre lies half a unit down, so its upper face is exactly at
        // GroundTop. It is centred under the track, wherever that has grown to.
        var ground = MeshRenderer.Part(Scene, root, "Ground", MeshShape.Box, new Vector3(path.Centre.X, LevelBuilder.GroundTop - 0.5f, path.Centre.Z), new Vector3(LevelBuilder.GroundSize, 1, LevelBuilder.GroundSize), theme.Ground);
        _ = ground;
        foreach (var item in s.Items)
            for (int k = 0; k < item.Count; k++)
            {
                // An entry stands for Count items spaced by Every. At 40 with a spacing of 6 and a
                // count of 5 they stand at 40, 46, 52, 58 and 64; on a track of 50 only the first
                // two are drawn.
                float at = item.At + k * item.Every;
                if (at > path.Length) break;
                // The offsets use the pose's own right and up, so items follow the deck where it
                // slopes or banks.
                var pose = path.At(at);
                MeshRenderer.Part(Scene, root, item.Kind.ToString(), MeshShape.Box, pose.Position + pose.Right * item.Side + pose.Up * 1f, new Vector3(1.4f, 1.4f, 1.4f), ItemColour(item.Kind)).Unlit = true;
            }
        // A start or finish beyond the track's end, as can happen when pieces are removed, is
        // drawn at the end.
        Marker(root, path.At(MathF.Min(s.Start, path.Length)), new Rgba(80, 255, 120));
        Marker(root, path.At(MathF.Min(s.Finish, path.Length)), new Rgba(255, 255, 255));
        Rebuilds++;
        // Only the first build sets the distance; later ones just move the point the camera turns
        // round. Height does not count towards the size.
        if (!_framed && Camera is not null)
        {
            Camera.Frame(path.Centre, MathF.Max(path.Extent.X, path.Extent.Z));
            _framed = true;
        }
        else if (Camera is not null) Camera.Target = path.Centre;
    }

    private void Marker(SceneObject root, TrackPose pose, Rgba colour)
    {
        // Turns the bar across the track by its heading alone: forward along X gives 90 degrees.
        // Slope and bank are not followed.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(pose.Forward.X, pose.Forward.Z));
        var bar = MeshRenderer.Part(Scene!, root, "Marker", MeshShape.Box, pose.Position + pose.Up * 0.1f, new Vector3(pose.Width, 0.15f, 1.2f), colour);
        bar.Transform.Rotation = yaw;
        bar.Unlit = true;
    }

    /// <summary>
    /// Hurdles, trolleys and fans share the pale last colour.
    /// </summary>
    private static Rgba ItemColour(ItemKind kind) => kind switch
    {
        ItemKind.Score => new Rgba(255, 196, 40),
        ItemKind.Fuel => new Rgba(210, 40, 36),
        ItemKind.SpeedUp => new Rgba(40, 220, 255),
        ItemKind.CheckPoint => new Rgba(255, 150, 30),
        _ => new Rgba(230, 230, 240),
    };

    /// <summary>
    /// These methods touch only the draft; the preview follows when EveryFrame sees the new
    /// version.
    /// </summary>
    public void AddStraight() => Draft.Add(PieceKind.Straight);
    public void AddSlope() => Draft.Add(PieceKind.Slope);
    public void AddRamp() => Draft.Add(PieceKind.Ramp);
    /// <summary>
    /// Negative angles turn left, positive ones right.
    /// </summary>
    public void AddTurnLeft() => Draft.Add(PieceKind.Turn, -90);
    public void AddTurnRight() => Draft.Add(PieceKind.Turn, 90);
    public void AddGap() => Draft.Add(PieceKind.Gap);
    public void RemoveLast() => Draft.RemoveLast();
    public void Undo() => Draft.Undo();
    public void Redo() => Draft.Redo();
    /// <summary>
    /// The index is passed on unchecked, so Select has to deal with one before the first or after
    /// the last. Resetting _built shows the new piece even if selecting leaves Version as it was.
    /// </summary>
    public void PreviousPiece() { Draft.Select(Draft.Selected - 1); _built = -1; }
    public void NextPiece() { Draft.Select(Draft.Selected + 1); _built = -1; }
    /// <summary>
    /// The draft is looked up when the button is pressed, not when it is wired, so building the
    /// screen does not open a session.
    /// </summary>
    public Action Stepping(string field, int steps) => () => Draft.Step(field, steps);
    public void StartBack() => Draft.MoveStart(-2);
    public void StartOn() => Draft.MoveStart(2);
    public void FinishBack() => Draft.MoveFinish(-10);
    public void FinishOn() => Draft.MoveFinish(10);
    public void LessTime() => Draft.StepTime(-5);
    public void MoreTime() => Draft.StepTime(5);
    public void NextTheme() => Draft.NextTheme();
    /// <summary>
    /// The chosen kind is the editor's own state, outside the draft and its undo, so the refresh
    /// has to be forced here.
    /// </summary>
    public Action Choosing(ItemKind kind) => () => { _kind = kind; _built = -1; };
    public void RemoveItem() => Draft.RemoveLastItem();

    /// <summary>The chosen item where the strip was clicked: left to right along the track, top to bottom across its deck.</summary>
    public void PlaceItem()
    {
        if (Strip is null) return;
        var rect = Strip.Rect;
        var p = Runtime.Input.Pointer;
        // The pointer's share of the strip, held to 0 to 1 so that a press at the very edge stays
        // on the track.
        float u = Math.Clamp((p.X - rect.X) / rect.Width, 0, 1), v = Math.Clamp((p.Y - rect.Y) / rect.Height, 0, 1);
        // With 200 m of track 10 wide, a click a quarter along at the bottom edge gives 50 m and
        // side 4. The factor 0.8 keeps the item's middle a tenth of the width away from either
        // edge.
        PlaceAt(_kind, u * Draft.Length, (v - 0.5f) * Draft.State.Width * 0.8f);
    }

    /// <summary>
    /// Coins are placed five in a row, other kinds singly.
    /// </summary>
    public void PlaceAt(ItemKind kind, float at, float side) => Draft.AddItem(kind, at, side, kind == ItemKind.Score ? 5 : 1);

    public void Check()
    {
        // One proof at a time: a second press while the bot drives does nothing.
        if (IsChecking) return;
        if (Draft.Check(Editing.FileName ?? "level", ContentLimits.Of(Runtime), out string why) is not { } level)
        {
            Editing.Status = $"Not drivable yet: {why}";
            ShowStatus();
            return;
        }
        // The task captures the local level, so the other thread never reads the draft or this
        // field.
        _proved = level;
        // A game of its own on another thread: this one keeps drawing while the bot drives.
        _proof = Task.Run(() => LevelProof.Run(level));
        ShowStatus();
    }

    public void TestDrive()
    {
        // A refusal is shown through Editing.Status, as for saving.
        if (!Editing.TestDrive(Runtime)) ShowStatus();
    }

    public void Save()
    {
        Editing.Save(Runtime);
        // Needed here because saving need not change the draft's version, and without a change
        // EveryFrame would not rewrite the status.
        ShowStatus();
    }

    /// <summary>
    /// Leaves without calling Save.
    /// </summary>
    public void Back() => Runtime.Scenes.Load(SceneNames.MyLevels);
}

/// <summary>The pause panel's "Back to editor" in a test drive: the editor comes back with its level as it was.</summary>
public sealed class BackToEditor : Component
{
    /// <summary>
    /// Loading the scene makes a new TrackEditor, which picks up the session from the runtime; its
    /// first frame also ends the pause this button was pressed in.
    /// </summary>
    public void Press() => Runtime.Scenes.Load(SceneNames.Editor);
}
