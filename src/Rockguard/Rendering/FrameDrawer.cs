/*
 * Draws one complete window frame by running the renderers in painter's order, each over the one
 * before. Draw picks either the title card or the camera's scene with the interface, then settles
 * the mouse cursor, lets the services draw, and puts the statistics on last. The constructor
 * builds the shader, meshes, textures and icons once and lends them to the renderers. Draw expects
 * a raylib frame to be open already, as FramePresenter.Begin leaves it.
 */
using Raylib_cs;
using Rockguard.Desktop.Platform;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Everything drawn in one window frame, back to front: the sky, the lit 3D scene, world-space bars,
/// the screen interface, and the shell's own cards on top (advertisement, notification toasts).
/// </summary>
internal sealed class FrameDrawer : IDisposable
{
    private readonly LitShader _shader;
    private readonly PrimitiveMeshes _meshes;
    /// <summary>
    /// The texture cache and the icon atlas are each lent to both the scene and the interface, but
    /// this class alone disposes them.
    /// </summary>
    private readonly TextureCache _textures;
    private readonly IconAtlas _icons;
    private readonly DesktopServices _services;

    public FrameDrawer(string fontFolder, string contentFolder, DesktopServices services)
    {
        _services = services;
        _shader = new LitShader();
        _meshes = new PrimitiveMeshes();
        _textures = new TextureCache(contentFolder);
        Text = new TextPainter(fontFolder);
        _icons = new IconAtlas();
        // The check draws with the shader and the meshes, so both must exist by now, and the scene
        // renderer below needs its answer.
        InstancingWorks = InstancingProbe.Run(_shader, _meshes);
        if (!InstancingWorks)
        {
            Debug.Log("Instanced drawing did not pass its check; copies are drawn one by one.");
        }
        Scene = new SceneRenderer(_shader, _meshes, _textures, _icons, InstancingWorks);
        Interface = new UiRenderer(Text, _textures, _icons);
    }

    public TextPainter Text { get; }

    public SceneRenderer Scene { get; }

    public UiRenderer Interface { get; }

    /// <summary>What the start-up check found: instanced copies land where they should.</summary>
    public bool InstancingWorks { get; }

    /// <summary>Shows the frame rate and draw counts in a corner (F12).</summary>
    public bool ShowStats { get; set; }

    /// <summary>
    /// Room for the longest possible line: the labels take 34 characters and five integers at most
    /// 11 each, 89 in all.
    /// </summary>
    private readonly char[] _stats = new char[128];
    /// <summary>
    /// The cursor set last; false matches the default cursor a window starts with.
    /// </summary>
    private bool _handCursor;

    public void Draw(bool titleCard)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (titleCard)
        {
            DrawTitleCard(width, height);
        }
        else
        {
            DrawWorld();
            Interface.Draw();
        }

        // A hand over what can be pressed, as players expect of a desktop program.
        bool hand = _services.BlocksGameInput ? _services.OverControl : !titleCard && Interface.OverButton;
        // The cursor is set only when the answer changes. While the services block game input,
        // their own controls decide it; on the title card the interface was not drawn this frame,
        // so its buttons do not count.
        if (hand != _handCursor)
        {
            _handCursor = hand;
            Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }

        _services.Draw(Text, width, height);
        if (ShowStats)
        {
            DrawStats(height);
        }
    }

    /// <summary>
    /// Runs after the scene, so it reads the counts the scene renderer holds by then. The
    /// milliseconds are cut, not rounded: 16.7 shows as 16. The box is 16 wider than the text,
    /// which leaves 8 pixels on either side.
    /// </summary>
    private void DrawStats(int height)
    {
        // Formatted into a reused buffer: the overlay must not disturb the allocation it helps watch.
        var span = _stats.AsSpan();
        int n = 0;
        Append(span, ref n, Raylib.GetFPS());
        Append(span, ref n, " fps  ");
        Append(span, ref n, (int)(Raylib.GetFrameTime() * 1000f));
        Append(span, ref n, " ms  ");
        Append(span, ref n, Scene.DrawCalls);
        Append(span, ref n, " draws  ");
        Append(span, ref n, Scene.ObjectsDrawn);
        Append(span, ref n, " drawn  ");
        Append(span, ref n, Scene.ObjectsCulled);
        Append(span, ref n, " culled");
        var box = new Rectangle(8f, height - 34f, Text.Measure(span[..n], 16f) + 16f, 26f);
        Raylib.DrawRectangleRounded(box, 0.4f, 4, new Raylib_cs.Color(0, 0, 0, 160));
        Text.DrawLine(span[..n], new Vector2(16f, box.Y + 4f), 16f, Palette.Text);
    }

    /// <summary>
    /// A number that does not fit leaves the position unchanged, so it is left out whole rather
    /// than cut.
    /// </summary>
    private static void Append(Span<char> into, ref int at, int value)
    {
        if (value.TryFormat(into[at..], out int written))
        {
            at += written;
        }
    }

    private static void Append(Span<char> into, ref int at, string text)
    {
        if (text.AsSpan().TryCopyTo(into[at..]))
        {
            at += text.Length;
        }
    }

    private void DrawWorld()
    {
        // Without a camera only the scene is skipped; the interface is still drawn over the plain
        // background.
        var camera = Camera.Rendering;
        if (camera is null)
        {
            Raylib.ClearBackground(Palette.Night);
            return;
        }

        var env = Environment(Light.Main);
        // Clearing must come before the scene, or it would wipe it. The alpha is forced to 1,
        // whatever the camera's colour carries.
        Raylib.ClearBackground(Palette.ToRl(camera.BackgroundColor.Clamped().WithAlpha(1f)));
        Scene.Draw(CameraView.From(camera), env);
    }

    public static LightingEnvironment Environment(Light? light)
    {
        var env = LightingEnvironment.Default;
        if (light is null)
        {
            return env;
        }

        var c = light.Color.Clamped();
        var a = light.AmbientColor.Clamped();
        var f = light.FogColor.Clamped();
        env.SunDirection = light.Direction;
        // Intensity is applied after clamping and has no upper limit here, so a strong sun can
        // exceed the clamped colour; a negative one counts as zero.
        env.SunColor = new Vector3(c.R, c.G, c.B) * Math.Max(0f, light.Intensity);
        var ambient = new Vector3(a.R, a.G, a.B);
        // Light from the sky is a little cooler and stronger than light bounced off the ground.
        env.SkyAmbient = ambient * 1.15f;
        // An ambient channel of 0.4 gives 0.46 from the sky and 0.28 from the ground.
        env.GroundAmbient = ambient * 0.7f;
        env.FogColor = new Vector3(f.R, f.G, f.B);
        env.FogDensity = light.FogDensity;
        return env;
    }

    private void DrawTitleCard(int width, int height)
    {
        Raylib.ClearBackground(Palette.Night);
        var top = new Raylib_cs.Color(36, 48, 74, 255);
        var bottom = new Raylib_cs.Color(16, 20, 30, 255);
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
        // The layout is measured for 1280 by 720, and the smaller ratio keeps the card inside any
        // window shape: 1920 by 1080 gives 1.5, 800 by 720 gives 0.625.
        float scale = Math.Min(width / 1280f, height / 720f);
        var card = new Rectangle(width * 0.5f - 360f * scale, height * 0.5f - 150f * scale, 720f * scale, 300f * scale);
        Panels.Draw(card, Palette.Panel, Palette.PanelEdge, 22f * scale, 10f * scale);
        var titleBox = new Rectangle(card.X, card.Y + 40f * scale, card.Width, 110f * scale);
        Text.DrawBox(DesktopShell.Title, titleBox, 96f * scale, Palette.Accent, TextPlacement.Middle, TextPlacement.Middle, bold: true);
        var line = new Rectangle(card.X + card.Width * 0.25f, card.Y + 160f * scale, card.Width * 0.5f, 3f * scale);
        Raylib.DrawRectangleRec(line, Palette.AccentDark);
        var sub = new Rectangle(card.X, card.Y + 185f * scale, card.Width, 60f * scale);
        Text.DrawBox("No scenes are installed yet.", sub, 28f * scale, Palette.TextDim, TextPlacement.Middle, TextPlacement.Middle);
    }

    /// <summary>
    /// The scene goes before the textures, meshes and shader it was built on. The services were
    /// handed in and are left to their owner.
    /// </summary>
    public void Dispose()
    {
        Scene.Dispose();
        Text.Dispose();
        _icons.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        _shader.Dispose();
    }
}
