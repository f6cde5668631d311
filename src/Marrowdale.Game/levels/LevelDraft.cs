using System.Globalization;
using System.Text;
using System.Text.Json;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.LevelContent;

/// <summary>One state of a level being edited: everything the level file holds, as the editor changes it.</summary>
public sealed record DraftState
{
    public string Name { get; init; } = "My Level";
    public string Instruction { get; init; } = "Reach the finish before the time runs out.";
    public float Time { get; init; } = 60;
    public float Height { get; init; } = 12;
    public float Width { get; init; } = 10;
    public float Start { get; init; } = 6;
    public float Finish { get; init; } = 130;
    public int Theme { get; init; }
    public int Trees { get; init; } = 40;
    public IReadOnlyList<TrackPiece> Pieces { get; init; } = [new TrackPiece(PieceKind.Straight, 140, 0, 0, 0, 0, 10)];
    public IReadOnlyList<LevelItem> Items { get; init; } = [];
}

/// <summary>
/// A level in the editor: its current state, every change undoable and redoable, written as a level file in the
/// documented format and checked by the game's own reader.
/// </summary>
public sealed class LevelDraft
{
    /// <summary>Colours the editor offers (ground, track, kerb, props, sky), cycled by "Colours".</summary>
    public static readonly (string Name, Rgba Ground, Rgba Track, Rgba Kerb, Rgba Prop, Rgba Sky)[] Themes =
    [
        ("Meadow", new(109, 154, 74), new(77, 79, 89), new(217, 72, 43), new(63, 110, 42), new(134, 184, 232)),
        ("Desert", new(196, 160, 98), new(92, 84, 76), new(240, 180, 40), new(140, 110, 60), new(240, 190, 130)),
        ("Snow", new(226, 232, 240), new(70, 78, 96), new(40, 120, 230), new(90, 120, 110), new(170, 200, 235)),
        ("Dusk", new(70, 60, 90), new(50, 50, 62), new(255, 120, 200), new(60, 80, 70), new(90, 70, 140)),
    ];

    private readonly Stack<DraftState> _undo = new(), _redo = new();

    public LevelDraft(DraftState? state = null) => State = state ?? new DraftState();

    public DraftState State { get; private set; }
    /// <summary>The piece the number buttons change: the last one unless another is chosen.</summary>
    public int Selected { get; private set; }
    public int Version { get; private set; }
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Makes one change (undoable), unless it changes nothing.</summary>
    public void Change(Func<DraftState, DraftState> change)
    {
        var next = change(State);
        if (next == State) return;
        _undo.Push(State);
        _redo.Clear();
        State = next;
        Version++;
        Selected = Math.Clamp(Selected, 0, State.Pieces.Count - 1);
    }

    public void Undo() => Travel(_undo, _redo);
    public void Redo() => Travel(_redo, _undo);

    /// <summary>Back (or forward) one change: the state taken from <paramref name="from"/>, the present kept on <paramref name="to"/>.</summary>
    private void Travel(Stack<DraftState> from, Stack<DraftState> to)
    {
        if (from.Count == 0) return;
        to.Push(State);
        State = from.Pop();
        Version++;
        Selected = Math.Clamp(Selected, 0, State.Pieces.Count - 1);
    }

    public void Select(int piece) => Selected = Math.Clamp(piece, 0, State.Pieces.Count - 1);

    public float Length => State.Pieces.Sum(p => p.Along);

    /// <summary>A new piece of <paramref name="kind"/> after the last one, with numbers that drive (a turn right for a positive <paramref name="turn"/>).</summary>
    public void Add(PieceKind kind, float turn = 90)
    {
        float w = State.Width;
        var piece = kind switch
        {
            PieceKind.Slope => new TrackPiece(kind, 40, 4, 0, 0, 0, w),
            PieceKind.Ramp => new TrackPiece(kind, 12, 1.4f, 0, 0, 0, w),
            PieceKind.Turn => new TrackPiece(kind, 0, 0, turn, 40, 0, w),
            PieceKind.Gap => new TrackPiece(kind, 6, -0.5f, 0, 0, 0, w),
            _ => new TrackPiece(kind, 40, 0, 0, 0, 0, w),
        };
        Change(s => KeepFinish(s, s with { Pieces = [.. s.Pieces, piece] }));
        Selected = State.Pieces.Count - 1;
    }

    public void RemoveLast()
    {
        if (State.Pieces.Count <= 1) return;
        Change(s => KeepFinish(s, s with { Pieces = s.Pieces.Take(s.Pieces.Count - 1).ToArray() }));
        Selected = State.Pieces.Count - 1;
    }

    /// <summary>The finish follows the end of the track when it was at the end (12 m before it, on the last piece).</summary>
    private static DraftState KeepFinish(DraftState before, DraftState after)
    {
        float was = before.Pieces.Sum(p => p.Along), now = after.Pieces.Sum(p => p.Along);
        bool atEnd = before.Finish >= was - 13;
        return atEnd || after.Finish > now - 5 ? after with { Finish = MathF.Max(after.Start + 25, now - 12) } : after;
    }

    /// <summary>The selected piece's numbers, stepped: <paramref name="field"/> one of length, rise, angle, radius, bank, width.</summary>
    public void Step(string field, int steps)
    {
        var p = State.Pieces[Selected];
        var changed = field switch
        {
            "length" when p.Kind != PieceKind.Turn => p with { Length = Clamp(p.Length + steps * (p.Kind is PieceKind.Gap or PieceKind.Ramp ? 1 : 10), p.Kind) },
            "rise" when p.Kind is PieceKind.Slope or PieceKind.Ramp or PieceKind.Gap => p with { Rise = MathF.Round(p.Rise + steps * (p.Kind == PieceKind.Slope ? 1f : 0.2f), 1) },
            "angle" when p.Kind == PieceKind.Turn => p with { Angle = NonZero(Math.Clamp(p.Angle + steps * 15, -360, 360), p.Angle) },
            "radius" when p.Kind == PieceKind.Turn => p with { Radius = Math.Clamp(p.Radius + steps * 5, 8, 500) },
            "bank" when p.Kind == PieceKind.Turn => p with { Bank = Math.Clamp(p.Bank + steps * 2, -30, 30) },
            "width" => p with { Width = Math.Clamp(p.Width + steps, LevelFileReader.MinWidth, LevelFileReader.MaxWidth) },
            _ => p,
        };
        if (changed == p) return;
        int at = Selected;
        Change(s => KeepFinish(s, s with { Pieces = s.Pieces.Select((q, i) => i == at ? changed : q).ToArray() }));
    }

    private static float NonZero(float angle, float was) => angle != 0 ? angle : was > 0 ? -15 : 15;

    private static float Clamp(float length, PieceKind kind) => kind switch
    {
        PieceKind.Gap => Math.Clamp(length, 1, 30),
        PieceKind.Ramp => Math.Clamp(length, 4, 60),
        PieceKind.Slope => Math.Clamp(length, 4, 500),
        _ => Math.Clamp(length, 1, 2000),
    };

    public void AddItem(ItemKind kind, float at, float side, int count = 1) =>
        Change(s => s with { Items = [.. s.Items, new LevelItem(kind, MathF.Round(at), MathF.Round(side * 2) / 2, count, 5)] });

    public void RemoveLastItem()
    {
        if (State.Items.Count > 0) Change(s => s with { Items = s.Items.Take(s.Items.Count - 1).ToArray() });
    }

    public void MoveStart(float metres) => Change(s => s with { Start = Math.Clamp(s.Start + metres, 2, 50) });
    public void MoveFinish(float metres) => Change(s => s with { Finish = Math.Clamp(s.Finish + metres, 10, MathF.Max(10, s.Pieces.Sum(p => p.Along) - 5)) });
    public void StepTime(float seconds) => Change(s => s with { Time = Math.Clamp(s.Time + seconds, 10, 3600) });
    public void NextTheme() => Change(s => s with { Theme = (s.Theme + 1) % Themes.Length });
    public void Rename(string name) => Change(s => s with { Name = string.IsNullOrWhiteSpace(name) ? s.Name : name.Trim() });

    /// <summary>The draft of a level read from its file (its colours as the nearest theme's).</summary>
    public static LevelDraft From(LevelFile level) => new(new DraftState
    {
        Name = level.Name, Instruction = level.Instruction, Time = level.Time, Height = level.Height, Width = level.Width,
        Start = level.Start, Finish = level.Finish, Trees = level.Trees, Pieces = level.Pieces.ToArray(), Items = level.Items.ToArray(),
        Theme = Array.FindIndex(Themes, t => t.Sky == level.SkyColor) is int i and >= 0 ? i : 0,
    });

    /// <summary>The level file, in the documented format, numbered <paramref name="number"/>.</summary>
    public string ToJson(int number)
    {
        var s = State;
        var theme = Themes[s.Theme];
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("number", number);
            w.WriteString("name", s.Name);
            w.WriteString("instruction", s.Instruction);
            w.WriteNumber("time", s.Time);
            w.WriteNumber("height", s.Height);
            w.WriteNumber("width", s.Width);
            w.WriteNumber("start", s.Start);
            w.WriteNumber("finish", MathF.Round(s.Finish));
            w.WriteString("groundColor", Hex(theme.Ground));
            w.WriteString("trackColor", Hex(theme.Track));
            w.WriteString("kerbColor", Hex(theme.Kerb));
            w.WriteString("propColor", Hex(theme.Prop));
            w.WriteString("skyColor", Hex(theme.Sky));
            w.WriteNumber("trees", s.Trees);
            w.WriteStartArray("pieces");
            foreach (var p in s.Pieces)
            {
                w.WriteStartObject();
                switch (p.Kind)
                {
                    case PieceKind.Straight: w.WriteNumber("straight", p.Length); break;
                    case PieceKind.Slope: w.WriteNumber("slope", p.Length); w.WriteNumber("rise", p.Rise); break;
                    case PieceKind.Ramp: w.WriteNumber("ramp", p.Length); w.WriteNumber("rise", p.Rise); break;
                    case PieceKind.Turn: w.WriteNumber("turn", p.Angle); w.WriteNumber("radius", p.Radius); if (p.Bank != 0) w.WriteNumber("bank", p.Bank); break;
                    case PieceKind.Gap: w.WriteNumber("gap", p.Length); w.WriteNumber("drop", -p.Rise); break;
                }
                if (p.Width != s.Width) w.WriteNumber("width", p.Width);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("items");
            foreach (var i in s.Items)
            {
                w.WriteStartObject();
                w.WriteString("type", i.Kind.ToString().ToLowerInvariant());
                w.WriteNumber("at", i.At);
                if (i.Side != 0) w.WriteNumber("side", i.Side);
                if (i.Count != 1) { w.WriteNumber("count", i.Count); w.WriteNumber("every", i.Every); }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Hex(Rgba c) => string.Create(CultureInfo.InvariantCulture, $"#{c.R:x2}{c.G:x2}{c.B:x2}");

    /// <summary>The level as the game reads it, or the reader's reason (the field named) why it cannot be played yet.</summary>
    public LevelFile? Check(string source, ContentLimits limits, out string why)
    {
        why = "";
        try { return LevelFileReader.Parse(ToJson(1), source, limits); }
        catch (LevelFileException e)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A file name made from what the player typed: lower-case letters, digits and single dashes only, at most 40
    /// characters, never empty, never a path ("../x" and "/etc/y" become plain names).
    /// </summary>
    public static string SafeFileName(string name)
    {
        var text = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
        {
            // Letters and digits of any script are safe in a file name; everything else (dots, slashes, controls,
            // direction marks, spaces) becomes one dash.
            if (char.IsLetterOrDigit(c)) text.Append(c);
            else if (text.Length > 0 && text[^1] != '-') text.Append('-');
            if (text.Length >= 40) break;
        }
        string stem = text.ToString().Trim('-');
        return (stem.Length == 0 ? "my-level" : stem) + ".json";
    }
}
