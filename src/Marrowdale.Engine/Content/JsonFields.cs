using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Content;

/// <summary>
/// Reads the fields of a content file (vehicles, levels) with checks, and names the file, the field and the reason
/// when one is wrong. <paramref name="fail"/> makes the exception the caller's loader catches.
/// </summary>
public sealed class JsonFields(string source, Func<string, Exception> fail)
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    public string Source => source;

    /// <summary>Parses a whole file; bad JSON fails with the parser's reason.</summary>
    public JsonDocument Parse(string json)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw fail($"{source}: not valid JSON ({e.Message})."); }
    }

    public Exception Fail(string field, string what) => fail($"{source}: {(field.Length > 0 ? $"'{field}': " : "")}{what}.");

    public bool Has(JsonElement o, string name) => o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out _);

    private JsonElement Get(JsonElement o, string name, string path)
    {
        if (o.ValueKind != JsonValueKind.Object) throw Fail(path.TrimEnd('.'), "must be an object");
        return o.TryGetProperty(name, out var v) ? v : throw Fail(path + name, "is missing");
    }

    public JsonElement Object(JsonElement o, string name, string path = "")
    {
        var v = Get(o, name, path);
        return v.ValueKind == JsonValueKind.Object ? v : throw Fail(path + name, "must be an object");
    }

    public JsonElement Array(JsonElement o, string name, string path = "")
    {
        var v = Get(o, name, path);
        return v.ValueKind == JsonValueKind.Array ? v : throw Fail(path + name, "must be a list");
    }

    public string Text(JsonElement o, string name, string path = "")
    {
        var v = Get(o, name, path);
        if (v.ValueKind != JsonValueKind.String) throw Fail(path + name, "must be a non-empty text");
        string? text;
        // An escaped half of a surrogate pair ("\ud800") is valid JSON but no text: the reader throws on it.
        try { text = v.GetString(); }
        catch (InvalidOperationException) { throw Fail(path + name, "holds an escape that is not a character (half of a UTF-16 surrogate pair)"); }
        return !string.IsNullOrWhiteSpace(text) ? text : throw Fail(path + name, "must be a non-empty text");
    }

    public float Number(JsonElement o, string name, float min, float max, string path = "", bool whole = false)
    {
        var v = Get(o, name, path);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw Fail(path + name, "must be a number");
        if (d < min || d > max) throw Fail(path + name, $"must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {d.ToString(CultureInfo.InvariantCulture)}");
        if (whole && d != Math.Floor(d)) throw Fail(path + name, "must be a whole number");
        return (float)d;
    }

    /// <summary>A number that may be left out, then <paramref name="fallback"/>.</summary>
    public float Number(JsonElement o, string name, float min, float max, float fallback, string path = "", bool whole = false) =>
        Has(o, name) ? Number(o, name, min, max, path, whole) : fallback;

    /// <summary>
    /// One of the names of <typeparamref name="T"/>, in any case, or only in lower case when <paramref name="lowerCase"/>
    /// (a format that a schema also describes). A number is never taken for a name.
    /// </summary>
    public T Enum<T>(JsonElement o, string name, string path = "", bool lowerCase = false) where T : struct, System.Enum
    {
        var text = Text(o, name, path);
        var comparison = lowerCase ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        foreach (var value in System.Enum.GetValues<T>())
            if (string.Equals(lowerCase ? value.ToString().ToLowerInvariant() : value.ToString(), text, comparison)) return value;
        throw Fail(path + name, $"must be one of {string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}, not '{text}'");
    }

    public Vector3 Vector(JsonElement o, string name, string path = "", float limit = 100)
    {
        var v = Get(o, name, path);
        string rule = $"must be a list of three numbers from -{limit.ToString(CultureInfo.InvariantCulture)} to {limit.ToString(CultureInfo.InvariantCulture)}";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Fail(path + name, rule);
        var n = new float[3];
        for (int i = 0; i < 3; i++)
        {
            if (v[i].ValueKind != JsonValueKind.Number || !float.IsFinite(v[i].GetSingle()) || MathF.Abs(v[i].GetSingle()) > limit) throw Fail(path + name, rule);
            n[i] = v[i].GetSingle();
        }
        return new Vector3(n[0], n[1], n[2]);
    }

    public Vector3 Size(JsonElement o, string name, string path, float limit = 100)
    {
        var s = Vector(o, name, path, limit);
        return s.X > 0 && s.Y > 0 && s.Z > 0 ? s : throw Fail(path + name, "must be above 0 on every axis");
    }

    public Rgba Color(JsonElement o, string name, string path = "")
    {
        var text = Text(o, name, path);
        if (text.Length == 7 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
            return new Rgba((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        throw Fail(path + name, $"must be a colour written #rrggbb, not '{text}'");
    }

    /// <summary>
    /// Reads a UTF-8 text file of at most <paramref name="maxBytes"/>; only a regular file is opened (a FIFO or a
    /// device in the content folder is refused, not waited on).
    /// </summary>
    public static string ReadCapped(string path, int maxBytes, Func<string, Exception> fail)
    {
        string name = System.IO.Path.GetFileName(path);
        var read = Platform.DataFile.Read(path, maxBytes);
        if (read.Bytes is null) throw fail($"{name}: cannot be read ({read.Problem ?? "it is missing"}).");
        try { return Strict.GetString(read.Bytes).TrimStart('\uFEFF'); } // a byte-order mark is not part of the text
        catch (DecoderFallbackException) { throw fail($"{name}: not UTF-8 text."); }
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
