/*
 * Walks the UiTree's items once in list order, so a later item paints over an earlier one, and
 * converts canvas units to window pixels through UiScale before each raylib call. Button tints and
 * the focus come from UiPointer as its last update left them, and wrapped lines come from
 * TextLayouts. Scroll views go on a clip stack shared by Draw, PushClip and PopClip: a clip opens
 * after its scroll view is drawn and closes at the first item past its descendants. The tree has
 * to be built before Draw, since clipping relies on each scroll view's End.
 */
using System.Numerics;
using Marrowdale.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using UiImage = Marrowdale.Engine.UI.Image;

namespace Marrowdale.Engine.Raylib;

/// <summary>Draws the flattened UI over the 3D view: rounded panels, pictures, fill bars, buttons, wrapped texts, clipped scroll views.</summary>
internal sealed unsafe class UiRenderer
{
    private readonly GpuResources _gpu;
    private readonly TextLayouts _texts;
    /// <summary>
    /// Parallel to _clipRects, with _clipDepth entries in use. Descendants are contiguous in the
    /// list, so an inner end never exceeds the outer one and checking the top entry is enough.
    /// </summary>
    private readonly int[] _clipEnds = new int[8];
    private readonly Rectangle[] _clipRects = new Rectangle[8];
    private int _clipDepth;

    public UiRenderer(GpuResources gpu, TextLayouts texts) { _gpu = gpu; _texts = texts; }

    public int DrawCalls { get; private set; }

    public void Draw(UiTree tree, UiScale scale, UiPointer pointer)
    {
        DrawCalls = 0;
        _clipDepth = 0;
        var items = tree.Items;
        for (int i = 0; i < items.Count; i++)
        {
            while (_clipDepth > 0 && i >= _clipEnds[_clipDepth - 1]) PopClip();
            var item = items[i];
            var tint = item.Button is { } b ? pointer.TintOf(b) : Rgba.White;
            if (item.Image is { } image) DrawImage(image, item.Rect, scale, Multiply(image.Color, tint));
            if (item.Text is { } text)
            {
                // Text without an image behind it carries the button's tint itself; otherwise the
                // image shows it and the text keeps its own colour.
                var color = item.Image is null ? Multiply(text.Color, tint) : text.Color;
                if (item.Button is { Interactable: false }) color = color.WithAlpha((byte)(color.A * 0.55f));
                DrawText(text, item.Rect, scale, color);
            }
            if (item.Button is { } focused && focused == pointer.Focused) DrawFocus(item, scale);
            // Pushed after the scroll view's own image and text, so only its descendants are
            // clipped by it; one without descendants needs no clip.
            if (item.Scroll is not null && item.End > i + 1) PushClip(scale.ToScreen(item.Rect), item.End);
        }
        while (_clipDepth > 0) PopClip();
    }

    /// <summary>A light ring round the button the keys work on, a little outside it.</summary>
    private void DrawFocus(UiItem item, UiScale scale)
    {
        var r = scale.ToScreen(new UiRect(item.Rect.X - 8, item.Rect.Y - 8, item.Rect.Width + 16, item.Rect.Height + 16));
        float radius = ((item.Image?.CornerRadius ?? 0) + 8) * scale.Scale;
        float shortest = MathF.Min(r.Width, r.Height);
        // raylib takes roundness as a share of half the shorter side: radius 20 on a 216x96 ring
        // gives 40 / 96, about 0.42.
        RL.DrawRectangleRoundedLinesEx(r, shortest > 1 ? MathF.Min(1f, 2f * radius / shortest) : 0, 10, MathF.Max(2f, 6f * scale.Scale), new Color(255, 236, 140, 255));
        DrawCalls++;
    }

    private void DrawImage(UiImage image, UiRect rect, UiScale scale, Rgba color)
    {
        if (color.A == 0) return;
        var dest = scale.ToScreen(rect);
        float fill = image.Filled ? image.FillAmount : 1f;
        if (fill <= 0) return;
        if (image.Picture is { } picture)
        {
            var texture = _gpu.Get(picture);
            if (!RL.IsTextureValid(texture)) return;
            if (image.PreserveAspect) dest = FitAspect(dest, picture.Width, picture.Height);
            // Source and destination are cut by the same share, so a partly filled picture is
            // revealed from the left, not squeezed. The aspect fit comes first because it needs
            // the full width.
            var source = new Rectangle(0, 0, picture.Width * fill, picture.Height);
            dest.Width *= fill;
            RL.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, GpuResources.ToColor(color));
        }
        else
        {
            dest.Width *= fill;
            float radius = image.CornerRadius * scale.Scale;
            float shortest = MathF.Min(dest.Width, dest.Height);
            if (radius > 0.5f && shortest > 1)
                RL.DrawRectangleRounded(dest, MathF.Min(1f, 2f * radius / shortest), 10, GpuResources.ToColor(color));
            else
                RL.DrawRectangleRec(dest, GpuResources.ToColor(color));
        }
        DrawCalls++;
    }

    private void DrawText(Text text, UiRect rect, UiScale scale, Rgba color)
    {
        if (color.A == 0 || text.FontSize <= 0) return;
        var layout = _texts.For(text, rect.Width);
        if (layout.Lines.Count == 0) return;
        float pixelSize = text.FontSize * scale.Scale;
        var font = (text.Bold ? _gpu.Bold : _gpu.Regular).For(pixelSize);
        float lineHeight = text.FontSize * TextLayouts.LineSpacing;
        // The font's own ascent sits a little low in its line box; lift by a small share so texts look centred.
        float y = text.VerticalCenter ? rect.Y + (rect.Height - layout.Height) / 2 : rect.Y;
        // At font size 50 the line is 59 high, so the text starts 4.5 - 2 = 2.5 units below the
        // line's top.
        y += (lineHeight - text.FontSize) / 2 - text.FontSize * 0.04f;
        var c = GpuResources.ToColor(color);
        fixed (byte* utf8 = layout.Utf8)
        {
            foreach (var line in layout.Lines)
            {
                if (line.Length > 0)
                {
                    float x = text.Align switch
                    {
                        TextAlign.Left => rect.X,
                        TextAlign.Right => rect.Right - line.Width,
                        _ => rect.X + (rect.Width - line.Width) / 2,
                    };
                    var at = scale.ToScreen(new Vector2(x, y));
                    RL.DrawTextEx(font, (sbyte*)(utf8 + line.Start), new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), pixelSize, 0, c);
                    DrawCalls++;
                }
                // Empty lines draw nothing but still take up their height.
                y += lineHeight;
            }
        }
    }

    private void PushClip(Rectangle r, int end)
    {
        // A scroll view nested deeper than eight pushes nothing, so its descendants keep the
        // enclosing clip and the pops stay balanced.
        if (_clipDepth == _clipEnds.Length) return;
        // A new scissor rectangle replaces the last one in raylib, so the enclosing clip has to be
        // folded in here. PopClip can then restore a stored rectangle as it is.
        if (_clipDepth > 0) r = Intersect(r, _clipRects[_clipDepth - 1]);
        _clipEnds[_clipDepth] = end;
        _clipRects[_clipDepth] = r;
        _clipDepth++;
        RL.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private void PopClip()
    {
        _clipDepth--;
        if (_clipDepth == 0) { RL.EndScissorMode(); return; }
        var r = _clipRects[_clipDepth - 1];
        RL.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.X + a.Width, b.X + b.Width), btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that don't overlap give a zero size rather than a negative one.
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    private static Rectangle FitAspect(Rectangle r, int w, int h)
    {
        // The smaller ratio wins: a 50x50 picture in a 200x100 box scales by 2 to 100x100, with 50
        // left free on each side.
        float s = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * s, fh = h * s;
        return new Rectangle(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    /// <summary>
    /// 255 leaves a channel unchanged, so white is the neutral tint; 200 times 128 gives 100,
    /// rounded down.
    /// </summary>
    public static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
