namespace Rockguard.Desktop.Scenes;

/// <summary>
/// A small fixed scene for checking the renderer by eye and by test: a lit ground, one primitive
/// of each shape in a clear colour, a row of copies sharing one material (the instanced path), a
/// line, and an interface label and button. The renderer test reads the same constants to know
/// what colour should show where.
/// </summary>
internal static class RenderTestScene
{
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

    public static readonly Vector3 CubeAt = new(-4.5f, 1f, 0f);
    public static readonly Vector3 SphereAt = new(-1.5f, 1.25f, 0f);
    public static readonly Vector3 CylinderAt = new(1.5f, 1f, 0f);
    public static readonly Vector3 CapsuleAt = new(4.5f, 1f, 0f);
    public static readonly Vector3 ConeAt = new(0f, 0.75f, 4f);
    public static readonly Vector3 CameraAt = new(0f, 8f, -11f);
    public static readonly Vector3 LookAt = new(0f, 0.5f, 1.5f);

    /// <summary>A ground point away from every object, where only the ground shows.</summary>
    public static readonly Vector3 OpenGround = new(-6f, 0f, -4.5f);

    public static SceneDefinition Definition { get; } = new(Name, _ => Build());

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = EngineColor.FromRgb(0x6F9FD0);
        cameraObject.Transform.Position = CameraAt;
        cameraObject.Transform.LookAt(LookAt);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.FogDensity = 0.01f;
        sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", Ground);
        ground.Transform.LocalScale = new Vector3(4f, 1f, 4f);

        Place(PrimitiveType.Cube, "Cube", CubeColor, CubeAt, new Vector3(2f), Rotation.Euler(0f, 30f, 0f));
        Place(PrimitiveType.Sphere, "Sphere", SphereColor, SphereAt, new Vector3(2.5f), Quaternion.Identity);
        Place(PrimitiveType.Cylinder, "Cylinder", CylinderColor, CylinderAt, new Vector3(2f), Quaternion.Identity);
        Place(PrimitiveType.Capsule, "Capsule", CapsuleColor, CapsuleAt, new Vector3(1.2f, 1f, 1.2f), Quaternion.Identity);
        Place(PrimitiveType.Cone, "Cone", ConeColor, ConeAt, new Vector3(1.5f), Quaternion.Identity);
        for (int i = 0; i < 12; i++)
        {
            Place(PrimitiveType.Cube, $"Row {i}", RowColor, new Vector3(-8.25f + i * 1.5f, 0.4f, 8f), new Vector3(0.8f), Rotation.Euler(0f, i * 15f, 0f));
        }

        var lineObject = new GameObject("Line");
        var line = lineObject.AddComponent<LineRenderer>();
        line.Material = new EngineMaterial("Line", LineColor) { Unlit = true };
        line.SetPositions(new[] { new Vector3(-7f, 0.15f, -3f), new Vector3(-2f, 0.15f, -2.2f), new Vector3(3f, 0.15f, -3f), new Vector3(7f, 0.15f, -2.2f) });
        line.StartWidth = 0.35f;
        line.EndWidth = 0.15f;
    }

    private static void Place(PrimitiveType shape, string name, EngineColor color, Vector3 at, Vector3 scale, Quaternion rotation)
    {
        var go = Primitives.Create(shape, name, color);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.Transform.Rotation = rotation;
    }
}
