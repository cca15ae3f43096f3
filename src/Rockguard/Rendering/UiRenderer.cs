/*
 * Draws the overlay interface in immediate mode, rebuilding the whole picture from the canvas
 * model at each call of Draw. A pass walks the overlay canvases, gathers one canvas's graphics
 * into a shared list and sends them through DrawGraphic to the image or text path, with the
 * canvas's scale factor turning reference sizes such as line widths and font sizes into pixels.
 * Images then split by sprite shape into icons, textures, rounded panels and plain rectangles. The
 * focus ring comes last, so it lies on top. GraphicsDrawn and OverButton are by-products of the
 * pass and describe the latest one.
 */
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineImage = Rockguard.Platform.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Draws the screen interface over the 3D scene: each root canvas in its sorting order, and inside
/// it every live graphic in hierarchy order, so children cover their parents. Positions come from
/// the model's rectangles, which already anchor and scale from the 1280×720 reference to the window.
/// </summary>
internal sealed class UiRenderer
{
    private const int CornerSegments = 6;

    /// <summary>
    /// Borrowed from the caller, like the two fields below: this class has no Dispose, so whoever
    /// made them must keep them alive while Draw is in use and release them afterwards.
    /// </summary>
    private readonly TextPainter _text;
    private readonly TextureCache _textures;
    private readonly IconAtlas _icons;
    /// <summary>
    /// Reused between canvases and frames so that a pass need not allocate a new list; it must be
    /// cleared before each canvas, or the previous canvas's graphics would draw again.
    /// </summary>
    private readonly List<Graphic> _graphics = new(256);

    public UiRenderer(TextPainter text, TextureCache textures, IconAtlas icons)
    {
        _text = text;
        _textures = textures;
        _icons = icons;
    }

    /// <summary>
    /// Counts graphics with a non-empty rectangle, including those that then draw nothing because
    /// they are fully transparent or have no text.
    /// </summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>True when the pointer was over a button that can be pressed, at the last draw.</summary>
    public bool OverButton { get; private set; }

    public void Draw()
    {
        GraphicsDrawn = 0;
        OverButton = false;
        var canvases = Canvas.ScreenCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            float scale = canvas.ScaleFactor;
            for (int j = 0; j < _graphics.Count; j++)
            {
                DrawGraphic(_graphics[j], scale);
            }
        }

        // Drops the references once drawing is done, so the list does not keep destroyed graphics
        // alive until the next pass.
        _graphics.Clear();
        DrawFocus();
    }

    // The keyboard focus: a thick bright ring with a dark edge, clear on light and dark panels alike.
    private static void DrawFocus()
    {
        if (EventSystem.FocusedControl is not { } focused)
        {
            return;
        }

        var r = RectTransform.Of(focused.GameObject).GetScreenRect();
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        const float Gap = 4f;
        var ring = new Rectangle(r.X - Gap, r.Y - Gap, r.Width + (2f * Gap), r.Height + (2f * Gap));
        // Raylib takes roundness as a share of half the shorter side, so dividing 24 by that side
        // keeps the corner radius near 12 pixels at different control sizes: a ring 48 high gets
        // 0.5, and half of 48 times 0.5 is 12. Below 24 pixels the value stops at 1.
        float roundness = Math.Min(1f, 24f / Math.Max(1f, Math.Min(ring.Width, ring.Height)));
        var edge = new Rectangle(ring.X - 2f, ring.Y - 2f, ring.Width + 4f, ring.Height + 4f);
        Raylib.DrawRectangleRoundedLinesEx(edge, roundness, CornerSegments, 2f, new Color(20, 20, 30, 230));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, CornerSegments, 4f, new Color(255, 214, 10, 255));
    }

    private void DrawGraphic(Graphic graphic, float scale)
    {
        var r = graphic.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (graphic)
        {
            case EngineImage image:
                DrawImage(image, rect, scale);
                // The button is looked up on the image's own object, and after DrawImage has
                // returned, so a fully transparent image still reports the pointer over its
                // button.
                if (image.GameObject.GetComponent<Button>() is { IsHovered: true, Interactable: true })
                {
                    OverButton = true;
                }

                break;
            case Text text:
                DrawText(text, rect, scale);
                break;
        }

        GraphicsDrawn++;
    }

    private void DrawImage(EngineImage image, Rectangle rect, float scale)
    {
        var color = Palette.ToRl(image.DrawColor);
        if (color.A == 0)
        {
            return;
        }

        var sprite = image.Sprite;
        var shape = sprite?.Shape ?? SpriteShape.Rect;
        // A missing sprite counts as Rect, so an icon shape implies a sprite; the null-forgiving
        // uses further down rest on this.
        bool icon = shape is not (SpriteShape.Rect or SpriteShape.RoundedRect or SpriteShape.Texture);
        if (shape == SpriteShape.Texture && sprite!.Texture is null)
        {
            // Falling back to Rect, instead of asking the cache for a null texture, lets the
            // Hollow outline below still apply.
            shape = SpriteShape.Rect;
        }

        var box = new Rect(rect.X, rect.Y, rect.Width, rect.Height);
        if (icon)
        {
            // Icons keep their square proportions inside whatever box they are given.
            float side = Math.Min(box.Width, box.Height);
            // Centres the square: a 100×40 box at the origin becomes a 40×40 one at x = 30.
            box = new Rect(box.X + (box.Width - side) * 0.5f, box.Y + (box.Height - side) * 0.5f, side, side);
        }

        // Runs after the squaring, so an icon's fill is measured on its square and not on the
        // wider box. The uv result goes through Part to choose the matching piece of the picture.
        var visible = image.GetVisibleRect(box, out var uv);
        if (visible.Width <= 0f || visible.Height <= 0f)
        {
            return;
        }

        var target = new Rectangle(visible.X, visible.Y, visible.Width, visible.Height);
        if (icon)
        {
            var texture = _icons.Get(shape, sprite!.Hollow);
            // A full dial takes the plain quad below. The sweep maps the whole icon onto the
            // target and ignores uv.
            if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360 && image.FillAmount < 1f)
            {
                DrawRadial(target, texture, color, image.FillAmount);
                return;
            }

            Raylib.DrawTexturePro(texture, Part(uv, 0f, 0f, texture.Width, texture.Height), target, Vector2.Zero, 0f, color);
            return;
        }

        switch (shape)
        {
            case SpriteShape.RoundedRect:
                DrawRounded(target, sprite!, color, scale);
                return;
            case SpriteShape.Texture:
                var gpu = _textures.Get(sprite!.Texture);
                var region = sprite.TextureRect;
                // A region without size means the whole texture. With uv (0, 0, 0.5, 1), a region
                // at x = 64 of 32×32 gives a source at x = 64 of 16×32.
                var source = region.Width > 0f && region.Height > 0f
                    ? Part(uv, region.X, region.Y, region.Width, region.Height)
                    : Part(uv, 0f, 0f, gpu.Width, gpu.Height);
                Raylib.DrawTexturePro(gpu, source, target, Vector2.Zero, 0f, color);
                return;
        }

        if (sprite is { Hollow: true })
        {
            Raylib.DrawRectangleLinesEx(target, Math.Max(1f, 3f * scale), color);
        }
        else
        {
            Raylib.DrawRectangleRec(target, color);
        }
    }

    /// <summary>The part <paramref name="uv"/> (fractions, top-left origin) of a picture region in pixels.</summary>
    private static Rectangle Part(Rect uv, float x, float y, float width, float height) =>
        new(x + uv.X * width, y + uv.Y * height, uv.Width * width, uv.Height * height);

    private static void DrawRounded(Rectangle rect, Sprite sprite, Color color, float scale)
    {
        float shorter = Math.Min(rect.Width, rect.Height);
        // CornerRadius is a fraction of the shorter side, capped at half: 0.25 on a 200×40 panel
        // gives 10 pixels. The rectangle is already cut by the fill, so a bar narrowed to 20
        // pixels gets a radius of 5.
        float radius = Math.Clamp(sprite.CornerRadius, 0f, 0.5f) * shorter;
        float roundness = Panels.Roundness(rect, radius);
        if (sprite.Hollow)
        {
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, CornerSegments, Math.Max(1f, 3f * scale), color);
        }
        else
        {
            Raylib.DrawRectangleRounded(rect, roundness, CornerSegments, color);
        }
    }

    /// <summary>A clockwise sweep from twelve o'clock, as cooldown dials fill.</summary>
    private static void DrawRadial(Rectangle square, Raylib_cs.Texture2D icon, Color color, float amount)
    {
        const int Steps = 48;
        // Keeps wedges at 7.5 degrees or less: an amount of 0.3 gives 14.4, rounded up to 15
        // wedges of 7.2 degrees.
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * amount));
        var centre = new Vector2(square.X + square.Width * 0.5f, square.Y + square.Height * 0.5f);
        // Must exceed half the diagonal, about 0.707 of the side, so that the sweep reaches the
        // square's corners before Corner clamps it.
        float radius = square.Width * 0.75f;
        // Begin opens a fresh draw with the default texture when the primitive kind changes: bind after it.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(icon.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < steps; i++)
        {
            float a0 = amount * MathF.Tau * i / steps;
            float a1 = amount * MathF.Tau * (i + 1) / steps;
            // Centre, later angle, earlier angle runs counter-clockwise on screen, the winding
            // raylib expects; reversed, back-face culling would drop the wedges.
            Corner(centre, square, Vector2.Zero);
            Corner(centre, square, new Vector2(MathF.Sin(a1), -MathF.Cos(a1)) * radius);
            Corner(centre, square, new Vector2(MathF.Sin(a0), -MathF.Cos(a0)) * radius);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 centre, Rectangle square, Vector2 offset)
    {
        // Points outside the square are clamped to it, so the wedge never leaves the icon.
        var p = Vector2.Clamp(centre + offset, new Vector2(square.X, square.Y), new Vector2(square.X + square.Width, square.Y + square.Height));
        // Texture coordinates follow the point's place in the square, so the picture stays still
        // while the sweep uncovers it. They are set before the vertex because rlgl attaches the
        // current coordinate to it.
        Rlgl.TexCoord2f((p.X - square.X) / square.Width, (p.Y - square.Y) / square.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(Text text, Rectangle rect, float scale)
    {
        // The characters, not the string: a number label changed this frame has made none.
        var value = text.Shown;
        if (value.Length == 0)
        {
            return;
        }

        var color = Palette.ToRl(text.DrawColor);
        if (color.A == 0)
        {
            return;
        }

        float size = text.FontSize * scale;
        if (text.BestFit)
        {
            float min = text.MinFontSize * scale;
            float wide = _text.Measure(value, size, text.Bold);
            if (wide > rect.Width && !text.Wrap)
            {
                // Width grows in proportion to size, so the ratio gives the fitting size: 200
                // pixels wide at size 40 in a 150-pixel box becomes 30. At the minimum size the
                // text may still overrun. Wrapped text is left alone, since its lines break
                // instead.
                size = Math.Max(min, size * rect.Width / wide);
            }
        }

        var (h, v) = Placement(text.Alignment);
        if (text.Outline)
        {
            var outline = Palette.ToRl(text.OutlineColor.Clamped());
            float o = Math.Max(1f, size * 0.05f);
            for (int i = 0; i < 4; i++)
            {
                // Four copies shifted diagonally form the outline, in the order upper left, upper
                // right, lower left, lower right. They go before the real text, which must cover
                // their middle, and without shadows, which would otherwise pile up.
                var shifted = new Rectangle(rect.X + (i % 2 == 0 ? -o : o), rect.Y + (i < 2 ? -o : o), rect.Width, rect.Height);
                _text.DrawBox(value, shifted, size, outline, h, v, text.Bold, text.Wrap, shadow: false);
            }
        }

        _text.DrawBox(value, rect, size, color, h, v, text.Bold, text.Wrap, shadow: true);
    }

    private static (TextPlacement H, TextPlacement V) Placement(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (TextPlacement.Start, TextPlacement.Start),
        TextAnchor.UpperCenter => (TextPlacement.Middle, TextPlacement.Start),
        TextAnchor.UpperRight => (TextPlacement.End, TextPlacement.Start),
        TextAnchor.MiddleLeft => (TextPlacement.Start, TextPlacement.Middle),
        TextAnchor.MiddleCenter => (TextPlacement.Middle, TextPlacement.Middle),
        TextAnchor.MiddleRight => (TextPlacement.End, TextPlacement.Middle),
        TextAnchor.LowerLeft => (TextPlacement.Start, TextPlacement.End),
        TextAnchor.LowerCenter => (TextPlacement.Middle, TextPlacement.End),
        _ => (TextPlacement.End, TextPlacement.End),
    };
}
