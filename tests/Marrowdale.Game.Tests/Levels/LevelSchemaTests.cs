/*
 * Runs the same level text through the JSON schema and through LevelFileReader and expects the
 * same verdict from both. Evaluate is the common way into the schema and Failures turns its
 * results into a readable message; the draft tests call both as well. Accepted texts are the level
 * files in the catalog's folder and the first json block of levels.md. Refused texts come from
 * Broken, whose rows each change a newly parsed copy of Valid; the field in the reader's message
 * is then looked up among the schema's failures. The rows address pieces and items of Valid by
 * index, so the fixture and the table must change together.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Json.Schema;
using Marrowdale.Game.LevelContent;

namespace Marrowdale.Game.Tests.LevelContentTests;

/// <summary>
/// The level format's schema (docs/level.schema.json) and the game's reader say the same: the shipped levels and the
/// documented example pass both, and a broken file is refused by both, at the same field.
/// </summary>
public sealed class LevelSchemaTests
{
    /// <summary>
    /// Looked up beside the test assembly, so the build has to put the docs folder into the output
    /// folder.
    /// </summary>
    private static readonly string Docs = Path.Combine(AppContext.BaseDirectory, "docs");
    /// <summary>
    /// Static fields are initialized from top to bottom, so this must stay below Docs. A missing or
    /// unreadable schema file fails the type's initialization, and with it the tests that touch
    /// these fields.
    /// </summary>
    private static readonly JsonSchema Schema = JsonSchema.FromText(File.ReadAllText(Path.Combine(Docs, "level.schema.json")));
    /// <summary>
    /// The list format puts the results of nested checks side by side in Details. The code below
    /// looks just one level deep, so with a hierarchical format it would miss errors inside pieces
    /// and items.
    /// </summary>
    private static readonly EvaluationOptions List = new() { OutputFormat = OutputFormat.List };

    /// <summary>
    /// The rows of Broken count on this order: piece 0 is a straight, 1 a slope, 2 a ramp, 3 a gap;
    /// item 0 is a score and item 2 a hurdle. Medals and scenery are left out, so rows about them
    /// add the whole value. The pieces add up to 216 (100 + 40 + 10 + 6 + 60), which leaves the
    /// finish at 200 on the track.
    /// </summary>
    private const string Valid = """
        {
          "number": 1, "name": "Test", "instruction": "Drive.", "time": 60, "height": 10, "width": 8, "start": 6, "finish": 200,
          "groundColor": "#448844", "trackColor": "#444444", "kerbColor": "#cc2222", "propColor": "#336633", "skyColor": "#6699dd", "trees": 5,
          "pieces": [ {"straight": 100}, {"slope": 40, "rise": 4}, {"ramp": 10, "rise": 1.5}, {"gap": 6, "drop": 0.5}, {"straight": 60} ],
          "items": [ {"type": "score", "at": 20, "count": 3, "every": 4}, {"type": "speedup", "at": 80}, {"type": "hurdle", "at": 90, "side": 2} ]
        }
        """;

    /// <summary>
    /// Comments and trailing commas are let through, so they alone do not make a text fail. Text
    /// that is not JSON throws a JsonException here and gives no result at all.
    /// </summary>
    internal static EvaluationResults Evaluate(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The document is disposed when the method returns; the clone does not depend on its
        // memory, so the results can be used afterwards.
        return Schema.Evaluate(doc.RootElement.Clone(), List);
    }

    /// <summary>
    /// Gives one "place: message" entry per error, joined by semicolons, and an empty string when
    /// there are none. Details and Errors may be null, hence the guards.
    /// </summary>
    internal static string Failures(EvaluationResults results) =>
        string.Join("; ", (results.Details ?? []).Where(d => d.Errors is { Count: > 0 }).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}")));

    /// <summary>
    /// Hands out bare file names, sorted, so that the test cases have the same names and order on
    /// each machine; the theory joins the folder on again.
    /// </summary>
    public static IEnumerable<object[]> ShippedFiles() =>
        Directory.GetFiles(LevelCatalog.DefaultFolder, "*.json").Order().Select(f => new object[] { Path.GetFileName(f) });

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void EveryShippedLevel_PassesTheSchema(string file)
    {
        var results = Evaluate(File.ReadAllText(Path.Combine(LevelCatalog.DefaultFolder, file)));
        Assert.True(results.IsValid, Failures(results));
    }

    /// <summary>
    /// The theory above covers whatever lies in the folder, so a lost file would just mean one case
    /// fewer. This count catches that, and has to be raised when a level is added.
    /// </summary>
    [Fact]
    public void TheTenShippedLevels_AreTheOnesChecked() => Assert.Equal(10, ShippedFiles().Count());

    [Fact]
    public void TheDocumentedExample_PassesTheSchemaAndTheReader()
    {
        var doc = File.ReadAllText(Path.Combine(Docs, "levels.md"));
        // Singleline lets the dot cross line breaks and the lazy group stops at the first closing
        // fence, so only the first json block is taken. The pattern wants a bare line feed after
        // the word json.
        var example = Regex.Match(doc, "```json\n(.*?)```", RegexOptions.Singleline);
        Assert.True(example.Success, "levels.md has no json example");
        var results = Evaluate(example.Groups[1].Value);
        Assert.True(results.IsValid, Failures(results));
        var level = LevelFileReader.Parse(example.Groups[1].Value, "example.json");
        // The example must also go on showing at least one item, as an empty list could pass both
        // checks.
        Assert.NotEmpty(level.Items);
    }

    /// <summary>
    /// The same limits are written in the schema and in the game's code, and nothing but this test
    /// ties them together. The schema is read as plain JSON to reach its numbers; a keyword that
    /// was moved or renamed ends in an exception, not in a pass.
    /// </summary>
    [Fact]
    public void TheSchemasBounds_AreTheLimitsTables()
    {
        var schema = JsonNode.Parse(File.ReadAllText(Path.Combine(Docs, "level.schema.json")))!;
        var limits = ContentLimits.Shipped;
        Assert.Equal(limits.MaxPieces, (int)schema["properties"]!["pieces"]!["maxItems"]!);
        Assert.Equal(limits.MaxProps, (int)schema["properties"]!["trees"]!["maximum"]!);
        Assert.Equal(LevelFileReader.MinWidth, (float)schema["$defs"]!["width"]!["minimum"]!);
        Assert.Equal(LevelFileReader.MaxWidth, (float)schema["$defs"]!["width"]!["maximum"]!);
    }

    /// <summary>A broken file: the field the reader names (as in its message) and what it breaks.</summary>
    public static IEnumerable<object[]> Broken() =>
    [
        ["", (Action<JsonObject>)(_ => { }), "[1, 2]"],
        ["time", (Action<JsonObject>)(o => o.Remove("time")), null!],
        ["time", (Action<JsonObject>)(o => o["time"] = "long"), null!],
        ["time", (Action<JsonObject>)(o => o["time"] = null), null!],
        ["time", (Action<JsonObject>)(o => o["time"] = 2), null!],
        ["number", (Action<JsonObject>)(o => o["number"] = 1.5), null!],
        ["number", (Action<JsonObject>)(o => o["number"] = 100), null!],
        ["name", (Action<JsonObject>)(o => o["name"] = "   "), null!],
        ["skyColor", (Action<JsonObject>)(o => o["skyColor"] = "blue"), null!],
        ["instruction", (Action<JsonObject>)(o => o["instruction"] = new string('x', 181)), null!],
        ["width", (Action<JsonObject>)(o => o["width"] = 2), null!],
        ["start", (Action<JsonObject>)(o => o["start"] = -5), null!],
        ["finish", (Action<JsonObject>)(o => o["finish"] = "far"), null!],
        ["trees", (Action<JsonObject>)(o => o["trees"] = 401), null!],
        ["trees", (Action<JsonObject>)(o => o["trees"] = 2.5), null!],
        ["pieces", (Action<JsonObject>)(o => o["pieces"] = new JsonArray()), null!],
        ["pieces", (Action<JsonObject>)(o => o["pieces"] = "long"), null!],
        ["pieces", (Action<JsonObject>)(o => o["pieces"] = new JsonArray(Enumerable.Range(0, 201).Select(_ => JsonNode.Parse("""{"straight": 1}""")).ToArray())), null!],
        ["pieces[0]", (Action<JsonObject>)(o => o["pieces"]![0] = "straight"), null!],
        ["pieces[0]", (Action<JsonObject>)(o => o["pieces"]![0] = JsonNode.Parse("""{"straight": 100, "turn": 90, "radius": 20}""")), null!],
        ["pieces[0]", (Action<JsonObject>)(o => o["pieces"]![0] = JsonNode.Parse("""{"length": 100}""")), null!],
        ["pieces[0].straight", (Action<JsonObject>)(o => o["pieces"]![0]!["straight"] = 0), null!],
        ["pieces[0].straight", (Action<JsonObject>)(o => o["pieces"]![0]!["straight"] = -100), null!],
        ["pieces[0].width", (Action<JsonObject>)(o => o["pieces"]![0]!["width"] = 30), null!],
        ["pieces[1].rise", (Action<JsonObject>)(o => o["pieces"]![1]!.AsObject().Remove("rise")), null!],
        ["pieces[1].rise", (Action<JsonObject>)(o => o["pieces"]![1]!["rise"] = 60), null!],
        ["pieces[2].rise", (Action<JsonObject>)(o => o["pieces"]![2]!["rise"] = 0), null!],
        ["pieces[3].gap", (Action<JsonObject>)(o => o["pieces"]![3]!["gap"] = 40), null!],
        ["pieces[3].drop", (Action<JsonObject>)(o => o["pieces"]![3]!["drop"] = -1), null!],
        ["pieces[0].turn", (Action<JsonObject>)(o => o["pieces"]![0] = JsonNode.Parse("""{"turn": 0, "radius": 20}""")), null!],
        ["pieces[0].radius", (Action<JsonObject>)(o => o["pieces"]![0] = JsonNode.Parse("""{"turn": 90}""")), null!],
        ["pieces[0].radius", (Action<JsonObject>)(o => o["pieces"]![0] = JsonNode.Parse("""{"turn": 90, "radius": 0}""")), null!],
        ["pieces[0].bank", (Action<JsonObject>)(o => o["pieces"]![0] = JsonNode.Parse("""{"turn": 90, "radius": 40, "bank": 45}""")), null!],
        ["items", (Action<JsonObject>)(o => o["items"] = new JsonObject()), null!],
        ["items[0].type", (Action<JsonObject>)(o => o["items"]![0]!["type"] = "rocket"), null!],
        ["items[0].type", (Action<JsonObject>)(o => o["items"]![0]!["type"] = "Score"), null!],
        ["items[0].type", (Action<JsonObject>)(o => o["items"]![0]!["type"] = "3"), null!],
        ["items[0].at", (Action<JsonObject>)(o => o["items"]![0]!.AsObject().Remove("at")), null!],
        ["items[0].count", (Action<JsonObject>)(o => o["items"]![0]!["count"] = 2.5), null!],
        ["items[0].count", (Action<JsonObject>)(o => o["items"]![0]!["count"] = 0), null!],
        ["items[0].every", (Action<JsonObject>)(o => o["items"]![0]!["every"] = 0.5), null!],
        ["items[2].side", (Action<JsonObject>)(o => o["items"]![2]!["side"] = 13), null!],
        ["medals", (Action<JsonObject>)(o => o["medals"] = "fast"), null!],
        ["medals[0].silver", (Action<JsonObject>)(o => o["medals"] = JsonNode.Parse("""[{"gold": 20, "bronze": 30}]""")), null!],
        ["medals[0].gold", (Action<JsonObject>)(o => o["medals"] = JsonNode.Parse("""[{"gold": 0, "silver": 20, "bronze": 30}]""")), null!],
        ["scenery", (Action<JsonObject>)(o => o["scenery"] = 3), null!],
        ["scenery.props", (Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"props": "palms"}""")), null!],
        ["scenery.props", (Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"props": "Pines"}""")), null!],
        ["scenery.landmarks[0].side", (Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"landmarks": [{"kind": "hill", "at": 50, "side": -12}]}""")), null!],
        ["scenery.landmarks[0].kind", (Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"landmarks": [{"kind": "castle", "at": 50, "side": 60}]}""")), null!],
        ["scenery.sun.elevation", (Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"sun": {"elevation": 95}}""")), null!],
        ["scenery.ambient", (Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"ambient": "dark"}""")), null!],
    ];

    /// <summary>
    /// A row gives either a change to Valid or, when text is not null, the whole file. The first
    /// row needs the second way, because changing an object cannot turn the root into an array; its
    /// empty field means that the reader names no field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenFile_IsRefusedByTheReaderAndTheSchema_AtTheSameField(string field, Action<JsonObject> breakIt, string? text)
    {
        string json = text ?? Break(breakIt);
        var e = Assert.Throws<LevelFileException>(() => LevelFileReader.Parse(json, "broken.json"));
        // The closing quote and colon are part of the match, so a message about 'pieces[0]' does
        // not pass for 'pieces'. With no field expected, the message may not hold a quote at all.
        if (field.Length > 0) Assert.StartsWith($"broken.json: '{field}': ", e.Message);
        else Assert.DoesNotContain("'", e.Message);

        var results = Evaluate(json);
        Assert.False(results.IsValid, $"the schema takes what the reader refuses: {e.Message}");
        // The schema names a field by its place (/pieces/1/rise) or, for one that is missing, by its object and name.
        string pointer = field.Length == 0 ? "" : "/" + Regex.Replace(field, @"\[(\d+)\]", "/$1").Replace('.', '/');
        // For pieces[1].rise the pointer is /pieces/1/rise, the parent /pieces/1 and the leaf
        // rise. For time the only slash is at 0, so the parent is empty, which is the root. For an
        // empty pointer LastIndexOf gives -1; Max keeps the range legal and both parts come out
        // empty.
        string parent = pointer[..Math.Max(0, pointer.LastIndexOf('/'))], leaf = pointer[(pointer.LastIndexOf('/') + 1)..];
        // A branch of a oneOf fails in a valid file too: only what fails here and not in the valid fixture counts.
        var alsoInValid = (Evaluate(Valid).Details ?? []).Where(d => !d.IsValid).Select(d => (d.InstanceLocation.ToString(), d.EvaluationPath.ToString())).ToHashSet();
        // Place and evaluation path together identify a failure. Several branches of the schema
        // can try the same place, so comparing places alone would also drop a branch that fails
        // only in the broken file.
        var failed = (results.Details ?? []).Where(d => !d.IsValid && !alsoInValid.Contains((d.InstanceLocation.ToString(), d.EvaluationPath.ToString()))).ToArray();
        // A wrong value fails at its own pointer. A removed one has no place, so its parent's
        // "required" error must list it: without time, the root's error has to contain "time". The
        // quotes around the leaf keep it from matching part of a longer name.
        bool atField = failed.Any(d => d.InstanceLocation.ToString() == pointer
            || d.InstanceLocation.ToString() == parent && d.Errors is { } errors && errors.TryGetValue("required", out var missing) && missing.Contains($"\"{leaf}\""));
        Assert.True(atField, $"the reader names '{field}', the schema: {Failures(results)}");
    }

    /// <summary>
    /// Valid is parsed again on each call, so a row's change never reaches the next row.
    /// </summary>
    private static string Break(Action<JsonObject> breakIt)
    {
        var o = JsonNode.Parse(Valid)!.AsObject();
        breakIt(o);
        return o.ToJsonString();
    }
}
