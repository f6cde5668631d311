/*
 * Drives the pointer, keyboard focus, scrolling and back key of the UI frame by frame, without a
 * window, and checks which buttons were clicked, focused or tinted. A test builds its scene with
 * Canvas, Panel, ButtonAt or Strip, then feeds input through Frame, or through Keys and Click,
 * which both end in Frame. Frame fills the shared input state, scans the scene, rebuilds the tree
 * and updates the pointer, so scene changes made between two calls count from the next one. Button
 * listeners add their names to a shared list, which the tests compare with the clicks they expect.
 * The quick-tap test stands apart and feeds a tap detector directly.
 */
using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Raylib;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Raylib.Tests;

/// <summary>What the pointer and the back key do to the UI, on scenes built for each case. No window is needed.</summary>
public sealed class UiPointerTests : IDisposable
{
    private readonly GameRuntime _runtime = new(new RuntimeOptions { EchoLogToConsole = false });
    private readonly SceneScan _scan = new();
    private readonly UiTree _tree = new();
    private readonly UiPointer _pointer;
    private readonly InputState _input = new();
    /// <summary>
    /// Names in click order with repeats kept, so a double click shows as two entries. xUnit makes
    /// a new instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _clicked = new();
    private SceneBuilder _scene = null!;

    public UiPointerTests()
    {
        _pointer = new UiPointer(_runtime.Log);
        _runtime.Scenes.Add(new SceneDefinition("Test", s => _scene = s));
        _runtime.Scenes.Load("Test");
        _runtime.Loop.EndFrame();
    }

    /// <summary>Error lines a test expects; any other fails it.</summary>
    private readonly LogErrors _errors = new();

    /// <summary>
    /// xUnit calls this after each test case. The log is checked last, so errors written while the
    /// runtime shuts down count too, and a failing check still leaves the runtime disposed.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        _errors.Check(_runtime.Log);
    }

    /// <summary>
    /// The order is both the sort order and part of the object's name. Two canvases made with the
    /// same order would share a name, which matters to a lookup by name.
    /// </summary>
    private SceneObject Canvas(int order = 0)
    {
        var o = _runtime.CreateObject($"Canvas{order}");
        o.AddComponent<Canvas>().SortOrder = order;
        return o;
    }

    /// <summary>
    /// Anchored at zero, so the rectangle is relative to the parent: a card at x 20 in a strip at x
    /// 100 starts at 120 on the canvas. With blocks false the image is mere decoration to the
    /// pointer.
    /// </summary>
    private SceneObject Panel(SceneObject parent, string name, UiRect at, bool blocks = true)
    {
        var o = _runtime.CreateObject(name, parent);
        o.AddComponent<RectLayout>().Place(Vector2.Zero, new Vector2(at.Width, at.Height), new Vector2(at.X, at.Y));
        o.AddComponent<Image>().BlocksClicks = blocks;
        return o;
    }

    /// <summary>
    /// The listener records the name given here. A test that needs a button with some other
    /// behaviour has to build it from Panel.
    /// </summary>
    private Button ButtonAt(SceneObject parent, string name, UiRect at)
    {
        var b = Panel(parent, name, at).AddComponent<Button>();
        b.AddListener(() => _clicked.Add(name));
        return b;
    }

    /// <summary>One frame of pointer input, read the way the window host reads it.</summary>
    private void Frame(Vector2 p, bool down, bool pressed = false, bool released = false, float wheel = 0, bool back = false)
    {
        // Every pointer field and the back key are overwritten on each call, so a press never
        // leaks into the next frame. The navigation fields are left alone, which lets Keys set
        // them beforehand.
        _input.Pointer = p;
        _input.PointerDown = down;
        _input.PointerPressed = pressed;
        _input.PointerReleased = released;
        _input.Wheel = wheel;
        _input.BackPressed = back;
        // The order matters: the tree is built from the canvases the scan has just found, and the
        // pointer then works on that tree. A scroll made by the pointer update therefore shows in
        // the layout one frame later.
        _scan.Run(_runtime);
        _tree.Build(_scan.Canvases);
        _pointer.Update(_tree, _input, pointerTaken: false);
    }

    /// <summary>One frame with keys: a direction, Tab (1) or Shift+Tab (-1), Enter.</summary>
    private void Keys(int x = 0, int y = 0, int next = 0, bool enter = false)
    {
        _input.NavigateX = x;
        _input.NavigateY = y;
        _input.NavigateNext = next;
        _input.SubmitPressed = enter;
        // The pointer is parked at (-1, -1), outside the rectangles that start at zero or beyond,
        // so only the keys can act.
        Frame(new(-1, -1), down: false);
        // Cleared because Frame does not touch these fields. Left set, the next pointer frame
        // would move the focus or press Enter again.
        _input.NavigateX = _input.NavigateY = _input.NavigateNext = 0;
        _input.SubmitPressed = false;
    }

    /// <summary>
    /// Takes two frames, press then release, at one point. A button clicks on the release, so the
    /// first frame alone would record nothing.
    /// </summary>
    private void Click(Vector2 p)
    {
        Frame(p, down: true, pressed: true);
        Frame(p, down: false, released: true);
    }

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_once_and_only_on_release()
    {
        ButtonAt(Canvas(), "Play", new UiRect(100, 100, 200, 80));
        Frame(new(150, 140), down: true, pressed: true);
        Assert.Empty(_clicked);
        Frame(new(150, 140), down: false, released: true);
        Assert.Equal(["Play"], _clicked);
    }

    [Fact]
    public void The_keys_show_the_focus_first_move_it_the_way_pressed_and_enter_presses_it()
    {
        var canvas = Canvas();
        ButtonAt(canvas, "Play", new UiRect(100, 100, 300, 100));
        ButtonAt(canvas, "Garage", new UiRect(100, 260, 300, 100));
        ButtonAt(canvas, "Rate", new UiRect(900, 260, 300, 100));
        // Pause sits higher than Play (y 60 against 100), so the first focus would be a poor test
        // without it: it shows that a button closed to the keys is passed over.
        var pause = ButtonAt(canvas, "Pause", new UiRect(1700, 60, 100, 100));
        pause.KeyboardFocusable = false;
        var locked = ButtonAt(canvas, "Locked", new UiRect(900, 600, 300, 100));
        locked.Interactable = false;
        locked.Hint = "Win level 1 to open it";

        Keys(enter: true); // the first key shows the focus, on the top-left pressable button, and presses nothing
        Assert.Equal("Play", _pointer.Focused?.Object.Name);
        Assert.Empty(_clicked);
        Keys(y: 1);
        Assert.Equal("Garage", _pointer.Focused?.Object.Name);
        Keys(x: 1);
        Assert.Equal("Rate", _pointer.Focused?.Object.Name);
        Keys(y: 1); // a locked button with a hint takes the focus, but Enter does not press it
        Assert.Equal("Locked", _pointer.Focused?.Object.Name);
        Keys(enter: true);
        Assert.Empty(_clicked);
        Keys(next: 1); // Tab goes round in order, past the one the keys must not reach
        Assert.Equal("Play", _pointer.Focused?.Object.Name);
        // Steps back from Play, the first in the order, and wraps to Locked, the last one the keys
        // can reach.
        Keys(next: -1);
        Assert.Equal("Locked", _pointer.Focused?.Object.Name);
        // Locked and Rate share the same x range, 900 to 1200, so up leads from one straight to
        // the other, and Enter then has an interactable button to press.
        Keys(y: -1);
        Keys(enter: true);
        Assert.Equal(["Rate"], _clicked);
    }

    [Fact]
    public void An_open_dialog_keeps_the_focus_in_it_and_it_goes_back_when_the_dialog_closes()
    {
        var canvas = Canvas();
        ButtonAt(canvas, "Play", new UiRect(100, 100, 300, 100));
        // With no focus shown yet, this key only brings it up on Play; the direction itself moves
        // nothing.
        Keys(y: 1);
        Assert.Equal("Play", _pointer.Focused?.Object.Name);
        // The dialog is no special component, just a blocking image over the whole 1920 by 1080
        // area, added after Play and so on top of it.
        var dialog = Panel(canvas, "Dialog", new UiRect(0, 0, 1920, 1080));
        ButtonAt(dialog, "Yes", new UiRect(700, 500, 200, 100));
        ButtonAt(dialog, "No", new UiRect(1000, 500, 200, 100));
        Keys(x: 1);
        Assert.Equal("Yes", _pointer.Focused?.Object.Name); // the focus behind the dialog is dropped; it starts in the dialog
        Keys(x: 1);
        Keys(x: -1);
        Keys(x: -1); // nothing further left inside the dialog: it stays
        Assert.Equal("Yes", _pointer.Focused?.Object.Name);
        // With the dialog inactive its two buttons are out of reach, and Play is the only one left
        // for Tab to land on.
        dialog.SetActive(false);
        Keys(next: 1);
        Assert.Equal("Play", _pointer.Focused?.Object.Name);
    }

    [Fact]
    public void Focusing_a_card_outside_a_strip_scrolls_it_into_view()
    {
        var canvas = Canvas();
        var strip = Panel(canvas, "Strip", new UiRect(0, 300, 1000, 400), blocks: false);
        var scroll = strip.AddComponent<ScrollView>();
        var content = _runtime.CreateObject("Content", strip);
        content.AddComponent<RectLayout>().Place(Vector2.Zero, new Vector2(3000, 400), Vector2.Zero);
        scroll.Content = content.GetComponent<RectLayout>();
        // Card i spans 50 + 350i to 350 + 350i. Card2 (750 to 1050) already crosses the strip's
        // right edge at 1000, and Card5 (1800 to 2100) lies wholly outside until the strip has
        // moved by at least 1100 of its 2000 units of overflow.
        for (int i = 0; i < 8; i++) ButtonAt(content, $"Card{i}", new UiRect(50 + i * 350, 0, 300, 400));
        // The first key shows the focus on Card0. The five in the loop then move it one card each,
        // to Card5.
        Keys(x: 1);
        for (int i = 0; i < 5; i++) Keys(x: 1);
        Assert.Equal("Card5", _pointer.Focused?.Object.Name);
        Assert.True(scroll.HorizontalPosition > 0, "the strip did not scroll");
        // The last key scrolled the strip after that frame's tree was built. One more frame lays
        // the cards out at the new position before the rectangle is read.
        Frame(new(-1, -1), down: false);
        var card = _runtime.FindObject("Card5")!.GetComponent<RectLayout>()!.Rect;
        Assert.InRange(card.X + card.Width, 0, 1000);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks_once()
    {
        ButtonAt(Canvas(), "Play", new UiRect(100, 100, 200, 80));
        // The button state is up although both edges are set, as when a tap begins and ends
        // between two reads. The second, idle frame shows that the click is not repeated.
        Frame(new(150, 140), down: false, pressed: true, released: true);
        Frame(new(150, 140), down: false);
        Assert.Equal(["Play"], _clicked);
    }

    // The server's presses and releases each frame, and whether the button's state showed it; the frames a click is found on.
    [Theory]
    [InlineData("1/1/-", "x")]                 // down and up between two frames
    [InlineData("1/0/-,0/1/-", ".x")]          // the press before one read, the release before the next
    [InlineData("1/0/s,0/1/s", "..")]          // an ordinary click: the state shows it, nothing is added
    [InlineData("1/0/-,0/0/s,0/1/s", "...")]   // the state caught up with the press: ordinary again
    [InlineData("0/1/-,1/1/-", ".x")]          // a release with no press first is no click
    [InlineData("2/2/-,0/0/-", "x.")]          // a double tap within a frame is one click
    [InlineData("1/1/-,1/0/-,0/1/-", "x.x")]
    public void Quick_taps_are_found_from_the_servers_events_and_only_where_the_state_missed_them(string frames, string clicks)
    {
        // One detector serves the whole sequence because a press must be remembered until its
        // release. In "1/0/-,0/1/-" the first frame gives '.', and the second completes the tap
        // and gives 'x'.
        var taps = new TapDetector();
        var found = string.Concat(frames.Split(',').Select(f =>
        {
            // Each frame reads presses/releases/state, so "0/1/s" is no press, one release, and a
            // state that showed the button.
            var p = f.Split('/');
            return taps.Update(int.Parse(p[0]), int.Parse(p[1]), p[2] == "s") ? 'x' : '.';
        }));
        Assert.Equal(clicks, found);
    }

    [Fact]
    public void Releasing_away_from_the_button_cancels_the_click()
    {
        ButtonAt(Canvas(), "Play", new UiRect(100, 100, 200, 80));
        Frame(new(150, 140), down: true, pressed: true);
        // The pointer leaves the button, which ends at (300, 180), while still held, so the
        // release falls on empty canvas.
        Frame(new(600, 600), down: true);
        Frame(new(600, 600), down: false, released: true);
        Assert.Empty(_clicked);
    }

    [Theory]
    [InlineData(true, new string[0])]          // a panel on top swallows the click
    [InlineData(false, new[] { "Under" })]     // a decoration lets it through
    public void An_image_on_top_of_a_button_blocks_it_only_when_it_blocks_clicks(bool blocks, string[] expected)
    {
        var canvas = Canvas();
        ButtonAt(canvas, "Under", new UiRect(100, 100, 200, 80));
        // Added after the button on the same canvas, so it lies on top, and at 800 by 800 it
        // covers the point clicked.
        Panel(canvas, "Cover", new UiRect(0, 0, 800, 800), blocks);
        Click(new(150, 140));
        Assert.Equal(expected, _clicked);
    }

    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_on_top_whatever_the_order_they_were_made_in()
    {
        // Both buttons fill the same rectangle and the higher order is made first. Were creation
        // order to decide, Bottom would get the click.
        ButtonAt(Canvas(order: 5), "Top", new UiRect(100, 100, 200, 80));
        ButtonAt(Canvas(order: 1), "Bottom", new UiRect(100, 100, 200, 80));
        Click(new(150, 140));
        Assert.Equal(["Top"], _clicked);
    }

    [Fact]
    public void A_not_interactable_button_is_not_clicked_and_shows_its_disabled_colour()
    {
        var b = ButtonAt(Canvas(), "Locked", new UiRect(100, 100, 200, 80));
        b.Interactable = false;
        Click(new(150, 140));
        Assert.Empty(_clicked);
        // The pointer still rests on the button after the click, so the disabled colour must win
        // over the hover colour here.
        Assert.Equal(b.DisabledColor, _pointer.TintOf(b));
    }

    [Fact]
    public void The_tint_follows_hover_and_press()
    {
        var b = ButtonAt(Canvas(), "Play", new UiRect(100, 100, 200, 80));
        Frame(new(10, 10), down: false);
        Assert.Equal(b.NormalColor, _pointer.TintOf(b));
        Frame(new(150, 140), down: false);
        Assert.Equal(b.HoverColor, _pointer.TintOf(b));
        Frame(new(150, 140), down: true, pressed: true);
        Assert.Equal(b.PressedColor, _pointer.TintOf(b));
    }

    /// <summary>
    /// The view spans x 100 to 900 and y 600 to 900. The content is 2000 wide in a view of 800,
    /// which leaves 1200 to scroll, the divisor used in the tests. Unscrolled, Card1 spans 120 to
    /// 370 and Card9 1800 to 2050.
    /// </summary>
    private (ScrollView Scroll, Button First) Strip()
    {
        var canvas = Canvas();
        var view = Panel(canvas, "Strip", new UiRect(100, 600, 800, 300));
        var scroll = view.AddComponent<ScrollView>();
        var content = _runtime.CreateObject("Cards", view);
        var layout = content.AddComponent<RectLayout>();
        // Both anchors have x 0 and run from 0 to 1 in y, so the content is pinned to the left
        // edge and takes its height from the view, while SizeDelta sets its width.
        layout.AnchorMin = Vector2.Zero;
        layout.AnchorMax = new Vector2(0, 1);
        layout.Pivot = new Vector2(0, 0.5f);
        layout.SizeDelta = new Vector2(2000, 0);
        scroll.Content = layout;
        var first = ButtonAt(content, "Card1", new UiRect(20, 20, 250, 260));
        ButtonAt(content, "Card9", new UiRect(1700, 20, 250, 260));
        return (scroll, first);
    }

    [Fact]
    public void Dragging_the_strip_sideways_scrolls_it_and_clicks_no_card()
    {
        var (scroll, _) = Strip();
        Frame(new(200, 700), down: true, pressed: true);  // on the first card
        Frame(new(100, 700), down: true);
        // Together the two moves take the pointer from 200 to -100, 300 units left. The second
        // ends outside the strip, and the drag still counts there.
        Frame(new(-100, 700), down: true);
        Frame(new(-100, 700), down: false, released: true);
        Assert.Empty(_clicked);
        Assert.Equal(300f / 1200f, scroll.HorizontalPosition, 3); // 300 units of 1200 of overflow
    }

    [Fact]
    public void The_wheel_scrolls_the_strip_under_the_pointer_and_nothing_else()
    {
        var (scroll, _) = Strip();
        Frame(new(500, 100), down: false, wheel: -1);  // above the strip
        Assert.Equal(0f, scroll.HorizontalPosition);
        Frame(new(500, 700), down: false, wheel: -2);
        Assert.Equal(2 * scroll.WheelStep / 1200f, scroll.HorizontalPosition, 3);
    }

    [Fact]
    public void A_card_scrolled_out_of_the_strip_cannot_be_clicked_where_it_would_be()
    {
        var (scroll, _) = Strip();
        // Position 1 is the far end: the content moves 1200 left, which puts Card1 at -1080 to
        // -830. It takes effect when the next frame builds the tree.
        scroll.HorizontalPosition = 1;  // the first card is now far to the left, outside the strip
        Click(new(1000 - 1200 + 150, 700));
        Click(new(50, 700));
        Assert.Empty(_clicked);
        // The sum is 700. Card9 starts at 1700 - 1200 + 100 = 600 and ends at 850, so the point is
        // well inside it.
        Click(new(1700 - 1200 + 100 + 100, 700)); // the last card is in view now
        Assert.Equal(["Card9"], _clicked);
    }

    [Fact]
    public void Back_presses_the_back_button_of_the_topmost_canvas_and_skips_hidden_or_locked_ones()
    {
        var low = ButtonAt(Canvas(order: 0), "MenuBack", new UiRect(0, 0, 100, 100));
        low.IsBackButton = true;
        var top = Canvas(order: 3);
        var hidden = ButtonAt(top, "PopupBack", new UiRect(0, 0, 100, 100));
        hidden.IsBackButton = true;
        hidden.Object.SetActive(false);
        // Made last on the top canvas, over PopupBack, so the second back press also shows that a
        // locked button does not hide the usable one beneath it.
        var locked = ButtonAt(top, "LockedBack", new UiRect(0, 0, 100, 100));
        locked.IsBackButton = true;
        locked.Interactable = false;

        // Both back buttons on the top canvas are unusable at this point, one inactive and one
        // locked, so the press falls through to the canvas below.
        Frame(new(-1, -1), down: false, back: true);
        Assert.Equal(["MenuBack"], _clicked);

        hidden.Object.SetActive(true);
        Frame(new(-1, -1), down: false, back: true);
        Assert.Equal(["MenuBack", "PopupBack"], _clicked);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_pointer_goes_on()
    {
        var canvas = Canvas();
        // Without this the error line the test provokes would fail it in Dispose.
        _errors.Expect("The button 'Broken' failed");
        // Built without ButtonAt so that no listener records its name; the list can then hold only
        // Fine.
        var broken = Panel(canvas, "Broken", new UiRect(0, 0, 100, 100)).AddComponent<Button>();
        broken.AddListener(() => throw new InvalidOperationException("boom"));
        ButtonAt(canvas, "Fine", new UiRect(200, 0, 100, 100));

        // The exception must not escape from this call, or the second click would never be made.
        Click(new(50, 50));
        Click(new(250, 50));

        Assert.Equal(["Fine"], _clicked);
        Assert.Contains(_runtime.Log.RecentLines(), l => l.Contains("Broken") && l.Contains("boom"));
    }
}
