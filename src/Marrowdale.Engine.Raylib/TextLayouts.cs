using System.Text;
using Marrowdale.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// The wrapped, UTF-8, measured form of each Text, kept until its value, size, width or weight changes. Each text
/// owns its layout and a changed value is laid out again into the same buffers, so a text that changes every frame
/// (the timer, the speed) allocates nothing once its buffers are long enough. Widths are in canvas units at the
/// text's font size.
/// </summary>
internal sealed unsafe class TextLayouts
{
    public const float LineSpacing = 1.18f;
    private readonly Dictionary<Text, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> _gone = new();
    // Layouts of texts that went away, for the next texts that come: a scene switch reuses them.
    private readonly Stack<Layout> _free = new();
    private readonly GpuResources _gpu;
    private long _frame;

    public TextLayouts(GpuResources gpu) => _gpu = gpu;

    public sealed class Layout
    {
        public string Value = "";
        public float Size = -1, Width, LastWidth;
        public bool Bold, Wrap;
        public long LastUsed;
        /// <summary>Every line's UTF-8, each null-terminated for raylib, one after another; <see cref="Line"/> points into it.</summary>
        public byte[] Utf8 = new byte[32];
        public readonly List<Line> Lines = new();
        public float Height => Lines.Count * Size * LineSpacing;

        public bool Matches(string value, Text t, float width) =>
            Size == t.FontSize && Width == width && Bold == t.Bold && Wrap == t.Wrap && string.Equals(Value, value);
    }

    public Layout For(Text text, float width)
    {
        string value = text.Value ?? "";
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = _free.Count > 0 ? _free.Pop() : new Layout();
            _layouts[text] = layout;
        }
        else if (layout.Matches(value, text, width))
        {
            layout.LastUsed = _frame;
            return layout;
        }
        layout.Value = value;
        layout.Size = text.FontSize;
        layout.Width = width;
        layout.Bold = text.Bold;
        layout.Wrap = text.Wrap;
        layout.LastUsed = _frame;
        var measure = new FontMeasure((layout.Bold ? _gpu.Bold : _gpu.Regular).Measuring, MathF.Max(layout.Size, 1f));
        TextWrap.Lay(value, layout.Wrap ? width : 0, ref layout.Utf8, layout.Lines, measure);
        return layout;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        // Texts removed from the game give their layout back; hidden ones keep theirs.
        foreach (var (text, _) in _layouts) if (!text.IsLive) _gone.Add(text);
        foreach (var text in _gone)
        {
            _free.Push(_layouts[text]);
            _layouts.Remove(text);
        }
        _gone.Clear();
    }

    private readonly struct FontMeasure(Raylib_cs.Font font, float size) : ITextMeasure
    {
        public float Width(byte* utf8) => RL.MeasureTextEx(font, (sbyte*)utf8, size, 0).X;
    }
}

/// <summary>The width of a null-terminated UTF-8 string at a text's size.</summary>
internal unsafe interface ITextMeasure
{
    float Width(byte* utf8);
}

/// <summary>One laid-out line: where its null-terminated UTF-8 starts in the layout's buffer, its length in bytes, its width.</summary>
internal readonly record struct Line(int Start, int Length, float Width);

/// <summary>Breaks a text into lines: at its line breaks, and between words where a line would grow wider than the width.</summary>
internal static unsafe class TextWrap
{
    /// <summary>
    /// Lays <paramref name="text"/> out into <paramref name="utf8"/> (grown when too short, else reused) and
    /// <paramref name="lines"/>, without allocating otherwise: the text is encoded once and its lines are made in
    /// place, a break or a space between two lines becoming the first line's terminator.
    /// </summary>
    /// <param name="width">The widest a line may be; 0 or less: no wrapping.</param>
    public static void Lay<TMeasure>(string text, float width, ref byte[] utf8, List<Line> lines, TMeasure measure)
        where TMeasure : ITextMeasure
    {
        lines.Clear();
        int n = Encoding.UTF8.GetByteCount(text);
        if (utf8.Length < n + 1) utf8 = new byte[Math.Max(n + 1, utf8.Length * 2)];
        Encoding.UTF8.GetBytes(text, utf8);
        bool wrap = width > 0;
        fixed (byte* p = utf8)
        {
            // Written bytes never pass read ones: w <= r at every step, so the text is rewritten over itself.
            int w = 0, lineStart = 0, lineLength = 0;
            bool separated = false; // a space was written before the word being read
            for (int r = 0; ; r++)
            {
                bool end = r == n;
                byte b = end ? (byte)'\n' : p[r];
                if (b == '\r') continue;
                if (b == '\n' || (wrap && b == ' '))
                {
                    if (wrap) EndWord(p, w, ref lineStart, ref lineLength, separated, width, lines, measure);
                    else lineLength = w - lineStart;
                    separated = false;
                    if (b == ' ')
                    {
                        if (lineLength > 0) { p[w++] = (byte)' '; separated = true; }
                        continue;
                    }
                    p[w] = 0;
                    lines.Add(new Line(lineStart, w - lineStart, w == lineStart ? 0 : measure.Width(p + lineStart)));
                    lineStart = ++w;
                    lineLength = 0;
                    if (end) break;
                    continue;
                }
                p[w++] = b;
            }
        }
    }

    /// <summary>A word has been read up to <paramref name="w"/>: it joins the line if the line stays narrow enough, else the line ends before it.</summary>
    private static void EndWord<TMeasure>(byte* p, int w, ref int lineStart, ref int lineLength, bool separated, float width, List<Line> lines, TMeasure measure)
        where TMeasure : ITextMeasure
    {
        if (separated)
        {
            p[w] = 0;
            // A word that does not fit goes to the next line; a word wider than the line stays whole on its own.
            if (measure.Width(p + lineStart) > width)
            {
                int cut = lineStart + lineLength; // the space before the word
                p[cut] = 0;
                lines.Add(new Line(lineStart, lineLength, lineLength == 0 ? 0 : measure.Width(p + lineStart)));
                lineStart = cut + 1;
            }
        }
        lineLength = w - lineStart;
    }
}
