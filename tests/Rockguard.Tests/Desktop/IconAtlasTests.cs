using Rockguard.Desktop.Rendering;

namespace Rockguard.Tests.Desktop;

public sealed class IconAtlasTests
{
    public static TheoryData<SpriteShape> Icons()
    {
        var data = new TheoryData<SpriteShape>();
        foreach (var shape in Enum.GetValues<SpriteShape>())
        {
            if (shape is not (SpriteShape.Texture or SpriteShape.Rect or SpriteShape.RoundedRect))
            {
                data.Add(shape);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void EveryIconIsAShapeNotABlankOrABlock(SpriteShape shape)
    {
        float filled = Coverage(IconAtlas.Rasterise(shape, hollow: false));
        Assert.InRange(filled, 0.08f, 0.85f);

        // Hollow icons keep a rim: less ink than the filled one, but still visible.
        float hollow = Coverage(IconAtlas.Rasterise(shape, hollow: true));
        Assert.InRange(hollow, 0.02f, filled * 0.9f);
    }

    [Fact]
    public void IconsThatMeanDifferentThingsLookDifferent()
    {
        var masks = new List<(SpriteShape Shape, float[] Mask)>();
        foreach (var shape in Enum.GetValues<SpriteShape>())
        {
            if (shape is not (SpriteShape.Texture or SpriteShape.Rect or SpriteShape.RoundedRect))
            {
                masks.Add((shape, IconAtlas.Rasterise(shape, hollow: false)));
            }
        }

        for (int i = 0; i < masks.Count; i++)
        {
            for (int j = i + 1; j < masks.Count; j++)
            {
                float diff = 0f;
                for (int k = 0; k < masks[i].Mask.Length; k++)
                {
                    diff += MathF.Abs(masks[i].Mask[k] - masks[j].Mask[k]);
                }

                Assert.True(diff / masks[i].Mask.Length > 0.03f, $"{masks[i].Shape} and {masks[j].Shape} are almost the same picture");
            }
        }
    }

    private static float Coverage(float[] mask)
    {
        float sum = 0f;
        foreach (var v in mask)
        {
            sum += v;
        }

        return sum / mask.Length;
    }
}
