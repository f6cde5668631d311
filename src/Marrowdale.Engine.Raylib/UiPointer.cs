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
/// topmost canvas that has one.
/// </summary>
internal sealed class UiPointer
{
    private const float DragThreshold = 14f;
    private readonly GameLog _log;
    private Button? _pressed;
    private ScrollView? _dragScroll;
    private Vector2 _pressAt, _last;
    private bool _dragging;

    public UiPointer(GameLog log) => _log = log;

    public Button? Hovered { get; private set; }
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
