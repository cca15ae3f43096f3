namespace Rockguard.Platform;

/// <summary>The walkable grid of a host and the agents walking it.</summary>
public sealed class NavigationWorld
{
    internal void Step(float dt)
    {
        // Agents move here: filled in by the navigation implementation.
        _ = dt;
    }

    internal void Clear()
    {
    }
}
