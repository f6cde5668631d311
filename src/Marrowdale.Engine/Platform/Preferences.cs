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
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    private readonly Dictionary<string, PreferenceValue> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly GameLog? _log;

    /// <summary>A store kept only in memory.</summary>
    public Preferences() { }

    /// <summary>A store kept in <paramref name="path"/>; it reads what the file holds now.</summary>
    public Preferences(string path, GameLog? log = null)
    {
        _path = path;
        _log = log;
        AtomicFile.CleanLeftovers(path);
        Load();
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

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new PreferenceValue(PreferenceKind.String, 0, 0, value ?? ""));

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old == value) return;
        _entries[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes the store to its file if anything changed. A failed write is logged and tried again next time.</summary>
    public void Flush()
    {
        if (!IsDirty || _path is null) return;
        try
        {
            AtomicFile.Write(_path, Serialize());
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"The preferences could not be written to {_path}: {e.Message}. They stay in memory and are written again later.");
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
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            ParseInto(bytes, _entries);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or KeyNotFoundException)
        {
            _entries.Clear();
            string kept = _path + ".unreadable";
            try { File.Copy(_path, kept, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _log?.Warn($"The preferences file {_path} could not be read ({e.Message}); starting with defaults. The old file was kept as {kept}.");
        }
    }

    internal static void ParseInto(byte[] bytes, Dictionary<string, PreferenceValue> into)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var entries = doc.RootElement.GetProperty("entries");
        foreach (var entry in entries.EnumerateObject())
        {
            var value = entry.Value;
            if (value.TryGetProperty("int", out var i)) into[entry.Name] = new(PreferenceKind.Int, i.GetInt32(), 0, null);
            else if (value.TryGetProperty("float", out var f)) into[entry.Name] = new(PreferenceKind.Float, 0, float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
            else if (value.TryGetProperty("string", out var s)) into[entry.Name] = new(PreferenceKind.String, 0, 0, s.GetString() ?? "");
            else throw new FormatException($"entry '{entry.Name}' holds no int, float or string");
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
