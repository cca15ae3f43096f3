/*
 * Builds a fixed 3D scene with sound and an interface over it, taking its main positions, sizes
 * and colours from constants that other code can read. Build is the entry, reached through
 * Definition: it lays the stage, puts down the plain shapes through Place, adds the objects that
 * need a parent, a material or a component of their own, and ends with the health bar, the sound
 * and the interface. Stage is also called by PictureTestScene and StatusMarksTestScene, so a
 * change to it alters their pictures too. The two button handlers share the _click source that
 * BuildSound makes.
 */
namespace Rockguard.Desktop.Scenes;

/// <summary>
/// A small fixed scene for checking the renderer by eye and by test: a lit ground, one primitive
/// of each shape in a clear colour, a row of copies sharing one material (the instanced path), a
/// line, and an interface label and button. The renderer test reads the same constants to know
/// what colour should show where.
/// </summary>
internal static class RenderTestScene
{
    /// <summary>
    /// SceneCatalog.BuildList compares this name exactly, case included, and AudioOutputTests
    /// passes it as a literal, so a rename has to be made there as well.
    /// </summary>
    public const string Name = "RenderTest";
    public const string LabelText = "Año de montaña: ¿listo? ñ";

    public static readonly EngineColor Ground = EngineColor.FromRgb(0x5C9A4A);
    public static readonly EngineColor CubeColor = EngineColor.FromRgb(0xD8453B);
    public static readonly EngineColor SphereColor = EngineColor.FromRgb(0x3B6FD8);
    public static readonly EngineColor CylinderColor = EngineColor.FromRgb(0xE8C547);
    public static readonly EngineColor CapsuleColor = EngineColor.FromRgb(0x9B59B6);
    public static readonly EngineColor ConeColor = EngineColor.FromRgb(0xE67E22);
    public static readonly EngineColor RowColor = EngineColor.FromRgb(0xB8B2A7);
    public static readonly EngineColor LineColor = EngineColor.FromRgb(0x4FE0F0);

    /// <summary>
    /// These are centres, and the ground lies at y 0, so Y is half the shape's height: the cube is
    /// scaled to 2 and sits at 1, the sphere to 2.5 and sits at 1.25. A new scale in Build needs a
    /// new Y here, or the shape floats or sinks.
    /// </summary>
    public static readonly Vector3 CubeAt = new(-4.5f, 1f, 0f);
    public static readonly Vector3 SphereAt = new(-1.5f, 1.25f, 0f);
    public static readonly Vector3 CylinderAt = new(1.5f, 1f, 0f);
    public static readonly Vector3 CapsuleAt = new(4.5f, 1f, 0f);
    public static readonly Vector3 ConeAt = new(0f, 0.75f, 4f);
    public static readonly Vector3 CrateAt = new(-6.5f, 0.8f, 4.5f);

    /// <summary>A figure of three parts (the merged-model path): where it stands, and its parts' centres.</summary>
    public static readonly Vector3 FigureAt = new(-3.2f, 0f, 4.2f);
    /// <summary>
    /// Static fields are initialised from top to bottom, so FigureAt has to stay above this line;
    /// below it, the sum would start from a zero vector.
    /// </summary>
    public static readonly Vector3 FigureBodyAt = FigureAt + new Vector3(0f, 0.8f, 0f);
    public static readonly Vector3 FigureHeadAt = FigureAt + new Vector3(0f, 2.05f, 0f);
    public static readonly EngineColor FigureBodyColor = EngineColor.FromRgb(0x2F5BE0);
    public static readonly EngineColor FigureHeadColor = EngineColor.FromRgb(0xE0442F);
    public static readonly EngineColor FigureHatColor = EngineColor.FromRgb(0xF2C230);
    public static readonly Vector3 CameraAt = new(0f, 8f, -11f);
    public static readonly Vector3 LookAt = new(0f, 0.5f, 1.5f);

    /// <summary>A ground point away from every object, where only the ground shows.</summary>
    public static readonly Vector3 OpenGround = new(-6f, 0f, -4.5f);

    /// <summary>
    /// With an alpha of 0.88 some of the scene shows through the panel, so a pixel there is a blend
    /// and not exactly this colour.
    /// </summary>
    public static readonly EngineColor PanelColor = new(0.11f, 0.14f, 0.21f, 0.88f);
    public static readonly EngineColor LabelColor = EngineColor.FromRgb(0xFFFFFF);
    public static readonly EngineColor ButtonColor = EngineColor.FromRgb(0xF0B23E);

    /// <summary>The label's box on the 1280×720 reference canvas (top-left anchored).</summary>
    public static readonly Vector2 LabelPosition = new(84f, 28f);
    public static readonly Vector2 LabelSize = new(420f, 44f);

    /// <summary>The button's box on the reference canvas, anchored to the bottom-right corner.</summary>
    public static readonly Vector2 ButtonSize = new(220f, 64f);
    public static readonly Vector2 ButtonMargin = new(24f, 24f);

    public static SceneDefinition Definition { get; } = new(Name, _ => Build());

    /// <summary>
    /// Adds everything anew and clears nothing, so it expects an empty scene; a second run in the
    /// same scene would double every object. The shapes must come before the health bar, which
    /// looks the capsule up by name.
    /// </summary>
    public static void Build()
    {
        Stage(CameraAt, LookAt, Ground, 4f);

        Place(PrimitiveType.Cube, "Cube", CubeColor, CubeAt, new Vector3(2f), Rotation.Euler(0f, 30f, 0f));
        Place(PrimitiveType.Sphere, "Sphere", SphereColor, SphereAt, new Vector3(2.5f), Quaternion.Identity);
        Place(PrimitiveType.Cylinder, "Cylinder", CylinderColor, CylinderAt, new Vector3(2f), Quaternion.Identity);
        Place(PrimitiveType.Capsule, "Capsule", CapsuleColor, CapsuleAt, new Vector3(1.2f, 1f, 1.2f), Quaternion.Identity);
        Place(PrimitiveType.Cone, "Cone", ConeColor, ConeAt, new Vector3(1.5f), Quaternion.Identity);
        for (int i = 0; i < 12; i++)
        {
            // Twelve cubes 1.5 apart run from x -8.25 to -8.25 + 11 * 1.5 = 8.25, centred on the
            // camera's x of 0. Each is turned 15 degrees further than the last, up to 165, so the
            // copies differ in transform while the colour stays the same.
            Place(PrimitiveType.Cube, $"Row {i}", RowColor, new Vector3(-8.25f + i * 1.5f, 0.4f, 8f), new Vector3(0.8f), Rotation.Euler(0f, i * 15f, 0f));
        }

        // A figure built like an enemy: its parts under one object, drawn as one merged mesh.
        var figure = new GameObject("Figure");
        figure.Transform.Position = FigureAt;
        figure.Transform.Rotation = Rotation.Euler(0f, 25f, 0f);
        var body = Primitives.Create(PrimitiveType.Cube, "Body", FigureBodyColor, figure.Transform);
        // The part centres are stored as scene positions, so taking FigureAt away gives the local
        // offset, here (0, 0.8, 0). The figure's 25 degree turn about Y leaves such offsets where
        // they are; a part moved off that axis would swing away from its constant.
        body.Transform.LocalPosition = FigureBodyAt - FigureAt;
        body.Transform.LocalScale = new Vector3(1.2f, 1.6f, 1f);
        var head = Primitives.Create(PrimitiveType.Sphere, "Head", FigureHeadColor, figure.Transform);
        head.Transform.LocalPosition = FigureHeadAt - FigureAt;
        head.Transform.LocalScale = new Vector3(0.9f);
        var hat = Primitives.Create(PrimitiveType.Cone, "Hat", FigureHatColor, figure.Transform);
        // The head reaches up to 2.05 + 0.45 = 2.5 and the hat starts at 2.7 - 0.25 = 2.45, so the
        // two overlap slightly and leave no gap.
        hat.Transform.LocalPosition = new Vector3(0f, 2.7f, 0f);
        hat.Transform.LocalScale = new Vector3(0.6f, 0.5f, 0.6f);

        // A checkered crate repeats its texture twice across each face: the "_MainTex" scale path.
        var crate = Primitives.Create(PrimitiveType.Cube, "Crate", EngineColor.White);
        crate.Transform.Position = CrateAt;
        crate.Transform.Rotation = Rotation.Euler(0f, -20f, 0f);
        crate.Transform.LocalScale = new Vector3(1.6f);
        var checker = new EngineMaterial("Checker") { MainTexture = Checker(), MainTextureScale = new Vector2(2f, 2f) };
        crate.GetComponent<MeshRenderer>()!.Material = checker;

        // A see-through pane in front of the row, drawn after the solid shapes.
        var glass = Primitives.Create(PrimitiveType.Cube, "Glass", EngineColor.White);
        glass.Transform.Position = new Vector3(6.5f, 1f, 4.5f);
        glass.Transform.LocalScale = new Vector3(2.5f, 2f, 0.2f);
        glass.GetComponent<MeshRenderer>()!.Material = new EngineMaterial("Glass", new EngineColor(0.55f, 0.85f, 1f, 0.45f)) { Transparent = true };

        var lineObject = new GameObject("Line");
        var line = lineObject.AddComponent<LineRenderer>();
        line.Material = new EngineMaterial("Line", LineColor) { Unlit = true };
        // The points lie 0.15 above the ground, which would otherwise cover the line or cut into
        // it.
        line.SetPositions(new[] { new Vector3(-7f, 0.15f, -3f), new Vector3(-2f, 0.15f, -2.2f), new Vector3(3f, 0.15f, -3f), new Vector3(7f, 0.15f, -2.2f) });
        line.StartWidth = 0.35f;
        line.EndWidth = 0.15f;

        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = ConeAt + new Vector3(0f, 0.9f, 0f);
        // A quarter turn about X points the object's forward axis upwards, so the sparks rise from
        // just above the cone's tip.
        sparks.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
        var effect = sparks.AddComponent<ParticleSystem>();
        effect.Count = 24;
        effect.Speed = 3f;
        effect.Spread = 35f;
        // Longer than the 0.4 seconds Repeater waits between plays, so new sparks appear before
        // the earlier ones have run out.
        effect.Lifetime = 1.2f;
        effect.Size = 0.25f;
        effect.GravityModifier = 0.4f;
        effect.Collides = false;
        effect.StartColor = new Vector4(1f, 0.85f, 0.3f, 1f);
        effect.EndColor = new Vector4(1f, 0.3f, 0.1f, 0f);
        sparks.AddComponent<Repeater>();

        // The lookup relies on the name "Capsule" given above; if that name changes, Find has
        // nothing to return and the build stops here.
        BuildHealthBar(GameObject.Find("Capsule")!.Transform);
        BuildSound();
        BuildInterface();

        // Started with the scene: the desktop's ads become ready a second later.
        Services.Ads.Initialize("render-test");
    }

    /// <summary>The camera, the sun and a square of lit ground that the test scenes stand on.</summary>
    public static void Stage(Vector3 cameraAt, Vector3 lookAt, EngineColor ground, float groundScale)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = EngineColor.FromRgb(0x6F9FD0);
        cameraObject.Transform.Position = cameraAt;
        // LookAt works out the direction from where the camera is now, so the position has to be
        // set first.
        cameraObject.Transform.LookAt(lookAt);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.FogDensity = 0.01f;
        sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);

        var plane = Primitives.Create(PrimitiveType.Plane, "Ground", ground);
        plane.Transform.LocalScale = new Vector3(groundScale, 1f, groundScale);
    }

    /// <summary>
    /// Draws the dark back first and the fill after it, so the fill lies on top. The inset of 2
    /// leaves a dark rim, and the fill must be of the Filled type for the amount of 0.65 to shorten
    /// it.
    /// </summary>
    private static void BuildHealthBar(Transform over)
    {
        var canvas = Ui.WorldCanvas("Health", over, new Vector2(120f, 16f), 0.012f, new Vector3(0f, 1.45f, 0f));
        Ui.Panel(canvas.Transform, "Back", new EngineColor(0.1f, 0.1f, 0.12f, 0.85f));
        var fill = Ui.Panel(canvas.Transform, "Fill", EngineColor.FromRgb(0x4CD964), inset: 2f);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.65f;
    }

    private static void BuildInterface()
    {
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Image(canvas.Transform, "Panel", UiAnchor.TopLeft, new Vector2(16f, 16f), new Vector2(500f, 68f), PanelColor, Sprite.Of(SpriteShape.RoundedRect));
        // The panel is only a backdrop, so it is kept from catching the pointer.
        panel.RaycastTarget = false;
        Ui.Image(canvas.Transform, "Heart", UiAnchor.TopLeft, new Vector2(30f, 26f), new Vector2(48f, 48f), EngineColor.FromRgb(0xE8445A), Sprite.Of(SpriteShape.Heart));
        var label = Ui.Text(canvas.Transform, "Label", LabelText, UiAnchor.TopLeft, LabelPosition, LabelSize, 30f, LabelColor, TextAnchor.MiddleLeft);
        label.Bold = true;

        var icons = new[] { SpriteShape.Coin, SpriteShape.Gem, SpriteShape.Star, SpriteShape.Flame, SpriteShape.Snowflake, SpriteShape.Bolt, SpriteShape.Vortex, SpriteShape.Bomb, SpriteShape.SpeakerOn, SpriteShape.Pause };
        var tints = new[] { 0xF5C542, 0x5AD2F4, 0xFFD34D, 0xFF7A2F, 0xBDE8FF, 0xFFE14D, 0xA06CFF, 0x3A3F4A, 0xFFFFFF, 0xFFFFFF };
        for (int i = 0; i < icons.Length; i++)
        {
            // Counts back from the right edge so the last icon sits at -16 and the first of the
            // ten at -16 - 9 * 50 = -466. At 44 wide they stand 6 apart. Tints are paired by
            // index, so a new icon needs a tint at the same place or the loop runs past the array.
            Ui.Image(canvas.Transform, icons[i].ToString(), UiAnchor.TopRight, new Vector2(-16f - (icons.Length - 1 - i) * 50f, 20f), new Vector2(44f, 44f), EngineColor.FromRgb(tints[i]), Sprite.Of(icons[i]));
        }

        var play = Ui.Button(canvas.Transform, "PlayButton", "¡Jugar!", UiAnchor.BottomRight, -ButtonMargin, ButtonSize, ButtonColor, onClick: ShowAdvertisement, fontSize: 30f, textColor: EngineColor.FromRgb(0x2A1A05));
        play.GetComponentInChildren<Text>()!.Bold = true;
        // Negative offsets lead inwards from the bottom-right corner. This button starts one
        // button width and a gap of 16 further left, at -24 - 220 - 16 = -260, and the next one
        // two steps along, at -24 - 2 * 236 = -496.
        var locked = Ui.Button(canvas.Transform, "LockedButton", "Tienda", UiAnchor.BottomRight, new Vector2(-ButtonMargin.X - ButtonSize.X - 16f, -ButtonMargin.Y), ButtonSize, EngineColor.FromRgb(0x5AA0F0), fontSize: 28f, textColor: EngineColor.White);
        locked.Interactable = false;
        Ui.Button(canvas.Transform, "NotifyButton", "Aviso", UiAnchor.BottomRight, new Vector2(-ButtonMargin.X - (ButtonSize.X + 16f) * 2f, -ButtonMargin.Y), ButtonSize, EngineColor.FromRgb(0x3C4A6B), onClick: ScheduleReminder, fontSize: 28f, textColor: EngineColor.White);

        Ui.Slider(canvas.Transform, "Progress", UiAnchor.BottomLeft, new Vector2(24f, -40f), new Vector2(360f, 22f), 0f, 100f, 40f, new EngineColor(0.1f, 0.12f, 0.18f, 0.85f), EngineColor.FromRgb(0x7ED957));
        // The text is fixed and does not read the slider, so it has to be changed together with
        // the value of 40 above.
        Ui.Text(canvas.Transform, "ProgressLabel", "Progreso 40 %", UiAnchor.BottomLeft, new Vector2(24f, -70f), new Vector2(360f, 30f), 22f, EngineColor.White, TextAnchor.MiddleLeft);
    }

    /// <summary>A quiet synthesised loop and a click, so the sound output is exercised too.</summary>
    private static void BuildSound()
    {
        // The pitches climb to 523 and come back only as far as 330, so the loop returns to 262
        // without sounding the same note twice in a row.
        var notes = new[] { 262f, 330f, 392f, 523f, 392f, 330f };
        var parts = new AudioClip[notes.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            parts[i] = AudioClip.Tone($"note {i}", notes[i], 0.25f, 0.12f, Waveform.Triangle, decay: 3f);
        }

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = AudioClip.Concat("Render test loop", parts);
        music.Loop = true;
        music.Volume = 0.5f;
        music.PlayOnAwake = true;

        _click = new GameObject("Click").AddComponent<AudioSource>();
        _click.Clip = AudioClip.Mix("Click", AudioClip.Noise("tick", 0.05f, 0.2f, decay: 40f), AudioClip.Tone("pip", 880f, 0.08f, 0.2f, decay: 25f));
    }

    /// <summary>
    /// Null until BuildSound has run, which is why the handlers use a null check and simply stay
    /// quiet. Being static, it holds the source of the latest build.
    /// </summary>
    private static AudioSource? _click;

    public const string AdPlacement = "RenderTest_Rewarded";
    public const string ChannelId = "render_test";

    /// <summary>The play button shows a rewarded advertisement, to see the card and its countdown.</summary>
    public static void ShowAdvertisement()
    {
        _click?.Play();
        Services.Ads.Show(AdPlacement);
    }

    /// <summary>The notice button sets a reminder one second ahead, to see the toast.</summary>
    public static void ScheduleReminder()
    {
        _click?.Play();
        var service = Services.Notifications;
        // The channel is registered before the notification that names it. This happens on every
        // press, with the same id, and each press schedules another reminder by the wall clock.
        service.RegisterChannel(new NotificationChannel { Id = ChannelId, Name = "Render test", Description = "Checks the toast" });
        service.Schedule(new Notification { Title = "Recordatorio", Text = "Las notificaciones aparecen en esta esquina.", FireTime = DateTime.Now.AddSeconds(1) }, ChannelId);
    }

    /// <summary>Keeps the spark fountain going so the effect is always on screen.</summary>
    private sealed class Repeater : Behaviour
    {
        private float _next;

        /// <summary>
        /// The first call plays at once because _next starts at 0. The next time is counted from
        /// now and not from the missed mark, so a long frame is not followed by a rush of plays: a
        /// call at 1.05 sets 1.45.
        /// </summary>
        public override void Update()
        {
            if (Time.GameTime >= _next)
            {
                _next = Time.GameTime + 0.4f;
                GetComponent<ParticleSystem>()?.Play();
            }
        }
    }

    /// <summary>
    /// Halving x and y with whole-number division makes squares of 2 by 2 pixels: (0,0) gives 0 and
    /// is light, (2,0) gives 1 and is dark, (2,2) gives 2 and is light again. Four squares fit
    /// across, an even number, so the pattern carries on unbroken where the texture repeats.
    /// </summary>
    private static EngineTexture Checker()
    {
        const int size = 8;
        var pixels = new EngineColor[size * size];
        var light = EngineColor.FromRgb(0xE9DCC2);
        var dark = EngineColor.FromRgb(0x8A5A3C);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                pixels[y * size + x] = (x / 2 + y / 2) % 2 == 0 ? light : dark;
            }
        }

        return new EngineTexture("Checker", size, size, pixels);
    }

    /// <summary>
    /// Creates a shape without a parent, so the position is in scene space and the local scale is
    /// its full scale.
    /// </summary>
    private static void Place(PrimitiveType shape, string name, EngineColor color, Vector3 at, Vector3 scale, Quaternion rotation)
    {
        var go = Primitives.Create(shape, name, color);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.Transform.Rotation = rotation;
    }
}
