using System.Numerics;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// What the pointer does to the UI: the topmost button under it is hovered; a press and a release on the same button
/// clicks it; a press on a scroll view that moves sideways becomes a drag of the strip (and no click); the wheel
/// scrolls the strip under the pointer. Escape (and the gamepad's back) presses the visible back button of the
/// topmost canvas that has one. The keyboard and the gamepad move a focus between the buttons that can be reached
/// (arrows and the d-pad to the nearest one that way, Tab and Shift+Tab in order) and press it (Enter, Space, A).
/// </summary>
internal sealed class UiPointer
{
    private const float DragThreshold = 14f;
    private readonly GameLog _log;
    private readonly UiFocus _focus;
    private readonly List<int> _reachable = new();
    private Button? _pressed;
    private ScrollView? _dragScroll;
    private Vector2 _pressAt, _last;
    private bool _dragging;

    public UiPointer(GameLog log, UiFocus? focus = null)
    {
        _log = log;
        _focus = focus ?? new UiFocus();
    }

    public Button? Hovered { get; private set; }
    public Button? Focused => _focus.Focused;
    public int Clicks { get; private set; }

    public Rgba TintOf(Button b)
    {
        if (!b.Interactable) return b.DisabledColor;
        if (b == _pressed && b == Hovered) return b.PressedColor;
        if (b == Hovered && _pressed is null) return b.HoverColor;
        return b.NormalColor;
    }

    public void Update(UiTree tree, InputState input, bool pointerTaken)
    {
        var p = input.Pointer;
        int hitIndex = pointerTaken ? -1 : TopmostHit(tree, p);
        Hovered = hitIndex >= 0 ? tree.Items[hitIndex].Button : null;
        var scroll = pointerTaken ? null : ScrollUnder(tree, p, hitIndex);

        if (input.PointerPressed && !pointerTaken)
        {
            _pressed = Hovered is { Interactable: true } ? Hovered : null;
            _dragScroll = scroll;
            _pressAt = _last = p;
            _dragging = false;
        }
        if (input.PointerDown && _dragScroll is not null)
        {
            if (!_dragging && MathF.Abs(p.X - _pressAt.X) > DragThreshold) { _dragging = true; _pressed = null; }
            if (_dragging && _dragScroll.IsActiveAndEnabled) _dragScroll.ScrollBy(-(p.X - _last.X));
        }
        if (input.PointerReleased)
        {
            if (_pressed is not null && _pressed == Hovered && !_dragging) Press(_pressed);
            _pressed = null;
            _dragScroll = null;
            _dragging = false;
        }
        else if (!input.PointerDown && !input.PointerPressed)
        {
            _pressed = null;
            _dragScroll = null;
        }
        _last = p;

        if (input.Wheel != 0 && scroll is not null) scroll.ScrollBy(-input.Wheel * scroll.WheelStep);
        if (input.BackPressed) PressBackButton(tree);
        _focus.Hovered = Hovered;
        Navigate(tree, input);
    }

    /// <summary>
    /// The buttons the keys reach: active, meant for the keys, pressable or with a hint to give, and above the
    /// topmost panel that covers the whole screen (an open dialog's dimmed layer), so that the focus stays in it.
    /// </summary>
    private void Reachable(UiTree tree)
    {
        _reachable.Clear();
        var items = tree.Items;
        int from = 0;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].Image is not { BlocksClicks: true } || items[i].Button is not null) continue;
            var r = items[i].Rect;
            if (r.Width >= Canvas.ReferenceWidth * 0.95f && r.Height >= Canvas.ReferenceHeight * 0.95f) { from = i + 1; break; }
        }
        for (int i = from; i < items.Count; i++)
            if (items[i].Button is { KeyboardFocusable: true } b && b.IsActiveAndEnabled && (b.Interactable || b.Hint is not null)) _reachable.Add(i);
    }

    private void Navigate(UiTree tree, InputState input)
    {
        bool moved = input.NavigateX != 0 || input.NavigateY != 0 || input.NavigateNext != 0;
        if (!moved && !input.SubmitPressed && _focus.Focused is null) return;
        Reachable(tree);
        var items = tree.Items;
        int at = -1;
        for (int k = 0; k < _reachable.Count; k++) if (items[_reachable[k]].Button == _focus.Focused) at = k;
        if (at < 0) _focus.Focused = null; // gone, hidden or behind a dialog now
        if (_reachable.Count == 0) return;

        if (at < 0 && (moved || input.SubmitPressed))
        {
            // The first key shows where the focus is before anything is pressed.
            at = First(items);
            _focus.Focused = items[_reachable[at]].Button;
            ScrollIntoView(tree, _reachable[at]);
            return;
        }
        if (input.NavigateNext != 0) at = (at + input.NavigateNext + _reachable.Count) % _reachable.Count;
        else if (moved) at = Nearest(items, at, input.NavigateX, input.NavigateY);
        _focus.Focused = items[_reachable[at]].Button;
        if (moved) ScrollIntoView(tree, _reachable[at]);
        if (input.SubmitPressed && _focus.Focused is { Interactable: true } pressed) Press(pressed);
    }

    // A pressable one first: the top-left most of those.
    private int First(List<UiItem> items)
    {
        int best = 0;
        float bestScore = float.MaxValue;
        for (int k = 0; k < _reachable.Count; k++)
        {
            var item = items[_reachable[k]];
            float score = item.Rect.Y + item.Rect.X * 0.25f + (item.Button!.Interactable ? 0 : 1e6f);
            if (score < bestScore) { bestScore = score; best = k; }
        }
        return best;
    }

    /// <summary>The reachable button nearest that way from the focused one, the way counting more than the distance across it.</summary>
    private int Nearest(List<UiItem> items, int at, int dx, int dy)
    {
        var from = items[_reachable[at]].Rect.Center;
        int best = at;
        float bestScore = float.MaxValue;
        var way = Vector2.Normalize(new Vector2(dx, dy));
        for (int k = 0; k < _reachable.Count; k++)
        {
            if (k == at) continue;
            var d = items[_reachable[k]].Rect.Center - from;
            float along = Vector2.Dot(d, way);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * way.Y - d.Y * way.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = k; }
        }
        return best;
    }

    /// <summary>A focused card in a scrolling strip is scrolled into sight.</summary>
    private static void ScrollIntoView(UiTree tree, int index)
    {
        var items = tree.Items;
        for (int s = index - 1; s >= 0; s--)
        {
            if (items[s].Scroll is not { } scroll || items[s].End <= index) continue;
            var view = items[s].Rect;
            var r = items[index].Rect;
            const float Margin = 60f;
            if (r.X < view.X + Margin) scroll.ScrollBy(r.X - view.X - Margin);
            else if (r.X + r.Width > view.X + view.Width - Margin) scroll.ScrollBy(r.X + r.Width - (view.X + view.Width) + Margin);
            return;
        }
    }

    private int TopmostHit(UiTree tree, Vector2 p)
    {
        var items = tree.Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            bool target = item.Button is not null || item.Image is { BlocksClicks: true };
            if (!target || !item.Rect.Contains(p) || !tree.InsideClip(item, p)) continue;
            // A panel on top swallows the pointer: its index comes back with no button, so nothing under it is hovered.
            return i;
        }
        return -1;
    }

    private static ScrollView? ScrollUnder(UiTree tree, Vector2 p, int hitIndex)
    {
        var items = tree.Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Scroll is null || !item.Rect.Contains(p) || !tree.InsideClip(item, p)) continue;
            // Only if nothing outside the strip covers the pointer.
            if (hitIndex < 0 || (hitIndex >= i && hitIndex < item.End)) return item.Scroll;
        }
        return null;
    }

    private void PressBackButton(UiTree tree)
    {
        var items = tree.Items;
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].Button is { IsBackButton: true, Interactable: true } b) { Press(b); return; }
    }

    private void Press(Button button)
    {
        Clicks++;
        try { button.Click(); }
        catch (Exception e) { _log.Error($"The button '{button.Name}' failed: {e}"); }
    }
}
