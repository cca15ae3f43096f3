/*
 * Checks the CollectGraphics overload that fills graphics and rectangles in one walk against the
 * overload without rectangles and against GetCanvasRect on every graphic. Tests build a canvas,
 * from a mixed screen interface to a small world bar, and most pass it to
 * AssertSameAsEachGraphicAsked with the number of graphics it should hold. Cases where the walk
 * itself creates a rectangle, or where nothing may be found, also look at the lists directly.
 */
namespace Rockguard.Tests.Engine;

/// <summary>
/// The one-walk collection of graphics with their canvas rectangles must give exactly what asking
/// each graphic for its own rectangle gives: the same graphics, in the same order, the same floats.
/// </summary>
public sealed class UIGraphicRectsTests : HostTest
{
    /// <summary>
    /// The walk runs before any rectangle is asked for, so it cannot lean on work done by
    /// GetCanvasRect. The expected count catches a graphic that both overloads leave out, which
    /// comparing them with each other would not.
    /// </summary>
    private static void AssertSameAsEachGraphicAsked(Canvas canvas, int expectedCount)
    {
        var graphics = new List<Graphic>();
        var rects = new List<Rect>();
        canvas.CollectGraphics(graphics, rects);

        var expected = new List<Graphic>();
        canvas.CollectGraphics(expected);
        Assert.Equal(expected, graphics);
        Assert.Equal(expectedCount, graphics.Count);
        Assert.Equal(graphics.Count, rects.Count);
        for (int i = 0; i < graphics.Count; i++)
        {
            // Uses == inside Assert.True so that a failure names the graphic and prints both
            // rectangles.
            Assert.True(graphics[i].RectTransform.GetCanvasRect() == rects[i], $"{graphics[i]}: {graphics[i].RectTransform.GetCanvasRect()} asked, {rects[i]} walked");
        }
    }

    // A screen interface with everything the rectangle rules cover: corner and stretch anchors,
    // odd pivots, offsets, insets, an object without a rectangle passing its parent's on, a nested
    // canvas, a text, and graphics that must be left out.
    private static Canvas MixedInterface(out Image disabled, out GameObject hidden)
    {
        var canvas = Ui.Canvas();
        var panel = Ui.Group(canvas.Transform, "panel", UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(400, 200));
        Ui.Panel(panel.Transform, "back", Color.Black, inset: 10);
        var side = new GameObject("side", panel.Transform);
        // Stretches over part of the 400 by 200 panel: half its width less 20 gives 180, and 0.8
        // of its height plus 3 gives 163.
        RectTransform.Of(side).SetAnchors(new Vector2(0.5f, 0.1f), new Vector2(1f, 0.9f));
        RectTransform.Of(side).Pivot = new Vector2(1f, 0f);
        RectTransform.Of(side).SizeDelta = new Vector2(-20, 3);
        RectTransform.Of(side).AnchoredPosition = new Vector2(-5, 7);
        Ui.Image(side.Transform, "icon", UiAnchor.BottomRight, new Vector2(-3, -4), new Vector2(30, 20), Color.White);
        var plain = new GameObject("plain", side.Transform);
        Ui.Image(plain.Transform, "under plain", new Vector2(0.25f, 0.75f), new Vector2(1, 2), new Vector2(8, 9), Color.Red);
        Ui.Text(panel.Transform, "caption", "Hello", UiAnchor.Center, new Vector2(0, -30), new Vector2(120, 24));
        var nested = Ui.Canvas("Nested", parent: panel.Transform);
        RectTransform.Of(nested.GameObject).SetAnchors(new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f));
        Ui.Panel(nested.Transform, "nested back", Color.Gray, inset: 2);
        // Handed out together with the hidden group so that a test can switch both on and see the
        // count rise. Any graphic added to this interface changes the counts of 7 and 9 below.
        disabled = Ui.Image(panel.Transform, "disabled", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), Color.White);
        disabled.Enabled = false;
        hidden = Ui.Group(panel.Transform, "hidden", UiAnchor.Center, Vector2.Zero, new Vector2(50, 50), active: false).GameObject;
        Ui.Image(hidden.Transform, "under hidden", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), Color.White);
        // At 3.3 of 10 the fill takes a fraction of the width that is not a round number, which
        // helps to show differences in rounding.
        Ui.Slider(canvas.Transform, "slider", UiAnchor.BottomLeft, new Vector2(40, -40), new Vector2(300, 16), 0f, 10f, 3.3f, Color.Black, Color.Green);
        return canvas;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Screen_interface_walk_matches_each_graphic_asked(int w, int h)
    {
        // Must come before the canvas is built, so that the interface belongs to the new screen
        // size. 800 by 600 also has a different aspect from the other two.
        Headless.Restart(width: w, height: h);
        var canvas = MixedInterface(out var disabled, out var hidden);

        // back, icon, under plain, caption, nested back, slider back, slider fill
        AssertSameAsEachGraphicAsked(canvas, 7);

        disabled.Enabled = true;
        hidden.SetActive(true);
        // The seven from before, the enabled image and the one under the group that is now shown.
        AssertSameAsEachGraphicAsked(canvas, 9);
    }

    [Fact]
    public void Graphics_without_a_rectangle_get_one_as_when_asked()
    {
        var canvas = Ui.Canvas();
        var group = Ui.Group(canvas.Transform, "group", UiAnchor.TopLeft, new Vector2(10, 10), new Vector2(200, 100));
        var bare = new GameObject("bare", group.Transform);
        // The image is added straight to a plain object, which does not give it a rectangle yet;
        // the assertion below confirms that.
        var image = bare.AddComponent<Image>();
        // Placed from the parent's bottom right corner, so its position depends on the size of the
        // rectangle that the bare image receives.
        Ui.Image(bare.Transform, "child", UiAnchor.BottomRight, Vector2.Zero, new Vector2(10, 10), Color.White);
        Assert.Null(bare.GetComponent<RectTransform>());

        // The walk goes first here: the bare image's new rectangle must frame its child as asking would.
        var graphics = new List<Graphic>();
        var rects = new List<Rect>();
        canvas.CollectGraphics(graphics, rects);
        Assert.Same(image.RectTransform, bare.GetComponent<RectTransform>());
        Assert.Equal(image.RectTransform.GetCanvasRect(), rects[0]);
        AssertSameAsEachGraphicAsked(canvas, 2);
    }

    /// <summary>
    /// Takes both ends, values very close to them and some in between, where rounding could make
    /// the two ways differ.
    /// </summary>
    public static TheoryData<float> SliderValues => new() { 0f, 0.001f, 0.37f, 0.5f, 0.999f, 1f };

    [Theory]
    [MemberData(nameof(SliderValues))]
    public void World_bar_walk_matches_each_graphic_asked_at_every_value(float value)
    {
        var enemy = new GameObject("Enemy");
        enemy.Transform.Position = new Vector3(3f, 0f, -2f);
        var bar = Ui.WorldCanvas("HealthBar", enemy.Transform, new Vector2(100f, 12f), 0.01f, new Vector3(0f, 2.4f, 0f));
        // A pivot off the centre, so that an error in handling it cannot cancel out.
        RectTransform.Of(bar.GameObject).Pivot = new Vector2(0.3f, 0.8f);
        var slider = Ui.Slider(bar.Transform, "Slider", UiAnchor.Center, new Vector2(1.5f, -2f), new Vector2(90f, 10f), 0f, 1f, 1f, Color.Black, Color.Green);
        slider.Value = value;

        // The count stays 2 even at value 0: an empty fill is still collected, with a width of 0.
        AssertSameAsEachGraphicAsked(bar, 2);
        var graphics = new List<Graphic>();
        var rects = new List<Rect>();
        bar.CollectGraphics(graphics, rects);
        // Index 1 is the fill. At 0.37 it is 90 * 0.37 = 33.3 wide.
        Assert.Equal(90f * value, rects[1].Width, 3);
    }

    [Fact]
    public void World_canvas_under_a_rectangle_is_placed_in_it_as_when_asked()
    {
        // A world canvas whose parent carries a rectangle of its own is laid out inside that one.
        var holder = new GameObject("holder");
        RectTransform.Of(holder).SizeDelta = new Vector2(300f, 50f);
        var bar = Ui.WorldCanvas("bar", holder.Transform, new Vector2(100f, 20f), 0.01f);
        Ui.Panel(bar.Transform, "back", Color.Black, inset: 1f);

        AssertSameAsEachGraphicAsked(bar, 1);
    }

    [Fact]
    public void Inactive_canvas_gives_nothing()
    {
        var enemy = new GameObject("Enemy");
        var bar = Ui.WorldCanvas("bar", enemy.Transform, new Vector2(100f, 20f), 0.01f);
        Ui.Panel(bar.Transform, "back", Color.Black);
        // Switches off the parent and not the canvas itself, so the walk has to respect an
        // inactive object above it.
        enemy.SetActive(false);

        var graphics = new List<Graphic>();
        var rects = new List<Rect>();
        bar.CollectGraphics(graphics, rects);
        Assert.Empty(graphics);
        Assert.Empty(rects);
    }
}
