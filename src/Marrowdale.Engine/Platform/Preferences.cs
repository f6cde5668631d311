using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Marrowdale.Engine.Platform;

public enum PreferenceKind { Int, Float, String }

/// <summary>One stored preference value.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String)
{
    public object Boxed => Kind switch { PreferenceKind.Int => Int, PreferenceKind.Float => Float, _ => String ?? "" };
}

/// <summary>
/// The persistent key/value store: 32-bit integers, 32-bit floats and strings under case-sensitive keys.
/// An absent key reads as 0, 0.0 or "". A key holds one value; writing another kind replaces it, and reading
/// it as the wrong kind gives that kind's default. Kept as JSON in the data folder, replaced atomically by
/// <see cref="Flush"/>, which the frame loop calls at the end of a frame in which something changed and on quit.
/// The game keeps two such files: the preferences proper and its own settings (<see cref="Hosting.GameRuntime.Settings"/>).
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    /// <summary>Far more than the few dozen keys the game keeps; a bigger file is not ours.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>
    /// The longest text one entry may hold. Values can come from outside (a downloaded configuration); with the keys
    /// a fixed table, this keeps the file far below <see cref="MaxFileBytes"/> even with every character escaped.
    /// </summary>
    public const int MaxStringLength = 2048;
    private readonly Dictionary<string, PreferenceValue> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly GameLog? _log;
    private readonly string _what;
    private bool _writeRefused, _writeFailing;

    /// <summary>A store kept only in memory.</summary>
    public Preferences() => _what = "preferences";

    /// <summary>
    /// A store kept in <paramref name="path"/>; it reads what the file holds now. <paramref name="what"/> names the
    /// file in the log ("preferences", "settings").
    /// </summary>
    public Preferences(string path, GameLog? log = null, string what = "preferences")
    {
        _path = path;
        _log = log;
        _what = what;
        try { AtomicFile.CleanLeftovers(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Load();
    }

    /// <summary>
    /// What the file at <paramref name="path"/> holds now, read without touching it: a store in memory, empty when the
    /// file is missing or cannot be read (the store that opens the file later reports that and sets it aside). It is
    /// read before the window opens, so without the JSON library (<see cref="PreferencesQuickRead"/>); a file the game
    /// did not write as it writes them gives an empty store here, whatever the store itself makes of it.
    /// </summary>
    public static Preferences Peek(string path)
    {
        var peeked = new Preferences();
        var read = DataFile.Read(path, MaxFileBytes);
        if (read.Problem is null && read.Bytes is { } bytes && PreferencesQuickRead.Entries(bytes) is { } entries)
            foreach (var (key, value) in entries) peeked._entries[key] = value;
        return peeked;
    }

    public bool IsDirty { get; private set; }
    public int Count => _entries.Count;
    public IEnumerable<KeyValuePair<string, PreferenceValue>> Entries => _entries.OrderBy(e => e.Key, StringComparer.Ordinal);

    public int GetInt(string key, int fallback = 0) =>
        _entries.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _entries.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        _entries.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String ?? "" : fallback;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>The stored value, if any (moving a key from one store to another).</summary>
    public bool TryGet(string key, out PreferenceValue value) => _entries.TryGetValue(key, out value);

    /// <summary>Removes a key; true when it was there. Only for keys that have moved elsewhere.</summary>
    public bool Remove(string key)
    {
        if (!_entries.Remove(key)) return false;
        IsDirty = true;
        return true;
    }

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));
    public void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > MaxStringLength)
        {
            _log?.Warn($"The {_what} entry '{key}' is not stored: its text of {value.Length} characters is longer than the {MaxStringLength} an entry may hold.");
            return;
        }
        Set(key, new PreferenceValue(PreferenceKind.String, 0, 0, value));
    }

    /// <summary>Stores a value of any kind (one read from another store).</summary>
    public void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old == value) return;
        _entries[key] = value;
        IsDirty = true;
    }

    /// <summary>
    /// Writes the store to its file if anything changed. A failed write (a full disk, a folder gone read-only) is
    /// said once and tried again at the next flush; the file on disk stays as it was.
    /// </summary>
    public void Flush()
    {
        if (!IsDirty || _path is null || _writeRefused) return;
        var bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            // The next start would refuse such a file and lose everything in it: keep the one on disk.
            if (!_writeFailing) _log?.Error($"The {_what} are not written to {_path}: they would take {bytes.Length} bytes, more than the {MaxFileBytes} such a file may hold. The file on disk stays as it was.");
            _writeFailing = true;
            return;
        }
        try
        {
            AtomicFile.Write(_path, bytes);
            IsDirty = false;
            if (_writeFailing) _log?.Info($"The {_what} are written to {_path} again.");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing) _log?.Warn($"The {_what} cannot be written to {_path}: {e.Message}. They stay in memory and are written once that works again.");
            _writeFailing = true;
        }
    }

    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var (key, v) in Entries)
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.Int: w.WriteNumber("int", v.Int); break;
                    // floats as round-trip text, so that NaN and infinities survive too
                    case PreferenceKind.Float: w.WriteString("float", v.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", v.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (_path is null) return;
        var read = DataFile.Read(_path, MaxFileBytes);
        if (read.IsMissing) return;
        string? problem = read.Problem;
        if (problem is null && TryParse(read.Bytes!, out var parsed, out problem))
        {
            foreach (var (key, value) in parsed) _entries[key] = value;
            return;
        }
        if (DataFile.TrySetAside(_path, out string kept, out string? why))
        {
            _log?.Warn($"The {_what} file {_path} could not be read ({problem}); starting with defaults. The old file was kept as {kept}.");
            return;
        }
        // Neither read nor moved: writing now would destroy what the player had, so this run keeps its changes in memory.
        _writeRefused = true;
        _log?.Warn($"The {_what} file {_path} could not be read ({problem}) nor set aside ({why}); starting with defaults. It is left as it is, and nothing is written over it in this run.");
    }

    /// <summary>Reads the file's JSON; false, with the reason, for anything that is not exactly the shape written by <see cref="Serialize"/>.</summary>
    private static bool TryParse(byte[] bytes, out Dictionary<string, PreferenceValue> parsed, out string? problem)
    {
        parsed = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                problem = "it holds no \"entries\" object";
                return false;
            }
            foreach (var entry in entries.EnumerateObject())
            {
                if (ReadEntry(entry.Value) is not { } value)
                {
                    problem = $"the entry '{entry.Name}' is not an int, float or string value";
                    return false;
                }
                parsed[entry.Name] = value;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) // the latter: an escaped lone surrogate
        {
            problem = e.Message;
            return false;
        }
    }

    private static PreferenceValue? ReadEntry(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) return null;
        if (value.TryGetProperty("int", out var i))
            return i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int n) ? new(PreferenceKind.Int, n, 0, null) : null;
        if (value.TryGetProperty("float", out var f))
            return f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                ? new(PreferenceKind.Float, 0, x, null) : null;
        if (value.TryGetProperty("string", out var s))
            return s.ValueKind == JsonValueKind.String ? new(PreferenceKind.String, 0, 0, s.GetString() ?? "") : null;
        return null;
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
