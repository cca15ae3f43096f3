using Rockguard.Desktop.Rendering;
using Rockguard.Desktop.Scenes;
using Rockguard.Game;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// The icons that tell effects and tower types apart, as the renderer rasterises them, painted in
/// their colours and seen through the three common colour-vision deficiencies: each pair must still
/// differ in shape or in lightness, and each must stand out from what lies behind it.
/// </summary>
[Collection("Real window")]
public sealed class ColourBlindIconTests
{
    // Full-severity simulations (Machado, Oliveira and Fernandes, 2009), on linear RGB.
    private static readonly Dictionary<string, float[]> Deficiencies = new()
    {
        ["protanopia"] = new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f },
        ["deuteranopia"] = new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f },
        ["tritanopia"] = new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f },
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var set in new[] { "effects", "towers" })
        {
            foreach (var deficiency in Deficiencies.Keys)
            {
                data.Add(set, deficiency);
            }
        }

        return data;
    }

    private static (string Name, SpriteShape Shape, Color Color)[] Set(string set) => set == "effects"
        ? Array.ConvertAll(EnemyHealthBar.Marks, m => (m.Aura, m.Shape, m.Color))
        : new[]
        {
            ("Fire", SpriteShape.Flame, GamePalette.Fire),
            ("Ice", SpriteShape.Snowflake, GamePalette.Ice),
            ("Lightning", SpriteShape.Bolt, GamePalette.Lightning),
            ("Void", SpriteShape.Vortex, GamePalette.Void),
        };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Icons_stay_apart_and_visible_through_each_deficiency(string set, string deficiency)
    {
        var icons = Set(set);
        var matrix = Deficiencies[deficiency];

        // Effects sit over the ground of a level, tower types on the dialog's light cards and dark panels.
        var backdrops = set == "effects"
            ? new[] { Color.FromRgb(0x6FAF4A), Color.FromRgb(0xE8CFA0), Color.FromRgb(0x1A1A1A) }
            : new[] { Color.FromRgb(0xF4F1E8), GamePalette.PanelLight.WithAlpha(1f) };

        var pictures = new List<float[]>();
        foreach (var (name, shape, color) in icons)
        {
            var mask = IconAtlas.Rasterise(shape, hollow: false);
            float lightness = Lightness(Simulate(color, matrix));
            pictures.Add(Paint(mask, lightness));

            // An icon must show against some of what it stands on; one that melts into every backdrop is lost.
            float best = 0f;
            foreach (var back in backdrops)
            {
                best = MathF.Max(best, MathF.Abs(lightness - Lightness(Simulate(back, matrix))));
            }

            Assert.True(best > 0.15f, $"{name} ({deficiency}) melts into its backdrops: lightness {lightness:0.00}");
        }

        for (int i = 0; i < icons.Length; i++)
        {
            for (int j = i + 1; j < icons.Length; j++)
            {
                float diff = 0f;
                for (int k = 0; k < pictures[i].Length; k++)
                {
                    diff += MathF.Abs(pictures[i][k] - pictures[j][k]);
                }

                diff /= pictures[i].Length;
                Assert.True(diff > 0.04f, $"{icons[i].Name} and {icons[j].Name} look alike to {deficiency}: {diff:0.000}");
            }
        }
    }

    // The same check on the real window: a screenshot of a burning, a slowed and a shocked enemy,
    // each mark cut out where the headless copy of the scene puts it, seen through each deficiency.
    [Fact]
    public void In_a_screenshot_the_three_effect_marks_stay_apart_through_each_deficiency()
    {
        var folder = DesktopProcess.TempFolder("marks");
        var shot = Path.Combine(folder, "marks.png");
        var run = DesktopProcess.Run(needsWindow: true, "--scene", StatusMarksTestScene.Name, "--frames", "20", "--screenshot", shot,
            "--data-dir", Path.Combine(folder, "data"), "--window", "1280x720");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        using var model = new TestHost();
        model.Host.SetBuildList(new[] { StatusMarksTestScene.Definition });
        SceneManager.LoadScene(StatusMarksTestScene.Name);
        model.Host.Step(1f / 60f);
        var boxes = new List<Rect>();
        for (int i = 0; i < StatusMarksTestScene.Effects.Length; i++)
        {
            var mark = StatusMarksTestScene.Enemies[i].statusMarks.Find(m => m.Name == StatusMarksTestScene.Effects[i])!;
            Assert.True(mark.ActiveInHierarchy, $"{mark.Name} is not shown");
            var box = RectTransform.Of(mark).GetScreenRect();
            Assert.True(box.Width > 8f && box.X >= 0f && box.Y >= 0f && box.X + box.Width <= 1280f, $"{mark.Name} lands at {box}");
            boxes.Add(box);
        }

        using var image = new Screenshot(shot);
        foreach (var (deficiency, matrix) in Deficiencies)
        {
            var crops = new List<float[]>();
            var contrasts = new List<float>();
            foreach (var box in boxes)
            {
                crops.Add(Crop(image, box, matrix, out float contrast));
                contrasts.Add(contrast);
            }

            for (int i = 0; i < crops.Count; i++)
            {
                float contrast = contrasts[i];
                Assert.True(contrast > 0.05f, $"{StatusMarksTestScene.Effects[i]} ({deficiency}) does not stand out from the ground: {contrast:0.000}");
                for (int j = i + 1; j < crops.Count; j++)
                {
                    float diff = 0f;
                    for (int k = 0; k < crops[i].Length; k++)
                    {
                        diff += MathF.Abs(crops[i][k] - crops[j][k]);
                    }

                    diff /= crops[i].Length;
                    Assert.True(diff > 0.02f, $"{StatusMarksTestScene.Effects[i]} and {StatusMarksTestScene.Effects[j]} look alike to {deficiency}: {diff:0.000}");
                }
            }
        }
    }

    // A mark's box of the screenshot on a 24×24 grid of simulated lightness, and how far its
    // brightest or darkest cell stands from the box's edge (the ground around it).
    private static float[] Crop(Screenshot image, Rect box, float[] matrix, out float contrast)
    {
        const int Grid = 24;
        var cells = new float[Grid * Grid];
        for (int gy = 0; gy < Grid; gy++)
        {
            for (int gx = 0; gx < Grid; gx++)
            {
                int x = Math.Clamp((int)(box.X + ((gx + 0.5f) * box.Width / Grid)), 0, image.Width - 1);
                int y = Math.Clamp((int)(box.Y + ((gy + 0.5f) * box.Height / Grid)), 0, image.Height - 1);
                var c = image[x, y];
                cells[(gy * Grid) + gx] = Lightness(Simulate(new Color(c.R / 255f, c.G / 255f, c.B / 255f), matrix));
            }
        }

        float edge = 0f;
        for (int i = 0; i < Grid; i++)
        {
            edge += cells[i] + cells[((Grid - 1) * Grid) + i];
        }

        edge /= 2 * Grid;
        contrast = 0f;
        foreach (var v in cells)
        {
            contrast = MathF.Max(contrast, MathF.Abs(v - edge));
        }

        return cells;
    }

    // The icon as a grey picture: its simulated lightness where it is drawn, black elsewhere.
    private static float[] Paint(float[] mask, float lightness)
    {
        var picture = new float[mask.Length];
        for (int k = 0; k < mask.Length; k++)
        {
            picture[k] = mask[k] * lightness;
        }

        return picture;
    }

    private static Color Simulate(Color c, float[] m)
    {
        float r = Linear(c.R);
        float g = Linear(c.G);
        float b = Linear(c.B);
        return new Color(
            Math.Clamp((m[0] * r) + (m[1] * g) + (m[2] * b), 0f, 1f),
            Math.Clamp((m[3] * r) + (m[4] * g) + (m[5] * b), 0f, 1f),
            Math.Clamp((m[6] * r) + (m[7] * g) + (m[8] * b), 0f, 1f));
    }

    // Perceived lightness (CIE L*, 0 to 1) of a linear colour.
    private static float Lightness(Color linear)
    {
        float y = (0.2126f * linear.R) + (0.7152f * linear.G) + (0.0722f * linear.B);
        return y <= 0.008856f ? y * 9.033f : (1.16f * MathF.Cbrt(y)) - 0.16f;
    }

    private static float Linear(float srgb) => srgb <= 0.04045f ? srgb / 12.92f : MathF.Pow((srgb + 0.055f) / 1.055f, 2.4f);
}
