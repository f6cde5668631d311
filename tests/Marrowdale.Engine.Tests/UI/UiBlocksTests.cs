/*
 * Checks the ready-made UI blocks: where a placement puts a block, how a row lays out its
 * children, which images take clicks, and how buttons call handlers and play sounds. Tests that
 * only read what was built go through Build, which makes one block on a fresh canvas and closes
 * the world again. Tests that need a frame, a copy or a click keep their own world open. Layout
 * results are read from the Rect of an object's RectLayout, in canvas units measured from the top
 * left.
 */
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Xunit;

namespace Marrowdale.Engine.Tests.UI;

public sealed class UiBlocksTests
{
    // On a 1920x1080 canvas: where a 200x100 block ends up for each named edge, with 30 in and 40 in.
    [Theory]
    [InlineData("TopLeft", 30, 40)]
    [InlineData("TopRight", 1920 - 30 - 200, 40)]
    [InlineData("BottomLeft", 30, 1080 - 40 - 100)]
    [InlineData("BottomRight", 1920 - 30 - 200, 1080 - 40 - 100)]
    [InlineData("Top", 960 - 100 + 40, 30)]
    [InlineData("Bottom", 960 - 100 + 40, 1080 - 30 - 100)]
    [InlineData("Left", 30, 540 - 50 + 40)]
    [InlineData("Right", 1920 - 30 - 200, 540 - 50 + 40)]
    [InlineData("Centre", 960 - 100 + 30, 540 - 50 + 40)]
    public void NamedEdges_TakeTheirOffsetsInward(string edge, float x, float y)
    {
        // Corners take both offsets inward. On a side, the first offset goes inward and the second
        // shifts along the edge: Top gives y 30 and x 960 - 100 + 40 = 900. Centre moves right and
        // down by them, to x 890 and y 530. The last arm serves Centre, but would also accept a
        // misspelt name.
        var place = edge switch
        {
            "TopLeft" => Place.TopLeft(200, 100, 30, 40),
            "TopRight" => Place.TopRight(200, 100, 30, 40),
            "BottomLeft" => Place.BottomLeft(200, 100, 30, 40),
            "BottomRight" => Place.BottomRight(200, 100, 30, 40),
            "Top" => Place.Top(200, 100, 30, 40),
            "Bottom" => Place.Bottom(200, 100, 30, 40),
            "Left" => Place.Left(200, 100, 30, 40),
            "Right" => Place.Right(200, 100, 30, 40),
            _ => Place.Centre(200, 100, 30, 40),
        };
        // The world is already disposed when Rect is read, and the test asks for no frame in
        // between.
        var rect = Build(canvas => Ui.Group(canvas, "Box", place)).GetComponent<RectLayout>()!.Rect;
        Assert.Equal(new UiRect(x, y, 200, 100), rect);
    }

    [Fact]
    public void ARow_CentresItsChildrenInOrder_OnItsFirstFrame()
    {
        using var world = new TestWorld(("S", s =>
        {
            var canvas = Ui.Canvas(s);
            var row = Ui.Row(canvas, "Row", Place.Centre(1000, 100), spacing: 20);
            Ui.Button(row.Object, "A", Place.Sized(200, 80), "A", null);
            Ui.Button(row.Object, "B", Place.Sized(300, 80), "B", null);
        })).Start("S");
        // The row places its children when a frame runs, and one frame has to be enough.
        world.Host.RunFrames(1);
        var a = world.Runtime.FindObject("A")!.GetComponent<RectLayout>()!.Rect;
        var b = world.Runtime.FindObject("B")!.GetComponent<RectLayout>()!.Rect;
        // 520 wide in all, centred in 1000 at x 460: A starts at 460 + 240, B 20 after A.
        Assert.Equal(700, a.X);
        // A is 200 wide and the spacing is 20, so B starts 220 further right.
        Assert.Equal(a.X + 220, b.X);
        Assert.Equal(a.Y + a.Height / 2, b.Y + b.Height / 2);
    }

    [Fact]
    public void ABarsFill_IsCutFromTheLeft_AndTheBarLetsClicksThrough()
    {
        Image? fill = null;
        // Bar hands back the fill image, while Build needs a scene object, so the image is kept in
        // a local and its object passed on.
        Build(canvas => (fill = Ui.Bar(canvas, "Fuel", Place.Centre(400, 40), Rgba.White, Rgba.Black, fillAmount: 0.25f)).Object);
        Assert.True(fill!.Filled);
        Assert.Equal(0.25f, fill.FillAmount);
        Assert.False(fill.BlocksClicks);
        // The fill lies on a parent with an image of its own. Either one could catch a click, so
        // both are checked.
        Assert.False(fill.Object.Parent!.GetComponent<Image>()!.BlocksClicks);
    }

    [Fact]
    public void BlocksOnATemplate_StayInTheTemplate_AndACopysButtonCallsItsOwnComponent()
    {
        using var world = new TestWorld(("S", s => Ui.Canvas(s))).Start("S");
        var template = SceneObject.CreateTemplate("Card");
        template.AddComponent<RectLayout>();
        var counter = template.AddComponent<ClickCounter>();
        // The handler is bound to the template's own counter. Instantiate has to point the copy's
        // button at the copy's counter, or the click below would count on the template.
        Ui.Button(template, "Press", Place.Fill(), "Go", counter.Count);
        // A block made under a template must not join a scene, even while one is running.
        Assert.Null(template.Find("Press")!.Scene);

        var canvas = world.Runtime.FindObject("Canvas")!;
        var copy = world.Runtime.Instantiate(template, canvas);
        copy.Find("Press")!.GetComponent<Button>()!.Click();
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, counter.Clicks);
    }

    [Theory]
    [InlineData(true, true, 1)]    // a canvas with a button sound: each press plays it once
    [InlineData(true, false, 0)]   // a button that cannot be pressed says nothing
    [InlineData(false, true, 0)]   // a canvas without one: silent (its buttons play their own, if any)
    public void AButtonPress_PlaysItsCanvassButtonSound_Once(bool canvasHasSound, bool interactable, int expected)
    {
        var tick = new Marrowdale.Engine.Audio.AudioClip("tick", 10, () => new short[10]);
        Button? button = null;
        using var world = new TestWorld(("S", s =>
        {
            var canvas = Ui.Canvas(s);
            if (canvasHasSound) canvas.GetComponent<Canvas>()!.ButtonSound = tick;
            // The row stands between canvas and button, so the canvas sound has to reach a button
            // that is not its direct child.
            var row = Ui.Row(canvas, "Row", Place.Fill());
            button = Ui.Button(row.Object, "Press", Place.Sized(200, 80), "Go", null);
        })).Start("S");
        button!.Interactable = interactable;
        // Comparing with the count before the click keeps sounds played earlier out of the result.
        int before = world.Runtime.Audio.OneShotsPlayed;
        button.Click();
        Assert.Equal(expected, world.Runtime.Audio.OneShotsPlayed - before);
        // A one-shot may be waiting only when a sound was expected; the clip is looked at only in
        // that case, since otherwise there is no shot to read.
        Assert.True(world.Runtime.Audio.TryTakeOneShot(out var shot) == (expected > 0));
        if (expected > 0) Assert.Same(tick, shot.Clip);
    }

    /// <summary>
    /// The build lambda runs inside Start, so the result is set before the world is disposed.
    /// Callers get an object from a closed world and should only read state from it, such as Rect
    /// or image flags; anything that needs frames must keep its own world.
    /// </summary>
    private static SceneObject Build(Func<SceneObject, SceneObject> make)
    {
        SceneObject? made = null;
        var world = new TestWorld(("S", s => made = make(Ui.Canvas(s)))).Start("S");
        world.Dispose();
        return made!;
    }

    private sealed class ClickCounter : Component
    {
        /// <summary>
        /// Public so that a test can compare the count on the template with the count on its copy.
        /// </summary>
        public int Clicks;
        public void Count() => Clicks++;
    }
}
