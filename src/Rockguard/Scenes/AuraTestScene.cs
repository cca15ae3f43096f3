namespace Rockguard.Desktop.Scenes;

/// <summary>
/// See-through unlit shells like the enemies' auras, for comparing how they are drawn with and
/// without --full-detail: a lone shell over the ground, a shell round a solid body, a pair where a
/// nearer shell overlaps a farther one of another colour, and a row of shells of three colours and
/// growing sizes, so neighbours in the drawing order differ in colour and in level of detail.
/// </summary>
internal static class AuraTestScene
{
    public const string Name = "AuraTest";

    public static readonly EngineColor Ground = EngineColor.FromRgb(0x5C9A4A);
    public static readonly EngineColor BodyColor = EngineColor.FromRgb(0x2F5BE0);

    /// <summary>The shells' colours, as the enemies' fire, ice and shock auras have them.</summary>
    public static readonly EngineColor[] Colors =
    {
        new(1f, 0.45f, 0.1f, 0.35f),
        new(0.45f, 0.8f, 1f, 0.35f),
        new(1f, 0.95f, 0.4f, 0.3f),
    };

    public static readonly Vector3 CameraAt = new(0f, 9f, -13f);
    public static readonly Vector3 LookAt = new(0f, 0.5f, 2f);

    /// <summary>A shell's size at scale 1, as an enemy's aura has it (1.25 across, 2.09 tall).</summary>
    public static readonly Vector3 ShellSize = new(1.25f, 2.09f, 1.25f);

    public const float ShellScale = 1.6f;
    public static readonly Vector3 LoneAt = new(-5f, 1.7f, 0f);
    public static readonly Vector3 BodyAt = new(0f, 1.7f, 0f);
    public static readonly Vector3 BodySize = new(0.9f, 1.6f, 0.9f);

    /// <summary>The farther shell of the pair (colour 0) and the nearer one (colour 1), overlapping it on its left.</summary>
    public static readonly Vector3 FarAt = new(5f, 1.7f, 0.6f);
    public static readonly Vector3 NearAt = new(4.2f, 1.7f, -0.8f);

    /// <summary>The row: each shell's place and scale, its colour the index modulo three.</summary>
    public static readonly (Vector3 At, float Scale)[] Row =
    {
        (new Vector3(-7f, 1f, 6f), 0.8f),
        (new Vector3(-5f, 1f, 6f), 0.5f),
        (new Vector3(-3f, 1f, 6f), 0.3f),
        (new Vector3(-1f, 1f, 6f), 0.8f),
        (new Vector3(1f, 1f, 6f), 0.5f),
        (new Vector3(3f, 1f, 6f), 0.3f),
    };

    public static SceneDefinition Definition { get; } = new(Name, _ => Build());

    public static void Build()
    {
        RenderTestScene.Stage(CameraAt, LookAt, Ground, 3f);
        var materials = new Material[Colors.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material("Aura " + i, Colors[i]) { Transparent = true, Unlit = true };
        }

        Shell(LoneAt, ShellScale, materials[2]);
        var body = Primitives.Create(PrimitiveType.Cube, "Body", BodyColor);
        body.Transform.Position = BodyAt;
        body.Transform.LocalScale = BodySize;
        Shell(BodyAt, ShellScale, materials[0]);
        Shell(FarAt, ShellScale, materials[0]);
        Shell(NearAt, ShellScale, materials[1]);
        for (int i = 0; i < Row.Length; i++)
        {
            Shell(Row[i].At, Row[i].Scale, materials[i % 3]);
        }
    }

    private static void Shell(Vector3 at, float scale, Material material)
    {
        var shell = new GameObject("Shell");
        shell.Transform.Position = at;
        shell.Transform.LocalScale = ShellSize * scale;
        var r = shell.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveType.Sphere;
        r.Material = material;
        r.CastShadows = false;
    }
}
