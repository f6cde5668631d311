using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Raylib;

/// <summary>How the 1920x1080 canvas sits in the window: scaled uniformly to fit and centred.</summary>
internal readonly record struct UiScale(float Scale, Vector2 Offset)
{
    public static UiScale For(int width, int height)
    {
        float s = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);
        return new UiScale(s, new Vector2((width - Canvas.ReferenceWidth * s) / 2, (height - Canvas.ReferenceHeight * s) / 2));
    }

    public Raylib_cs.Rectangle ToScreen(UiRect r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);
    public Vector2 ToScreen(Vector2 p) => Offset + p * Scale;
    public Vector2 ToCanvas(Vector2 screen) => (screen - Offset) / Scale;
}

/// <summary>One UI element in drawing order with its worked-out rectangle and the clip it is drawn in.</summary>
internal struct UiItem
{
    public SceneObject Object;
    public Image? Image;
    public Text? Text;
    public Button? Button;
    public ScrollView? Scroll;
    public UiRect Rect;
    /// <summary>Index of the scroll view item that clips this one, or -1.</summary>
    public int ClipIndex;
    /// <summary>For a scroll view: the index after its last descendant.</summary>
    public int End;
    public int Canvas;
}

/// <summary>
/// The UI of all canvases flattened into drawing order (canvases by sort order, parents before children), so that
/// drawing and pointer picking walk the same list. Rebuilt each time it is needed; the list is reused.
/// </summary>
internal sealed class UiTree
{
    public readonly List<UiItem> Items = new();

    public void Build(List<Canvas> canvases)
    {
        Items.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var root = canvases[i].Object;
            var rect = root.GetComponent<RectLayout>() is { } own ? own.RectIn(Canvas.ReferenceRect) : Canvas.ReferenceRect;
            Add(root, rect, -1, i);
        }
    }

    private void Add(SceneObject obj, UiRect rect, int clip, int canvas)
    {
        var item = new UiItem
        {
            Object = obj,
            Image = Enabled(obj.GetComponent<Image>()),
            Text = Enabled(obj.GetComponent<Text>()),
            Button = Enabled(obj.GetComponent<Button>()),
            Scroll = Enabled(obj.GetComponent<ScrollView>()),
            Rect = rect,
            ClipIndex = clip,
            Canvas = canvas,
        };
        int index = Items.Count;
        Items.Add(item);
        int childClip = item.Scroll is not null ? index : clip;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveInHierarchy) continue;
            // A nested canvas is drawn on its own, in its sort order.
            if (child.GetComponent<Canvas>() is not null) continue;
            var layout = child.GetComponent<RectLayout>();
            Add(child, layout is not null ? layout.RectIn(rect) : rect, childClip, canvas);
        }
        if (item.Scroll is not null)
        {
            var done = Items[index];
            done.End = Items.Count;
            Items[index] = done;
        }
    }

    private static T? Enabled<T>(T? c) where T : Component => c is not null && c.IsActiveAndEnabled ? c : null;

    /// <summary>Whether a point is inside the clip (scroll view rectangle) an item is drawn in.</summary>
    public bool InsideClip(in UiItem item, Vector2 p)
    {
        for (int c = item.ClipIndex; c >= 0; c = Items[c].ClipIndex)
            if (!Items[c].Rect.Contains(p)) return false;
        return true;
    }
}
