namespace Rockguard.Game;

/// <summary>Values shared by every enemy of a kind, kept once instead of on each copy.</summary>
public class FlyWeight
{
    /// <summary>What the health bar is set to when an enemy is spawned: "full" on a 0 to 1 bar.</summary>
    public float maxValueSlider;
}
