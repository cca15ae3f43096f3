using Rockguard.Desktop.Rendering;

namespace Rockguard.Tests.Desktop;

/// <summary>Line breaking of interface texts, with every character one unit wide.</summary>
public sealed class TextWrapTests
{
    private static readonly float[] Monospace = Enumerable.Repeat(1f, 256).ToArray();

    private static string[] Break(string text, float width, int maxLines = 32)
    {
        var starts = new int[maxLines];
        var ends = new int[maxLines];
        int n = TextPainter.BreakLines(text, width, Monospace, 1f, starts, ends);
        var lines = new string[n];
        for (int i = 0; i < n; i++)
        {
            lines[i] = text[starts[i]..ends[i]];
        }

        return lines;
    }

    [Theory]
    [InlineData("Tap a rock to build", 100f, new[] { "Tap a rock to build" })]
    [InlineData("Tap a rock to build", 10f, new[] { "Tap a rock", "to build" })]
    [InlineData("Tap a rock to build", 6f, new[] { "Tap a", "rock", "to", "build" })]
    [InlineData("uno\ndos", 100f, new[] { "uno", "dos" })]
    [InlineData("uno\n\ndos", 100f, new[] { "uno", "", "dos" })]
    [InlineData("línea\r\nsegunda", 100f, new[] { "línea", "segunda" })]
    [InlineData("montaña", 3f, new[] { "montaña" })]
    [InlineData("a  b  c", 3f, new[] { "a", "b", "c" })]
    [InlineData("", 10f, new[] { "" })]
    public void LinesBreakAtSpacesAndNewLines(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Break(text, width));
    }

    [Fact]
    public void NoWordIsLostAtTheEnd()
    {
        // The words after the last break are the ones a faulty wrap drops.
        var lines = Break("Stop the enemies before they reach the village", 12f);
        Assert.Equal("Stop the enemies before they reach the village", string.Join(" ", lines));
        Assert.All(lines, l => Assert.True(l.Length <= 12 || !l.Contains(' '), l));
    }

    [Fact]
    public void TheLineLimitIsKept()
    {
        Assert.Equal(3, Break("a b c d e f g", 1f, maxLines: 3).Length);
    }
}
