using System.Text;
using Marrowdale.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// The wrapped, UTF-8, measured form of each Text, kept until its value, size, width or weight changes, so that
/// drawing a text that did not change allocates nothing. Widths are in canvas units at the text's font size.
/// </summary>
internal sealed unsafe class TextLayouts
{
    public const float LineSpacing = 1.18f;
    // Long enough for values that come round again: the driving timer shows each seconds value once a minute, and
    // a layout rebuilt costs some 600 bytes. Two minutes at up to 160 fps; a few hundred small layouts at most.
    private const int KeepUnusedFrames = 160 * 120;
    // Shared by every text with the same value and look, so a text that cycles through a few values (a countdown,
    // a percentage) settles into a set of layouts and stops allocating.
    private readonly Dictionary<Key, Layout> _layouts = new();
    private readonly Dictionary<Text, Layout> _last = new(ReferenceEqualityComparer.Instance);
    private readonly List<Key> _stale = new();
    private readonly List<Text> _staleTexts = new();
    private readonly GpuResources _gpu;
    private long _frame;

    public TextLayouts(GpuResources gpu) => _gpu = gpu;

    private readonly record struct Key(string Value, float Size, float Width, bool Bold, bool Wrap);

    public sealed class Layout
    {
        public string Value = "";
        public float Size, Width;
        public bool Bold, Wrap;
        public long LastUsed;
        public bool Matches(string value, Text t, float width) =>
            Size == t.FontSize && Width == width && Bold == t.Bold && Wrap == t.Wrap && string.Equals(Value, value);
        public readonly List<Line> Lines = new();
        public float Height => Lines.Count * Size * LineSpacing;
    }

    /// <summary>One line, null-terminated for raylib, with its width.</summary>
    public readonly record struct Line(byte[] Utf8, float Width);

    public Layout For(Text text, float width)
    {
        string value = text.Value ?? "";
        if (_last.TryGetValue(text, out var last) && last.Matches(value, text, width))
        {
            last.LastUsed = _frame;
            return last;
        }
        var key = new Key(value, text.FontSize, width, text.Bold, text.Wrap);
        if (!_layouts.TryGetValue(key, out var layout))
        {
            layout = new Layout { Value = value, Size = text.FontSize, Width = width, Bold = text.Bold, Wrap = text.Wrap };
            Rebuild(layout);
            _layouts[key] = layout;
        }
        layout.LastUsed = _frame;
        _last[text] = layout;
        return layout;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        foreach (var (key, layout) in _layouts) if (_frame - layout.LastUsed > KeepUnusedFrames) _stale.Add(key);
        foreach (var key in _stale) _layouts.Remove(key);
        foreach (var (text, layout) in _last) if (_frame - layout.LastUsed > KeepUnusedFrames || !text.IsLive) _staleTexts.Add(text);
        foreach (var text in _staleTexts) _last.Remove(text);
        _stale.Clear();
        _staleTexts.Clear();
    }

    public float Measure(string s, float size, bool bold)
    {
        var font = (bold ? _gpu.Bold : _gpu.Regular).Measuring;
        return RL.MeasureTextEx(font, s, size, 0).X;
    }

    private void Rebuild(Layout layout)
    {
        layout.Lines.Clear();
        float size = MathF.Max(layout.Size, 1f);
        foreach (var line in TextWrap.Lines(layout.Value, layout.Wrap ? layout.Width : 0, s => Measure(s, size, layout.Bold)))
            AddLine(layout, line, size);
    }

    private void AddLine(Layout layout, string s, float size)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        var bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        layout.Lines.Add(new Line(bytes, s.Length == 0 ? 0 : Measure(s, size, layout.Bold)));
    }
}

/// <summary>Breaks a text into lines: at its line breaks, and between words where a line would grow wider than the width.</summary>
internal static class TextWrap
{
    /// <param name="width">The widest a line may be; 0 or less: no wrapping.</param>
    /// <param name="measure">The width of a string at the text's size.</param>
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (width <= 0) { lines.Add(paragraph); continue; }
            line.Clear();
            foreach (var word in paragraph.Split(' '))
            {
                if (line.Length == 0) { line.Append(word); continue; }
                // A word that does not fit goes to the next line; a word wider than the line stays whole on its own.
                if (measure(line + " " + word) <= width) { line.Append(' ').Append(word); continue; }
                lines.Add(line.ToString());
                line.Clear().Append(word);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }
}
