using System.Globalization;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Game.Records;

/// <summary>The best run of one level with one vehicle: its time and its time at each checkpoint.</summary>
public sealed record BestRun(int Level, int Vehicle, string Track, float Seconds, IReadOnlyList<float> Splits);

/// <summary>
/// Best times and ghosts, in files of our own in the data folder (records.json, ghost-LL-V.ghost), never in the
/// save file. Both are read with the care of the other data files (regular files only, capped) and replaced
/// atomically; a file that cannot be used is set aside with one warning and the game goes on without it.
/// </summary>
public sealed class RunRecords
{
    public const string FileName = "records.json";
    public const int FormatVersion = 1;
    public const int MaxFileBytes = 256 * 1024;
    /// <summary>More checkpoints than any level holds.</summary>
    public const int MaxSplits = 100;

    private readonly GameRuntime _runtime;
    private readonly Dictionary<(int, int), BestRun> _best = new();

    private RunRecords(GameRuntime runtime)
    {
        _runtime = runtime;
        Load();
    }

    public static RunRecords Of(GameRuntime runtime) => runtime.GetService(static r => new RunRecords(r));

    public static string GhostFileName(int level, int vehicle) => string.Create(CultureInfo.InvariantCulture, $"ghost-{level:00}-{vehicle}.ghost");

    private string? PathOf(string file) => _runtime.Data?.FileFor(file);

    /// <summary>The best run on this very track, or null; a best run of another version of the track is dropped.</summary>
    public BestRun? Find(int level, int vehicle, string track)
    {
        if (!_best.TryGetValue((level, vehicle), out var best)) return null;
        if (best.Track == track) return best;
        _runtime.Log.Info($"Level {level}'s track has changed since its best time with vehicle {vehicle} was set; starting afresh.");
        _best.Remove((level, vehicle));
        Save();
        return null;
    }

    /// <summary>Keeps <paramref name="best"/> as the best run of its level and vehicle and stores the file.</summary>
    public void Keep(BestRun best)
    {
        _best[(best.Level, best.Vehicle)] = best;
        Save();
    }

    public IEnumerable<BestRun> All => _best.Values;

    /// <summary>The stored ghost of this level, vehicle and track, or null (none, another track, or set aside).</summary>
    public GhostRun? LoadGhost(int level, int vehicle, byte[] track)
    {
        if (PathOf(GhostFileName(level, vehicle)) is not { } path) return null;
        AtomicFile.CleanLeftovers(path); // a write cut short by a kill leaves its temporary file, never half a ghost
        if (ReadGhost(path, setAside: true) is not { } ghost) return null;
        if (ghost.Level != level || ghost.Vehicle != vehicle || !ghost.Track.AsSpan().SequenceEqual(track))
        {
            _runtime.Log.Info($"The ghost of level {level} with vehicle {vehicle} was driven on another track; it is not shown.");
            return null;
        }
        return ghost;
    }

    public void SaveGhost(GhostRun ghost)
    {
        if (PathOf(GhostFileName(ghost.Level, ghost.Vehicle)) is not { } path) return;
        Write(path, GhostFormat.Write(ghost));
    }

    /// <summary>
    /// A ghost file, or null with one warning when there is none to use. Only a file of our own data folder is set
    /// aside; a file named on the command line is the player's and is left where it is.
    /// </summary>
    public GhostRun? ReadGhost(string path, bool setAside)
    {
        var read = DataFile.Read(path, GhostFormat.MaxFileBytes);
        if (read.IsMissing)
        {
            if (!setAside) _runtime.Log.Warn($"The ghost file {path} does not exist; racing without a ghost.");
            return null;
        }
        string? problem = read.Problem;
        if (read.Bytes is { } bytes)
        {
            try { return GhostFormat.Read(bytes); }
            catch (GhostFileException e) { problem = e.Message; }
        }
        Refuse(path, "ghost file", problem!, setAside, "racing without a ghost");
        return null;
    }

    private void Load()
    {
        if (PathOf(FileName) is not { } path) return;
        AtomicFile.CleanLeftovers(path);
        var read = DataFile.Read(path, MaxFileBytes);
        if (read.IsMissing) return;
        string? problem = read.Problem;
        if (read.Bytes is { } bytes)
        {
            try
            {
                Parse(bytes);
                return;
            }
            catch (JsonException e) { problem = $"it is not a records document ({e.Message})"; }
            catch (FormatException e) { problem = e.Message; }
        }
        _best.Clear();
        Refuse(path, "records file", problem!, setAside: true, "best times start afresh");
    }

    private void Refuse(string path, string what, string problem, bool setAside, string consequence)
    {
        string kept = "";
        if (setAside)
            kept = DataFile.TrySetAside(path, out var keptAs, out var why) ? $"; kept as {keptAs}" : $"; it could not be set aside ({why})";
        _runtime.Log.Warn($"The {what} {path} cannot be used: {problem}{kept}; {consequence}.");
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
        if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version) || version != FormatVersion)
            throw new FormatException($"its version is not {FormatVersion}");
        if (!root.TryGetProperty("records", out var list) || list.ValueKind != JsonValueKind.Array) throw new FormatException("it has no 'records' list");
        foreach (var e in list.EnumerateArray())
        {
            int level = Int(e, "level", 1, 999), vehicle = Int(e, "vehicle", 0, 255);
            float seconds = Seconds(e.TryGetProperty("seconds", out var s) ? s : default);
            string track = e.TryGetProperty("track", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: 64 } hex ? hex
                : throw new FormatException("a record has no 'track' hash");
            var splits = new List<float>();
            if (e.TryGetProperty("splits", out var sp) && sp.ValueKind == JsonValueKind.Array)
                foreach (var x in sp.EnumerateArray())
                    if (splits.Count < MaxSplits) splits.Add(Seconds(x));
            _best[(level, vehicle)] = new BestRun(level, vehicle, track, seconds, splits);
        }
    }

    private static int Int(JsonElement e, string name, int min, int max) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var p) && p.TryGetInt32(out int n) && n >= min && n <= max ? n
            : throw new FormatException($"a record's '{name}' is not a number from {min} to {max}");

    private static float Seconds(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && d > 0 && d <= 3600 ? (float)d
            : throw new FormatException("a record holds a time that is not 0 to 3600 seconds");

    private void Save()
    {
        if (PathOf(FileName) is not { } path) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("records");
            foreach (var best in _best.Values.OrderBy(b => b.Level).ThenBy(b => b.Vehicle))
            {
                w.WriteStartObject();
                w.WriteNumber("level", best.Level);
                w.WriteNumber("vehicle", best.Vehicle);
                w.WriteString("track", best.Track);
                w.WriteNumber("seconds", Math.Round(best.Seconds, 3));
                w.WriteStartArray("splits");
                foreach (float split in best.Splits) w.WriteNumberValue(Math.Round(split, 3));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        Write(path, buffer.ToArray());
    }

    private void Write(string path, byte[] bytes)
    {
        try { AtomicFile.Write(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warn($"{path} cannot be written ({DataFile.PlainReason(e)}); the best time is kept for this game only.");
        }
    }
}
