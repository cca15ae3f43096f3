/*
 * Compares what GetDrawList returns with an expectation worked out from CollectGraphics, mostly
 * after one named change to a small sample bar. The theory builds a Bar, calls Prime so that both
 * its canvases hold a layout, applies one case of Change and then runs AssertAsLaidOutAfresh on
 * both canvases. Reading the lists before the change matters: without it there would be no kept
 * layout to go stale, and a missed update could not show. The other tests cover a first layout
 * that must not allocate, a hit between frames, and a screen canvas whose scale changes.
 */
namespace Rockguard.Tests.Engine;

/// <summary>
/// A world canvas keeps its drawn layout between frames. Whatever changes under it (or above it)
/// must show in the next draw list exactly as a layout from scratch gives it: a bar that stays as
/// it was after a hit is a visible fault.
/// </summary>
public sealed class UIDrawListTests : HostTest
{
    /// <summary>An enemy's bar with a bit of everything a world canvas can hold.</summary>
    public sealed class Bar
    {
        /// <summary>
        /// The order of creation fixes the draw order: slider back 0, slider fill 1, icon 2, label
        /// 3. A graphic added here changes the count of 4 that the allocation test expects, and one
        /// added before the slider also moves the fill away from index 1.
        /// </summary>
        public Bar()
        {
            Enemy = new GameObject("Enemy");
            Enemy.Transform.Position = new Vector3(4f, 0f, 2f);
            Canvas = Ui.WorldCanvas("HealthBar", Enemy.Transform, new Vector2(100f, 20f), 0.01f, new Vector3(0f, 2f, 0f));
            Root = Canvas.RectTransform;
            // At 0.8 in a range of 0 to 1, the fill covers 0.8 of the 96 units, which is 76.8.
            Slider = Ui.Slider(Canvas.Transform, "Slider", UiAnchor.Center, new Vector2(0f, 1f), new Vector2(96f, 16f), 0f, 1f, 0.8f, Color.Black, Color.Red);
            Back = Slider.GetComponent<Image>()!;
            Fill = Slider.FillRect!.GetComponent<Image>()!;
            Group = Ui.Group(Canvas.Transform, "Group", UiAnchor.TopLeft, new Vector2(5f, 3f), new Vector2(40f, 10f));
            // Made without a rectangle, so the icon under it has to be framed by the group's
            // rectangle through an object that has none.
            Plain = new GameObject("Plain", Group.Transform);
            Icon = Ui.Image(Plain.Transform, "Icon", UiAnchor.BottomRight, new Vector2(-1f, -1f), new Vector2(8f, 8f), Color.Yellow);
            Label = Ui.Text(Group.Transform, "Label", "7", UiAnchor.Center, Vector2.Zero, new Vector2(20f, 10f));
            // Starts with no graphics and hangs on a separate enemy, so hiding the first enemy
            // does not touch it. Cases move graphics into it or out of it.
            Other = Ui.WorldCanvas("Other", new GameObject("Other Enemy").Transform, new Vector2(50f, 10f), 0.01f);
        }

        public GameObject Enemy { get; }
        public Canvas Canvas { get; }
        public RectTransform Root { get; }
        public Slider Slider { get; }
        public Image Back { get; }
        public Image Fill { get; }
        public RectTransform Group { get; }
        public GameObject Plain { get; }
        public Image Icon { get; }
        public Text Label { get; }
        public Canvas Other { get; }
    }

    /// <summary>
    /// Each name must match a case label in Change exactly. A name without a case throws there, but
    /// a case whose name is missing here is simply not run.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "slider value", "slider value set again", "group position", "group size", "group pivot", "group anchor min", "group anchor max", "group anchors",
        "root size", "root pivot", "fill colour", "icon sprite", "icon filled", "icon fill amount", "icon fill method", "icon fill from end",
        "icon aspect kept", "label colour", "icon disabled", "icon disabled then enabled", "group hidden",
        "group hidden then shown", "image added", "image added disabled", "icon destroyed at frame end",
        "icon destroyed now", "icon component destroyed", "group rectangle destroyed", "icon moved to other bar",
        "image moved in", "back moved behind the rest", "button added", "button target set", "button disabled tint",
        "rectangle above the canvas", "canvas moved under a rectangle", "render mode", "render mode and back", "canvas off and on",
        "nested canvas", "enemy hidden, hit, shown", "bar moved to other enemy, hit", "fill moved alone, hit",
        "canvas added above the bar, hit",
    };

    /// <summary>
    /// Applies one change to a bar that has already been drawn. Where a case needs some setup
    /// first, it calls Prime after the setup, so that the kept layout already includes it and the
    /// last statement alone has to make the layout stale.
    /// </summary>
    private void Change(Bar b, string change)
    {
        switch (change)
        {
            case "slider value": b.Slider.Value = 0.35f; break;
            // Mixes values equal to the current one with a real change. The first assignment
            // repeats 0.8 and the last repeats 0.25, so the fill must end at 96 * 0.25 = 24 wide
            // whether or not equal values are skipped.
            case "slider value set again": b.Slider.Value = 0.8f; b.Slider.Value = 0.25f; b.Slider.Value = 0.25f; break;
            case "group position": b.Group.AnchoredPosition = new Vector2(9f, -4f); break;
            case "group size": b.Group.SizeDelta = new Vector2(60f, 12f); break;
            case "group pivot": b.Group.Pivot = new Vector2(0.2f, 0.9f); break;
            case "group anchor min": b.Group.AnchorMin = new Vector2(0.1f, 0.1f); break;
            case "group anchor max": b.Group.AnchorMax = new Vector2(0.6f, 0.9f); break;
            case "group anchors": b.Group.SetAnchors(new Vector2(0.1f, 0.1f), new Vector2(0.6f, 0.9f)); break;
            case "root size": b.Root.SizeDelta = new Vector2(140f, 30f); break;
            case "root pivot": b.Root.Pivot = new Vector2(0f, 1f); break;
            case "fill colour": b.Fill.Color = new Color(0.2f, 0.9f, 0.1f, 0.5f); break;
            case "icon sprite": b.Icon.Sprite = Sprite.Of(SpriteShape.Circle); break;
            // The amount is set while the image is not yet of the filled type, so the switch of
            // type must bring in a value stored earlier.
            case "icon filled": b.Icon.FillAmount = 0.3f; Prime(b); b.Icon.Type = ImageType.Filled; break;
            case "icon fill amount": b.Icon.Type = ImageType.Filled; Prime(b); b.Icon.FillAmount = 0.3f; break;
            // The amount is below 1 because a full image covers the same rectangle in either
            // direction, and the change of method would not show.
            case "icon fill method": b.Icon.Type = ImageType.Filled; b.Icon.FillAmount = 0.6f; Prime(b); b.Icon.FillMethod = FillMethod.Vertical; break;
            case "icon fill from end": b.Icon.Type = ImageType.Filled; b.Icon.FillAmount = 0.6f; Prime(b); b.Icon.FillFromEnd = true; break;
            case "icon aspect kept":
                // A texture twice as wide as high in the square 8 by 8 icon makes the visible
                // rectangle differ from the full one once the aspect is kept. A square texture
                // would hide a missed update.
                b.Icon.Sprite = Sprite.Create(new Texture2D("wide", 4, 2, new Color[8]));
                Prime(b);
                b.Icon.PreserveAspect = true;
                break;
            case "label colour": b.Label.Color = Color.Blue; break;
            case "icon disabled": b.Icon.Enabled = false; break;
            case "icon disabled then enabled": b.Icon.Enabled = false; Prime(b); b.Icon.Enabled = true; break;
            case "group hidden": b.Group.GameObject.SetActive(false); break;
            case "group hidden then shown": b.Group.GameObject.SetActive(false); Prime(b); b.Group.GameObject.SetActive(true); break;
            case "image added": Ui.Image(b.Group.Transform, "New", UiAnchor.Center, Vector2.Zero, new Vector2(4f, 4f), Color.White); break;
            case "image added disabled":
                var late = Ui.Image(b.Group.Transform, "Late", UiAnchor.Center, Vector2.Zero, new Vector2(4f, 4f), Color.White);
                // Switched off before it is ever drawn, so the kept layout is made without it and
                // enabling it has to bring it in.
                late.Enabled = false;
                Prime(b);
                late.Enabled = true;
                break;
            // Destroy takes effect during the step, so the list has to follow a removal that
            // happens after the call has returned.
            case "icon destroyed at frame end": GameObject.Destroy(b.Icon.GameObject); Host.Step(0.02f); break;
            // No step here: the icon must be gone from the very next list.
            case "icon destroyed now": GameObject.DestroyImmediate(b.Icon.GameObject); break;
            case "icon component destroyed": GameObject.Destroy(b.Icon); Host.Step(0.02f); break;
            // Removes the RectTransform component and leaves the object, so the icon and label
            // stay and must be laid out without the group's rectangle.
            case "group rectangle destroyed": GameObject.Destroy(b.Group); Host.Step(0.02f); break;
            // Affects two kept layouts at once: the icon must leave one list and enter the other,
            // which is why the theory checks both canvases.
            case "icon moved to other bar": b.Icon.Transform.SetParent(b.Other.Transform, false); break;
            case "image moved in":
                var outside = Ui.Image(b.Other.Transform, "Outside", UiAnchor.TopLeft, new Vector2(2f, 2f), new Vector2(6f, 6f), Color.Green);
                Prime(b);
                outside.Transform.SetParent(b.Group.Transform, false);
                break;
            case "back moved behind the rest":
                // Out and back in puts the slider last among the bar's children: it now draws on top.
                b.Slider.Transform.SetParent(null, false);
                Prime(b);
                b.Slider.Transform.SetParent(b.Canvas.Transform, false);
                break;
            case "button added": b.Icon.GameObject.AddComponent<Button>().Interactable = false; break;
            case "button target set":
                var button = b.Back.GameObject.AddComponent<Button>();
                button.TargetGraphic = b.Fill;
                button.Interactable = false;
                // Draws with the fill as the tinted target. The next assignment must change two
                // colours: the fill loses the disabled tint and the back gains it.
                Prime(b);
                button.TargetGraphic = b.Back;
                break;
            case "button disabled tint":
                var tinting = b.Icon.GameObject.AddComponent<Button>();
                Prime(b);
                tinting.Interactable = false;
                break;
            // Gives the enemy itself a rectangle. Nothing inside the canvas changes, yet the
            // canvas is now laid out within that new parent rectangle.
            case "rectangle above the canvas": RectTransform.Of(b.Enemy).SizeDelta = new Vector2(300f, 80f); break;
            case "canvas moved under a rectangle":
                var holder = new GameObject("Holder");
                RectTransform.Of(holder).SizeDelta = new Vector2(200f, 50f);
                Prime(b);
                b.Canvas.Transform.SetParent(holder.Transform, false);
                break;
            case "render mode": b.Canvas.RenderMode = RenderMode.ScreenSpaceOverlay; break;
            case "render mode and back": b.Canvas.RenderMode = RenderMode.ScreenSpaceOverlay; Prime(b); b.Canvas.RenderMode = RenderMode.WorldSpace; break;
            // The group is resized while the canvas is off and no list is read in between, so the
            // change must not be lost when the canvas comes back.
            case "canvas off and on": b.Canvas.Enabled = false; b.Group.SizeDelta = new Vector2(30f, 30f); b.Canvas.Enabled = true; break;
            case "nested canvas":
                // A canvas on an object without a rectangle still frames what is under it.
                var inner = new GameObject("Inner", b.Group.Transform);
                Ui.Image(inner.Transform, "Inner Icon", UiAnchor.TopLeft, Vector2.Zero, new Vector2(3f, 3f), Color.White);
                Prime(b);
                inner.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
                break;
            case "enemy hidden, hit, shown":
                // Both the value and the colour change while the whole bar is inactive, and they
                // must show once it is active again.
                b.Enemy.SetActive(false);
                b.Slider.Value = 0.1f;
                b.Fill.Color = Color.White;
                b.Enemy.SetActive(true);
                break;
            case "bar moved to other enemy, hit":
                // The fill remembers the canvases above it: a hit after a move must reach the new ones.
                b.Slider.Value = 0.3f;
                Prime(b);
                b.Slider.Transform.SetParent(b.Other.Transform, false);
                // Gives the new canvas a kept layout that already holds the bar at 0.3. Without
                // this draw the move alone would leave it stale, and a hit that failed to reach it
                // would go unnoticed.
                Prime(b);
                b.Slider.Value = 0.6f;
                break;
            case "fill moved alone, hit":
                b.Slider.Value = 0.3f;
                Prime(b);
                // The slider stays on the first canvas while its fill is drawn by the other, so
                // the later hit must reach the canvas of the fill and not just that of the slider.
                b.Slider.FillRect!.Transform.SetParent(b.Other.Transform, false);
                Prime(b);
                b.Slider.Value = 0.6f;
                break;
            case "canvas added above the bar, hit":
                b.Slider.Value = 0.3f;
                Prime(b);
                b.Enemy.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
                b.Canvas.GetDrawList();
                b.Slider.Value = 0.6f;
                break;
            default:
                // Keeps a misspelt name from passing as a test in which nothing changed.
                throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Reads both lists and drops the results; the call is made for the layout it leaves behind.
    /// </summary>
    private static void Prime(Bar b)
    {
        b.Canvas.GetDrawList();
        b.Other.GetDrawList();
    }

    /// <summary>
    /// Builds the expected entries by hand from a fresh walk and compares them field by field, with
    /// no tolerance given.
    /// </summary>
    private static void AssertAsLaidOutAfresh(Canvas canvas)
    {
        // The kept list first, as the drawer reads it: a fresh walk could give objects the
        // rectangles a stale list lacks and so hide it.
        var list = canvas.GetDrawList().ToArray();
        var graphics = new List<Graphic>();
        var rects = new List<Rect>();
        canvas.CollectGraphics(graphics, rects);
        var root = canvas.RectTransform;
        // Checks the graphics, their order and their number, so the loop below can index all three
        // lists by the same i.
        Assert.Equal(graphics, list.Select(e => e.Graphic));
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            var g = graphics[i];
            var visible = rects[i];
            var uv = new Rect(0f, 0f, 1f, 1f);
            // An image may show less than its rectangle, through its fill or kept aspect, with uv
            // cut to match. Other graphics use the whole rectangle and the full uv.
            if (g is Image image)
            {
                visible = image.GetVisibleRect(rects[i], out uv);
            }

            Assert.Same(g as Image, e.Image);
            Assert.Same((g as Image)?.Sprite, e.Sprite);
            Assert.Equal(rects[i], e.Rect);
            Assert.Equal(visible, e.Visible);
            Assert.Equal(uv, e.Uv);
            Assert.Equal(g.DrawColor, e.Color);
            // Rectangles count y downwards, while this offset counts it upwards, hence the swapped
            // subtraction. With a 100 by 20 root and pivot (0.5, 0.5), a visible rectangle at (10,
            // 4) of size 20 by 8 has its centre at (20, 8) and gives (20 - 50, 10 - 8) = (-30, 2).
            var fromPivot = new Vector2(visible.X + visible.Width * 0.5f - root.Pivot.X * root.SizeDelta.X, root.Pivot.Y * root.SizeDelta.Y - (visible.Y + visible.Height * 0.5f));
            Assert.Equal(fromPivot, e.FromPivot);
            Assert.Equal(new Vector2(visible.Width * 0.5f, visible.Height * 0.5f), e.HalfSize);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Draw_list_follows_every_change(string change)
    {
        var bar = new Bar();
        Prime(bar);
        // Shows that the bar is right before the change, so a failure further down belongs to the
        // change.
        AssertAsLaidOutAfresh(bar.Canvas);

        Change(bar, change);

        AssertAsLaidOutAfresh(bar.Canvas);
        AssertAsLaidOutAfresh(bar.Other);
        // And again from the kept layout, now that nothing changes.
        AssertAsLaidOutAfresh(bar.Canvas);
    }

    [Fact]
    public void A_bar_made_in_one_go_is_laid_out_the_first_time_without_allocating()
    {
        // As a pool makes an enemy: the bar and everything under it exist before its hooks run.
        Bar bar;
        using (Host.BuildScope())
        {
            bar = new Bar();
        }

        Host.Step(0.02f);
        // Runs the draw list code once on the other canvas, so that what a first call may set up
        // is not counted against the bar. The bar's own canvas must not be read here, as its first
        // layout is what is measured.
        bar.Other.GetDrawList();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Takes the length and no copy, since ToArray would allocate. The count is checked after
        // the measurement for the same reason.
        int drawn = bar.Canvas.GetDrawList().Length;
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(4, drawn);
        AssertAsLaidOutAfresh(bar.Canvas);
    }

    [Fact]
    public void Kept_layout_lasts_over_frames_and_follows_a_hit_between_them()
    {
        var bar = new Bar();
        Host.Run(3, 0.02f);
        AssertAsLaidOutAfresh(bar.Canvas);
        // Index 1 is the slider fill, drawn right after the slider back.
        float before = bar.Canvas.GetDrawList()[1].Visible.Width;

        bar.Slider.Value = 0.5f;
        Host.Run(2, 0.02f);
        // The width follows the value: 76.8 at 0.8 becomes 76.8 * 0.5 / 0.8 = 48 at 0.5.
        Assert.Equal(before * 0.5f / 0.8f, bar.Canvas.GetDrawList()[1].Visible.Width, 3);
        AssertAsLaidOutAfresh(bar.Canvas);
    }

    [Fact]
    public void Screen_canvas_draw_list_follows_the_window_scale()
    {
        var canvas = Ui.Canvas();
        // Hangs on the bottom right corner, so its rectangle moves when the canvas changes size.
        // An image at the top left could keep its place and hide a stale list.
        Ui.Image(canvas.Transform, "corner", UiAnchor.BottomRight, new Vector2(-10f, -10f), new Vector2(50f, 20f), Color.White);
        AssertAsLaidOutAfresh(canvas);
        // The scale is changed through the reference resolution; the window keeps its size.
        canvas.ReferenceResolution = new Vector2(640f, 360f);
        AssertAsLaidOutAfresh(canvas);
    }
}
