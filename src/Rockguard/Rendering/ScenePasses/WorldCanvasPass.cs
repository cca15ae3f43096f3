namespace Rockguard.Desktop.Rendering;

/// <summary>
/// World-space canvases (the enemies' health bars): their images drawn flat toward the camera
/// around the canvas's position, so a bar reads the same from every side. Where the batch's shader
/// compiled each image is one record of a <see cref="BillboardBatch"/>, turned to the camera in the shader,
/// and a plain rectangle over another (a bar's fill over its back) shares its record; elsewhere the
/// quads are made here and drawn through the quad batch.
/// </summary>
internal sealed class WorldCanvasPass
{
    private const DrawState State = DrawState.NoDepthWrite | DrawState.BothSides;

    private static readonly Vector4 NoInner = Vector4.Zero;

    // Canvas units a graphic may reach outside its canvas's rectangle and still be seen at the
    // screen's edge: a bar's effect marks stand 64 above it.
    private const float OutsideMargin = 80f;

    private readonly PassContext _frame;
    private readonly QuadBatch _quads;
    private readonly BillboardBatch? _billboards;
    private readonly TextureCache _textures;
    private readonly IconAtlas _icons;

    public WorldCanvasPass(PassContext frame, QuadBatch quads, BillboardBatch? billboards, TextureCache textures, IconAtlas icons)
    {
        _frame = frame;
        _quads = quads;
        _billboards = billboards;
        _textures = textures;
        _icons = icons;
    }

    public void Draw()
    {
        var canvases = Canvas.WorldCanvases;
        bool any = false;
        var billboards = _billboards;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != RenderMode.WorldSpace || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            // A bar off screen is neither laid out nor drawn. Its sphere takes the canvas's whole
            // diagonal (whatever its pivot) and a margin for marks drawn over its edge.
            var t = canvas.Transform;
            if (RootPlace.Of(t, out var place)
                && place.SurelyOutside(_frame.Frustum, Vector3.Zero, 0f, (canvas.RectTransform.SizeDelta.Length() + OutsideMargin) * MathF.Abs(place.RootScale * place.LocalScale.X)))
            {
                continue;
            }

            var centre = Centre(t);
            float k = t.LossyScale.X;
            float reach = (canvas.RectTransform.SizeDelta.Length() + OutsideMargin) * MathF.Abs(k);
            if (!_frame.Frustum.Contains(centre, reach))
            {
                continue;
            }

            if (!any)
            {
                any = true;
                DrawingState.Enter(State);
                if (billboards is not null)
                {
                    billboards.ViewProjection = _frame.ViewProjection;
                    billboards.Right = _frame.BillboardRight;
                    billboards.Up = _frame.BillboardUp;
                }
            }

            if (billboards is not null)
            {
                AddRecords(canvas, centre, k, billboards);
            }
            else
            {
                AddQuads(canvas, centre, k);
            }
        }

        if (any)
        {
            if (billboards is not null)
            {
                billboards.Flush();
            }
            else
            {
                _quads.Flush();
            }

            DrawingState.Leave(State);
            _frame.DrawCalls++;
        }
    }

    /// <summary>
    /// Where a canvas stands in the world. A bar stands still under its enemy, which moves every
    /// frame: its place is taken from its parent's world matrix, which the enemy's model has made
    /// already, without working out the bar's own turned and scaled matrix, for a crowd whose bars
    /// mostly stand off screen (seven in ten of five thousand at the level's usual view).
    /// </summary>
    private static Vector3 Centre(Transform t) =>
        t.Parent is { } parent ? Vector3.Transform(t.LocalPosition, parent.LocalToWorldMatrix) : t.Position;

    private void AddRecords(Canvas canvas, Vector3 centre, float k, BillboardBatch billboards)
    {
        var graphics = canvas.GetDrawList();
        for (int j = 0; j < graphics.Length; j++)
        {
            ref readonly var g = ref graphics[j];
            if (!Shown(g, out var color))
            {
                continue;
            }

            var texture = TextureOf(g.Sprite, out bool plain);
            var reach = new Vector4(g.FromPivot.X - g.HalfSize.X, g.FromPivot.Y - g.HalfSize.Y, g.FromPivot.X + g.HalfSize.X, g.FromPivot.Y + g.HalfSize.Y) * k;
            var uv = new Vector4(g.Uv.X, g.Uv.Y, g.Uv.X + g.Uv.Width, g.Uv.Y + g.Uv.Height);
            var inner = NoInner;
            var innerColor = default(RlColor);
            if (plain && j + 1 < graphics.Length && Inside(g, graphics[j + 1], out inner, out innerColor))
            {
                // The next plain rectangle lies within this one: it is coloured over it in the same record.
                j++;
                _frame.ObjectsDrawn++;
            }

            billboards.Use(texture);
            billboards.Add(centre, reach, uv, color, inner, innerColor);
            _frame.ObjectsDrawn++;
        }
    }

    /// <summary>
    /// Whether <paramref name="over"/>, drawn after <paramref name="under"/>, is a plain rectangle
    /// within it; if so its place as shares of <paramref name="under"/> (left, top, right, bottom).
    /// </summary>
    private bool Inside(in CanvasGraphic under, in CanvasGraphic over, out Vector4 inner, out RlColor color)
    {
        inner = NoInner;
        if (over.Image is null || !Shown(over, out color))
        {
            color = default;
            return false;
        }

        TextureOf(over.Sprite, out bool plain);
        float left = under.FromPivot.X - under.HalfSize.X;
        float top = under.FromPivot.Y + under.HalfSize.Y;
        float width = under.HalfSize.X * 2f;
        float height = under.HalfSize.Y * 2f;
        float l = over.FromPivot.X - over.HalfSize.X;
        float r = over.FromPivot.X + over.HalfSize.X;
        float t = over.FromPivot.Y + over.HalfSize.Y;
        float b = over.FromPivot.Y - over.HalfSize.Y;
        if (!plain || l < left || r > left + width || t > top || b < top - height)
        {
            return false;
        }

        inner = new Vector4((l - left) / width, (top - t) / height, (r - left) / width, (top - b) / height);
        return true;
    }

    private void AddQuads(Canvas canvas, Vector3 centre, float k)
    {
        var right = _frame.BillboardRight;
        var up = _frame.BillboardUp;
        var graphics = canvas.GetDrawList();
        for (int j = 0; j < graphics.Length; j++)
        {
            ref readonly var g = ref graphics[j];
            if (!Shown(g, out var color))
            {
                continue;
            }

            var at = centre + right * (g.FromPivot.X * k) + up * (g.FromPivot.Y * k);
            var uv = g.Uv;
            _quads.Use(TextureOf(g.Sprite, out _));
            _quads.Add(at, right * (g.HalfSize.X * k), up * (g.HalfSize.Y * k), color, uv.X, uv.Y, uv.X + uv.Width, uv.Y + uv.Height);
            _frame.ObjectsDrawn++;
        }
    }

    private static bool Shown(in CanvasGraphic g, out RlColor color)
    {
        color = default;
        if (g.Image is null)
        {
            return false;
        }

        color = Palette.ToRl(g.Color);
        return color.A != 0 && g.Visible.Width > 0f && g.Visible.Height > 0f;
    }

    /// <summary>The texture an image draws with; <paramref name="plain"/> when it is the white of a plain rectangle.</summary>
    private Raylib_cs.Texture2D TextureOf(Sprite? sprite, out bool plain)
    {
        plain = sprite is null || sprite.Shape is SpriteShape.Rect or SpriteShape.RoundedRect;
        return plain ? _textures.White
            : sprite!.Shape == SpriteShape.Texture ? _textures.Get(sprite.Texture) : _icons.Get(sprite.Shape, sprite.Hollow);
    }
}
