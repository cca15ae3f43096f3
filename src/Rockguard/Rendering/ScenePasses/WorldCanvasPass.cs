namespace Rockguard.Desktop.Rendering;

/// <summary>
/// World-space canvases (the enemies' health bars): their images drawn flat toward the camera
/// around the canvas's position, so a bar reads the same from every side.
/// </summary>
internal sealed class WorldCanvasPass
{
    private const DrawState State = DrawState.NoDepthWrite | DrawState.BothSides;

    private readonly PassContext _frame;
    private readonly QuadBatch _quads;
    private readonly TextureCache _textures;
    private readonly IconAtlas _icons;

    public WorldCanvasPass(PassContext frame, QuadBatch quads, TextureCache textures, IconAtlas icons)
    {
        _frame = frame;
        _quads = quads;
        _textures = textures;
        _icons = icons;
    }

    public void Draw()
    {
        var canvases = Canvas.WorldCanvases;
        bool any = false;
        var right = _frame.BillboardRight;
        var up = _frame.BillboardUp;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != RenderMode.WorldSpace || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            if (!any)
            {
                any = true;
                DrawingState.Enter(State);
            }

            var centre = canvas.Transform.Position;
            float k = canvas.Transform.LossyScale.X;
            var graphics = canvas.GetDrawList();
            for (int j = 0; j < graphics.Length; j++)
            {
                ref readonly var g = ref graphics[j];
                if (g.Image is null)
                {
                    continue;
                }

                var color = Palette.ToRl(g.Color);
                if (color.A == 0 || g.Visible.Width <= 0f || g.Visible.Height <= 0f)
                {
                    continue;
                }

                var at = centre + right * (g.FromPivot.X * k) + up * (g.FromPivot.Y * k);
                var sprite = g.Sprite;
                var texture = sprite is null || sprite.Shape is SpriteShape.Rect or SpriteShape.RoundedRect
                    ? _textures.White
                    : sprite.Shape == SpriteShape.Texture ? _textures.Get(sprite.Texture) : _icons.Get(sprite.Shape, sprite.Hollow);
                var uv = g.Uv;
                _quads.Use(texture);
                _quads.Add(at, right * (g.HalfSize.X * k), up * (g.HalfSize.Y * k), color, uv.X, uv.Y, uv.X + uv.Width, uv.Y + uv.Height);
                _frame.ObjectsDrawn++;
            }
        }

        if (any)
        {
            _quads.Flush();
            DrawingState.Leave(State);
            _frame.DrawCalls++;
        }
    }
}
