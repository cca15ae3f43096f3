using Rockguard.Game;

namespace Rockguard.Tests.Game.Enemies;

/// <summary>The bar the drawer lays out in one walk must come out as each of its images asked alone.</summary>
public sealed class EnemyHealthBarTests : HostTest
{
    [Theory]
    [InlineData(0.6f, 1f)]
    [InlineData(0.6f, 0.42f)]
    [InlineData(1.8f, 0.05f)]
    [InlineData(1f, 0f)]
    public void Walked_rects_match_each_image_asked(float size, float value)
    {
        var enemy = new GameObject("Enemy");
        enemy.Transform.Position = new Vector3(12f, 0f, 4f);
        var bar = EnemyHealthBar.Build(enemy.Transform, 2.1f, size, out var slider);
        slider.Value = value;
        var canvas = bar.GetComponent<Canvas>()!;

        var graphics = new List<Graphic>();
        var rects = new List<Rect>();
        canvas.CollectGraphics(graphics, rects);
        var expected = new List<Graphic>();
        canvas.CollectGraphics(expected);

        Assert.Equal(expected, graphics);
        Assert.Equal(new[] { "Background", "Fill" }, graphics.Select(g => g.Name));
        for (int i = 0; i < graphics.Count; i++)
        {
            Assert.Equal(graphics[i].RectTransform.GetCanvasRect(), rects[i]);
        }

        // The fill sits inside the back's two-unit inset and shows the value's share of it.
        Assert.Equal(96f * value, rects[1].Width, 3);
    }
}
