/*
 * Checks UI geometry and bookkeeping without drawing anything: controls are built in code, then
 * their computed rects, canvas lists, slider values and label characters are compared with numbers
 * worked out by hand. Screen rects have y growing downwards and are sized against a 1280 × 720
 * reference, while world canvas corners have y growing upwards. The canvas lists are static, so
 * those tests compare whole lists and rely on starting with no other canvases. The label tests
 * also count allocated bytes, which makes the order of their calls matter.
 */
namespace Rockguard.Tests.Engine;

public sealed class UILayoutTests : HostTest
{
    /// <summary>
    /// Restarts the headless host at the given size; the tests call it before making a canvas, so
    /// the canvas is laid out for that screen.
    /// </summary>
    private void Screen(int w, int h) => Headless.Restart(width: w, height: h);

    /// <summary>
    /// Width, height and the expected scale, which is the square root of (width / 1280) × (height /
    /// 720). At 1920 × 1080 both shares are 1.5, so the blend is 1.5 too; at 800 × 600 they are
    /// 0.625 and 0.833, giving about 0.722.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 1280, 720, 1f },
        { 1920, 1080, 1.5f },
        // Geometric blend of 800/1280 and 600/720.
        { 800, 600, MathF.Sqrt(800f / 1280f * (600f / 720f)) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Canvas_scale_blends_width_and_height(int w, int h, float expected)
    {
        Screen(w, h);
        var canvas = Ui.Canvas();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var full = canvas.RectTransform.GetScreenRect();
        Assert.Equal(new Rect(0, 0, w, h), Round(full));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Corner_anchored_rects_keep_their_margin_in_reference_pixels(int w, int h, float k)
    {
        Screen(w, h);
        var canvas = Ui.Canvas();
        var topLeft = Ui.Image(canvas.Transform, "tl", UiAnchor.TopLeft, new Vector2(20, 10), new Vector2(100, 50), Color.White);
        var bottomRight = Ui.Image(canvas.Transform, "br", UiAnchor.BottomRight, new Vector2(-20, -10), new Vector2(100, 50), Color.White);
        var centre = Ui.Image(canvas.Transform, "c", UiAnchor.Center, new Vector2(0, 30), new Vector2(200, 100), Color.White);

        // The anchor also serves as the rect's own pivot, so each offset runs from the matching
        // corner or centre. At 1920 × 1080 (k = 1.5) the bottom-right image starts at 1920 - 180 =
        // 1740 and 1080 - 90 = 990, and the centred one at 960 - 150 = 810 and 540 + 45 - 75 =
        // 510.
        AssertRect(new Rect(20 * k, 10 * k, 100 * k, 50 * k), topLeft.ScreenRect);
        AssertRect(new Rect(w - (120 * k), h - (60 * k), 100 * k, 50 * k), bottomRight.ScreenRect);
        AssertRect(new Rect((w / 2f) - (100 * k), (h / 2f) + (30 * k) - (50 * k), 200 * k, 100 * k), centre.ScreenRect);
    }

    [Fact]
    public void Nested_rects_use_the_parent_rect_pivot_and_stretch()
    {
        // The expected numbers below carry no scale factor, so they hold only while the canvas
        // scale is 1.
        var canvas = Ui.Canvas();
        var panel = Ui.Group(canvas.Transform, "panel", UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(400, 200));
        var stretched = Ui.Panel(panel.Transform, "back", Color.Black, inset: 10);
        var child = new GameObject("child", panel.Transform);
        var rect = RectTransform.Of(child);
        rect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        rect.Pivot = new Vector2(1f, 0f);
        // SizeDelta is added to the size of the anchor box, so -20 narrows the rect and 0 keeps
        // the parent's full height. With the pivot at the top right, the right edge lands on 495
        // and the left one on 315.
        rect.SizeDelta = new Vector2(-20, 0);
        rect.AnchoredPosition = new Vector2(-5, 7);

        AssertRect(new Rect(110, 110, 380, 180), stretched.ScreenRect);
        // Anchor box x 300..500, y 100..300; width 200-20, pivot at the box's top-right plus the offset.
        AssertRect(new Rect(500 - 5 - 180, 100 + 7, 180, 200), rect.GetScreenRect());
    }

    [Fact]
    public void Slider_clamps_rounds_and_reports_changes_once()
    {
        var canvas = Ui.Canvas();
        var slider = Ui.Slider(canvas.Transform, "bar", UiAnchor.Center, Vector2.Zero, new Vector2(200, 20), 0, 1, 0, Color.Gray, Color.Green);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // Follow the reports: 100 clamps to 1 and is reported; 5 clamps to 1 again, which is no
        // change; -0.5 clamps to 0 and is reported; NaN leaves 0 and reports nothing. Hence two
        // entries for four writes.
        slider.Value = 100f;
        Assert.Equal(1f, slider.Value);
        slider.Value = 5f;
        slider.Value = -0.5f;
        Assert.Equal(0f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
        Assert.Equal(new[] { 1f, 0f }, seen);

        slider.MaxValue = 100f;
        slider.Value = 99.5f;
        Assert.Equal(99.5f, slider.Value);
        // Switching to whole numbers rounds the value already held, without waiting for the next
        // write: 99.5 becomes 100.
        slider.WholeNumbers = true;
        Assert.Equal(100f, slider.Value);

        // The fill stretches to the value's share of the bar.
        slider.Value = 25f;
        var bar = slider.GetComponent<Image>()!.ScreenRect;
        var fill = slider.FillRect!.GetScreenRect();
        Assert.Equal(bar.Width * 0.25f, fill.Width, 3);
        Assert.Equal(bar.X, fill.X, 3);
    }

    [Fact]
    public void Lowering_the_maximum_clamps_the_value()
    {
        var slider = new GameObject("s").AddComponent<Slider>();
        slider.MaxValue = 100f;
        slider.Value = 80f;
        // The value is not written again here; changing the limit must itself pull 80 down to 50.
        slider.MaxValue = 50f;
        Assert.Equal(50f, slider.Value);
    }

    [Fact]
    public void World_canvas_corners_follow_its_transform()
    {
        var owner = new GameObject("enemy");
        owner.Transform.Position = new Vector3(10, 0, 5);
        var canvas = Ui.WorldCanvas("HealthBar", owner.Transform, new Vector2(100, 20), 0.01f, new Vector3(0, 2, 0));
        var fill = Ui.Image(canvas.Transform, "fill", UiAnchor.TopLeft, Vector2.Zero, new Vector2(50, 20), Color.Red);
        // GetWorldCorners fills the caller's buffer in the order top left, top right, bottom
        // right, bottom left.
        Span<Vector3> c = stackalloc Vector3[4];
        fill.RectTransform.GetWorldCorners(c);

        // The canvas is 1 × 0.2 world units centred 2 above the owner; the fill is its left half.
        AssertNear(new Vector3(9.5f, 2.1f, 5), c[0]);
        AssertNear(new Vector3(10f, 2.1f, 5), c[1]);
        AssertNear(new Vector3(10f, 1.9f, 5), c[2]);
        AssertNear(new Vector3(9.5f, 1.9f, 5), c[3]);
    }

    [Fact]
    public void A_canvas_deep_inside_a_moved_object_follows_the_move_and_other_moves_leave_the_lists_alone()
    {
        var screen = Ui.Canvas("Screen");
        var holder = new GameObject("Holder");
        var middle = new GameObject("Middle", holder.Transform);
        var inner = Ui.Canvas("Inner", parent: middle.Transform);
        Assert.Equal(new[] { screen, inner }, Canvas.ScreenCanvases);

        // Objects without a canvas come and go under the screen canvas without changing the roots.
        var shot = new GameObject("Shot");
        shot.Transform.SetParent(screen.Transform);
        Assert.Equal(new[] { screen, inner }, Canvas.ScreenCanvases);

        // Only the holder changes parent, and the canvas sits two levels below it, so the root
        // list must react to a move of any ancestor, not just of the canvas's own object.
        holder.Transform.SetParent(screen.Transform);
        Assert.Equal(new[] { screen }, Canvas.ScreenCanvases);
        Assert.Same(screen, inner.RootCanvas);
        holder.Transform.SetParent(null);
        Assert.Equal(new[] { screen, inner }, Canvas.ScreenCanvases);
    }

    [Fact]
    public void Canvas_lists_follow_enabling_nesting_and_render_mode_changes()
    {
        var first = Ui.Canvas("First");
        var second = Ui.Canvas("Second");
        var third = Ui.Canvas("Third");
        var holder = new GameObject("enemy");
        var bar = Ui.WorldCanvas("Bar", holder.Transform, new Vector2(100, 14), 0.01f);
        var bar2 = Ui.WorldCanvas("Bar2", holder.Transform, new Vector2(100, 14), 0.01f);

        Assert.Equal(new[] { first, second, third }, Canvas.ScreenCanvases);
        // Sorted by name because this check is about which canvases are listed, not their order;
        // the next one does fix the order, with the screen canvases ahead of the world ones.
        Assert.Equal(new[] { bar, bar2 }, Canvas.WorldCanvases.OrderBy(c => c.Name));
        Assert.Equal(new[] { first, second, third, bar, bar2 }, Canvas.DrawOrder);

        // Switching one off and on again puts it last among equals; the others keep their order.
        second.GameObject.SetActive(false);
        bar.GameObject.SetActive(false);
        Assert.Equal(new[] { first, third }, Canvas.ScreenCanvases);
        Assert.Equal(new[] { bar2 }, Canvas.WorldCanvases);
        second.GameObject.SetActive(true);
        Assert.Equal(new[] { first, third, second }, Canvas.ScreenCanvases);

        // Moved under another canvas it stops being a root, and becomes one again when taken out.
        third.Transform.SetParent(first.Transform);
        Assert.Equal(new[] { first, second }, Canvas.ScreenCanvases);
        // Unlike switching off and on, moving out and back leaves third in its old place, ahead of
        // second.
        third.Transform.SetParent(null);
        Assert.Equal(new[] { first, third, second }, Canvas.ScreenCanvases);

        // A canvas added to a parent later makes the child a nested one.
        var group = new GameObject("Group");
        var child = Ui.Canvas("Child", parent: group.Transform);
        Assert.Contains(child, Canvas.ScreenCanvases);
        // Nothing about the child itself changes here: adding a component to its parent is what
        // takes it off the root list.
        var outer = group.AddComponent<Canvas>();
        Assert.DoesNotContain(child, Canvas.ScreenCanvases);
        Assert.Contains(outer, Canvas.ScreenCanvases);

        // Turning a live screen canvas into a world one moves it across, and it stops taking clicks.
        var button = Ui.Image(second.Transform, "b", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100), Color.White);
        // The point is the middle of a 1280 × 720 screen, where the centred image lies. After the
        // switch to world space the same point hits nothing, though the image is still active.
        Assert.Same(button, EventSystem.RaycastGraphic(new Vector2(640, 360)));
        second.RenderMode = RenderMode.WorldSpace;
        Assert.DoesNotContain(second, Canvas.ScreenCanvases);
        Assert.Contains(second, Canvas.WorldCanvases);
        Assert.Null(EventSystem.RaycastGraphic(new Vector2(640, 360)));
    }

    [Fact]
    public void Draw_order_follows_sorting_order_then_hierarchy()
    {
        // Made first but sorted last: the higher sorting order outweighs the order of creation.
        // The nested canvas below is no root, so DrawOrder leaves it out.
        var top = Ui.Canvas("Top", sortingOrder: 5);
        var bottom = Ui.Canvas("Bottom", sortingOrder: 0);
        Ui.Canvas("Nested", parent: bottom.Transform);
        var a = Ui.Image(bottom.Transform, "a", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), Color.White);
        var b = Ui.Image(a.Transform, "b", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), Color.White);
        var hidden = Ui.Image(bottom.Transform, "hidden", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), Color.White, active: false);
        var c = Ui.Image(bottom.Transform, "c", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), Color.White);

        Assert.Equal(new[] { bottom, top }, Canvas.DrawOrder);
        var list = new List<Graphic>();
        // Graphics are gathered parent first, then its children, then the next sibling: a, b
        // inside a, then c. Inactive ones are left out.
        bottom.CollectGraphics(list);
        Assert.Equal(new Graphic[] { a, b, c }, list);
        Assert.DoesNotContain(hidden, list);
    }

    /// <summary>
    /// Each row gives type, method, from-end flag and amount, then the visible part of the rect
    /// (10, 20, 200, 40) and the matching part of the texture. A quarter from the end starts at 10
    /// + 150 = 160 with u = 0.75. Vertical fill grows from the bottom, or from the top when the
    /// flag is set. A radial fill keeps the whole rect, and amounts outside 0 to 1 are clamped: 7
    /// shows everything, -1 a width of 0.
    /// </summary>
    public static TheoryData<ImageType, FillMethod, bool, float, Rect, Rect> FillCases => new()
    {
        { ImageType.Simple, FillMethod.Horizontal, false, 0.25f, new Rect(10, 20, 200, 40), new Rect(0, 0, 1, 1) },
        { ImageType.Filled, FillMethod.Horizontal, false, 0.25f, new Rect(10, 20, 50, 40), new Rect(0, 0, 0.25f, 1) },
        { ImageType.Filled, FillMethod.Horizontal, true, 0.25f, new Rect(160, 20, 50, 40), new Rect(0.75f, 0, 0.25f, 1) },
        { ImageType.Filled, FillMethod.Vertical, false, 0.5f, new Rect(10, 40, 200, 20), new Rect(0, 0.5f, 1, 0.5f) },
        { ImageType.Filled, FillMethod.Vertical, true, 0.5f, new Rect(10, 20, 200, 20), new Rect(0, 0, 1, 0.5f) },
        { ImageType.Filled, FillMethod.Radial360, false, 0.5f, new Rect(10, 20, 200, 40), new Rect(0, 0, 1, 1) },
        { ImageType.Filled, FillMethod.Horizontal, false, 7f, new Rect(10, 20, 200, 40), new Rect(0, 0, 1, 1) },
        { ImageType.Filled, FillMethod.Horizontal, false, -1f, new Rect(10, 20, 0, 40), new Rect(0, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Filled_images_show_their_share(ImageType type, FillMethod method, bool fromEnd, float amount, Rect expected, Rect expectedUv)
    {
        var image = new GameObject("bar").AddComponent<Image>();
        image.Type = type;
        image.FillMethod = method;
        image.FillFromEnd = fromEnd;
        image.FillAmount = amount;
        var shown = image.GetVisibleRect(new Rect(10, 20, 200, 40), out var uv);
        AssertRect(expected, shown);
        AssertRect(expectedUv, uv);
    }

    [Fact]
    public void Preserve_aspect_centres_the_picture_in_its_rect()
    {
        var image = new GameObject("icon").AddComponent<Image>();
        // The 4 × 2 texture has a 2:1 shape. In a 100 × 100 rect the width limits it to 100 × 50,
        // with 25 left above; in 100 × 20 the height limits it to 40 × 20, with 30 left on the
        // side.
        image.Sprite = Sprite.Create(new Texture2D("wide", 4, 2, new Color[8]));
        image.PreserveAspect = true;
        AssertRect(new Rect(0, 25, 100, 50), image.GetVisibleRect(new Rect(0, 0, 100, 100), out _));
        AssertRect(new Rect(30, 0, 40, 20), image.GetVisibleRect(new Rect(0, 0, 100, 20), out _));
    }

    /// <summary>
    /// Rounds off float noise, since Assert.Equal compares the rects exactly.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    /// <summary>
    /// Allows less than 0.01 of difference on each of the four numbers; a NaN in any of them fails
    /// the check too.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_number_label_is_made_again_only_when_the_number_or_the_text_changed()
    {
        var label = new GameObject("label").AddComponent<Text>();
        label.SetNumber(12.5f);
        Assert.Equal("12.5", label.Value);
        var shown = label.Value;

        // The first number and its string are made before this reading, so only the repeated calls
        // are measured. The counter covers this thread alone, which keeps work on other threads
        // out of the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            label.SetNumber(12.5f);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Same(shown, label.Value);

        // The suffix counts as part of what is shown: 40 with a percent sign and 40 without must
        // each rewrite the label although the number is the same.
        label.SetNumber(40, "%");
        Assert.Equal("40%", label.Value);
        label.SetNumber(40);
        Assert.Equal("40", label.Value);

        // Someone else wrote the label: the number is shown again even though it did not change.
        label.Value = "paused";
        label.SetNumber(40);
        Assert.Equal("40", label.Value);
        label.SetNumber(-3);
        Assert.Equal("-3", label.Value);
        // As floats both numbers round to 2147483648, so a label that compared or kept them as
        // floats would miss the change.
        label.SetNumber(int.MaxValue);
        label.SetNumber(int.MaxValue - 1);
        Assert.Equal((int.MaxValue - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
    }

    [Fact]
    public void A_number_label_whose_number_changes_is_drawn_from_its_characters_without_a_new_string()
    {
        // The coins at every kill: the drawing reads the characters; a string is made only when asked for.
        var coins = new GameObject("coins").AddComponent<Text>();
        var percent = new GameObject("percent").AddComponent<Text>();
        coins.SetNumber(123456.5f);
        percent.SetNumber(99, "%");
        Assert.Equal("123456.5", coins.Shown.ToString());

        long before = GC.GetAllocatedBytesForCurrentThread();
        int drawn = 0;
        // Both labels get another number on each pass. The last one has i = 199: 100 + 199 × 7.5 =
        // 1592.5, and 199 % 101 = 98.
        for (int i = 0; i < 200; i++)
        {
            coins.SetNumber(100f + (i * 7.5f));
            percent.SetNumber(i % 101, "%");
            // Reads Shown, not Value: asking for Value would make a string and break the
            // allocation check below.
            drawn += coins.Shown.Length + percent.Shown.Length;
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(drawn > 0);
        Assert.Equal("1592.5", coins.Shown.ToString());
        Assert.Equal("1592.5", coins.Value);
        Assert.Equal("98%", percent.Value);
        Assert.Equal(percent.Value, percent.Shown.ToString());

        // The string made once is kept while the number stays; text set by hand shows as set.
        Assert.Same(coins.Value, coins.Value);
        percent.SetNumber(98, "%");
        var made = percent.Value;
        percent.SetNumber(98, "%");
        Assert.Same(made, percent.Value);
        // Text set by hand must also make the label forget its number; otherwise the following
        // SetNumber(98) would look unchanged and leave "done" on show.
        percent.Value = "done";
        Assert.Equal("done", percent.Shown.ToString());
        percent.SetNumber(98, "%");
        Assert.Equal("98%", percent.Shown.ToString());
        // Null is accepted and clears the label: there are no characters to draw, and Value reads
        // as an empty string instead of null.
        percent.SetText(null);
        Assert.Equal(0, percent.Shown.Length);
        Assert.Equal(string.Empty, percent.Value);
    }
}
