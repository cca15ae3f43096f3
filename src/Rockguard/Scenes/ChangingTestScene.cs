using Rockguard.Game;

namespace Rockguard.Desktop.Scenes;

/// <summary>
/// Figures of several parts that change between frames, once each has been drawn merged: one is
/// switched off, one destroyed, one carried elsewhere, one switched off and back on later, and one
/// has its head moved to its side; beside them, three health bars at full, half and a fifth. The
/// window test takes the last frame and checks each figure is drawn, gone, or drawn where it now
/// is, and each bar shows its share in red; it builds the scene headless too, for where things land.
/// </summary>
internal static class ChangingTestScene
{
    public const string Name = "ChangingTest";

    public static readonly EngineColor Ground = EngineColor.FromRgb(0x5C9A4A);
    public static readonly EngineColor BodyColor = EngineColor.FromRgb(0x2F5BE0);
    public static readonly EngineColor HeadColor = EngineColor.FromRgb(0xE0442F);
    public static readonly EngineColor ArmColor = EngineColor.FromRgb(0xF2D230);

    public static readonly Vector3 CameraAt = new(0f, 9f, -13f);
    public static readonly Vector3 LookAt = new(0f, 0.5f, 2f);

    /// <summary>The frame in which the changes are made; the figures have been drawn merged before it.</summary>
    public const int ChangeFrame = 6;

    /// <summary>Where the switched-off-and-on figure comes back, a few frames after the change.</summary>
    public const int BackOnFrame = ChangeFrame + 4;

    public static readonly Vector3 SwitchedOffAt = new(-6f, 0f, 0f);
    public static readonly Vector3 DestroyedAt = new(-3f, 0f, 0f);
    public static readonly Vector3 MovedFrom = new(0f, 0f, 0f);
    public static readonly Vector3 MovedTo = new(0f, 0f, 5f);
    public static readonly Vector3 BackOnAt = new(3f, 0f, 0f);
    public static readonly Vector3 HeadMovedAt = new(6f, 0f, 0f);

    /// <summary>The head of the last figure, under its parent, before and after the change.</summary>
    public static readonly Vector3 HeadBefore = new(0f, 1.85f, 0f);
    public static readonly Vector3 HeadAfter = new(1.2f, 0.5f, 0f);

    /// <summary>Where each bar stands and the share of health it shows.</summary>
    public static readonly (Vector3 At, float Value)[] Bars =
    {
        (new Vector3(-4f, 3.2f, 8f), 1f),
        (new Vector3(0f, 3.2f, 8f), 0.5f),
        (new Vector3(4f, 3.2f, 8f), 0.2f),
    };

    /// <summary>
    /// A row of glowing spheres and, made after them, a row of plain lit ones of the same shape:
    /// each row is drawn as one instanced draw, the glowing ones with the unlit build, and the lit
    /// ones must still be lit from their normals after it.
    /// </summary>
    public static readonly EngineColor GlowColor = EngineColor.FromRgb(0xC04DFF);
    public static readonly EngineColor LitColor = EngineColor.FromRgb(0x8C8C8C);
    public const int RowLength = 5;
    public static readonly Vector3 GlowRowAt = new(-4f, 0.6f, -4f);
    public static readonly Vector3 LitRowAt = new(-4f, 0.6f, -6f);
    public const float RowStep = 2f;
    public const float SphereSize = 1.2f;

    /// <summary>Height of a figure's body middle above its feet.</summary>
    public const float BodyMiddle = 0.85f;

    public static SceneDefinition Definition { get; } = new(Name, _ => Build());

    /// <summary>The bars' objects made by the last build, in the order of <see cref="Bars"/>.</summary>
    public static List<GameObject> BarObjects { get; } = new();

    public static void Build()
    {
        RenderTestScene.Stage(CameraAt, LookAt, Ground, 3f);
        var director = new GameObject("Changes").AddComponent<Changes>();
        director.SwitchedOff = Figure(SwitchedOffAt);
        director.Destroyed = Figure(DestroyedAt);
        director.Moved = Figure(MovedFrom);
        director.BackOn = Figure(BackOnAt);
        director.HeadMoved = Figure(HeadMovedAt);

        var glow = new Material("Glow", GlowColor) { Unlit = true, EmissionColor = GlowColor };
        var lit = Primitives.SharedMaterial(LitColor);
        for (int i = 0; i < RowLength; i++)
        {
            var g = Primitives.Create(PrimitiveType.Sphere, "Glow", GlowColor);
            g.GetComponent<MeshRenderer>()!.Material = glow;
            g.Transform.Position = GlowRowAt + new Vector3(i * RowStep, 0f, 0f);
            g.Transform.LocalScale = new Vector3(SphereSize);
        }

        for (int i = 0; i < RowLength; i++)
        {
            var l = Primitives.Create(PrimitiveType.Sphere, "Lit", LitColor);
            l.GetComponent<MeshRenderer>()!.Material = lit;
            l.Transform.Position = LitRowAt + new Vector3(i * RowStep, 0f, 0f);
            l.Transform.LocalScale = new Vector3(SphereSize);
        }

        BarObjects.Clear();
        foreach (var (at, value) in Bars)
        {
            var holder = new GameObject("Bar holder");
            holder.Transform.Position = at;
            var bar = EnemyHealthBar.Build(holder.Transform, 0f, 2f, out var slider);
            slider.Value = value;
            BarObjects.Add(bar);
        }
    }

    private static GameObject Figure(Vector3 at)
    {
        var figure = new GameObject("Figure");
        figure.Transform.Position = at;
        Part(figure, PrimitiveType.Cube, "Body", BodyColor, new Vector3(0f, BodyMiddle, 0f), new Vector3(0.9f, 1.3f, 0.6f));
        Part(figure, PrimitiveType.Sphere, "Head", HeadColor, HeadBefore, new Vector3(0.7f));
        Part(figure, PrimitiveType.Cube, "ArmLeft", ArmColor, new Vector3(-0.62f, 0.95f, 0f), new Vector3(0.3f, 1f, 0.3f));
        Part(figure, PrimitiveType.Cube, "ArmRight", ArmColor, new Vector3(0.62f, 0.95f, 0f), new Vector3(0.3f, 1f, 0.3f));
        return figure;
    }

    private static void Part(GameObject figure, PrimitiveType shape, string name, EngineColor color, Vector3 at, Vector3 size)
    {
        var part = Primitives.Create(shape, name, color, figure.Transform);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
    }

    /// <summary>Makes the changes at their frames.</summary>
    private sealed class Changes : Behaviour
    {
        public GameObject? SwitchedOff;
        public GameObject? Destroyed;
        public GameObject? Moved;
        public GameObject? BackOn;
        public GameObject? HeadMoved;
        private int _frame;

        public override void Update()
        {
            _frame++;
            if (_frame == ChangeFrame)
            {
                SwitchedOff!.SetActive(false);
                GameObject.Destroy(Destroyed!);
                Moved!.Transform.Position = MovedTo;
                BackOn!.SetActive(false);
                HeadMoved!.Transform.Find("Head")!.LocalPosition = HeadAfter;
            }
            else if (_frame == BackOnFrame)
            {
                BackOn!.SetActive(true);
            }
        }
    }
}
