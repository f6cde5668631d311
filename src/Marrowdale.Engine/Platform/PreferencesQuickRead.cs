using System.Globalization;
using System.Text;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// Reads a preferences file exactly as <see cref="Preferences.Serialize"/> writes it, with no JSON library: the window
/// takes two settings before it opens, when the JSON library's first use would cost the start as much again as the
/// reading. It gives up on anything else (a comment, a duplicate, an escape it does not know, bytes that are not
/// UTF-8...), and the caller then reads nothing: what it does read is always what the store itself reads.
/// </summary>
internal ref struct PreferencesQuickRead(ReadOnlySpan<byte> json)
{
    private const int MaxSkipDepth = 8;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly ReadOnlySpan<byte> _json = json;
    private int _at;

    /// <summary>The entries, or null when the file is not plainly of that shape.</summary>
    public static Dictionary<string, PreferenceValue>? Entries(ReadOnlySpan<byte> json)
    {
        var reader = new PreferencesQuickRead(json);
        try
        {
            return reader.Root();
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private Dictionary<string, PreferenceValue>? Root()
    {
        Dictionary<string, PreferenceValue>? entries = null;
        if (!Take((byte)'{')) return null;
        if (!Take((byte)'}'))
        {
            do
            {
                if (ReadString() is not { } name || !Take((byte)':')) return null;
                if (name == "entries")
                {
                    if (entries is not null || ReadEntries() is not { } read) return null;
                    entries = read;
                }
                else if (!SkipValue(1)) return null;
            } while (Take((byte)','));
            if (!Take((byte)'}')) return null;
        }
        SkipSpace();
        return _at == _json.Length ? entries : null;
    }

    private Dictionary<string, PreferenceValue>? ReadEntries()
    {
        var entries = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (!Take((byte)'{')) return null;
        if (Take((byte)'}')) return entries;
        do
        {
            if (ReadString() is not { } key || !Take((byte)':') || ReadEntry() is not { } value || !entries.TryAdd(key, value)) return null;
        } while (Take((byte)','));
        return Take((byte)'}') ? entries : null;
    }

    /// <summary>One entry, { "int": 1 } and the like: one value of a known kind and nothing else.</summary>
    private PreferenceValue? ReadEntry()
    {
        if (!Take((byte)'{') || ReadString() is not { } kind || !Take((byte)':')) return null;
        PreferenceValue? value = kind switch
        {
            "int" => ReadInt() is { } n ? new(PreferenceKind.Int, n, 0, null) : null,
            "float" => ReadString() is { } text && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ? new(PreferenceKind.Float, 0, x, null) : null,
            "string" => ReadString() is { } text ? new(PreferenceKind.String, 0, 0, text) : null,
            _ => null,
        };
        return Take((byte)'}') ? value : null;
    }

    private int? ReadInt()
    {
        SkipSpace();
        int start = _at;
        if (_at < _json.Length && _json[_at] == '-') _at++;
        int digits = _at;
        while (_at < _json.Length && _json[_at] is >= (byte)'0' and <= (byte)'9') _at++;
        // JSON allows no leading zero; a fraction or an exponent is not an int.
        if (_at == digits || (_json[digits] == '0' && _at - digits > 1)) return null;
        if (_at < _json.Length && _json[_at] is (byte)'.' or (byte)'e' or (byte)'E') return null;
        return int.TryParse(_json[start.._at], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    private string? ReadString()
    {
        if (!Take((byte)'"')) return null;
        StringBuilder? text = null; // only for a text with escapes: rare here (a quote or a backslash in a stored text)
        int run = _at;
        while (_at < _json.Length)
        {
            byte b = _json[_at];
            if (b < 0x20) return null;
            if (b is not ((byte)'"' or (byte)'\\'))
            {
                _at++;
                continue;
            }
            string piece = StrictUtf8.GetString(_json[run.._at]);
            _at++;
            if (b == '"') return text is null ? piece : text.Append(piece).ToString();
            if (_at >= _json.Length) return null;
            char? escaped = _json[_at++] switch
            {
                (byte)'"' => '"', (byte)'\\' => '\\', (byte)'/' => '/', (byte)'b' => '\b',
                (byte)'f' => '\f', (byte)'n' => '\n', (byte)'r' => '\r', (byte)'t' => '\t',
                (byte)'u' => ReadHex4(),
                _ => null,
            };
            // A surrogate, paired or not, is left to the JSON library: the store's reader decides about it.
            if (escaped is not { } c || char.IsSurrogate(c)) return null;
            (text ??= new StringBuilder()).Append(piece).Append(c);
            run = _at;
        }
        return null;
    }

    private char? ReadHex4()
    {
        if (_at + 4 > _json.Length || !ushort.TryParse(_json.Slice(_at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code)) return null;
        _at += 4;
        return (char)code;
    }

    /// <summary>Steps over a value the reader has no use for (the file's "version").</summary>
    private bool SkipValue(int depth)
    {
        SkipSpace();
        if (_at >= _json.Length || depth > MaxSkipDepth) return false;
        switch (_json[_at])
        {
            case (byte)'"': return ReadString() is not null;
            case (byte)'{':
            case (byte)'[':
                byte close = _json[_at] == '{' ? (byte)'}' : (byte)']';
                _at++;
                if (Take(close)) return true;
                do
                {
                    if (close == '}' && (ReadString() is null || !Take((byte)':'))) return false;
                    if (!SkipValue(depth + 1)) return false;
                } while (Take((byte)','));
                return Take(close);
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'): return ReadInt() is not null;
            default: return false; // true, false, null and fractions never stand here in a file the game wrote
        }
    }

    private bool Take(byte token)
    {
        SkipSpace();
        if (_at >= _json.Length || _json[_at] != token) return false;
        _at++;
        return true;
    }

    private void SkipSpace()
    {
        while (_at < _json.Length && _json[_at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _at++;
    }
}
