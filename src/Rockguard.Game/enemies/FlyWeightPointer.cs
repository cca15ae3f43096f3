namespace Rockguard.Game;

/// <summary>The shared enemy constants.</summary>
public static class FlyWeightPointer
{
    public static readonly FlyWeight Golem = new() { maxValueSlider = 100f };
}
