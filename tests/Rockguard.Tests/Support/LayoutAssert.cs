namespace Rockguard.Tests;

/// <summary>Checks on laid-out interface parts, each named so that a failure says which part went where.</summary>
internal static class LayoutAssert
{
    /// <summary>Every part lies wholly inside <paramref name="area"/>.</summary>
    public static void Inside(IReadOnlyList<(string Name, Rect Rect)> parts, Rect area, string areaName)
    {
        foreach (var (name, r) in parts)
        {
            Assert.True(r.XMin >= area.XMin && r.XMax <= area.XMax && r.YMin >= area.YMin && r.YMax <= area.YMax,
                $"the {name} {r} is not inside {areaName} {area}");
        }
    }

    /// <summary>No two parts share any area.</summary>
    public static void Apart(IReadOnlyList<(string Name, Rect Rect)> parts, string where)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
            {
                Assert.False(parts[i].Rect.Overlaps(parts[j].Rect), $"the {parts[i].Name} {parts[i].Rect} covers the {parts[j].Name} {parts[j].Rect} at {where}");
            }
        }
    }
}
