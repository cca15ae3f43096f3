using Rockguard.Game;

namespace Rockguard.Desktop.Scenes;

/// <summary>
/// Three enemies side by side, one burning, one slowed and one shocked, with colour-blind-safe
/// effects on: the scene the colour-vision test takes its screenshot of. The test builds it headless
/// too, to learn where each mark lands on the screen.
/// </summary>
internal static class StatusMarksTestScene
{
    public const string Name = "StatusMarksTest";

    /// <summary>The effects shown, left to right, each on its own enemy.</summary>
    public static readonly string[] Effects = { Enemy.FireAura, Enemy.IceAura, Enemy.ShockAura };

    public static readonly Vector3 CameraAt = new(0f, 4.5f, -7f);
    public static readonly Vector3 LookAt = new(0f, 2f, 0f);

    public static SceneDefinition Definition { get; } = new(Name, _ => Build());

    /// <summary>The enemies made by the last build, in the order of <see cref="Effects"/>.</summary>
    public static List<Enemy> Enemies { get; } = new();

    public static void Build()
    {
        RenderTestScene.Stage(CameraAt, LookAt, EngineColor.FromRgb(0x6FAF4A), 3f);
        PlayerSettings.Current.colourBlindSafe = true;
        var kind = EnemyContent.Load()[0];
        Enemies.Clear();
        for (int i = 0; i < Effects.Length; i++)
        {
            var root = EnemyTemplates.Build(kind);
            root.Transform.Position = new Vector3((i - 1) * 3f, 0f, 0f);
            var enemy = root.GetComponent<Enemy>()!;
            enemy.EnableAura(Effects[i]);
            Enemies.Add(enemy);
        }
    }
}
