namespace Rockguard.Desktop.Scenes;

/// <summary>
/// A crowd of small figures seen from afar, for comparing the pictures distant models are drawn as
/// with their meshes (run it with and without --full-detail): each figure turned its own way, one
/// tipped over, one sunk into the ground. The figures are lopsided on purpose, a yellow arm on
/// their left and a magenta one on their right, so a picture taken from the wrong side or mirrored
/// shows the arms swapped.
/// </summary>
internal static class PictureTestScene
{
    public const string Name = "PictureTest";

    public static readonly EngineColor Ground = EngineColor.FromRgb(0x5C9A4A);
    public static readonly EngineColor BodyColor = EngineColor.FromRgb(0x2F5BE0);
    public static readonly EngineColor HeadColor = EngineColor.FromRgb(0xE0442F);
    public static readonly EngineColor LeftArmColor = EngineColor.FromRgb(0xF2D230);
    public static readonly EngineColor RightArmColor = EngineColor.FromRgb(0xE030D0);

    public static readonly Vector3 CameraAt = new(0f, 17f, -16f);
    public static readonly Vector3 LookAt = new(0f, 0f, 4f);

    /// <summary>Height of a figure's middle above its feet.</summary>
    public const float Middle = 1.1f;

    /// <summary>Where each figure stands, how it is turned, and whether it is tipped or sunk.</summary>
    public static IReadOnlyList<(Vector3 At, float Yaw, float Tip, float Sink)> Figures { get; } = Layout();

    public static SceneDefinition Definition { get; } = new(Name, _ => Build());

    private static List<(Vector3, float, float, float)> Layout()
    {
        var list = new List<(Vector3, float, float, float)>();
        for (int i = 0; i < 12; i++)
        {
            float x = -11f + ((i % 6) * 4.4f);
            float z = i < 6 ? 0f : 7f;
            list.Add((new Vector3(x, 0f, z), i * 30f, 0f, 0f));
        }

        list.Add((new Vector3(-6f, 0f, 13f), 20f, 60f, 0f));
        list.Add((new Vector3(6f, 0f, 13f), -40f, 0f, 0.8f));
        return list;
    }

    public static void Build()
    {
        RenderTestScene.Stage(CameraAt, LookAt, Ground, 5f);

        foreach (var (at, yaw, tip, sink) in Figures)
        {
            var figure = new GameObject("Figure");
            figure.Transform.Position = at - new Vector3(0f, sink, 0f);
            figure.Transform.Rotation = Rotation.Euler(0f, yaw, 0f) * Rotation.Euler(tip, 0f, 0f);
            Part(figure, PrimitiveType.Cube, "Body", BodyColor, new Vector3(0f, 0.85f, 0f), new Vector3(0.9f, 1.3f, 0.6f));
            Part(figure, PrimitiveType.Sphere, "Head", HeadColor, new Vector3(0f, 1.85f, 0.05f), new Vector3(0.7f));
            // The figure faces +Z, so its left is -X.
            Part(figure, PrimitiveType.Cube, "ArmLeft", LeftArmColor, new Vector3(-0.62f, 0.95f, 0f), new Vector3(0.3f, 1f, 0.3f));
            Part(figure, PrimitiveType.Cube, "ArmRight", RightArmColor, new Vector3(0.62f, 0.95f, 0f), new Vector3(0.3f, 1f, 0.3f));
        }
    }

    private static void Part(GameObject figure, PrimitiveType shape, string name, EngineColor color, Vector3 at, Vector3 size)
    {
        var part = Primitives.Create(shape, name, color, figure.Transform);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
    }
}
